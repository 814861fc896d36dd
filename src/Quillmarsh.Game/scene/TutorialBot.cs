using System.Numerics;
using Quillmarsh.Engine;
using Row = Quillmarsh.Game.ScoopTutorialStrings2.rowIds;

namespace Quillmarsh.Game;

/// <summary>
/// The automatic player's way through a lesson: it reads what a new player reads (the hint bubble,
/// Alice's line, the spotlit spot) and does what it says with the mouse, where a player's finger
/// would go. Where a lesson lets it play freely (the three-bird order, the bombs in a row) it hands
/// the field over to the field's bot.
/// </summary>
public sealed class TutorialBot : Behaviour
{
    public TutorialManager Tutorial = null!;
    public PlayField.Refs Field = null!;
    public int Seed;

    /// <summary>Largest step of the finger per frame, in table units.</summary>
    public float MaxStep = 0.3f;
    /// <summary>Real seconds a player reads a finished line before tapping on.</summary>
    public float ReadTime = 0.5f;

    private RandomSource _random = null!;
    private bool _held;
    private bool _tapUp;
    private Vector3 _finger;
    private float _clock;
    private float _lineDone = -1f;
    private int _shakeFrames;
    private enum Pop { None, Released, Regrabbed }
    private Pop _pop;

    /// <summary>Taps and presses the bot made in lessons.</summary>
    public int Actions { get; private set; }

    protected override void Awake()
    {
        World.Current.Input.Scripted = true;
        _random = new RandomSource(Seed);
    }

    /// <summary>Whether the lesson lets the field's bot play as in a game now.</summary>
    public bool FreePlay =>
        Tutorial.Lesson >= 0 && Tutorial.HintRow is null && !Tutorial.DialogTextWindow.activeInHierarchy &&
        Globals.TutorialState is Globals.TutorialStates.MakeScoopBottomLeft or Globals.TutorialStates.MakeEitherBombScoop;

    protected override void Update()
    {
        _clock -= Time.deltaTime;
        if (_tapUp)
        {
            Mouse(_finger, false);
            _tapUp = false;
            return;
        }
        if (Tutorial.Lesson < 0 || Globals.GameMode != Globals.GameModes.Tutorial || FreePlay)
        {
            if (_held && Tutorial.Lesson < 0) LetGo();
            return;
        }
        if (Globals.SimulateInput && Tutorial.AliceHand.isActiveAndEnabled)
        {
            // Alice's hand shows the way: watch.
            if (_held) LetGo();
            return;
        }
        if (ReadOn()) return;
        switch (Tutorial.HintRow)
        {
            case Row.TUT_PRESSCUST:
                PressSpot(2);
                break;
            case Row.TUT_BIN:
                PressSpot(5);
                break;
            case Row.TUT_DRAGBIRD or Row.TUT_BOMB:
                if (!_held) PressSpot(Globals.TutorialState == Globals.TutorialStates.MakeBombScoop ? 5 : 2);
                else if (Tutorial.FollowedBird is { } bird) Steer(bird);
                break;
            case Row.TUT_RELEASE:
                if (_held) LetGo();
                break;
            case Row.TUT_TAP or Row.TUT_KEEPITUP when Tutorial.Lesson == 1:
                QuickPop();
                break;
            case Row.TUT_EGG or Row.TUT_COIN:
                if (Tutorial.FollowedBird is { } egg && _clock <= 0f) Tap(egg.transform.position with { Y = 0 });
                break;
            case null when Tutorial.Lesson == 0 && Globals.TutorialState == Globals.TutorialStates.MakeScoopBottomRight:
                ShakeOff();
                break;
            default:
                if (_held && Tutorial.Lesson != 1) LetGo();
                break;
        }
    }

    /// <summary>A page or a line waits for a tap: read it a moment, then tap where nothing is.</summary>
    private bool ReadOn()
    {
        bool header = Tutorial.TMPHeader.gameObject.activeInHierarchy;
        bool line = Tutorial.DialogTextWindow.activeInHierarchy && Tutorial.SpeechText.IsComplete && Tutorial.TMPAliceDialog.gameObject.activeInHierarchy;
        if (!Tutorial.WaitsForTap || !(header || line) || Tutorial.HintRow is not null)
        {
            _lineDone = -1f;
            return false;
        }
        if (_lineDone < 0f) _lineDone = Time.unscaledTime;
        if (Time.unscaledTime - _lineDone < ReadTime * _random.Range(0.8f, 1.4f)) return true;
        _lineDone = -1f;
        if (_held) LetGo();
        // Off the table, so the tap makes nothing there.
        Tap(new Vector3(-9f, 0, 9f));
        return true;
    }

