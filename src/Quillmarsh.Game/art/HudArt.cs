using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The heads-up display's pictures: backing plates, the coin, the meter's bar, the loading picture.</summary>
public static class HudArt
{
    public static readonly Color PlateColour = Color.FromHex("#3A2E5CDD");
    public static readonly Color TextOutline = Color.FromHex("#2A1F45");
    public static readonly Color Gold = Color.FromHex("#FFCF4A");

    private static Sprite? _plate, _coin, _barBack, _barFill, _pill;

    /// <summary>A rounded plate with a light rim, nine-sliced so it stretches to any size.</summary>
    public static Sprite Plate => _plate ??= RoundPlate(64, 22, PlateColour, Color.FromHex("#FFFFFF55"), 3f, "hud plate");

    /// <summary>A small pill for the x2 badge.</summary>
    public static Sprite Pill => _pill ??= RoundPlate(48, 20, Color.FromHex("#FF5FA8"), Color.FromHex("#FFFFFF88"), 3f, "hud pill");

    public static Sprite BarBack => _barBack ??= RoundPlate(48, 14, Color.FromHex("#1E1636"), Color.FromHex("#FFFFFF40"), 2f, "meter back");

    public static Sprite BarFill
    {
        get
        {
            if (_barFill is not null) return _barFill;
            const int s = 48;
            var p = Painter.New(s, s, Color.Clear, "meter fill");
            p.RoundRect(2, 2, s - 4, s - 4, 12, Color.FromHex("#FF4FD8"));
            // A lighter upper half: the bar reads as a rounded tube.
            p.RoundRect(6, s * 0.55f, s - 12, s * 0.28f, 6, Color.FromHex("#FFB3F0"));
            return _barFill = Sprite.Create(p.Done(), 100f, new Vector4(16, 16, 16, 16));
        }
    }

    /// <summary>A gold coin with a rim, a star stamped in it and a shine.</summary>
    public static Sprite Coin
    {
        get
        {
            if (_coin is not null) return _coin;
            const int s = 96;
            var p = Painter.New(s, s, Color.Clear, "coin");
            p.Disc(48, 46, 44, Color.FromHex("#B9770E"));
            p.Disc(48, 50, 44, Color.FromHex("#E8A317"));
            p.Disc(48, 50, 36, Gold);
            p.Star(48, 50, 22, 5, 0.45f, Color.FromHex("#E8A317"));
            p.Ellipse(34, 68, 10, 6, Color.FromHex("#FFF6C8"));
            return _coin = Sprite.Create(p.Done());
        }
    }

    private static Sprite RoundPlate(int size, float radius, Color fill, Color rim, float rimWidth, string name)
    {
        var p = Painter.New(size, size, Color.Clear, name);
        p.RoundRect(1, 1, size - 2, size - 2, radius, fill);
        p.RoundRectOutline(1, 1, size - 2, size - 2, radius, rimWidth, rim);
        float b = radius + 2;
        return Sprite.Create(p.Done(), 100f, new Vector4(b, b, b, b));
    }

    /// <summary>Outlines a label for the display: dark rim, bold face.</summary>
    public static T Outlined<T>(T label, float width = 0.22f) where T : TextLabel
    {
        label.outlineWidth = width;
        label.outlineColor = TextOutline;
        label.font = Fonts.LatinBold;
        return label;
    }
}

/// <summary>The loader's soft backdrop.</summary>
public static class LoaderArt
{
    private static Sprite? _glow;

    /// <summary>A pale halo that lifts the name off the sky.</summary>
    public static Sprite Glow
    {
        get
        {
            if (_glow is not null) return _glow;
            var p = Painter.New(128, 80, Color.Clear, "loader glow");
            p.SoftDisc(64, 40, 39, Color.FromHex("#FFFFFF"), 0.1f);
            return _glow = Sprite.Create(p.Done());
        }
    }
}
