using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The scoop carousel before a classic or practice game: one model at a time turning on its turntable,
/// its name and description, three stat bars, the cleared mark and its mastery. The arrows step through
/// the ten scoops and the random pick, round and round; every step is the scoop the start button starts.
/// </summary>
public sealed class ScoopSelect : Behaviour
{
    /// <summary>Names of the arrows' touch targets.</summary>
    public const string LeftArrowName = "left scoop", RightArrowName = "right scoop";
    /// <summary>A stat bar's width at 100 %, and the mastery bar's.</summary>
    public const float FullStatWidth = 2700f, FullMasteryWidth = 900f;
    public const float RestingSpeed = 45f, SpinInSpeed = 900f, SpinSlowdown = 600f;
    public const int Entries = ScoopArt.ModelCount;

    // The models and their turntable.
    public GameObject[] Scoops = new GameObject[Entries];
    public GameObject ScoopsRoot = null!;
    /// <summary>Left (0) and right (1).</summary>
    public GameObject[] ArrowButtons = new GameObject[2];
    /// <summary>Each bar grows from its left end; its x scale is its share of <see cref="FullStatWidth"/>.</summary>
    public Transform[] StatBars = new Transform[3];

    // Mastery.
    public Transform MasteryBar = null!;
    public GameObject[] MasteryStarsActive = new GameObject[5];
    public GameObject[] MasteryStarsInactive = new GameObject[5];
    public TextLabel LvTxt = null!, TilNextRewardTxt = null!;
    public TextLabel[] ProgressCountersTxt = [];
    public GameObject MaxText = null!, ClearedImage = null!;
    public GameObject MasteryBoard = null!, PracticeText = null!;

    public GameObject StartButton = null!;
    public TextLabel ScoopNameTxt = null!, ScoopDescriptionTxt = null!;
    public Material BlackMat = null!;
    public Material[] ScoopsMats = new Material[Entries];
    public Menu MenuRef = null!;

    // State.
    public int SelectedScoop;
    public float RotationSpeed;
    public float RandomStatCounter;
    public Vector3 ScoopOriginalScale;
    public ScoopStrings? StringsDB;
    /// <summary>Set once the start button has been pressed: the scoop is settled for that game.</summary>
    public bool ArrowsLocked { get; private set; }

    /// <summary>The bars' widths in bar units, as last set.</summary>
    public float[] StatWidths { get; } = new float[3];
    public float MasteryWidth { get; private set; }

    /// <summary>Bars 1 to 3 per entry, as fractions of the full width; a locked entry shows <see cref="LockedStats"/>.</summary>
    public static readonly float[][] Stats =
    [
        [0.1f, 1.0f, 0.1f], [0.2f, 0.9f, 0.6f], [0.5f, 0.4f, 0.7f], [0.3f, 0.6f, 0.5f], [0.7f, 0.1f, 0.9f], [0.4f, 0.7f, 0.2f],
        [0.6f, 0.8f, 0.4f], [1.0f, 0.5f, 1.0f], [0.9f, 0.2f, 0.8f], [0.8f, 0.3f, 0.3f], [0.1f, 0.9f, 0.1f],
    ];

    public static readonly float[] LockedStats = [0.1f, 0.1f, 0.1f];

    /// <summary>Name and description rows per entry.</summary>
    public static readonly (ScoopStrings.rowIds name, ScoopStrings.rowIds desc)[] Rows =
    [
        (ScoopStrings.rowIds.SCOOP_SPOON, ScoopStrings.rowIds.SCOOP_SPOON_DESC),
        (ScoopStrings.rowIds.SCOOP_NORMAL, ScoopStrings.rowIds.SCOOP_NORMAL_DESC),
        (ScoopStrings.rowIds.SCOOP_SPATULA, ScoopStrings.rowIds.SCOOP_SPATULA_DESC),
        (ScoopStrings.rowIds.SCOOP_CONE, ScoopStrings.rowIds.SCOOP_CONE_DESC),
        (ScoopStrings.rowIds.SCOOP_CLAW, ScoopStrings.rowIds.SCOOP_CLAW_DESC),
        (ScoopStrings.rowIds.SCOOP_FLOPPY, ScoopStrings.rowIds.SCOOP_FLOPPY_DESC),
        (ScoopStrings.rowIds.SCOOP_FLIPPER, ScoopStrings.rowIds.SCOOP_FLIPPER_DESC),
        (ScoopStrings.rowIds.SCOOP_CAR, ScoopStrings.rowIds.SCOOP_CAR_DESC),
        (ScoopStrings.rowIds.SCOOP_SLIPPER, ScoopStrings.rowIds.SCOOP_SLIPPER_DESC),
        (ScoopStrings.rowIds.SCOOP_TOOTHBRUSH, ScoopStrings.rowIds.SCOOP_TOOTHBRUSH_DESC),
        (ScoopStrings.rowIds.SCOOP_RANDO, ScoopStrings.rowIds.SCOOP_RANDO_DESC),
    ];

