using System.Globalization;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Fills the statistics panel from the player's saved figures each time it is shown.</summary>
public sealed class Stats : Behaviour
{
    public TextLabel HiScoreTxt = null!, TotalBirdsTxt = null!, ExplosionsTxt = null!, FavScoopTxt = null!;
    /// <summary>One icon per scoop, in scoop order: the favourite's and the high score's.</summary>
    public GameObject[] FavScoops = [], HiScoreScoops = [];
    public ScoopStrings? StringsDB;

    /// <summary>The name row of each scoop, in scoop order (the bear's is the claw's row).</summary>
    public static readonly ScoopStrings.rowIds[] NameRows =
    [
        ScoopStrings.rowIds.SCOOP_SPOON, ScoopStrings.rowIds.SCOOP_NORMAL, ScoopStrings.rowIds.SCOOP_SPATULA,
        ScoopStrings.rowIds.SCOOP_CONE, ScoopStrings.rowIds.SCOOP_CLAW, ScoopStrings.rowIds.SCOOP_FLOPPY,
        ScoopStrings.rowIds.SCOOP_FLIPPER, ScoopStrings.rowIds.SCOOP_CAR, ScoopStrings.rowIds.SCOOP_SLIPPER,
        ScoopStrings.rowIds.SCOOP_TOOTHBRUSH,
    ];

    protected override void Awake()
    {
        StringsDB = GameObject.Find(TextDatabaseBuilder.ObjectName)?.GetComponent<ScoopStrings>();
        if (StringsDB is null) Log.Error($"Stats on '{name}': no {TextDatabaseBuilder.ObjectName} with ScoopStrings in the scene");
        EventRouter.Subscribe(this, Globals.Events.ChangeLanguage, _ => { if (isActiveAndEnabled) Refresh(); });
    }

    protected override void OnEnable() => Refresh();

    /// <summary>The most used scoop among the first <paramref name="count"/>; the lowest index on a tie, 0 when none was used.</summary>
    public static int Favourite(int count)
    {
        int best = 0;
        for (int i = 1; i < count && i < Globals.scoopUsage.Length; i++)
            if (Globals.scoopUsage[i] > Globals.scoopUsage[best]) best = i;
        return best;
    }

    public void Refresh()
    {
        HiScoreTxt.text = Globals.hiScore.ToString(CultureInfo.InvariantCulture);
        TotalBirdsTxt.text = Globals.totalBirdsScooped.ToString(CultureInfo.InvariantCulture);
        ExplosionsTxt.text = Globals.bombsExploded.ToString(CultureInfo.InvariantCulture);
        int f = Favourite(FavScoops.Length);
        var row = f >= 0 && f < NameRows.Length ? NameRows[f] : ScoopStrings.rowIds.SCOOP_SPOON;
        FavScoopTxt.text = StringsDB?.GetStringData(row) ?? "";
        for (int i = 0; i < FavScoops.Length; i++) FavScoops[i].SetActive(i == f);
        for (int i = 0; i < HiScoreScoops.Length; i++) HiScoreScoops[i].SetActive(i == Globals.hiScoreScoop);
    }
}

/// <summary>
/// Puts its object where it belongs on a phone-shaped (wide) or tablet-shaped window: at start and
/// again whenever a resize changes which of the two the window is.
/// </summary>
public sealed class PhoneRepositioner : Behaviour
{
    /// <summary>The local position on a phone; a tablet keeps the position the object was built at.</summary>
    public Vector3 PhonePos;
    /// <summary>Rise with the window's width to height beyond 1.6 instead.</summary>
    public bool UseGranularPosition;

    private Vector3 _builtPos;
    private bool _captured;

    protected override void Awake()
    {
        _builtPos = transform.localPosition;
        _captured = true;
        EventRouter.Subscribe(this, "", ScreenShapeWatcher.ShapeChanged, _ => Apply());
        Apply();
    }

    public void Apply()
    {
        if (!enabled || !_captured) return;
        if (UseGranularPosition)
        {
            float r = Globals.aspectRatio;
            transform.localPosition = r > 1.6f ? _builtPos + new Vector3(0f, (r - 1.6f) * 7f, 0f) : _builtPos;
        }
        else transform.localPosition = Globals.playingOnPhone ? PhonePos : _builtPos;
    }
}

/// <summary>
/// Watches the window's shape: when a resize moves it across the phone line, the device class and the
/// aspect ratio follow and every repositioner lays its object out again.
/// </summary>
public sealed class ScreenShapeWatcher : Behaviour
{
    /// <summary>Raised when the device class or a wide window's width to height changes.</summary>
    public const string ShapeChanged = "ScreenShapeChanged";

    private int _width, _height;

    protected override void Start()
    {
        _width = Screen.width;
        _height = Screen.height;
    }

    protected override void Update()
    {
        int w = Screen.width, h = Screen.height;
        if (w == _width && h == _height) return;
        _width = w;
        _height = h;
        float ratio = (float)w / Math.Max(1, h);
        bool phone = ratio > Init.PhoneAspectRatio;
        bool classChanged = phone != Globals.playingOnPhone;
        bool granularChanged = MathF.Max(ratio, 1.6f) != MathF.Max(Globals.aspectRatio, 1.6f);
        Globals.aspectRatio = ratio;
        Globals.playingOnPhone = phone;
        if (classChanged) Log.Info(phone ? "device class: phone" : "device class: tablet");
        if (classChanged || granularChanged) EventRouter.Publish(ShapeChanged);
    }
}
