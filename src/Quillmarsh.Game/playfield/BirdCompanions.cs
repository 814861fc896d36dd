using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The marker that fills up like a pie where a bird is about to land, then bounces.</summary>
public sealed class AppearingBirdPie : Behaviour
{
    public GameObject pie = null!;
    public GameObject circle = null!;
    public float progress { get; set; }
    public float bounceAnimTime = 0.5f;

    private Material? _pieMat;
    private Func<float>? _getProgress;
    private Action<float>? _setProgress;

    public void Init(Color newColor, float timeToFill)
    {
        _pieMat ??= pie.GetComponent<Renderer>()?.material;
        if (_pieMat is not null) _pieMat.color = newColor * 0.6f;
        if (circle.GetComponent<Renderer>() is { } ring) ring.material.color = newColor * 0.9f;
        float fill = MathF.Max(0f, timeToFill - bounceAnimTime);
        // A marker used again fills from empty, as a new one does.
        progress = 0f;
        Tweens.To(_getProgress ??= () => progress, _setProgress ??= v => progress = v, 0.25f, fill, this);
        Invoke(nameof(BounceAnim), fill);
    }

    /// <summary>Stops filling and bouncing, so the marker can wait switched off for the next bird.</summary>
    public void Stop()
    {
        CancelInvoke();
        Tweens.Kill(this);
        if (circle.GetComponent<Renderer>() is { } r) Tweens.Kill(r.material);
    }

    protected override void Update()
    {
        if (_pieMat is not null) _pieMat.mainTextureOffset = new Vector2(progress, 0);
    }

    public void BounceAnim()
    {
        if (IsDestroyed) return;
        var ring = circle.transform;
        ring.TweenScale(new Vector3(2f * ring.localScale.X), bounceAnimTime).SetEase(Ease.OutSine);
        if (circle.GetComponent<Renderer>() is { } r)
        {
            var c = r.material.color;
            r.material.TweenColor(c with { a = 0f }, bounceAnimTime).SetEase(Ease.OutSine);
        }
        pie.transform.TweenScale(new Vector3(0.75f * pie.transform.localScale.X), bounceAnimTime).SetEase(Ease.OutSine);
    }
}

/// <summary>A pulsing spawn marker; nothing in the game starts it, it is kept for scene wiring.</summary>
public sealed class AppearingBirdCircle : Behaviour
{
    public GameObject target = null!;

    public void StartTweening(Color newColor)
    {
        if (target.GetComponent<Renderer>() is { } r) r.material.color = newColor;
        target.transform.TweenScale(target.transform.localScale * 0.5f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>A pooled shadow that follows a bird over the floor and parks where it started when its bird is gone.</summary>
public sealed class Shadow : Behaviour
{
    public GameObject? TargetObj;
    public Vector3 OriginalPos;
    public float TargetPosY = 0.02f;
    /// <summary>Size of the disc for a bird of scale 1.</summary>
    public float BaseRadius = 0.5f;

    private BlobShadow? _blob;

    protected override void Awake()
    {
        OriginalPos = transform.position;
        _blob = GetComponent<BlobShadow>();
    }

    protected override void LateUpdate()
    {
        if (TargetObj is null || TargetObj.IsDestroyed)
        {
            TargetObj = null;
            transform.position = OriginalPos;
            return;
        }
        var p = TargetObj.transform.position;
        transform.position = new Vector3(p.X, TargetPosY, p.Z);
        if (_blob is not null)
        {
            _blob.planeY = TargetPosY;
            _blob.radius = BaseRadius * transform.localScale.X;
        }
    }
}

/// <summary>Makes a money bag scurry about the table, turning back at the walls and squeaking.</summary>
public sealed class BanknRun : Behaviour
{
    public int ShakesLeft;
    public float Speed;
    public float TimeTilChangDirection;
    public float AngularVelocity;
    public float SpinBuffer;
    public float SpeakTimer;
    public Bird bird = null!;

    private Rigidbody? _body;
    private Collisionator? _contacts;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _contacts = GetComponent<Collisionator>();
    }

    protected override void Start() => ShakesLeft = Globals.moneybagUpgrade > 1 ? 8 : 5;

    /// <summary>As new, for a pooled bird's next life (its Start runs again when it is next switched on).</summary>
    public void Rest()
    {
        ShakesLeft = 0;
        Speed = TimeTilChangDirection = AngularVelocity = SpinBuffer = SpeakTimer = 0f;
    }

    protected override void FixedUpdate()
    {
        if (bird is null || bird.Gone || _body is null) return;
        float step = Time.fixedDeltaTime;
        if (Speed < 15f && !bird.Appearing) Speed += 25f * step;
        if (bird.Scooped || bird.State == BirdStates.Tossed || Globals.timeout) Speed = 0f;
        else
        {
            _body.isKinematic = false;
            _body.velocity = transform.forward * Speed + new Vector3(0, -1, 0) * (5f * transform.position.Y);
            TimeTilChangDirection -= step;
            if (TimeTilChangDirection <= 0f)
            {
                TimeTilChangDirection = Rng.Range(0.25f, 1f);
                AngularVelocity = Rng.Range(-2f, 2f);
            }
            transform.Rotate(new Vector3(0, AngularVelocity, 0), true);
        }
        if (_contacts is not null)
            foreach (var c in _contacts.StepCollisions)
            {
                if (SpinBuffer > 0f || c.gameObject is null || !c.gameObject.CompareTag(FieldNames.WallTag)) continue;
                SpinBuffer = 0.5f;
                var e = transform.eulerAngles;
                var p = transform.position;
                if (MathF.Abs(p.Z) > 6f) transform.TweenRotate(new Vector3(e.X, 180f - e.Y, e.Z), 0.2f).SetEase(Ease.InOutSine);
                else if (MathF.Abs(p.X) > 6f) transform.TweenRotate(new Vector3(e.X, -e.Y, e.Z), 0.2f).SetEase(Ease.InOutSine);
            }
        SpinBuffer -= step;
        if (bird.ResetVelocityCounter <= 0f)
        {
            SpeakTimer -= step;
            if (SpeakTimer <= 0f)
            {
                Audio.PlayAt("piggy", transform.position);
                SpeakTimer = Rng.Range(0.3f, 1f);
            }
        }
    }
}

/// <summary>Drops its object straight down whenever it is switched on.</summary>
public sealed class FallFast : Behaviour
{
    public float Velocity = 20f;
    public Vector3 StartPos;

    protected override void Awake() => StartPos = transform.position;

    protected override void OnEnable()
    {
        transform.position = StartPos;
        if (GetComponent<Rigidbody>() is { } body) body.velocity = new Vector3(0, -Velocity, 0);
    }
}
