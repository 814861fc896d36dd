using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>The main scene: the mall, the play field and the story, built in code.</summary>
public static class MainScene
{
    /// <summary>The play field of the scene last built, for the developer start and tests.</summary>
    public static PlayField.Refs? Field { get; private set; }

    /// <summary>The camera effects, title prompt and games-service canvas of the scene last built.</summary>
    public static FoundationObjects.Refs? Foundation { get; private set; }

    /// <summary>The mall's controller of the scene last built.</summary>
    public static Menu? Mall { get; private set; }

    /// <summary>The tutorial of the scene last built.</summary>
    public static TutorialManager? Tutorial { get; private set; }

    /// <summary>The shift clock and the break's displays of the scene last built.</summary>
    public static BreakTimeBuilder.Refs? Breaks { get; private set; }

    /// <summary>The review prompt of the scene last built.</summary>
    public static ReviewPrompt? Review { get; private set; }

    /// <summary>The developer switches of the scene last built.</summary>
    public static Debuggy? Debug { get; private set; }

    public static void Build()
    {
        // Must be created first: it empties the bus before anything else here subscribes.
        new GameObject("RunFirst").AddComponent<RunFirst>();
        // No play until a game starts: the field stands still behind the mall.
        Globals.gameover = true;

        // Room made up front for a busy game's tweens, touching pairs and sounds, so no pool grows during
        // play: a classic bot game peaks near 40 tweens and a dozen pairs someone listens to.
        World.Current.GetSystem<TweenSystem>().Reserve(128);
        World.Current.GetSystem<PhysicsSystem>().Reserve(64);
        World.Current.GetSystem<AudioManager>().Reserve(48);

        DecorRandom.Prepare();
        TextDatabaseBuilder.Build();
        // The pictures the scene loads by path (portraits, TV backgrounds); registering twice is harmless.
        GameArt.Register();

        var rs = World.Current.GetSystem<RenderSystem>().Settings;
        rs.ambientLight = new Color(0.42f, 0.42f, 0.48f);
        rs.fog = true;
        rs.fogColor = Color.FromHex("#CFE3F2");
        // Soft on the table's far side: the framed camera stands some 31 to 35 units from its middle.
        rs.fogStartDistance = 30f;
        rs.fogEndDistance = 66f;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = FieldFraming.FieldOfView;
        c.backgroundColor = rs.fogColor;

        Foundation = FoundationObjects.Build(cam);

        var sun = new GameObject("Key Light");
        sun.AddComponent<Light>().intensity = 0.65f;
        sun.transform.rotation = Mathq.Euler(55f, -30f, 0f);

        var services = new GameObject("Services");
        services.AddComponent(new CheevoManager { CheevoIDs = Enum.GetNames<Globals.Cheevos>() });
        // The ad service outlives the scene; a rebuilt scene's copy removes itself.
        new GameObject("Ads").AddComponent<AdManagerAlt>();
        services.AddComponent<SFXLoader>();

        Field = PlayField.Build(cam);
        cam.transform.SetPositionAndRotation(Field.CamGame.transform.position, Field.CamGame.transform.rotation);
        c.fieldOfView = Field.CamGame.GetComponent<Camera>()?.fieldOfView ?? FieldFraming.FieldOfView;
        Mall = MallDiorama.Build(cam, Field, Foundation, instantPlay: DevStart.Play);
        // Made after the field, so the hand hands its finger over after the touch layer has read it.
        Tutorial = TutorialArt.Build(Mall, Field);
        Mall.TutMan = Tutorial;
        Breaks = BreakTimeBuilder.Build(Field, Field.Root.transform);
        BreakTimeBuilder.AttachToMenu(Breaks, Mall);
        Field.Displays = [.. Field.Displays, Breaks.Meter];
        BreakTime.DevShortcuts = DevStart.Play;
        // The developer start skips the title.
        if (DevStart.Play) Foundation.TitleCanvas.SetActive(false);
        Debug = BuildDebuggy();
        Review = BuildReviewPrompt();
        if (DevStart.Play) new GameObject("DevStart").AddComponent(new DevStartRunner { Field = Field, Camera = cam });
        // Without the developer start the bot plays from the title, through the menus, as a player would.
        new GameObject("BusRoom").AddComponent(new BusRoom { Maker = Field.Maker });
        if (!DevStart.Play && DevStart.BotSeed is int seed)
        {
            var bot = new GameObject("Bot");
            bot.AddComponent(new MallBot { Menu = Mall, Seed = seed });
            var lessons = bot.AddComponent(new TutorialBot { Tutorial = Tutorial, Field = Field, Seed = seed });
            bot.AddComponent(new BotPlayer { Field = Field, Seed = seed, AlsoPlays = () => lessons.FreePlay });
        }
    }

