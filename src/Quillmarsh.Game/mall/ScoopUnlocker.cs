using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The present bought in the shop opens: the lid pops, the new scoop flies out to the front with its name,
/// confetti and cheers; OK hands back to the shop. Which scoop it holds was drawn and saved with the
/// purchase; the opening shows it.
/// </summary>
public sealed class ScoopUnlocker : Behaviour
{
    public GameObject Present = null!;
    public Animator PresentAnimator = null!;
    /// <summary>One model per scoop type, under <see cref="ScoopRoot"/>.</summary>
    public GameObject[] ScoopGrafx = new GameObject[ScoopArt.ModelCount];
    public GameObject ScoopRoot = null!, ScoopTargetPos = null!;
    public GameObject OKButton = null!, SplashBacker = null!, PriceCanvas = null!, MoneyCanvas = null!;
    public TextLabel ScoopNameTxt = null!;
    public ParticleSystem PresentParticles = null!, UnlockedScoopParticles = null!;
    public Menu MenuRef = null!;

    public ScoopStrings? StringsDB;
    public Vector3 ScoopRootOriginalPos;

    /// <summary>The scoop the last opening showed, for tests and the bot; -1 before any.</summary>
    public int ShownScoop { get; private set; } = -1;
    public bool Opened => OKButton.activeSelf;

    protected override void Awake()
    {
        StringsDB = GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<ScoopStrings>();
        ScoopRootOriginalPos = ScoopRoot.transform.localPosition;
    }

    protected override void OnEnable()
    {
        MenuRef.BackButton.SetActive(false);
        MenuRef.BuySign.SetActive(false);
        MenuRef.menu = Menus.ScoopUnlockPopup;
        StartCoroutine(UnlockNewScoop());
    }

    /// <summary>
    /// The next scoop a present holds: the classic scoop first, then any locked one from the spatula to the
    /// toothbrush, evenly. -1 when none is locked, so a caller never waits on a draw that cannot succeed.
    /// </summary>
    public static int FindNewScoopUnlock(int[] unlocked)
    {
        if (unlocked[(int)ScoopTypes.Normal] == 0)
        {
            EventRouter.Publish(Globals.Events.SendCheevoEvent, (int)Globals.Cheevos.BrandNewScoop);
            return (int)ScoopTypes.Normal;
        }
        int locked = 0;
        for (int i = (int)ScoopTypes.Spatula; i <= (int)ScoopTypes.Toothbrush; i++)
            if (unlocked[i] == 0) locked++;
        if (locked == 0) return -1;
        int pick = Rng.Range(0, locked);
        for (int i = (int)ScoopTypes.Spatula; i <= (int)ScoopTypes.Toothbrush; i++)
        {
            if (unlocked[i] != 0) continue;
            if (pick-- == 0) return i;
        }
        return -1;
    }

    public IEnumerator UnlockNewScoop()
    {
        PresentAnimator.Play(ScoopArt.PresentOpen);
        PriceCanvas.SetActive(false);
        PresentParticles.gameObject.SetActive(true);
        PresentParticles.Play();
        Audio.Play("drumroll");
        Audio.Manager.MusicVolume = Globals.musicVolume * 0.5f;
        yield return WaitForSeconds.Of(0.5f);

        Audio.Play("pop");
        yield return WaitForSeconds.Of(0.75f);

        int s = MenuRef.PresentScoop;
        if (s < 0 || s >= ScoopGrafx.Length) s = FindNewScoopUnlock(Globals.UnlockedScoops);
        // Nothing left to give: the shop never sells a present then, but a present must never hang open.
        if (s < 0) s = (int)ScoopTypes.Normal;
        ShowCorrectScoop(s);
        ScoopRoot.transform.localPosition = ScoopRootOriginalPos;
        yield return WaitForSeconds.Of(0.5f);

        ScoopRoot.SetActive(true);
        var t = ScoopRoot.transform;
        var target = ScoopTargetPos.transform;
        t.KillTweens();
        var start = t.position;
        ReadOnlySpan<Vector3> path = [start, start + new Vector3(0f, 3f, 0f), target.position];
        t.TweenPath(path, 0.25f).SetEase(Ease.InQuad);
        t.TweenRotate(target.rotation, 0.25f);
        t.TweenScale(target.localScale, 0.25f);
        yield return WaitForSeconds.Of(0.25f);

        SplashBacker.SetActive(true);
        ScoopNameTxt.gameObject.SetActive(true);
        Confetti(true);
        OKButton.SetActive(true);
        MoneyCanvas.SetActive(false);
        UnlockedScoopParticles.gameObject.SetActive(true);
        UnlockedScoopParticles.Simulate(5f);
        UnlockedScoopParticles.Play();
        PresentParticles.gameObject.SetActive(false);
        Audio.Play("crowdcheer");
        Audio.Play("crashcymbal");
        Camera.main?.gameObject.GetComponent<Fader>()?.Flash(Color.White, Color.Clear, 0.25f);
        SplashBacker.transform.localScale = Vector3.Zero;
        SplashBacker.transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBack);
        MenuRef.SetNewScoopCost();
    }

    public void ShowCorrectScoop(int newScoop)
    {
        for (int i = 0; i < ScoopGrafx.Length; i++) ScoopGrafx[i].SetActive(i == newScoop);
        if (Globals.UnlockedScoops[newScoop] != 1)
        {
            Globals.UnlockedScoops[newScoop] = 1;
            SavedProgress.SaveUnlockedScoop(newScoop);
        }
        // The carousel opens on it next time; saved when a game starts with it.
        Globals.LastUsedScoop = newScoop;
        ShownScoop = newScoop;
        var row = newScoop is >= 1 and <= 9 ? ScoopSelect.Rows[newScoop].name : ScoopStrings.rowIds.SCOOP_NORMAL;
        ScoopNameTxt.text = StringsDB?.GetStringData(row) ?? "";
    }

    public void ClickOK()
    {
        if (!OKButton.activeSelf) return;
        PresentAnimator.Play(ScoopArt.PresentIdle);
        MoneyCanvas.SetActive(true);
        ScoopRoot.SetActive(false);
        SplashBacker.SetActive(false);
        OKButton.SetActive(false);
        ScoopNameTxt.gameObject.SetActive(false);
        Confetti(false);
        MenuRef.ClickOKButtonAfterUnlockingScoop();
        gameObject.SetActive(false);
        UnlockedScoopParticles.gameObject.SetActive(false);
        PriceCanvas.SetActive(true);
        Audio.Manager.MusicVolume = Globals.musicVolume;
        int unlocked = 0;
        foreach (var u in Globals.UnlockedScoops) if (u != 0) unlocked++;
        if (unlocked == 4) FindObjectOfType<ReviewPrompt>(true)?.InitReviewPrompts(0);
    }

    private static void Confetti(bool on)
    {
        if (Camera.main?.gameObject.GetComponent<ConfettiMaker>() is { } c) c.enabled = on;
    }
}

public partial class Menu
{
    partial void DrawPresentScoop(ref int scoop) => scoop = Quillmarsh.Game.ScoopUnlocker.FindNewScoopUnlock(Globals.UnlockedScoops);
}
