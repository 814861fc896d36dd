using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The developer start: straight onto the play field with the game-start steps the menu will run
/// (counters, colours, order slots, the first shift's values), so the bird maker and the order slots
/// play a classic game at once. A bomb going off ends the game as the menu's ending would.
/// </summary>
public static class DevStart
{
    /// <summary>Set by the host before the main scene is built.</summary>
    public static bool Play;

    /// <summary>A place of the mall to open at for a look (see <see cref="Menu.LookPlaces"/>), or null.</summary>
    public static string? Look;

    /// <summary>A scripted drag to run once play starts, or null.</summary>
    public static ScriptedDrag? Drag;

    /// <summary>Let the automatic player play, seeded with this number; null for none.</summary>
    public static int? BotSeed;

    /// <summary>A moment to bring about at once when play starts, for looking at it: see <see cref="Forcings"/>.</summary>
    public static string? Force;
    public static readonly string[] Forcings = ["frenzy", "bomb", "bigbomb", "saw", "look", "blackhole", "blast", "timeout", "rush", "break", "allclear", "eggs", "ad"];

    /// <summary>The order time scalar of each shift, 1 to 8.</summary>
    public static readonly float[] OrderScalarByShift = [6f, 5f, 4f, 3f, 4f, 3f, 2.5f, 2f];

    /// <summary>The per-game reset the menu runs before every game.</summary>
    public static void ResetStuff(PlayField.Refs field)
    {
        Menu.ResetGameState(field.Maker, field.Orders);
        Globals.showExplosionAtEndgame = false;
    }

    /// <summary>Resets the game, clears the field, puts the camera over the table and lets play begin.</summary>
    public static void StartPlay(PlayField.Refs field, GameObject camera)
    {
        Globals.GameMode = MainScene.Debug is { NoTimeout: true } ? Globals.GameModes.Practice : Globals.GameModes.Classic;
        // As the developer start screen does: play as past the intro (bins and all), without saving it.
        Globals.sawIntro = 1;
        ResetStuff(field);
        Globals.difficultySetting = MainScene.Debug?.StartingShift ?? 1;
        EventRouter.Publish(Globals.Events.ForceDestroyBirds);
        // No challenges in the first shift.
        Globals.makePigeons = Globals.makeBombBirds = Globals.makeEggs = Globals.ungratefulCustomers = false;
        Globals.stealthyBirds = Globals.makeTurds = Globals.makeBigBombs = Globals.pokerFace = false;
        Globals.fatBirds = Globals.buzzSaws = false;
        Globals.orderCounterScalar = OrderScalarByShift[Math.Clamp(Globals.difficultySetting, 1, 8) - 1];
        camera.transform.SetPositionAndRotation(field.CamGame.transform.position, field.CamGame.transform.rotation);
        field.Root.transform.Find("Cage")?.GetComponent<CageBackgroundChanger>()?.ChangeBackground((int)Globals.ActiveScoop);
        // The game's start as the menu makes it: the displays (the frenzy meter only with its upgrade),
        // the bins, the bus's start and the game song.
        if (MainScene.Mall is { } menu) menu.MomentOfStart();
        else
        {
            foreach (var d in field.Displays) d.SetActive(true);
            Globals.gameover = false;
            EventRouter.Publish(Globals.Events.StartGame);
        }
        if (Drag is not null) new GameObject("ScriptedDrag").AddComponent(Drag);
        if (BotSeed is int seed) new GameObject("Bot").AddComponent(new BotPlayer { Field = field, Seed = seed });
        ForceMoment(field);
    }

