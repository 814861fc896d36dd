using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The TV screen's own look: static that drifts up and jitters sideways under a colour overlay, and a
/// bright flash that bounces back to the overlay on every change of channel.
/// </summary>
public sealed class OldTV : Behaviour
{
    public Color ChangeChannelColor = Color.White;
    public Color OriginalOverlayColor;

    private Material? _mat;

    private Material Mat => _mat ??= GetComponent<Renderer>()!.material;

    protected override void Start()
    {
        OriginalOverlayColor = Mat.color;
        StaticTween();
        Invoke(nameof(DelayedStart), 0.1f);
    }

    public void DelayedStart() => ChangeChannelTween();

    public void ChangeChannelTween()
    {
        CancelInvoke(nameof(StaticTween));
        Mat.KillTweens();
        Mat.color = OriginalOverlayColor;
        Mat.TweenColor(OriginalOverlayColor, 1f).From(ChangeChannelColor).SetEase(Ease.OutBounce);
        StaticTween();
    }

    public void StaticTween()
    {
        var o = Mat.mainTextureOffset;
        Mat.TweenOffset(new Vector2(0f, o.Y + DecorRandom.Range(0.5f, 1f)), 4f).SetEase(Ease.InOutSine);
        CancelInvoke(nameof(StaticTween));
        Invoke(nameof(StaticTween), 4f);
    }

    protected override void LateUpdate()
    {
        var o = Mat.mainTextureOffset;
        Mat.mainTextureOffset = o with { X = o.X + DecorRandom.Range(-6f, 6f) * Time.deltaTime };
    }
}

/// <summary>Credits that slide through in ten groups, over and over while the channel is on.</summary>
public sealed class TVCredits : Behaviour
{
    /// <summary>How many lines come in together, group by group.</summary>
    public static readonly int[] Groups = [2, 3, 2, 6, 4, 7, 6, 5, 1, 2];
    public static int LinesNeeded => Groups.Sum();

    public GameObject[] TextObjects = [];
    public int Progress;

    protected override void Awake()
    {
        if (TextObjects.Length < LinesNeeded)
            Log.Error($"TVCredits: {TextObjects.Length} credit lines, the show needs {LinesNeeded}; the missing ones are skipped");
    }

    protected override void OnEnable()
    {
        foreach (var line in TextObjects) line.SetActive(false);
        StopAllCoroutines();
        Progress = 0;
        StartCoroutine(ShowCredits());
    }

    private System.Collections.IEnumerator ShowCredits()
    {
        while (true)
        {
            for (int g = 0; g < Groups.Length; g++)
            {
                ShowNext(Groups[g]);
                yield return new WaitForSeconds(g < Groups.Length - 1 ? 3f : 6f);
            }
            Progress = 0;
        }
    }

    private void ShowNext(int count)
    {
        for (int i = 0; i < count; i++, Progress++)
            if (Progress < TextObjects.Length) TextObjects[Progress].SetActive(true);
    }
}

/// <summary>One credit line: slides in from <see cref="TargetX"/>, stays, slides out the other way and hides.</summary>
public sealed class TVCreditObject : Behaviour
{
    public float TargetX = 4f;
    public float StayTime = 1f;
    public float TweenTime = 1f;

    protected override void OnEnable()
    {
        StopAllCoroutines();
        transform.KillTweens();
        StartCoroutine(Slide());
    }

    private System.Collections.IEnumerator Slide()
    {
        var p = transform.localPosition;
        transform.localPosition = p with { X = TargetX };
        transform.TweenLocalMoveX(0f, TweenTime).SetEase(Ease.OutQuart);
        yield return new WaitForSeconds(TweenTime + StayTime);
        transform.TweenLocalMoveX(-TargetX, 1f).SetEase(Ease.InQuart);
        yield return WaitForSeconds.Of(1f);
        gameObject.SetActive(false);
    }
}

/// <summary>A nature programme: one of several bird set-ups on its own background, and a bird that spins.</summary>
public sealed class BirdWatchingChannel : Behaviour
{
    public const string BackgroundPath = "TVBGs/BirdWatching";

    public GameObject[] Variations = [];
    public GameObject? RotatyBird;
    public GameObject? BG;

    /// <summary>The set-up on show since the channel was last switched on.</summary>
    public int Variation { get; private set; }

    // Checked when the channel first comes on: the art registers its pictures after the scene is built.
    protected override void Start()
    {
        if (Variations.Length == 0) Log.Error("BirdWatchingChannel: no bird set-ups; the channel shows only its background");
        if (!Resources.Has(BackgroundPath + "0")) Log.Error($"BirdWatchingChannel: no background at {BackgroundPath}0");
    }

    protected override void OnEnable()
    {
        int n = Variations.Length == 0 ? 0 : DecorRandom.Range(0, Variations.Length);
        Variation = n;
        for (int i = 0; i < Variations.Length; i++) Variations[i].SetActive(i == n);
        if (BG?.GetComponent<Renderer>() is { } r)
        {
            var tex = Resources.Load<Texture>(BackgroundPath + n);
            r.material.mainTexture = tex;
        }
    }

    protected override void Update()
    {
        RotatyBird?.transform.Rotate(new Vector3(0, 0, 180f * Time.deltaTime));
    }
}

/// <summary>
/// Films the TV's picture only while the TV's screen is in the main camera's view: filming the studio
/// costs a whole second view a frame. The channels go on playing either way, so the picture is where
/// the show has got to when the TV comes back into view.
/// </summary>
public sealed class FilmWhileSeen : Behaviour
{
    public Camera? FilmCamera;
    /// <summary>Beyond this the TV is out of sight anyway (from the walkway the shop's front hides it).</summary>
    public float MaxDistance = 40f;

    private static readonly Vector3[] Corners = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)];

    protected override void OnDisable()
    {
        if (FilmCamera is not null) FilmCamera.enabled = false;
    }

    protected override void LateUpdate()
    {
        if (FilmCamera is null) return;
        FilmCamera.enabled = InView(Camera.main);
    }

    /// <summary>Whether any of the screen's quad lies inside <paramref name="cam"/>'s view.</summary>
    public bool InView(Camera? cam)
    {
        if (cam is null || cam == FilmCamera) return false;
        if (Vector3.Distance(cam.transform.position, transform.position) > MaxDistance) return false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool inFront = false;
        foreach (var c in Corners)
        {
            var v = cam.WorldToViewportPoint(transform.TransformPoint(c));
            if (v.Z <= 0f) continue;
            inFront = true;
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
        }
        return inFront && maxX >= 0f && minX <= 1f && maxY >= 0f && minY <= 1f;
    }
}
