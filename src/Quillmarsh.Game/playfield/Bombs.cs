using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The fuse of a bird that has become a bomb: it flashes and beeps, faster and crazier in its last
/// half, runs about the table while bombirds are on, and ends a classic game when it burns down on
/// the table. In flight it waits, so a bomb never goes off on its way into a bin.
/// </summary>
public sealed class Bombird : Behaviour
{
    /// <summary>Every live fuse, however its bird became a bomb; the fuse watch reads these.</summary>
    public static readonly List<Bombird> Live = new(16);

    // Explicit, so the list is made with the first fuse (with the first bird), not when play first watches the fuses.
    static Bombird() { }

    /// <summary>The material float the fuse's flash sets: how far the bomb has turned red.</summary>
    public const string FlashProperty = "_CrossFadeAmount";

    public float ExplodeCounter = 10f;
    public float Speed;
    public float TimeTilChangDirection;
    public float AngularVelocity;
    public float SpinBuffer;
    public int BeepCount;
    public bool PlayedBeep;
    public bool WentCrazy;

    private Bird? _bird;
    private Collisionator? _contacts;

    public Bird? Bird => _bird;

    protected override void Awake()
    {
        _bird = GetComponent<Bird>();
        _contacts = GetComponent<Collisionator>();
    }

    protected override void OnEnable() { if (LiveIndex() < 0) Live.Add(this); }

    // By reference, without the list's equality comparer, which the runtime makes on first use in play.
    private int LiveIndex()
    {
        for (int i = 0; i < Live.Count; i++) if (ReferenceEquals(Live[i], this)) return i;
        return -1;
    }

    private void LeaveLive()
    {
        int i = LiveIndex();
        if (i >= 0) Live.RemoveAt(i);
    }

    /// <summary>Off and as new, for a pooled bird's next life; it is switched on again if that bird becomes a bomb.</summary>
    public void Disarm()
    {
        enabled = false;
        ExplodeCounter = 10f;
        Speed = TimeTilChangDirection = AngularVelocity = SpinBuffer = 0f;
        BeepCount = 0;
        PlayedBeep = WentCrazy = false;
    }
    protected override void OnDisable() => LeaveLive();
    protected override void OnDestroy() => LeaveLive();

    /// <summary>A fuse beep: at the effect volume whatever the fuse watch has faded, so the last seconds stay loud.</summary>
    public static SoundHandle Beep(Vector3 at) =>
        Audio.Manager.Play("beep", new SoundOptions { Position = at, Volume = Globals.sfxVolume, IgnoreFades = true });

    public bool IsLiveBomb => _bird is not null && !_bird.Gone && _bird.ThisBirdType == BirdTypes.Bombird;

    protected override void FixedUpdate()
    {
        if (_bird is null || _bird.ThisBirdType != BirdTypes.Bombird) return;
        float half = Globals.bombFuseScalar * 0.5f;
        if (Globals.makeBombBirds) RunAround(_bird, half);
        if (_bird.ScoopBuffer > 0f) _bird.BombirdRadial?.SetActive(false);
        if (Globals.gameover && Globals.GameMode != Globals.GameModes.Tutorial)
        {
            ExplodeCounter = 99f;
            foreach (var line in _bird.BurstLines) line.SetActive(false);
        }
        if (Globals.timeout) return;
        ExplodeCounter -= Time.fixedDeltaTime;
        float p = 0.75f;
        if (ExplodeCounter < half)
        {
            p = 0.2f;
            _bird.BombirdRadial?.SetActive(true);
            if (!WentCrazy)
            {
                WentCrazy = true;
                _bird.bombanimator?.SetTrigger("GoCrazy");
            }
        }
        FlashAndBeep(p);
        BurstLines(half);
        if (ExplodeCounter > 0f || _bird.State == BirdStates.Tossed) return;
        switch (Globals.GameMode)
        {
            case Globals.GameModes.Classic:
                Globals.showExplosionAtEndgame = true;
                EventRouter.Publish(Globals.Events.ZoomToEndGame);
                if (Globals.numberOfBigBombs > 0) EventRouter.Publish(Globals.DialogEvents.BigBombExplosion);
                if (Globals.makeBombBirds) EventRouter.Publish(Globals.DialogEvents.BombBirdExplosion);
                break;
            case Globals.GameModes.Tutorial:
                EventRouter.Publish(Globals.TutorialEvents.BombExplode);
                break;
        }
    }

    private void FlashAndBeep(float p)
    {
        var bird = _bird!;
        float phase = ExplodeCounter % p;
        if (phase < 0f) phase += p;
        if (phase > p / 2f)
        {
            bird.BombMat?.SetFloat(FlashProperty, 0f);
            PlayedBeep = false;
            return;
        }
        if (PlayedBeep) return;
        bird.BombMat?.SetFloat(FlashProperty, 0.5f);
        PlayedBeep = true;
        Beep(transform.position);
        BeepCount++;
        if (!WentCrazy) return;
        if (BeepCount % 2 == 0)
        {
            bird.bombanimator?.SetInteger("CrazyPose", Rng.Range(1, 4));
            if (bird.ActiveGrafx?.transform.parent is { } grafx)
            {
                var own = grafx.localScale;
                Tweens.Kill(grafx);
                grafx.TweenScale(own, 0.2f).From(new Vector3(1.25f * own.X)).SetEase(Ease.InElastic);
            }
        }
        else bird.bombanimator?.SetInteger("CrazyPose", 0);
    }