    /// <summary>The switches of this run, and a corner label for the last debug value sent.</summary>
    private static Debuggy BuildDebuggy()
    {
        var canvas = UI.CreateCanvas("DebugCanvas", 40);
        var label = UI.CreateLabel<SdfTextUI>("DebugTxt", canvas.transform, new Vector2(0f, 1f), new Vector2(400, 40), "", 26f,
            new Color(1f, 1f, 1f, 0.85f), TextAnchor.UpperLeft, new Vector2(16, -12));
        label.raycastTarget = false;
        label.gameObject.SetActive(false);
        var debuggy = Debuggy.From(DebugSwitches.Current);
        debuggy.DebugTxt = label;
        return canvas.gameObject.AddComponent(debuggy);
    }

    /// <summary>The two review panels, English only since they show only to English-speaking players.</summary>
    private static ReviewPrompt BuildReviewPrompt()
    {
        var canvas = UI.CreateCanvas("ReviewCanvas", 60);
        var rounded = Sprite.Create(TextureArt.RoundedRect(64, 64, 18, Color.White), 100f, new Vector4(20, 20, 20, 20));
        var prompt = canvas.gameObject.AddComponent<ReviewPrompt>();
        GameObject Panel(string name, string question, string yes, string yesMethod, string no)
        {
            var shade = UI.CreateImage(name, canvas.transform, new Vector2(0.5f, 0.5f), default, default, null, new Color(0.08f, 0.1f, 0.16f, 0.6f));
            shade.rectTransform.Stretch();
            var card = UI.CreateImage("Card", shade.transform, new Vector2(0.5f, 0.5f), new Vector2(720, 330), default, rounded, new Color(1f, 0.98f, 0.94f, 1f));
            card.type = ImageType.Sliced;
            var label = UI.CreateLabel<SdfTextUI>("Question", card.transform, new Vector2(0.5f, 1f), new Vector2(660, 150), question, 42f,
                Color.FromHex("#2B2B33"), TextAnchor.MiddleCenter, new Vector2(0, -100));
            label.raycastTarget = false;
            foreach (var (caption, method, x) in new[] { (yes, yesMethod, 150f), (no, nameof(ReviewPrompt.ClickNoToReview), -150f) })
            {
                var b = UI.CreateButton(caption == yes ? "YesButton" : "NoButton", card.transform, new Vector2(0.5f, 0f), new Vector2(250, 80), caption,
                    new Vector2(x, 70), rounded, caption == yes ? Color.FromHex("#FFE082") : Color.FromHex("#E3E6EC"), 32f);
                ((Image)b.targetGraphic!).type = ImageType.Sliced;
                b.onClick.AddPersistentCall(prompt, method);
            }
            shade.gameObject.SetActive(false);
            return shade.gameObject;
        }
        prompt.ReviewPrompts =
        [
            Panel("LikeGamePrompt", "Are you enjoying Quillmarsh?", "Yes!", nameof(ReviewPrompt.ClickYesToLikeGame), "Not really"),
            Panel("ReviewGamePrompt", "Would you rate it in the store? It helps a lot!", "Sure", nameof(ReviewPrompt.ClickYesToReview), "No thanks"),
        ];
        return prompt;
    }
}
