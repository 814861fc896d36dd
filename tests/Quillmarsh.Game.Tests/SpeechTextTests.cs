/*
 * Drives SpeechText frame by frame on a simulated clock and checks its typing pace, its finish
 * event, its babbled syllables and the fit of its text. Most tests build a Window, which sets up a
 * world, a label, a prompt, a speaker and a chosen number of voices, then hand it lines and step
 * time. The finish event is recorded with the clock's time, and tests compare that with a due time
 * worked out from the start delay and the pace per character. The last test builds the game's own
 * speech window instead, to check the layout at several screen sizes.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>The speech window: when a line shows, when it is done, what it says on the way.</summary>
public class SpeechTextTests
{
    /// <summary>
    /// One speech window in a world of its own. The language and the event bus are static, so the
    /// constructor resets both and only then subscribes; clearing the bus later would drop the
    /// handler that counts finishes.
    /// </summary>
    private sealed class Window : IDisposable
    {
        public World World { get; }
        public SpeechText Speech { get; }
        public GameObject Prompt { get; }
        public Animator Speaker { get; }
        public int Finished;
        /// <summary>
        /// Simulated seconds, moved on only by Step and before the frame runs, so a finish is
        /// stamped with the time at the end of its frame. The constructor's own frame is not
        /// counted.
        /// </summary>
        public float Now;
        public readonly List<float> FinishedAt = new();

        public Window(int voices, string language = "_en")
        {
            Globals.SetInitialValues();
            Globals.language = language;
            EventRouter.Clear();
            World = new World(3);
            Log.EchoToStderr = false;
            var audio = World.GetSystem<AudioManager>();
            // Registers voices 0 to voices - 1 in the group the babble draws from; with 0 the
            // group stays empty.
            for (int i = 0; i < voices; i++) audio.RegisterClip(SoundSet.ScoopVoice(i), SFXLoader.Group);
            var canvas = UI.CreateCanvas("Canvas");
            var label = UI.CreateLabel<SdfTextUI>("Line", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(800, 200), "", 36f, Color.White);
            Prompt = new GameObject("TapPrompt", canvas.transform);
            var speaker = new GameObject("Speaker");
            var c = new AnimatorController("Speaker").AddInt(SpeechText.TalkParameter);
            c.defaultState = c.AddState("Idle");
            Speaker = speaker.AddComponent(new Animator { controller = c });
            Speech = canvas.gameObject.AddComponent(new SpeechText { Text = label, TapPrompt = Prompt, SpeakerAnimator = Speaker });
            EventRouter.Subscribe(Globals.Events.DialogFinished, _ => { Finished++; FinishedAt.Add(Now); });
            // Runs one frame before a test hands over its first line, so the new components have
            // been through a frame by then.
            World.Frame(1 / 60f);
        }

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Now += 1 / 60f;
                World.Frame(1 / 60f);
            }
        }

        /// <summary>
        /// Rounds to whole frames, since 1/60 has no exact float: 0.4 seconds becomes 24 frames and
        /// not 23.
        /// </summary>
        public void Seconds(float s) => Step((int)MathF.Round(s * 60f));

        public void Dispose() => World.Dispose();
    }

    // Frames are 1/60 s: a character shows on the first frame at or after its time.
    private const float Frame = 1 / 60f;

    [Theory]
    [InlineData("_en", "Welcome to the shop!", 0.025f)]
    [InlineData("_fr", "Bienvenue dans la boutique !", 0.025f)]
    [InlineData("_ja", "いらっしゃいませ！", 0.05f)]
    [InlineData("_en", "A", 0.025f)]
    public void ALineShowsItsFirstCharacterAfterAFifthOfASecondAndFinishesOnceOnItsLastCharacter(string language, string line, float letter)
    {
        using var w = new Window(8, language);
        w.Speech.UpdateDialogWindow(line, 2);
        Assert.False(w.Prompt.activeSelf);
        Assert.Equal(2, w.Speaker.GetInteger(SpeechText.TalkParameter));
        int firstShown = -1;
        // 300 frames are 5 seconds, far longer than the lines need, so a second finish event would
        // be caught as well.
        for (int f = 1; f <= 300; f++)
        {
            w.Step(1);
            if (firstShown < 0 && w.Speech.Text.shownCharacterCount > 0) firstShown = f;
        }
        Assert.InRange(firstShown * Frame, SpeechText.StartDelay - 1e-4f, SpeechText.StartDelay + Frame + 1e-4f);
        Assert.Equal(1, w.Finished);
        // The first character appears when the delay ends, so only the gaps after it add time.
        // "Welcome to the shop!" has 20 characters: 0.2 + 19 * 0.025 = 0.675 seconds. The 9
        // Japanese characters take 0.2 + 8 * 0.05 = 0.6.
        float due = SpeechText.StartDelay + (line.Length - 1) * letter;
        Assert.InRange(w.FinishedAt[0], due - 1e-4f, due + Frame + 1e-4f);
        // The expected text has its spaces removed because ShownText is compared without them.
        Assert.Equal(line.Replace(" ", ""), w.Speech.Text.ShownText());
        Assert.True(w.Prompt.activeSelf);
        Assert.Equal(0, w.Speaker.GetInteger(SpeechText.TalkParameter));
        Assert.True(w.Speech.SyllablesPlayed > 0);
    }

    /// <summary>
    /// Each row holds a label, the seconds before the second line is given, and the finish events
    /// expected in total. At 0.3 the first line is typing and at 0.1 it is still in its 0.2 delay,
    /// so it never finishes. Its 57 characters are done at 0.2 + 56 * 0.025 = 1.6 seconds, so at 2
    /// it has, and the total is 2.
    /// </summary>
    public static TheoryData<string, float, int> Replacements() => new()
    {
        // A second line given while the first types, or before the first had even started.
        { "typing", 0.3f, 1 },
        { "waiting", 0.1f, 1 },
        { "finished", 2f, 2 },
    };

    [Theory]
    [MemberData(nameof(Replacements))]
    public void ANewLineCutsTheOldOneOffAndTypesAtItsOwnPace(string when, float after, int finished)
    {
        // The label only makes the test rows readable; the discard keeps the parameter in use.
        _ = when;
        using var w = new Window(8);
        const string second = "The second line is what stays on the window.";
        w.Speech.UpdateDialogWindow("The first line, long enough to be cut off while it types.", 1);
        w.Seconds(after);
        w.Speech.UpdateDialogWindow(second, 3);
        float given = w.Now;
        w.Seconds(3f);
        Assert.Equal(finished, w.Finished);
        Assert.Equal(second, w.Speech.Line);
        // Counted from the moment the second line was given: it gets the full start delay again
        // and inherits nothing from the first. Its 44 characters take 1.275 seconds.
        float due = given + SpeechText.StartDelay + (second.Length - 1) * 0.025f;
        Assert.InRange(w.FinishedAt[^1], due - 1e-4f, due + Frame + 1e-4f);
        // The visible limit may be larger than the text, so the smaller of the two is the number
        // of characters on show.
        Assert.Equal(second.Length, Math.Min(w.Speech.Text.maxVisibleCharacters, w.Speech.Text.characterCount));
    }

    [Fact]
    public void ALineAfterTheFirstTypesAndBabblesWithoutMakingGarbage()
    {
        using var w = new Window(8);
        // A full warm-up line, done after 1.45 seconds. It also makes the first entry in
        // FinishedAt, for which the list allocates its array; the second entry fits in that array,
        // so the test's own bookkeeping does not spoil the count.
        w.Speech.UpdateDialogWindow("The first line types out once, so the code has run.", 1);
        w.Seconds(2f);
        w.Speech.UpdateDialogWindow("And the second one types out on its heels.", 2);
        int said = w.Speech.SyllablesPlayed;

        // Read after the second line was handed over, so the cost of UpdateDialogWindow itself is
        // left out. What is measured is the typing, the babble and the finish event, down to a
        // single byte.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Seconds(2f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2, w.Finished);
        Assert.True(w.Speech.SyllablesPlayed > said);
        Assert.Equal(0, made);
    }

    [Fact]
    public void AnEmptyLineIsDoneAtOnceSoItsOwnerGoesOnAndTheVoiceStops()
    {
        using var w = new Window(8);
        w.Speech.UpdateDialogWindow("", 2);
        w.Seconds(0.5f);
        Assert.Equal(1, w.Finished);
        Assert.True(w.Prompt.activeSelf);
        Assert.False(w.Speech.KeepTalking);
        // Half a second has gone by since the empty line, so whatever was going to sound has
        // sounded; the count must then hold still for another second.
        int said = w.Speech.SyllablesPlayed;
        w.Seconds(1f);
        Assert.Equal(said, w.Speech.SyllablesPlayed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(8)]
    public void TheBabbleWalksTheVoicesItHasAndNeverStallsOnAFewOrNone(int voices)
    {
        using var w = new Window(voices);
        var seen = new List<int>();
        // The line has 52 characters and is done after 1.475 seconds, so 150 frames, or 2.5
        // seconds, let each of the six finish before the next begins.
        for (int line = 0; line < 6; line++)
        {
            w.Speech.UpdateDialogWindow("Birds, birds and more birds for everyone here today!", 1);
            int before = w.Speech.SyllablesPlayed;
            bool first = true;
            for (int f = 0; f < 150; f++)
            {
                w.Step(1);
                if (w.Speech.SyllablesPlayed != before)
                {
                    // Reads the voice's number from the last character of its clip name, which
                    // works while voice numbers have one digit. The bounds for a line's first
                    // syllable shrink with the group: 2 to 5 with 8 voices, just 2 with 3 voices,
                    // just 0 with 1.
                    int played = w.Speech.ActiveClip!.name[^1] - '0';
                    // The first syllable of a line starts from 2 up to 5, as far as the voices go.
                    if (first) Assert.InRange(played, Math.Min(2, voices - 1), Math.Min(5, voices - 1));
                    first = false;
                    seen.Add(played);
                    before = w.Speech.SyllablesPlayed;
                    // By the time the syllable is seen, Pitch has already moved on to the next
                    // one, so it lies 1 or 2 steps from the one played.
                    if (voices > 1) Assert.InRange(Math.Abs(w.Speech.Pitch - played), 1, 2);
                }
                // Pitch may run past the voices there are: with 3 of them its range is still 0 to
                // 5, and only the clip played has to stay within the group. With no voices Pitch
                // is not checked.
                if (voices > 0) Assert.InRange(w.Speech.Pitch, 0, Math.Max(voices, 6) - 1);
            }
        }
        Assert.Equal(6, w.Finished);
        if (voices == 0) Assert.Empty(seen);
        else Assert.All(seen, p => Assert.InRange(p, 0, voices - 1));
    }

    [Fact]
    public void JapaneseTypesSlowerAndAnotherLanguageTypesAtTheUsualPaceAgain()
    {
        using var w = new Window(8, "_ja");
        // Forty characters make 39 gaps: 0.2 + 39 * 0.05 = 2.15 seconds in Japanese and 0.2 + 39 *
        // 0.025 = 1.175 in German, too far apart to be mistaken for each other.
        const string line = "0123456789012345678901234567890123456789";
        w.Speech.UpdateDialogWindow(line, 1);
        w.Seconds(3f);
        float ja = w.FinishedAt[^1];
        // Changes the language under a window that already exists, so a pace read once at creation
        // would fail below.
        Globals.language = "_de";
        w.Step(1);
        float given = w.Now;
        w.Speech.UpdateDialogWindow(line, 1);
        w.Seconds(3f);
        Assert.InRange(ja, 0.2f + 39 * 0.05f - 1e-4f, 0.2f + 39 * 0.05f + Frame + 1e-4f);
        float de = w.FinishedAt[^1] - given;
        Assert.InRange(de, 0.2f + 39 * 0.025f - 1e-4f, 0.2f + 39 * 0.025f + Frame + 1e-4f);
    }

    [Fact]
    public void AWindowHiddenMidLineTypesOnWhenShownAgain()
    {
        using var w = new Window(8);
        const string line = "Hold on, I'll be right back with more birds.";
        w.Speech.UpdateDialogWindow(line, 1);
        w.Seconds(0.4f);
        w.Speech.gameObject.SetActive(false);
        // The line would be done 1.275 seconds after it was given, so two hidden seconds show that
        // typing stands still, and the next two that it picks up again.
        w.Seconds(2f);
        Assert.Equal(0, w.Finished);
        w.Speech.gameObject.SetActive(true);
        w.Seconds(2f);
        Assert.Equal(1, w.Finished);
        Assert.True(w.Speech.IsComplete);
    }

    // The longest French line of the ending, and a short one.
    private const string LongLine = "Tu as réussi une journée entière avec chacune des pelles de la boutique ! Je n'arrive pas à y croire, c'est incroyable, vraiment incroyable !";

    [Theory]
    [InlineData(600, 900, LongLine)]
    [InlineData(800, 600, LongLine)]
    [InlineData(2560, 1080, LongLine)]
    [InlineData(1280, 720, "Hi!")]
    public void AWholeLineFitsItsBalloonInAnyWindowAndAShortOneKeepsItsSize(int width, int height, string line)
    {
        Globals.SetInitialValues();
        Globals.language = "_fr";
        EventRouter.Clear();
        using var world = new World(3);
        // The size is set before the window is built and a frame is run, so the balloon is laid
        // out for this screen when the line arrives.
        world.Screen.Width = width;
        world.Screen.Height = height;
        Log.EchoToStderr = false;
        var canvas = UI.CreateCanvas("Canvas");
        var speech = SpeechWindowArt.Build(canvas.transform);
        world.Frame(1 / 60f);
        speech.UpdateDialogWindow(line, 1);
        for (int i = 0; i < 30; i++) world.Frame(1 / 60f);

        var label = speech.Text;
        var box = label.rectTransform.rect;
        Assert.Equal(line, label.text);
        // The label holds the whole line from the start, so its preferred height covers the text
        // still to be typed. A long line may get a smaller font to fit.
        Assert.True(label.preferredHeight <= box.height, $"{label.preferredHeight} rows tall in a {box.height} balloon at {label.fontSize}");
        // A line this short must keep the full size of 38; shrinking is for lines that would not
        // fit.
        if (line.Length < 10) Assert.Equal(38f, label.fontSize);
    }
}