    private void BurstLines(float half)
    {
        var lines = _bird!.BurstLines;
        if (lines.Length < 6) return;
        if (ExplodeCounter < half && !lines[0].activeSelf)
        {
            lines[0].SetActive(true);
            lines[1].SetActive(true);
            if (lines[0].transform.parent is { } parent)
            {
                parent.localRotation = Mathq.Euler(0f, Rng.Range(0, 360), 0f);
                parent.TweenShakePosition(new Vector3(0.125f), 5f);
            }
        }
        if (ExplodeCounter < 0.66f * half) { lines[2].SetActive(true); lines[3].SetActive(true); }
        if (ExplodeCounter < 0.33f * half) { lines[4].SetActive(true); lines[5].SetActive(true); }
    }

    /// <summary>A bombird runs about the table until its last half, turning now and then and off the walls.</summary>
    public void RunAround(Bird bird, float stopRunningCount)
    {
        if (Speed < 20f) Speed = bird.Appearing ? 0f : Speed + 25f * Time.fixedDeltaTime;
        if (!bird.Scooped && bird.State != BirdStates.Tossed && ExplodeCounter > stopRunningCount && !Globals.timeout)
        {
            var body = bird.Body;
            body.isKinematic = false;
            body.velocity = transform.forward * Speed + Vector3.UnitY * (-5f * transform.position.Y);
            TimeTilChangDirection -= Time.fixedDeltaTime;
            if (TimeTilChangDirection <= 0f)
            {
                TimeTilChangDirection = Rng.Range(0.25f, 1f);
                AngularVelocity = Rng.Range(-2f, 2f);
            }
            transform.Rotate(new Vector3(0, AngularVelocity, 0));
        }
        else Speed = 0f;
        if (_contacts is not null)
        {
            foreach (var c in _contacts.StepCollisions)
            {
                if (c.gameObject is not { } other || !other.CompareTag(FieldNames.WallTag) || SpinBuffer > 0f) continue;
                SpinBuffer = 0.5f;
                float yaw = transform.eulerAngles.Y;
                var pos = transform.position;
                if (MathF.Abs(pos.Z) > 6f) transform.TweenRotate(new Vector3(0, 180f - yaw, 0), 0.2f).SetEase(Ease.InOutSine);
                else if (MathF.Abs(pos.X) > 6f) transform.TweenRotate(new Vector3(0, -yaw, 0), 0.2f).SetEase(Ease.InOutSine);
            }
        }
        SpinBuffer -= Time.fixedDeltaTime;
    }
}

/// <summary>
/// The big bomb: too heavy for one scoop. Two bin scoops grab it, and when both fling within half a
/// second of each other it is thrown off the table; otherwise its own fuse ends the game.
/// </summary>
public sealed class BigBomb : Behaviour
{
    public List<GameObject> AttachedScoops = new(2);
    public GameObject? Grafx;
    public GameObject? MrCollide;
    public GameObject[] BurstLines = [];
    public int ScoopCount;
    public float ExplodeCounter = 10f;
    public float FastFlashCount = 3f;
    public bool PlayedBeep, Glowing, Scooped;
    public Highlighter? H;
    public Material? BombMat;

    // The big bomb first wakes in play: what it hands the bus is made with it.
    public BigBomb()
    {
        _goneInExplosion = _ =>
        {
            if (!gameObject.activeSelf) return;
            Globals.numberOfBigBombs--;
            gameObject.SetActive(false);
        };
        _linesOff = _ => LinesOff();
    }

    private readonly EventRouter.Handler _goneInExplosion, _linesOff;

    /// <summary>Its material and its landing call, made when the field is built.</summary>
    public void MakeReady()
    {
        TakeMaterial();
        PrepareInvoke(nameof(Landed));
    }

    protected override void Awake()
    {
        EventRouter.Subscribe(this, Globals.Events.BigExplosion, _goneInExplosion);
        EventRouter.Subscribe(this, Globals.Events.ZoomToEndGame, _linesOff);
    }

    protected override void Start() => TakeMaterial();

    private void TakeMaterial()
    {
        if (BombMat is null && Grafx is not null && Grafx.transform.childCount > 0)
            BombMat = Grafx.transform.GetChild(0).gameObject.GetComponent<Renderer>()?.material;
    }

    protected override void OnEnable()
    {
        if (Grafx is null) return;
        Tweens.Kill(Grafx.transform);
        MrCollide?.SetActive(false);
        ScoopCount = 0;
        AttachedScoops.Clear();
        ExplodeCounter = 10f;
        Scooped = false;
        LinesOff();
        if (BurstLines.Length > 0 && BurstLines[0].transform.parent is { } parent)
        {
            Tweens.Kill(parent);
            parent.localPosition = Vector3.Zero;
        }
        Grafx.transform.localPosition = new Vector3(-10f, 5f, 10f);
        Grafx.transform.TweenLocalMove(Vector3.Zero, 1f).SetEase(Ease.InSine);
        Invoke(nameof(Landed), 1f);
    }

