using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>Twisted cord that hangs signs from hooks; each strand stretches itself to its hook.</summary>
public static class RopeArt
{
    public static readonly Color Cord = Color.FromHex("#C9A46E");

    private static Texture2D? _twist;

    /// <summary>One turn of the twist per texture height, so the strands repeat once per unit of length.</summary>
    private static Texture2D Twist => _twist ??= MakeTwist();

    private static Texture2D MakeTwist()
    {
        const int w = 16, h = 16;
        var p = Painter.New(w, h, Color.White, "rope twist");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Three strands wound round: bands running across the cord on a slant.
                float band = ((x + y * 3) % 16) / 16f;
                float shade = 0.72f + 0.28f * MathF.Sin(band * MathF.PI);
                p.texture.pixels[y * w + x] = new Color(shade, shade, shade, 1f);
            }
        return p.Done();
    }

    /// <summary>A cord from <paramref name="localPosition"/> under <paramref name="parent"/> to <paramref name="hook"/>.</summary>
    public static Rope Hang(string name, Transform parent, Vector3 localPosition, GameObject hook, float thickness = 0.1f)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPosition;
        var strand = Shapes.Create(PrimitiveType.Cylinder, "Strand", Cord, go.transform);
        // A cylinder two tall standing on the rope's origin; the rope's own scale makes it 0.25 thick.
        strand.transform.localPosition = new Vector3(0, 1f, 0);
        strand.transform.localScale = new Vector3(thickness / 0.25f, 1f, thickness / 0.25f);
        var r = strand.GetComponent<MeshRenderer>()!;
        r.sharedMaterial.mainTexture = Twist;
        r.castShadows = false;
        return go.AddComponent(new Rope { ConnectedPoint = hook });
    }

    /// <summary>A hook to hang a cord from: a small ring, or nothing drawn when it is out of sight.</summary>
    public static GameObject Hook(string name, Transform parent, Vector3 localPosition, bool drawn = true)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPosition;
        if (drawn) MallDiorama.Prim(PrimitiveType.Sphere, "Nail", go.transform, Vector3.Zero, new Vector3(0.16f), Color.FromHex("#8D8D8D"));
        return go;
    }
}