    private void PressSpot(int spot)
    {
        if (_held && Tutorial.FollowedScoop is not null) return;
        if (_held) { LetGo(); return; }
        if (_clock > 0f) return;
        _finger = PlayField.SpotPosition(spot) + new Vector3(0, 0.5f, 0);
        Mouse(_finger, true);
        _finger = _finger with { Y = 0 };
        _held = true;
        Actions++;
    }

    private void Steer(Bird bird)
    {
        var scoop = Tutorial.FollowedScoop;
        if (scoop is null) { LetGo(); return; }
        var tray = scoop.ScoopTypeColliders[(int)scoop.ScoopType]?.transform.Find(FieldNames.ScoopTrigger)?.position ?? scoop.transform.position;
        var error = (bird.transform.position - tray) with { Y = 0 };
        var move = error * 0.35f;
        float len = move.Length();
        if (len > MaxStep) move *= MaxStep / len;
        _finger = (_finger + move) with { Y = 0 };
        _finger.X = Math.Clamp(_finger.X, -10f, 10f);
        _finger.Z = Math.Clamp(_finger.Z, -10f, 10f);
        Mouse(_finger, true);
    }

    /// <summary>Let go of a loaded scoop and touch it again at once: the bird pops off. Then fetch it again.</summary>
    private void QuickPop()
    {
        var scoop = Tutorial.FollowedScoop;
        switch (_pop)
        {
            case Pop.Released:
                if (_clock > 0f) return;
                // The let-go scoop is still where the finger left it.
                Mouse(_finger, true);
                _held = true;
                _pop = Pop.Regrabbed;
                _clock = 0.3f;
                Actions++;
                return;
            case Pop.Regrabbed:
                if (_clock > 0f) return;
                _pop = Pop.None;
                return;
        }
        if (!_held)
        {
            PressSpot(2);
            return;
        }
        if (scoop is null) { LetGo(); return; }
        if (scoop.ScoopedBirds.Count > 0)
        {
            Mouse(_finger, false);
            _held = false;
            _pop = Pop.Released;
            _clock = 0.1f;
            return;
        }
        if (Tutorial.FollowedBird is { } bird) Steer(bird);
    }

    /// <summary>Scoop the bird the customer does not want and shake the scoop until it drops.</summary>
    private void ShakeOff()
    {
        var scoop = Tutorial.FollowedScoop;
        if (!_held || scoop is null)
        {
            _shakeFrames = 0;
            PressSpot(2);
            return;
        }
        if (scoop.ScoopedBirds.Count == 0)
        {
            var target = FirstBird();
            if (target is not null) Steer(target);
            _shakeFrames = 0;
            return;
        }
        _shakeFrames++;
        var side = Vector3.Cross(Vector3.UnitY, scoop.transform.forward);
        var shaken = _finger + side * ((_shakeFrames / 3) % 2 == 0 ? 2.5f : -2.5f);
        shaken.X = Math.Clamp(shaken.X, -8f, 8f);
        shaken.Z = Math.Clamp(shaken.Z, -8f, 8f);
        Mouse(shaken, true);
    }

    private Bird? FirstBird()
    {
        foreach (var go in Field.Maker.BirdList)
            if (!go.IsDestroyed && go.GetComponent<Bird>() is { Gone: false } b) return b;
        return null;
    }

    private void Tap(Vector3 world)
    {
        _finger = world;
        Mouse(world, true);
        _tapUp = true;
        _clock = 0.3f;
        Actions++;
    }

    private void LetGo()
    {
        Mouse(_finger, false);
        _held = false;
        _pop = Pop.None;
        _clock = 0.4f;
    }

    private static void Mouse(Vector3 world, bool down)
    {
        var cam = Camera.main;
        if (cam is null) return;
        var s = cam.WorldToScreenPoint(world);
        World.Current.Input.SetMouse(new Vector2(s.X, s.Y), down);
    }
}