    private static void ForceMoment(PlayField.Refs field)
    {
        switch (Force)
        {
            case "frenzy":
                // A frenzy needs its meter, which shows only with the upgrade: play as if bought (not saved).
                if (Globals.frenzyUpgrade < 1)
                {
                    Globals.frenzyUpgrade = 1;
                    field.Displays[1].SetActive(true);
                }
                EventRouter.Publish(Globals.Events.Frenzy);
                break;
            case "bomb":
                // A bomb already in its last half: every burst line is out a second and a half in.
                var bomb = field.Maker.MakeBirdAt(BirdTypes.Bombird, new Vector3(1.5f, 0f, -1f));
                if (bomb.GetComponent<Bombird>() is { } fuse) fuse.ExplodeCounter = 2.2f;
                Globals.bombFuseScalar = 4f;
                break;
            case "bigbomb":
                Globals.numberOfBigBombs = 1;
                field.BigBomb.gameObject.SetActive(true);
                field.BigBomb.ExplodeCounter = 5f;
                break;
            case "saw":
                field.Saw.gameObject.SetActive(true);
                break;
            case "rush" or "break" or "allclear" when MainScene.Breaks is { } breaks:
                // The shift clock jumps to just before rush hour, or to the end of the shift (the last one for the all clear).
                if (Force == "allclear") Globals.difficultySetting = BreakTime.LastShift;
                float length = BreakTime.ShiftLength(Globals.difficultySetting);
                breaks.Clock.BreakTimer = Force == "rush" ? BreakTime.RushFraction * length - 0.5f : length;
                break;
            case "blackhole":
                // A vacuum already thrown into bin 0, with bombs about for it to swallow.
                field.Maker.MakeBirdAt(BirdTypes.Bombird, new Vector3(2f, 0f, 1f));
                field.Maker.MakeBirdAt(BirdTypes.Bombird, new Vector3(-1f, 0f, 3f));
                Globals.bombFuseScalar = 30f;
                // A frame on: the bins, just shown, reset themselves at their first frame.
                new GameObject("ForceBlackHole").AddComponent(new ForceLater { Act = () => EventRouter.Publish(Globals.Events.CatchVacuum, 4) });
                break;
            case "timeout":
                // Customers out of patience as soon as they order: the warning, then the lost orders.
                new GameObject("ForceTimeout").AddComponent(new ForceTimeout { Orders = field.OrderSlots });
                break;
            case "blast":
                // The game ends in a blast a moment in.
                Globals.showExplosionAtEndgame = true;
                EventRouter.Publish(Globals.Events.ZoomToEndGame);
                break;
            case "eggs":
                // Power-up eggs and plain eggs, one of each cracked by a knock.
                field.Maker.MakePowerupAt(PowerupTypes.Magnet, new Vector3(-2.5f, 0f, 1.5f), true);
                field.Maker.MakePowerupAt(PowerupTypes.Timer, new Vector3(-0.5f, 0f, 3f), true).EggTimer = 6f;
                field.Maker.MakeBirdAt(BirdTypes.Egg, new Vector3(1.5f, 0f, -0.5f));
                field.Maker.MakeBirdAt(BirdTypes.Egg, new Vector3(3f, 0f, 1.5f)).EggTimer = 6f;
                break;
            case "ad":
                // A reward video as soon as one is loaded, for a look at the house ad.
                new GameObject("ForceAd").AddComponent<ForceAd>();
                break;
            case "look":
                new GameObject("LookShowcase").AddComponent(new LookShowcase { Field = field });
                break;
        }
    }
}

/// <summary>Does one thing a couple of frames after the start, once everything shown at the start has stepped.</summary>
public sealed class ForceLater : Behaviour
{
    public Action? Act;
    private int _frames;

    protected override void Update()
    {
        if (++_frames < 3) return;
        Act?.Invoke();
        Destroy(gameObject);
    }
}

/// <summary>Asks for a reward video once the ad service has one loaded.</summary>
public sealed class ForceAd : Behaviour
{
    protected override void Update()
    {
        if (AdManagerAlt.ins?.rewardedAd is not { IsLoaded: true }) return;
        EventRouter.Publish(Globals.AdEvents.ShowRewardVideo);
        Destroy(gameObject);
    }
}

/// <summary>Brings each new order to the end of its patience, for a look at the warning and the loss.</summary>
public sealed class ForceTimeout : Behaviour
{
    public Order[] Orders = [];
    private readonly HashSet<Order> _pushed = new();

    protected override void Update()
    {
        foreach (var o in Orders)
        {
            if (!o.gameObject.activeInHierarchy || !o.ProcessBirds || o.OrderComplete) { _pushed.Remove(o); continue; }
            if (o.OrderTimer > 0.5f && _pushed.Add(o)) o.OrderTimer = MathF.Max(o.OrderTimer, o.OrderTimerMax - 0.3f);
        }
    }
}

/// <summary>Runs the developer start once every component of the scene is awake, and ends the game as the menu would.</summary>
public sealed class DevStartRunner : Behaviour
{
    public PlayField.Refs Field = null!;
    public GameObject Camera = null!;
    // The menu's displays, taken once the scene is built: the game's end makes nothing.
    private GameObject?[] _menuDisplays = [];

    protected override void Awake()
    {
        if (MainScene.Mall is { } menu) _menuDisplays = [menu.ScorePanel, menu.FrenzyMeter, menu.PauseButton, menu.BreakTimeMeter];
        PrepareInvoke(nameof(BlowUp));
        EventRouter.Subscribe(this, Globals.Events.ZoomToEndGame, _ =>
        {
            Globals.gameover = true;
            // The game is over: its displays go, as the menu's ending takes them away.
            foreach (var d in Field.Displays) d.SetActive(false);
            foreach (var d in _menuDisplays) d?.SetActive(false);
            if (Globals.showExplosionAtEndgame) Invoke(nameof(BlowUp), 1f);
        });
        AddSummary("orders_completed", () => Globals.completedOrders);
        AddSummary("orders_failed", () => MainScene.Field?.Orders.FailedOrders ?? 0);
        AddSummary("score", () => Globals.scoopedBirds);
        AddSummary("gameover", () => Globals.gameover ? 1 : 0);
        // The saved count is the player's lifetime total; the summary tells of this run.
        int explodedBefore = Globals.bombsExploded;
        AddSummary("bombs_exploded", () => Globals.bombsExploded - explodedBefore);
    }

    private static void AddSummary(string key, Func<int> value)
    {
        var fields = World.Current.SummaryFields;
        // A rebuilt scene's field replaces the last one in its place: the old one would read the old
        // scene, and keep it alive.
        (string, Func<string>) field = (key, () => value().ToString(System.Globalization.CultureInfo.InvariantCulture));
        int at = fields.FindIndex(f => f.key == key);
        if (at >= 0) fields[at] = field;
        else fields.Add(field);
    }

    protected override void Start() => DevStart.StartPlay(Field, Camera);

    public void BlowUp() => EventRouter.Publish(Globals.Events.BigExplosion);
}
