using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The small first scene: it prepares the process and moves on to the main scene, showing the game's name meanwhile.</summary>
public static class LoaderScene
{
    public const string Title = "Quillmarsh";

    public static void Build()
    {
        new GameObject("Init").AddComponent<Init>();

        // A quiet picture for the second the loader waits: the name, and three birds hopping in turn.
        var cam = new GameObject("Loader Camera") { tag = "MainCamera" };
        cam.AddComponent(new Camera { backgroundColor = Color.FromHex("#CFE3F2") });
        var canvas = UI.CreateCanvas("LoaderCanvas", 0);
        var ct = canvas.transform;
        var glow = UI.CreateImage("Glow", ct, new Vector2(0.5f, 0.5f), new Vector2(900f, 560f), new Vector2(0f, 10f), LoaderArt.Glow);
        glow.raycastTarget = false;
        var title = HudArt.Outlined(UI.CreateLabel<SdfTextUI>("Title", ct, new Vector2(0.5f, 0.5f), new Vector2(1000f, 150f), Title, 112f, Color.FromHex("#FFF6E0"), TextAnchor.MiddleCenter, new Vector2(0f, 70f)), 0.3f);
        title.enableWordWrapping = false;
        var birds = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            var img = UI.CreateImage($"Bird{i}", ct, new Vector2(0.5f, 0.5f), new Vector2(84f, 84f), new Vector2((i - 1) * 110f, -90f), BirdArt.Icon(i));
            img.raycastTarget = false;
            birds[i] = img.rectTransform;
        }
        canvas.gameObject.AddComponent(new LoaderHop { Birds = birds, Canvas = canvas });
    }
}

/// <summary>The loader's birds hop one after another, a small sign that something is on its way.</summary>
public sealed class LoaderHop : Behaviour
{
    public RectTransform[] Birds = [];
    public Canvas? Canvas;
    private Vector2[] _rest = [];

    protected override void Awake()
    {
        _rest = new Vector2[Birds.Length];
        for (int i = 0; i < Birds.Length; i++) _rest[i] = Birds[i].anchoredPosition;
    }

    protected override void Update()
    {
        if (Canvas is not null)
        {
            // The name fits a narrow window too.
            var s = World.Current.Screen;
            Canvas.scaleWithScreenSize = false;
            Canvas.constantScale = MathF.Max(1e-3f, MathF.Min(s.Height / 720f, s.Width / 1100f));
        }
        float t = Time.unscaledTime;
        for (int i = 0; i < Birds.Length; i++)
        {
            float phase = (t * 2.2f - i * 0.33f) % 1f;
            float hop = phase < 0.4f ? MathF.Sin(phase / 0.4f * MathF.PI) : 0f;
            Birds[i].anchoredPosition = _rest[i] + new Vector2(0f, 34f * hop);
        }
    }
}
