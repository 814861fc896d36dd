using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>
/// The developer scenes a host can put first in place of the loader: the developer start screen,
/// which goes on to the main scene, and the sound, speech and touch test scripts, which stay.
/// </summary>
public static class DevScenes
{
    public const string DevStartName = "devstart";
    public const string SoundTestName = "soundtest";
    public const string SpeechTestName = "speechtest";
    public const string InputTestName = "inputtest";

    public static readonly string[] Names = [DevStartName, SoundTestName, SpeechTestName, InputTestName];

    /// <summary>The builder of a developer scene by its name, or null.</summary>
    public static Action? Builder(string name) => name switch
    {
        DevStartName => BuildDevStart,
        SoundTestName => BuildSoundTest,
        SpeechTestName => BuildSpeechTest,
        InputTestName => BuildInputTest,
        _ => null,
    };

    private static readonly Color Backdrop = Color.FromHex("#2E3A4F");
    private static readonly Color Ink = Color.FromHex("#2B2B33");
    private static readonly Color Face = Color.FromHex("#FFE082");

    public static void BuildDevStart()
    {
        Camera2D();
        var (canvas, rounded) = Canvas("DebugStartCanvas");
        Caption(canvas, "Title", "Developer start", 54f, new Vector2(0, 250));
        var device = Caption(canvas, "DeviceTypeText", "Phone", 34f, new Vector2(0, 185));

        Caption(canvas, "TutorialCaption", "Intro", 36f, new Vector2(-170, 100));
        var tut = Button(canvas, rounded, "TutorialButton", "Off", new Vector2(150, 100));
        Caption(canvas, "CashCaption", "Max cash", 36f, new Vector2(-170, 10));
        var cash = Button(canvas, rounded, "CashButton", "Off", new Vector2(150, 10));
        var start = Button(canvas, rounded, "StartButton", "Start", new Vector2(0, -110), new Vector2(320, 90));

        var screen = canvas.gameObject.AddComponent(new DebugStartScreen
        {
            TutorialButtonText = Label(tut), CashButtonText = Label(cash), DeviceTypeText = device,
        });
        tut.onClick.AddPersistentCall(screen, nameof(DebugStartScreen.ToggleTut));
        cash.onClick.AddPersistentCall(screen, nameof(DebugStartScreen.ToggleCash));
        start.onClick.AddPersistentCall(screen, nameof(DebugStartScreen.Starto));
        // Erasing everything with one tap is offered only when the run asked for it by name.
        if (DebugSwitches.Current.ResetAll)
        {
            var reset = Button(canvas, rounded, "ResetAllButton", "Erase all and quit", new Vector2(0, -240), new Vector2(380, 70), new Color(0.95f, 0.55f, 0.5f));
            reset.onClick.AddPersistentCall(screen, nameof(DebugStartScreen.ResetAll));
        }
    }

    public static void BuildSoundTest()
    {
        Camera2D();
        var (canvas, rounded) = Canvas("SoundTestCanvas");
        Caption(canvas, "Title", "Sound test", 54f, new Vector2(0, 200));
        var source = canvas.gameObject.AddComponent<AudioSource>();
        source.clip = Audio.Manager.GetClip("pop");
        var test = canvas.gameObject.AddComponent<SoundTest>();
        Button(canvas, rounded, "PlayNormal", "Play its own sound", new Vector2(0, 40), new Vector2(420, 90))
            .onClick.AddPersistentCall(test, nameof(SoundTest.PlaySoundNormal));
        Button(canvas, rounded, "PlayThroughManager", "Play through the manager", new Vector2(0, -80), new Vector2(420, 90))
            .onClick.AddPersistentCall(test, nameof(SoundTest.PlaySoundThroughManager));
    }

    public static void BuildSpeechTest()
    {
        Camera2D();
        var (canvas, _) = Canvas("SpeechTestCanvas");
        Caption(canvas, "Title", "Speech test", 54f, new Vector2(0, 40));
        canvas.gameObject.AddComponent<SpeechTest>();
    }

    public static void BuildInputTest()
    {
        var cam = Camera2D();
        cam.transform.position = new Vector3(0f, 0f, -10f);
        new GameObject("Key Light").AddComponent<Light>().intensity = 0.7f;
        var ball = Shapes.Create(PrimitiveType.Sphere, "Finger", Color.FromHex("#F2A0A0"));
        ball.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        new GameObject("InputTest").AddComponent(new InputTest { obj = ball });
        var (canvas, _) = Canvas("InputTestCanvas");
        Caption(canvas, "Title", "Touch test: drag anywhere", 40f, new Vector2(0, 300));
    }

    private static GameObject Camera2D()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.AddComponent<Camera>().backgroundColor = Backdrop;
        return go;
    }

    private static (Canvas, Sprite) Canvas(string name) =>
        (UI.CreateCanvas(name, 10), Sprite.Create(TextureArt.RoundedRect(64, 64, 18, Color.White), 100f, new Vector4(20, 20, 20, 20)));

    private static SdfTextUI Caption(Canvas canvas, string name, string text, float size, Vector2 at)
    {
        var label = UI.CreateLabel<SdfTextUI>(name, canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(700, size * 1.6f), text, size, Color.White, TextAnchor.MiddleCenter, at);
        label.raycastTarget = false;
        return label;
    }

    private static Button Button(Canvas canvas, Sprite rounded, string name, string caption, Vector2 at, Vector2? size = null, Color? face = null)
    {
        var b = UI.CreateButton(name, canvas.transform, new Vector2(0.5f, 0.5f), size ?? new Vector2(200, 72), caption, at, rounded, face ?? Face, 32f);
        ((Image)b.targetGraphic!).type = ImageType.Sliced;
        b.GetComponentInChildren<Text>()!.color = Ink;
        return b;
    }

    private static TextLabel Label(Button b) => b.GetComponentInChildren<Text>()!;
}
