using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// An automatic player for soak runs and screenshots. It looks at the field as a player would and acts
/// only through the mouse: it presses a customer's spot, steers the scoop over a bird that order
/// needs, lets go, bins bombs, and taps eggs and coins when there is nothing better to do.
/// </summary>
public sealed class BotPlayer : Behaviour
{
    public PlayField.Refs Field = null!;
    public int Seed;

    /// <summary>Largest step of the finger per frame, in table units.</summary>
    public float MaxStep = 0.32f;
    /// <summary>Time a player needs between letting go and the next press.</summary>
    public float Cooldown = 0.4f;
    /// <summary>Longest a single trip may take before the bot gives up on it.</summary>
    public float TripLimit = 4f;

    private enum Phase { Idle, Pressing, Steering, Shaking, Tapping, Resting }

    private RandomSource _random = null!;
    private Phase _phase = Phase.Idle;
    public string PhaseName => _phase.ToString();
    private int _spot = -1;
    private Bird? _target;
    private int _targetLife;
    private Vector3 _finger;
    private float _clock;
    private int _frames;
    private readonly List<int> _needs = new(3);
    private readonly List<Bird> _birds = new(32);
    // Spots that refused a scoop lately (a bin before the intro is done, say), and for how long.
    private readonly float[] _refused = new float[6];

    public int Trips { get; private set; }

    /// <summary>Besides a game in play, when the bot may play the field (a lesson's free part).</summary>
    public Func<bool>? AlsoPlays;

    protected override void Awake()
    {
        World.Current.Input.Scripted = true;
        _random = new RandomSource(Seed);
    }

    protected override void Update()
    {
        _clock -= Time.deltaTime;
        _frames++;
        for (int i = 0; i < _refused.Length; i++) _refused[i] -= Time.deltaTime;
        if (TapThroughBreak()) return;
        if (Globals.gameover && !(AlsoPlays?.Invoke() ?? false))
        {
            if (_phase != Phase.Idle) LetGo(Phase.Idle);
            return;
        }
        switch (_phase)
        {
            case Phase.Idle: Choose(); break;
            case Phase.Pressing: Pressing(); break;
            case Phase.Steering: Steering(); break;
            case Phase.Shaking: Shaking(); break;
            case Phase.Tapping: LetGo(Phase.Resting); break;
            case Phase.Resting:
                if (_clock <= 0f) _phase = Phase.Idle;
                break;
        }
    }

    /// <summary>Real seconds a player takes to read the break's texts once the continue sign is up.</summary>
    public float BreakReadTime = 0.6f;
    private float _signSince = -1f;
    private bool _signPressed;

