using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>
/// The real main scene with the developer start (a classic game with the bird maker and the order
/// slots running), and a hand that presses and drags the mouse at world points.
/// </summary>
internal sealed class FieldRun : IDisposable
{
    private readonly DataFolder _data = new();
    public GameRun Run { get; }
    public World World => Run.World;
    public PlayField.Refs Field => MainScene.Field!;
    public int Frame => World.Time.FrameCount;

    /// <summary>Every bus event raised since the run began: frame, event and payload.</summary>
    public List<(int frame, Globals.Events evt, object[] data)> Events { get; } = new();

    /// <param name="record">Whether <see cref="Events"/> records what the bus carries (which makes garbage of its own).</param>
    public FieldRun(int seed = 7, int? botSeed = null, int width = 1280, int height = 720, bool sounds = false, bool record = true)
    {
        DevStart.Play = true;
        DevStart.BotSeed = botSeed;
        try
        {
            Run = new GameRun(_data.Path, width, height, seed: seed);
            // As the game does, the sounds are made before the first scene asks for any.
            if (sounds) SoundSet.Register(Run.World.GetSystem<AudioManager>());
            Run.BootToMain();
        }
        finally
        {
            DevStart.BotSeed = null;
        }
        foreach (var e in record ? Enum.GetValues<Globals.Events>() : [])
        {
            var evt = e;
            EventRouter.Subscribe(evt, x => Events.Add((World.Time.FrameCount, evt, x.Data ?? [])));
        }
        Run.Step(0.1f);
    }

    public IEnumerable<(int frame, object[] data)> Raised(Globals.Events evt) =>
        Events.Where(e => e.evt == evt).Select(e => (e.frame, e.data));

    public int Count(Globals.Events evt) => Events.Count(e => e.evt == evt);

    /// <summary>
    /// Stops the bird maker and the order slots and empties the field, so a test places the birds and
    /// deals the orders itself.
    /// </summary>
    public FieldRun Quiet()
    {
        Field.Maker.enabled = false;
        Field.Orders.enabled = false;
        EventRouter.Publish(Globals.Events.ForceDestroyBirds);
        foreach (var order in Field.OrderSlots)
        {
            order.gameObject.SetActive(false);
            order.InOrderCount = false;
        }
        Field.Orders.ZeroCounts();
        foreach (var hint in Field.Orders.NextSpots) hint.GetComponent<NextHint>()!.Reset(default);
        Step(1);
        Globals.birdCount = 0;
        Events.Clear();
        return this;
    }

    /// <summary>
    /// Plays with the frenzy upgrade bought: the meter shows, as the game's start shows it only then
    /// (without the upgrade it never fills, so no frenzy comes).
    /// </summary>
    public FieldRun WithFrenzyUpgrade(int level)
    {
        Globals.frenzyUpgrade = level;
        Field.Displays[1].SetActive(true);
        Step(1);
        return this;
    }

    /// <summary>Puts a bird on the table and lets it settle.</summary>
    public Bird Place(BirdTypes kind, Vector3 at)
    {
        var b = Field.Maker.MakeBirdAt(kind, at);
        Step(3);
        return b;
    }

    public Bird PlacePowerup(PowerupTypes p, Vector3 at, bool inEgg = false)
    {
        var b = Field.Maker.MakePowerupAt(p, at, inEgg);
        Step(3);
        return b;
    }

    /// <summary>Deals an order asking for <paramref name="kinds"/> at a slot, as the order slots would.</summary>
    public Order Deal(int slot, params BirdTypes[] kinds)
    {
        var hint = Field.Orders.NextSpots[slot].GetComponent<NextHint>()!;
        hint.SetSpots(kinds.Length, kinds.Select(k => (int)k).ToList());
        var order = Field.OrderSlots[slot];
        order.gameObject.SetActive(true);
        order.GenerateOrderFlag = true;
        Step(1);
        return order;
    }

    public static Vector3 SpotPoint(int spot) => PlayField.SpotPosition(spot) + new Vector3(0, 0.5f, 0);

    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Press(Vector3 at) { World.Input.SetMouse(Screen(at), true); Step(1); }
    public void Hold(Vector3 at) => World.Input.SetMouse(Screen(at), true);
    public void Release() { World.Input.SetMouse(World.Input.MousePosition, false); Step(1); }
    public void Step(int frames) { for (int i = 0; i < frames; i++) World.Frame(1 / 60f); }
    public void Seconds(float s) => Step((int)MathF.Round(s * 60f));

    /// <summary>Drags the held mouse from one point to another over a number of frames.</summary>
    public void Drag(Vector3 from, Vector3 to, int frames)
    {
        for (int i = 1; i <= frames; i++)
        {
            Hold(Vector3.Lerp(from, to, i / (float)frames));
            Step(1);
        }
    }

    public Scoop? LiveScoopAt(int spot) =>
        Field.Scoops.GetComponentsInChildren<Scoop>().FirstOrDefault(s => s.gameObject.activeSelf && s.TargetTicketSpotID == spot);

    public Bird BirdOf(BirdTypes kind) =>
        Field.Maker.BirdList.Select(b => b.GetComponent<Bird>()!).First(b => b.ThisBirdType == kind);

    public IEnumerable<Bird> LiveBirds() =>
        World.Objects.Where(g => !g.IsDestroyed).Select(g => g.GetComponent<Bird>()).Where(b => b is { Gone: false })!;

    /// <summary>The finger's point on the table while it drags.</summary>
    public Vector3 Finger { get; private set; }

    /// <summary>
    /// Presses a spot and steers the scoop until each bird is on it, the way a player aims the tray
    /// at a bird; keeps holding. Fails the test if a bird can't be reached.
    /// </summary>
    public Scoop ScoopUp(int spot, params Bird[] birds)
    {
        Finger = PlayField.SpotPosition(spot);
        Press(SpotPoint(spot));
        Step(1);
        var scoop = LiveScoopAt(spot) ?? throw new Xunit.Sdk.XunitException($"no scoop at spot {spot}");
        foreach (var bird in birds)
        {
            for (int i = 0; i < 300 && !scoop.ScoopedBirds.Contains(bird.gameObject) && !scoop.ScoopedCoins.Contains(bird.gameObject); i++)
            {
                var tray = scoop.ScoopTypeColliders[(int)scoop.ScoopType].transform.Find(FieldNames.ScoopTrigger)!.position;
                var move = (bird.transform.position - tray) with { Y = 0 };
                move *= 0.3f;
                if (move.Length() > 0.3f) move = Vector3.Normalize(move) * 0.3f;
                Finger = (Finger + move) with { Y = 0 };
                Hold(Finger);
                Step(1);
            }
            Assert.True(scoop.ScoopedBirds.Contains(bird.gameObject) || scoop.ScoopedCoins.Contains(bird.gameObject),
                $"the {bird.ThisBirdType} did not board the scoop at spot {spot}");
        }
        return scoop;
    }

    /// <summary>Lets go and returns the frame in which the scoop flings.</summary>
    public int ReleaseAndFling(Scoop scoop)
    {
        Release();
        for (int i = 0; i < 60 && !scoop.Fling; i++) Step(1);
        Assert.True(scoop.Fling, "the scoop did not fling");
        return Frame;
    }

    /// <summary>Scoops the birds at a spot, lets go and waits until their flights are over.</summary>
    public void Deliver(int spot, params Bird[] birds)
    {
        var scoop = ScoopUp(spot, birds);
        ReleaseAndFling(scoop);
        Seconds(1.2f);
    }

    public void Dispose()
    {
        DevStart.Play = false;
        Run.Dispose();
        _data.Dispose();
    }
}
