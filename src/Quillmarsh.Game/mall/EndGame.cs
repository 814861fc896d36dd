/*
 * Runs a timed results board as one coroutine that starts over each time the object is enabled.
 * Enabling hides every part and sets the step to 0; the sequence then reveals the parts in stages
 * one second apart, reading the score, multiplier and total from the shared globals. The step
 * number links the two halves: the exits do nothing until the sequence has reached 5. Leaving
 * raises it to 6, fades the board, hands over to the menu and switches the object off.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// A plainer results board: the mall dims, the birds scooped count up, the score multiplier joins
/// them, the coins the score would be worth pop in, then the ways on. It only shows figures: the
/// coins it names are never added to the player's.
/// </summary>
public sealed class EndGame : Behaviour
{
    public static readonly Color Dim = new(0.25f, 0.25f, 0.25f, 1f);

    public TextLabel TxtBirdsScooped = null!, TxtBirdsScoopedCount = null!, TxtX = null!, TxtCash = null!;
    public TextLabel TxtLevel = null!, TxtLevelCount = null!, TxtNewCash = null!;
    public GameObject TxtSummary = null!;
    public TextLabel TxtSummaryBirds = null!, TxtSummaryCash = null!;
    public GameObject SpeechBacker = null!;
    public GameObject BackButton = null!, ShopButton = null!, ReplayButton = null!;
    public Menu MenuRef = null!;

    /// <summary>Which step of the sequence has been reached (5 once the ways on show).</summary>
    public int Step { get; private set; }

    /// <summary>
    /// Resting place of the speech backer, taken only on the first enable. The sequence moves the
    /// backer, so reading it again on a later enable could pick up a position from the middle of a
    /// tween.
    /// </summary>
    private Vector3 _backerHome;
    private bool _captured;

    protected override void OnEnable()
    {
        if (!_captured)
        {
            _backerHome = SpeechBacker.transform.localPosition;
            _captured = true;
        }
        // Parts left showing by an earlier run must go first, since the sequence only switches on
        // what each step needs.
        foreach (var go in new[] { TxtBirdsScooped.gameObject, TxtBirdsScoopedCount.gameObject, TxtX.gameObject, TxtCash.gameObject,
                     TxtLevel.gameObject, TxtLevelCount.gameObject, TxtNewCash.gameObject, TxtSummary, SpeechBacker,
                     BackButton, ShopButton, ReplayButton })
            go.SetActive(false);
        Step = 0;
        StartCoroutine(Sequence());
    }

    /// <summary>The coins a score is worth: birds times the multiplier, rounded up.</summary>
    public static int CashFor(int birds, float multiplier) => (int)MathF.Ceiling(birds * multiplier);

    private static string Number(int n) => NumberText.Of(n);

    private static void PopIn(TextLabel label)
    {
        var t = label.transform;
        t.KillTweens();
        // The target is a fixed full scale, not the label's current one, which may be anywhere
        // between zero and full if an earlier pop was cut short.
        var scale = Vector3.One;
        t.localScale = Vector3.Zero;
        t.TweenScale(scale, 1f).SetEase(Ease.OutElastic);
    }

    private IEnumerator Sequence()
    {
        MenuRef.AmbientChanger?.ChangeAmbientColor(1f, Dim);
        Step = 1;
        yield return WaitForSeconds.Of(1f);

        TxtCash.text = Number(Globals.totalCash);
        TxtBirdsScoopedCount.text = Number(Globals.scoopedBirds);
        TxtSummaryBirds.text = Number(Globals.scoopedBirds);
        SpeechBacker.SetActive(true);
        var b = SpeechBacker.transform;
        // Starts at local height 1.5 with its own x and z, then eases to its resting place.
        b.localPosition = new Vector3(_backerHome.X, 1.5f, _backerHome.Z);
        b.TweenLocalMove(_backerHome, 0.5f).SetEase(Ease.OutBack);
        TxtCash.gameObject.SetActive(true);
        TxtBirdsScooped.gameObject.SetActive(true);
        TxtBirdsScoopedCount.gameObject.SetActive(true);
        PopIn(TxtBirdsScoopedCount);
        Step = 2;
        yield return WaitForSeconds.Of(1f);

        // Invariant culture keeps the decimal point the same in every locale, so 1.5 never reads
        // 1,5.
        TxtLevelCount.text = Globals.scoreMultiplier.ToString(CultureInfo.InvariantCulture);
        foreach (var l in new[] { TxtX, TxtLevel, TxtLevelCount })
        {
            l.gameObject.SetActive(true);
            PopIn(l);
        }
        Step = 3;
        yield return WaitForSeconds.Of(1f);

        foreach (var l in new[] { TxtBirdsScooped, TxtBirdsScoopedCount, TxtX, TxtLevel, TxtLevelCount }) l.gameObject.SetActive(false);
        // Seven birds at a multiplier of 1.5 make 10.5, which shows as 11 coins.
        string cash = "$" + Number(CashFor(Globals.scoopedBirds, Globals.scoreMultiplier));
        TxtNewCash.text = cash;
        TxtSummaryCash.text = cash;
        TxtNewCash.gameObject.SetActive(true);
        PopIn(TxtNewCash);
        Step = 4;
        yield return WaitForSeconds.Of(1f);

        TxtCash.text = Number(Globals.totalCash);
        TxtNewCash.gameObject.SetActive(false);
        PopIn(TxtCash);
        BackButton.SetActive(true);
        ShopButton.SetActive(true);
        ReplayButton.SetActive(true);
        TxtSummary.SetActive(true);
        MenuRef.ResetStuff();
        Step = 5;
    }

    public IEnumerator FadeBack()
    {
        TxtSummary.SetActive(false);
        SpeechBacker.SetActive(false);
        // The half-second colour change matches the wait below, so a caller that yields on this
        // routine resumes once the mall's original light is back.
        if (MenuRef.AmbientChanger is { } ambient) ambient.ChangeAmbientColor(0.5f, ambient.OriginalColor);
        yield return WaitForSeconds.Of(0.5f);
    }

    // The board's own ways on: it fades away, and the menu goes where the results' signs would.
    public void ClickBack() => Leave(MenuRef.ClickBack);
    public void ClickShop() => Leave(MenuRef.ClickShop);
    public void ClickReplay() => Leave(MenuRef.ReplayClassic);

    private void Leave(Action then)
    {
        // Before step 5 the sequence is still running and would go on switching parts on during
        // the fade.
        if (Step < 5) return;
        Step = 6;
        BackButton.SetActive(false);
        ShopButton.SetActive(false);
        ReplayButton.SetActive(false);
        StartCoroutine(LeaveRoutine(then));
    }

    private IEnumerator LeaveRoutine(Action then)
    {
        yield return StartCoroutine(FadeBack());
        // Set before the callback, so the menu's own action runs with this board as the current
        // menu.
        MenuRef.menu = Menus.EndGame;
        then();
        gameObject.SetActive(false);
    }
}