    public void Landed()
    {
        MrCollide?.SetActive(true);
        Camera.main?.gameObject.GetComponent<CameraShake>()?.Shake(1f, 0.5f);
    }

    private void LinesOff()
    {
        foreach (var line in BurstLines) line.SetActive(false);
    }

    public void TriggerEntered(Collider other)
    {
        if (other.gameObject.name != FieldNames.ScoopTrigger || other.gameObject.GetComponent<FindRoot>() is not { } root) return;
        if (root.Root.GetComponent<Scoop>() is not { } scoop) return;
        if (scoop.GrabBigBombBuffer > 0f || !scoop.Scooping || scoop.Fling || !scoop.IsBombScoop) return;
        if (scoop.AttachToBigBomb || scoop.AttachedToBigBomb || scoop.ScoopedBirds.Count > 0) return;
        AttachedScoops.Add(scoop.gameObject);
        scoop.AttachToBigBomb = true;
        scoop.BigBombRef = this;
    }

    protected override void Update()
    {
        for (int i = 0; i < AttachedScoops.Count; i++)
        {
            var s = AttachedScoops[i].GetComponent<Scoop>();
            if (s is null || !s.Fling) continue;
            ScoopCount++;
            AttachedScoops.RemoveAt(i);
            StartCoroutine(Throw());
        }
        if (AttachedScoops.Count == 2 && !Glowing)
        {
            H?.ConstantOn(Highlighter.Yellow);
            Glowing = true;
            foreach (var go in AttachedScoops) if (go.GetComponent<Scoop>() is { } s) Scoop.ReleaseScoop(s);
        }
        else if (AttachedScoops.Count <= 1 && Glowing)
        {
            H?.ConstantOff();
            Glowing = false;
        }
        if (!Scooped && !Globals.gameover) Fuse();
        if (Globals.frenzied)
        {
            Globals.numberOfBigBombs--;
            gameObject.SetActive(false);
        }
    }

    private void Fuse()
    {
        if (Globals.timeout) return;
        ExplodeCounter -= Time.deltaTime;
        float p = ExplodeCounter < FastFlashCount ? 0.2f : 0.75f;
        float phase = ExplodeCounter % p;
        if (phase < 0f) phase += p;
        if (phase > p / 2f)
        {
            BombMat?.SetFloat("_CrossFadeAmount", 0f);
            PlayedBeep = false;
        }
        else if (!PlayedBeep)
        {
            BombMat?.SetFloat("_CrossFadeAmount", 0.5f);
            PlayedBeep = true;
            Bombird.Beep(transform.position);
        }
        if (BurstLines.Length >= 6)
        {
            if (ExplodeCounter < FastFlashCount && !BurstLines[0].activeSelf)
            {
                BurstLines[0].SetActive(true);
                BurstLines[1].SetActive(true);
                BurstLines[0].transform.parent?.TweenShakePosition(new Vector3(0.5f), 5f);
            }
            if (ExplodeCounter < 0.66f * FastFlashCount) { BurstLines[2].SetActive(true); BurstLines[3].SetActive(true); }
            if (ExplodeCounter < 0.33f * FastFlashCount) { BurstLines[4].SetActive(true); BurstLines[5].SetActive(true); }
        }
        if (ExplodeCounter > 0f) return;
        Globals.showExplosionAtEndgame = true;
        EventRouter.Publish(Globals.DialogEvents.BigBombExplosion);
        EventRouter.Publish(Globals.Events.ZoomToEndGame);
    }

    private IEnumerator Throw()
    {
        if (Grafx is null) yield break;
        var g = Grafx.transform;
        Tweens.Kill(g);
        if (ScoopCount == 1)
        {
            g.TweenLocalMove(new Vector3(-1f, 1f, 1f), 0.5f).SetEase(Ease.OutSine);
            yield return WaitForSeconds.Of(0.5f);
            if (ScoopCount == 1)
            {
                ScoopCount = 0;
                g.TweenLocalMove(Vector3.Zero, 0.5f).SetEase(Ease.InSine);
            }
        }
        else if (ScoopCount == 2)
        {
            MrCollide?.SetActive(false);
            LinesOff();
            Scooped = true;
            g.TweenLocalMove(new Vector3(-10f, 5f, 10f), 1f).SetEase(Ease.OutSine);
            yield return WaitForSeconds.Of(1f);
            Globals.numberOfBigBombs--;
            gameObject.SetActive(false);
        }
    }
}

/// <summary>Hands a child collider's trigger contacts to the big bomb.</summary>
public sealed class TriggerRelay : Behaviour
{
    public BigBomb? Target;
    protected override void OnTriggerEnter(Collider other) => Target?.TriggerEntered(other);
}