    /// <summary>While the break's continue sign is up: read a moment, then tap it (press, then let go).</summary>
    private bool TapThroughBreak()
    {
        var sign = MainScene.Breaks?.Clock.ContinueSign;
        if (sign is null || !sign.activeInHierarchy || sign.GetComponent<RectTransform>() is not { } rt)
        {
            _signSince = -1f;
            return false;
        }
        if (_phase != Phase.Idle) LetGo(Phase.Idle);
        if (_signSince < 0f) _signSince = Time.unscaledTime;
        if (Time.unscaledTime - _signSince < BreakReadTime) return true;
        var r = rt.screenRect;
        _signPressed = !_signPressed;
        World.Current.Input.SetMouse(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f), _signPressed);
        if (!_signPressed) BreaksTapped++;
        return true;
    }

    public int BreaksTapped { get; private set; }

    // Looking -------------------------------------------------------------------------------------------

    private void CollectBirds()
    {
        _birds.Clear();
        foreach (var go in World.Current.Objects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy || go.GetComponent<Bird>() is not { } b) continue;
            _birds.Add(b);
        }
    }

    private static bool OnTable(Bird b)
    {
        var p = b.transform.position;
        return !b.Scooped && b.State == BirdStates.Neutral && !b.Appearing && b.ScoopBuffer <= 0f && !b.Exploded
            && MathF.Abs(p.X) < 6.2f && MathF.Abs(p.Z) < 6.2f && p.Y < 1.5f && p.Y > -1f;
    }

    private static bool FitsOrder(Bird b, List<int> needs)
    {
        if (b.ThisBirdType == BirdTypes.Powerup)
            return b.PowerupType is PowerupTypes.GoldenBird or PowerupTypes.Timer or PowerupTypes.Coin or PowerupTypes.FrenzyJuice or PowerupTypes.Magnet;
        int k = (int)b.ThisBirdType;
        if (k > (int)BirdTypes.Pigeon) return false;
        return needs.Contains(k) || needs.Contains((int)BirdTypes.Wild);
    }

    private void OpenNeeds(Order order, List<int> into)
    {
        into.Clear();
        for (int i = 0; i < order.BirdCount && i < 3; i++)
            if (!order.MetRequests[i]) into.Add(order.BirdTypesInOrder[i]);
    }

    private Order? UsableOrder(int slot)
    {
        var order = Field.OrderSlots[slot];
        if (!order.gameObject.activeInHierarchy || !order.ProcessBirds || order.OrderComplete || order.GotWrongBirdCounter > 0f) return null;
        return order;
    }

    /// <summary>What the bot is looking for on the table.</summary>
    private enum Want { ForBin, ExactNeed, AnyNeed, TapTarget }

    private bool Wanted(Bird b, Want want) => want switch
    {
        Want.ForBin => b.ThisBirdType is BirdTypes.Bombird or BirdTypes.Turd || b.IsVacuum,
        Want.ExactNeed => (int)b.ThisBirdType <= (int)BirdTypes.Pigeon && _needs.Contains((int)b.ThisBirdType),
        Want.AnyNeed => FitsOrder(b, _needs),
        _ => b.ThisBirdType == BirdTypes.Egg || b.IsCoin,
    };

    private Bird? Nearest(Vector3 origin, Want want)
    {
        Bird? best = null;
        float bestD = float.MaxValue;
        foreach (var b in _birds)
        {
            if (!OnTable(b) || !Wanted(b, want)) continue;
            float d = Vector3.DistanceSquared(origin with { Y = 0 }, b.transform.position with { Y = 0 });
            // A bird right under the scoop's start is hard to get the tray onto; take it last.
            if (d < 9f) d += 100f;
            if (d < bestD) { bestD = d; best = b; }
        }
        return best;
    }

    private void Choose()
    {
        CollectBirds();
        // Bombs first: one left on the table ends the game.
        var bomb = Nearest(Vector3.Zero, Want.ForBin);
        if (bomb is not null)
        {
            var p = bomb.transform.position;
            int bin = Vector3.DistanceSquared(p, PlayField.SpotPosition(4)) <= Vector3.DistanceSquared(p, PlayField.SpotPosition(5)) ? 4 : 5;
            if (_refused[bin] <= 0f && !Field.Scoops.ActiveScoopPositions.Contains(bin)) { Begin(bin, bomb); return; }
        }

        // The order with least time left that a bird on the table can serve.
        Order? pick = null;
        Bird? pickBird = null;
        float urgency = -1f;
        for (int slot = 2; slot <= 3; slot++)
        {
            var order = UsableOrder(slot);
            if (order is null || _refused[slot] > 0f || Field.Scoops.ActiveScoopPositions.Contains(slot)) continue;
            OpenNeeds(order, _needs);
            if (_needs.Count == 0) continue;
            var spot = PlayField.SpotPosition(slot);
            var bird = Nearest(spot, Want.ExactNeed) ?? Nearest(spot, Want.AnyNeed);
            if (bird is null) continue;
            float u = order.OrderTimer / MathF.Max(order.OrderTimerMax, 0.01f) + _random.Range(0f, 0.01f);
            if (u <= urgency) continue;
            urgency = u;
            pick = order;
            pickBird = bird;
        }
        if (pick is not null && pickBird is not null)
        {
            Begin(pick.ThisOrderIndex, pickBird);
            return;
        }

        // Nothing to serve: knock an egg open or collect a coin.
        var tap = Nearest(Vector3.Zero, Want.TapTarget);
        if (tap is not null && _clock <= 0f)
        {
            Press(tap.transform.position with { Y = 0 }, true);
            _phase = Phase.Tapping;
        }
    }

    // Acting --------------------------------------------------------------------------------------------

    private void Press(Vector3 world, bool down)
    {
        _finger = world;
        Point(world, down);
    }

    /// <summary>Puts the mouse over a point of the table without moving the finger's resting place.</summary>
    private static void Point(Vector3 world, bool down)
    {
        var cam = Camera.main;
        if (cam is null) return;
        var s = cam.WorldToScreenPoint(world);
        World.Current.Input.SetMouse(new Vector2(s.X, s.Y), down);
    }

    private void Begin(int spot, Bird target)
    {
        _spot = spot;
        _target = target;
        _targetLife = target.Life;
        _tray = null;
        _frames = 0;
        _clock = TripLimit;
        Press(PlayField.SpotPosition(spot) + new Vector3(0, 0.5f, 0), true);
        _phase = Phase.Pressing;
        Trips++;
    }

    private Scoop? MyScoop()
    {
        foreach (var child in Field.Scoops.transform.Children)
            if (child.gameObject.activeSelf && child.GetComponent<Scoop>() is { Scooping: true } s && s.TargetTicketSpotID == _spot) return s;
        return null;
    }

    private void Pressing()
    {
        var scoop = MyScoop();
        if (scoop is null)
        {
            if (_frames > 4)
            {
                _refused[_spot] = 3f;
                LetGo(Phase.Resting);
            }
            else Press(_finger, true);
            return;
        }
        // The finger is still where it pressed, on the spot.
        _finger = _finger with { Y = 0 };
        _phase = Phase.Steering;
        Steering();
    }

    private Transform? _tray;

    /// <summary>Where the scoop carries birds; looked up once a trip.</summary>
    private Vector3 Tray(Scoop scoop)
    {
        _tray ??= scoop.ScoopTypeColliders[(int)scoop.ScoopType]?.transform.Find(FieldNames.ScoopTrigger) ?? scoop.transform;
        return _tray.position;
    }

    /// <summary>Whether every bird the scoop carries is one its spot takes.</summary>
    private bool CarriesOnlyWanted(Scoop scoop, out bool full)
    {
        full = scoop.ScoopedBirds.Count >= scoop.MaxBirds;
        if (scoop.IsBombScoop)
        {
            foreach (var go in scoop.ScoopedBirds)
                if (go.GetComponent<Bird>() is { } b && !(b.ThisBirdType is BirdTypes.Bombird or BirdTypes.Turd || b.IsVacuum)) return false;
            return true;
        }
        var order = UsableOrder(_spot);
        if (order is null) return scoop.ScoopedBirds.Count == 0;
        OpenNeeds(order, _needs);
        foreach (var go in scoop.ScoopedBirds)
        {
            if (go.GetComponent<Bird>() is not { } b) continue;
            if (b.ThisBirdType == BirdTypes.Powerup) continue;
            int k = (int)b.ThisBirdType;
            if (_needs.Remove(k)) continue;
            if (k <= (int)BirdTypes.Pigeon && _needs.Remove((int)BirdTypes.Wild)) continue;
            return false;
        }
        if (_needs.Count == 0) full = true;
        return true;
    }

    private void Steering()
    {
        var scoop = MyScoop();
        if (scoop is null) { LetGo(Phase.Resting); return; }
        bool wanted = CarriesOnlyWanted(scoop, out bool full);
        if (!wanted)
        {
            // Never fling a bird the customer can't take: shake it off, waiting out the last shake first.
            if (scoop.ShakeBuffer <= 0f) { _frames = 0; _phase = Phase.Shaking; }
            return;
        }
        if (scoop.ScoopedBirds.Count > 0 && (full || _clock <= 0f || TargetLost(scoop)))
        {
            LetGo(Phase.Resting);
            return;
        }
        if (_clock <= 0f || (!scoop.IsBombScoop && scoop.ScoopedBirds.Count == 0 && UsableOrder(_spot) is null))
        {
            LetGo(Phase.Resting);
            return;
        }
        if (TargetLost(scoop))
        {
            CollectBirds();
            _target = NextTarget(scoop);
            if (_target is not null) _targetLife = _target.Life;
            if (_target is null)
            {
                LetGo(Phase.Resting);
                return;
            }
        }
        var aim = _target!.transform.position;
        var error = (aim - Tray(scoop)) with { Y = 0 };
        var move = error * 0.35f;
        float len = move.Length();
        if (len > MaxStep) move *= MaxStep / len;
        var next = _finger + move;
        next.X = Math.Clamp(next.X, -10f, 10f);
        next.Z = Math.Clamp(next.Z, -10f, 10f);
        Press(next with { Y = 0 }, true);
    }

    private bool TargetLost(Scoop scoop) =>
        _target is null || !_target.InLife(_targetLife) || (!OnTable(_target) && !scoop.ScoopedBirds.Contains(_target.gameObject));

    private Bird? NextTarget(Scoop scoop)
    {
        var tray = Tray(scoop);
        if (scoop.IsBombScoop) return Nearest(tray, Want.ForBin);
        var order = UsableOrder(_spot);
        if (order is null) return null;
        OpenNeeds(order, _needs);
        foreach (var go in scoop.ScoopedBirds)
            if (go.GetComponent<Bird>() is { } b && !_needs.Remove((int)b.ThisBirdType)) _needs.Remove((int)BirdTypes.Wild);
        if (_needs.Count == 0) return null;
        return Nearest(tray, Want.AnyNeed);
    }

    private void Shaking()
    {
        var scoop = MyScoop();
        if (scoop is null) { LetGo(Phase.Resting); return; }
        _frames++;
        var side = Vector3.Cross(Vector3.UnitY, scoop.transform.forward);
        var shaken = _finger + side * ((_frames / 3) % 2 == 0 ? 2.5f : -2.5f);
        shaken.X = Math.Clamp(shaken.X, -8f, 8f);
        shaken.Z = Math.Clamp(shaken.Z, -8f, 8f);
        Point(shaken, true);
        if (scoop.ScoopedBirds.Count == 0 || _frames > 24)
        {
            Press(_finger, true);
            _phase = Phase.Steering;
        }
    }

    private void LetGo(Phase next)
    {
        Press(_finger, false);
        _phase = next;
        _clock = Cooldown;
        _target = null;
    }
}
