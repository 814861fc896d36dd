/*
 * Runs a timed practice game's clock and then reveals its score. The countdown starts over each
 * time its object is enabled, loses the frame time in Update while Globals.gameover is false, and
 * on running out publishes the end events and switches itself off. The results start over in the
 * same way, then a coroutine brings in header, order count and rank one after another. Neither
 * class calls the other: the results take their score from Globals.completedOrders.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The practice game's minute: the clock over the field, the big last five seconds, and the end at zero.</summary>
public sealed class PracticeCounterCountdown : Behaviour
{
    public const float PracticeSeconds = 60f;

    public GameObject BigCountdownObj = null!;
    public TextLabel BigCountdownTxt = null!;
    public TextLabel SecondsTxt = null!, CentisecondsTxt = null!;
    /// <summary>
    /// The next big number to show, counting down from 5; at 0 there are none left.
    /// </summary>
    public int BigCount;
    public float TimeLeft;
    public Vector3 BigCountdownOriginalScale;
    /// <summary>The big numbers shown this game, for tests.</summary>
    public int BigNumbersShown { get; private set; }

    protected override void OnEnable()
    {
        BigCount = 5;
        TimeLeft = PracticeSeconds;
        BigNumbersShown = 0;
        BigCountdownOriginalScale = BigCountdownObj.transform.localScale;
        BigCountdownObj.SetActive(false);
        // Written as literals, so they must agree with PracticeSeconds if that changes.
        Write(60, "00");
    }

    protected override void Update()
    {
        if (Globals.gameover) return;
        DecreaseTimer();
    }

    private void DecreaseTimer()
    {
        TimeLeft -= Time.deltaTime;
        // Floor rather than truncation: -0.01 gives -1, so the end below is reached as soon as
        // time drops under zero. A time of 12.5 gives 12 and "50".
        int s = (int)MathF.Floor(TimeLeft);
        int cs = (int)MathF.Floor((TimeLeft - s) * 100f);
        string centis = cs.ToString("00", CultureInfo.InvariantCulture);
        if (s < 0)
        {
            EventRouter.Publish(Globals.Events.ZoomToEndGame);
            EventRouter.Publish(Globals.Events.ForceDestroyBirds);
            s = 0;
            centis = "00";
            Write(s, centis);
            BigCountdownObj.SetActive(false);
            // With the object off Update stops, so the two events go out once per game.
            gameObject.SetActive(false);
            return;
        }
        Write(s, centis);
        // The "5" appears once TimeLeft falls below 5 (s is 4), and the "1" below 1 (s is 0).
        // ShowBigNumber lowers BigCount, so each number is shown once.
        if (s < BigCount && BigCount > 0) ShowBigNumber();
    }

    private void Write(int s, string centis)
    {
        SecondsTxt.text = s.ToString(CultureInfo.InvariantCulture);
        CentisecondsTxt.text = centis;
    }

    private void ShowBigNumber()
    {
        BigCountdownObj.SetActive(true);
        BigCountdownTxt.text = BigCount.ToString(CultureInfo.InvariantCulture);
        BigCount--;
        BigNumbersShown++;
        var t = BigCountdownObj.transform;
        t.KillTweens();
        t.localScale = BigCountdownOriginalScale;
        t.TweenScale(BigCountdownOriginalScale * 0.5f, 0.98f).SetEase(Ease.OutSine);
    }
}

/// <summary>The practice game's results: orders completed and the rank they earn, then the ways on.</summary>
public sealed class PracticeResults : Behaviour
{
    public GameObject Header = null!;
    public GameObject OrderNumber = null!;
    public TextLabel OrderNumberTxt = null!;
    public GameObject RankHeader = null!;
    public GameObject[] Ranks = new GameObject[4];
    public Menu MenuMan = null!;
    /// <summary>Play again: the practice panel's own replay, since the results corner's sign is out of view over the field.</summary>
    public GameObject ReplaySign = null!;

    /// <summary>
    /// Stays -1 until the sequence reveals the rank, then indexes Ranks.
    /// </summary>
    public int Rank { get; private set; } = -1;
    public bool Finished { get; private set; }

    protected override void OnEnable()
    {
        Header.SetActive(false);
        OrderNumber.SetActive(false);
        RankHeader.SetActive(false);
        foreach (var r in Ranks) r.SetActive(false);
        ReplaySign.SetActive(false);
        Finished = false;
        Rank = -1;
        StartCoroutine(Sequence());
    }

    /// <summary>
    /// Pops a thing in from nothing. It ends at scale one whatever its scale was before, so size it
    /// through its children or mesh.
    /// </summary>
    private static void TweenThing(GameObject thing)
    {
        thing.SetActive(true);
        var t = thing.transform;
        t.KillTweens();
        t.localScale = Vector3.Zero;
        t.TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutElastic);
    }

    private IEnumerator Sequence()
    {
        yield return WaitForSeconds.Of(1f);
        TweenThing(Header);
        Audio.Play("pop");
        yield return WaitForSeconds.Of(1f);
        OrderNumberTxt.text = Globals.completedOrders.ToString(CultureInfo.InvariantCulture);
        TweenThing(OrderNumber);
        Audio.Play("good");
        yield return WaitForSeconds.Of(2f);
        TweenThing(RankHeader);
        Audio.Play("pop");
        yield return WaitForSeconds.Of(1f);
        // The count is read again three seconds after it was displayed; it must hold still
        // meanwhile for number and rank to agree.
        Rank = ResultsRules.PracticeRank(Globals.completedOrders);
        TweenThing(Ranks[Rank]);
        Audio.Play(ResultsRules.PracticeRankSounds[Rank]);
        yield return WaitForSeconds.Of(1f);
        // Over the panel's dimmed backdrop, which takes every other tap.
        MenuMan.BackButton.transform.SetAsLastSibling();
        MenuMan.BackButton.SetActive(true);
        ReplaySign.SetActive(true);
        Finished = true;
    }
}
