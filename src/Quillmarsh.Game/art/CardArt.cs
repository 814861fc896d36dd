using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The order bubble's pictures: its rim, its face and the glow behind a card a scoop is bringing birds to.</summary>
public static class CardArt
{
    private static Texture2D? _rim, _face, _warning, _selected;
    private static Sprite? _glow;

    /// <summary>The rim, drawn a little bigger behind the face.</summary>
    public static Texture2D Rim => _rim ??= Rounded(168, 60, 22, Color.FromHex("#4A3B5C"), "bubble rim");

    public static Texture2D Face => _face ??= Rounded(160, 52, 18, Color.FromHex("#FFFDF7"), "bubble face");

    /// <summary>The rim while a scoop is bringing birds to the order: lit gold.</summary>
    public static Texture2D SelectedRim => _selected ??= Rounded(168, 60, 22, Color.FromHex("#F2B51C"), "bubble rim selected");

    /// <summary>The rim while the order is running out of time: hot red.</summary>
    public static Texture2D WarningRim => _warning ??= Rounded(168, 60, 22, Color.FromHex("#E8333F"), "bubble rim warning");

    public static Sprite Glow
    {
        get
        {
            if (_glow is not null) return _glow;
            const int s = 64;
            var p = Painter.New(s, s, Color.Clear, "card glow");
            p.SoftDisc(32, 32, 31, Color.FromHex("#FFE14A"), 0.55f);
            return _glow = Sprite.Create(p.Done(), 64f);
        }
    }

    private static Texture2D Rounded(int w, int h, float r, Color c, string name) =>
        Painter.New(w, h, c.WithAlpha(0f), name).RoundRect(1, 1, w - 2, h - 2, r, c).Done();
}

/// <summary>The people at the order spots: a body to stand under each portrait.</summary>
public static class CustomerArt
{
    private static Mesh? _body;

    public static Color Shirt(int customer) => GameArt.ShirtColour(customer);

    /// <summary>Torso, shoulders, arms and a collar in one mesh, coloured white so the material's shirt colour shows.</summary>
    public static Mesh BodyMesh
    {
        get
        {
            if (_body is not null) return _body;
            var b = new MeshBuilder();
            var sphere = MeshBuilder.LowSphere(8, 12);
            var shade = Color.FromHex("#D8D8D8");
            // Torso narrowing to the waist, shoulders wider than the portrait so they show beside it.
            b.Add(sphere, MeshBuilder.Pose(new(0, 1.1f, 0), new(2.0f, 2.2f, 1.3f)), Color.White);
            b.Add(sphere, MeshBuilder.Pose(new(0, 2.05f, 0), new(3.1f, 1.0f, 1.4f)), Color.White);
            foreach (float side in new[] { -1f, 1f })
            {
                b.Add(sphere, MeshBuilder.Pose(new(1.35f * side, 1.45f, 0.1f), new(0.62f, 1.6f, 0.7f), new(0, 0, 12f * side)), shade);
            }
            // A lighter collar where the portrait's neck meets the shirt.
            b.Add(sphere, MeshBuilder.Pose(new(0, 2.5f, 0.1f), new(1.1f, 0.3f, 0.8f)), Color.FromHex("#F4F4F4"));
            return _body = b.Build("customer body");
        }
    }
}