    /// <summary>One step of the arrows from <paramref name="selected"/>, round from the last entry to the first and back.</summary>
    public static int Wrap(int selected, int inc)
    {
        int s = selected + inc;
        if (s < 0) s = Entries - 1;
        if (s > Entries - 1) s = 0;
        return s;
    }

    /// <summary>The mastery bar's share of its full width: each level fills a quarter.</summary>
    public static float MasteryFraction(int level, int progress, int needed) =>
        MathF.Min(1f, (needed > 0 ? (float)progress / needed : 0f) * 0.25f + level * 0.25f);

    protected override void Awake()
    {
        ScoopOriginalScale = ScoopsRoot.transform.localScale;
        StringsDB = GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<ScoopStrings>();
        for (int i = 0; i < Scoops.Length; i++)
            ScoopsMats[i] = ModelRenderer(i).sharedMaterial;
        EventRouter.Subscribe(this, Globals.Events.ChangeLanguage, _ => { if (isActiveAndEnabled) ShowTexts(); });
    }

    protected override void OnEnable()
    {
        ArrowsLocked = false;
        foreach (var a in ArrowButtons) a.SetActive(true);
        // A save from elsewhere may hold any number; the carousel only has its eleven entries.
        SelectedScoop = Math.Clamp(Globals.LastUsedScoop, 0, Entries - 1);
        ChangeSelectedScoop(0);
        bool practice = Globals.GameMode == Globals.GameModes.Practice;
        MasteryBoard.SetActive(!practice);
        PracticeText.SetActive(practice);
    }

    /// <summary>The start button was pressed: the scoop is settled, so the arrows go.</summary>
    public void LockArrows()
    {
        ArrowsLocked = true;
        foreach (var a in ArrowButtons) a.SetActive(false);
    }

    /// <summary>The model of an entry: the one mesh under its display holder.</summary>
    public MeshRenderer ModelRenderer(int entry) => Scoops[entry].GetComponentInChildren<MeshRenderer>(true)!;

    public bool SelectedUnlocked => Globals.UnlockedScoops[SelectedScoop] != 0;

    protected override void Update()
    {
        if (RotationSpeed < RestingSpeed) RotationSpeed = RestingSpeed;
        if (RotationSpeed > RestingSpeed) RotationSpeed = MathF.Max(RestingSpeed, RotationSpeed - SpinSlowdown * Time.deltaTime);
        ScoopsRoot.transform.Rotate(new Vector3(0, RotationSpeed * Time.deltaTime, 0), true);
        ProcessButtons();
        if (SelectedScoop == (int)ScoopTypes.Rando)
        {
            RandomStatCounter += Time.deltaTime;
            if (RandomStatCounter > 0.1f)
            {
                RandomStatCounter = 0f;
                RandomizeStatBars();
            }
        }
    }

