using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// Scrolls the renderer's own material sideways at <see cref="XOffsetSpeed"/> texture widths a second
/// (a moving belt, a drifting sky). The offset wraps into 0..1 either way, so it never grows.
/// </summary>
public sealed class AnimateTextureOffset : Behaviour
{
    public float XOffsetSpeed = 0.1f;

    public float XOffsetCount;
    public Material? M;

    protected override void Awake() => M ??= GetComponent<Renderer>()?.material;

    protected override void Update()
    {
        XOffsetCount += Time.deltaTime * XOffsetSpeed;
        // A negative speed must wrap too, or the offset runs away and loses precision.
        XOffsetCount -= MathF.Floor(XOffsetCount);
        if (M is not null) M.mainTextureOffset = new Vector2(XOffsetCount, 0f);
    }
}

/// <summary>A slow sideways drift that jumps back after half a texture width, once every 5 s.</summary>
public sealed class TextureOffset : Behaviour
{
    private float offset;
    private Material? _mat;

    protected override void Awake() => _mat = GetComponent<Renderer>()?.material;

    protected override void Update()
    {
        offset += Time.deltaTime * 0.1f;
        if (_mat is not null) _mat.mainTextureOffset = new Vector2(offset, 0f);
        if (offset > 0.5f) offset = 0f;
    }
}

/// <summary>A sheen on glass that slides as the camera goes round the world's origin.</summary>
public sealed class GlassSheen : Behaviour
{
    public float XtraOffset;
    /// <summary>Texture widths per degree.</summary>
    public float OffsetMultiplier = 0.01f;
    public int MaterialNumber;

    public Material? Mat;
    public float YOffset;

    protected override void Start()
    {
        var mats = GetComponent<Renderer>()?.materials;
        if (mats is null || MaterialNumber < 0 || MaterialNumber >= mats.Length) return;
        Mat = mats[MaterialNumber];
        YOffset = Mat.mainTextureOffset.Y;
    }

    protected override void Update()
    {
        var cam = Camera.main;
        if (Mat is null || cam is null) return;
        float a = AngleDegrees(cam.transform.position, transform.position);
        Mat.mainTextureOffset = new Vector2(a * OffsetMultiplier + XtraOffset, YOffset);
    }

    public static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float d = a.Length() * b.Length();
        if (d < 1e-12f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * (180f / MathF.PI);
    }
}