    public void ProcessButtons()
    {
        if (ArrowsLocked || MenuRef.menu != Menus.Classic) return;
        var input = World.Current.Input;
        bool down = input.PressBegan(out var at);
        if (!down || input.PointerConsumed) return;
        var ray = MenuRef.CamCamera.ScreenPointToRay(at);
        if (!Physics.Raycast(ray, out var hit, 100f, MenuRef.TouchLayer)) return;
        int arrow = hit.collider.name switch { LeftArrowName => 0, RightArrowName => 1, _ => -1 };
        if (arrow < 0) return;
        ChangeSelectedScoop(arrow == 0 ? -1 : 1);
        var t2 = ArrowButtons[arrow].transform;
        t2.KillTweens();
        t2.localScale = Vector3.One * 2f;
        t2.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutElastic);
        Audio.Play(SoundNamesMall.SignTap, 0.7f);
    }

    public void ChangeSelectedScoop(int inc)
    {
        SelectedScoop = Wrap(SelectedScoop, inc);
        int s = SelectedScoop;
        bool unlocked = Globals.UnlockedScoops[s] != 0;
        ModelRenderer(s).sharedMaterial = unlocked ? ScoopsMats[s] : BlackMat;
        StartButton.SetActive(unlocked);
        for (int i = 0; i < Scoops.Length; i++) Scoops[i].SetActive(i == s);
        ClearedImage.SetActive(Globals.ScoopCleared[s] == 1);
        Globals.ActiveScoop = (ScoopTypes)s;
        Globals.LastUsedScoop = s;

        var root = ScoopsRoot.transform;
        root.KillTweens();
        root.localScale = ScoopOriginalScale * 2f;
        root.TweenScale(ScoopOriginalScale, 0.5f).SetEase(Ease.OutElastic);
        RotationSpeed = SpinInSpeed;

        ShowTexts();
        var stats = unlocked ? Stats[s] : LockedStats;
        for (int i = 0; i < 3; i++) SetStatBar(i, stats[i] * FullStatWidth);

        int level = Math.Clamp(Globals.ScoopMasteryLevel[s], 0, Globals.MasteryThresholds.Length - 1);
        int progress = Globals.ScoopMasteryProgress[s];
        int needed = Globals.MasteryThresholds[level];
        SetMasteryBar(MasteryFraction(level, progress, needed) * FullMasteryWidth);
        TilNextRewardTxt.gameObject.SetActive(true);
        MaxText.SetActive(false);
        if (s == (int)ScoopTypes.Rando)
        {
            LvTxt.text = "Lv?";
            TilNextRewardTxt.gameObject.SetActive(false);
            foreach (var label in ProgressCountersTxt) label.gameObject.SetActive(false);
        }
        else
        {
            LvTxt.text = "Lv" + (level + 1).ToString(CultureInfo.InvariantCulture);
            foreach (var label in ProgressCountersTxt)
            {
                label.gameObject.SetActive(true);
                label.text = progress.ToString(CultureInfo.InvariantCulture) + " / " + needed.ToString(CultureInfo.InvariantCulture);
            }
        }
        if (level == 4)
        {
            MaxText.SetActive(true);
            TilNextRewardTxt.gameObject.SetActive(false);
            foreach (var label in ProgressCountersTxt) label.gameObject.SetActive(false);
        }
        SetMasteryStars();
    }

    private void ShowTexts()
    {
        int s = SelectedScoop;
        bool unlocked = Globals.UnlockedScoops[s] != 0;
        var (name, desc) = unlocked ? Rows[s] : (ScoopStrings.rowIds.SCOOP_LOCKED, ScoopStrings.rowIds.SCOOP_LOCKED_DESC);
        ScoopNameTxt.text = StringsDB?.GetStringData(name) ?? "";
        ScoopDescriptionTxt.text = StringsDB?.GetStringData(desc) ?? "";
        int level = Math.Clamp(Globals.ScoopMasteryLevel[s], 0, Globals.MasteryThresholds.Length - 1);
        int toGo = Globals.MasteryThresholds[level] - Globals.ScoopMasteryProgress[s];
        TilNextRewardTxt.text = (StringsDB?.GetStringData(ScoopStrings.rowIds.MOREFORREWARD) ?? "<#>")
            .Replace("<#>", toGo.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    public void RandomizeStatBars()
    {
        for (int i = 0; i < 3; i++) SetStatBar(i, Rng.Range(0.1f, 0.9f) * FullStatWidth);
    }

    public void SetMasteryStars()
    {
        int level = Globals.ScoopMasteryLevel[Math.Clamp((int)Globals.ActiveScoop, 0, Entries - 1)];
        for (int i = 0; i < MasteryStarsInactive.Length; i++)
        {
            bool lit = i <= level;
            MasteryStarsActive[i].SetActive(lit);
            MasteryStarsInactive[i].SetActive(!lit);
        }
    }

    private void SetStatBar(int i, float width)
    {
        StatWidths[i] = width;
        var t = StatBars[i];
        var sc = t.localScale;
        t.localScale = new Vector3(MathF.Max(0.001f, width / FullStatWidth), sc.Y, sc.Z);
    }

    private void SetMasteryBar(float width)
    {
        MasteryWidth = width;
        var sc = MasteryBar.localScale;
        MasteryBar.localScale = new Vector3(MathF.Max(0.001f, width / FullMasteryWidth), sc.Y, sc.Z);
    }
}
