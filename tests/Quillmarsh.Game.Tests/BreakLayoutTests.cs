/*
 * Measures the break's cards, signs and banners in windows of several shapes and languages. A
 * FieldRun of the given size builds the scene, and Clock then gives access to the break's objects.
 * Most tests bring a moment on by setting difficultySetting and filling BreakTimer to that shift's
 * length, which ends the shift at once, and then step frames until the wanted object shows.
 * Positions are compared as screen rectangles against the window, while the word test compares
 * each label's preferred size with its own box.
 */
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>The break's cards as a window of any shape shows them.</summary>
public sealed class BreakLayoutTests
{
    /// <summary>
    /// Needs a FieldRun to have built the main scene first; it is read anew on each use, so it
    /// follows the current run.
    /// </summary>
    private static BreakTime Clock => MainScene.Breaks!.Clock;

    /// <summary>
    /// Edges may touch or cross by up to half a pixel: with a.xMax at 100, a neighbour starting at
    /// 99.5 is still apart, while one starting at 99 overlaps.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax - 0.5f && a.xMax > b.xMin + 0.5f && a.yMin < b.yMax - 0.5f && a.yMax > b.yMin + 0.5f;

    [Fact]
    public void EveryChallengeInEveryLanguageLaysOutOnItsCardWithoutGrowingItBeforePlay()
    {
        using var f = new FieldRun().Quiet();
        var table = GameObject.Find(TextDatabaseBuilder.ObjectName)!.GetComponent<FlavorDescriptions>()!;
        // Rows are picked by their name's prefix and paired with each language code, so a new
        // challenge row or language joins the test by itself.
        var challenges = Enum.GetValues<FlavorDescriptions.rowIds>().Where(r => r.ToString().StartsWith("CHALLENGE_", StringComparison.Ordinal))
            .SelectMany(r => TextRow.LanguageCodes.Select(l => table.GetStringData(r, l))).ToArray();
        // With an empty list the loops below would pass without checking anything.
        Assert.NotEmpty(challenges);
        foreach (var card in Clock.ChallengeTexts)
        {
            var label = card!.GetComponent<SdfTextUI>()!;
            foreach (var text in challenges)
            {
                // Counts only this thread's allocations, so work on other threads does not disturb
                // the comparison.
                long before = GC.GetAllocatedBytesForCurrentThread();
                label.text = text;
                label.ForceMeshUpdate();
                // The comparison is evaluated before the message is put together, so the message's
                // own strings do not count. A single byte fails: the text must fit the buffers the
                // label already has.
                Assert.True(GC.GetAllocatedBytesForCurrentThread() == before, $"\"{text}\" on {card.name} grows its label");
            }
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(600, 900)]
    [InlineData(2560, 1080)]
    public void TheTwoChallengeCardsOfALateShiftFitTheWindowApartFromEachOtherAndTheContinueSign(int width, int height)
    {
        using var f = new FieldRun(width: width, height: height).Quiet();
        Globals.difficultySetting = 5;
        Clock.BreakTimer = BreakTime.ShiftLength(Globals.difficultySetting);
        // Steps at most 20 seconds of 60 frames each, and stops as soon as the continue sign is
        // up.
        for (int i = 0; i < 20 * 60 && !Clock.ContinueSign!.activeSelf; i++) f.Step(1);
        Assert.True(Clock.ContinueSign!.activeSelf, "the break comes to its continue sign");
        // The break has moved shift 5 on to 6, so these are the cards of a late shift.
        Assert.Equal(6, Globals.difficultySetting);
        f.Seconds(1f);

        // The rectangle wanted is the card's, which is the parent of its text; entries 1 and 2 are
        // the two cards that show at this stage.
        var cards = new[] { 1, 2 }.Select(i => Clock.ChallengeTexts[i]!.transform.parent!.GetComponent<RectTransform>()!).ToArray();
        Assert.All(cards, c => Assert.True(c.gameObject.activeInHierarchy, $"{c.name} shows"));
        var rects = cards.Select(c => c.screenRect).ToArray();
        foreach (var r in rects)
        {
            Assert.True(r.xMin >= 0 && r.xMax <= width && r.yMin >= 0 && r.yMax <= height, $"a card ({r}) runs off the {width}x{height} window");
            Assert.False(Overlap(r, Clock.ContinueSign.GetComponent<RectTransform>()!.screenRect), $"a card ({r}) lies on the continue sign");
            Assert.False(Overlap(r, Clock.ShiftText!.transform.parent!.GetComponent<RectTransform>()!.screenRect), $"a card ({r}) lies on the shift panel");
            // Still big enough to read: a card 90 pixels tall has its words at about 15.
            Assert.True(r.height >= 90f, $"a card squeezed to {r.height} px");
        }
        Assert.False(Overlap(rects[0], rects[1]), $"the cards ({rects[0]}, {rects[1]}) overlap");
        var breakLabel = Clock.BreaktimeText!.GetComponent<RectTransform>()!;
        var label = breakLabel.screenRect;
        // Only the left and right edges are checked here.
        Assert.True(label.xMin >= 0 && label.xMax <= width, $"the break label ({label}) runs off the window");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(600, 900)]
    [InlineData(480, 900)]
    public void TheAllClearBannerFitsTheWindow(int width, int height)
    {
        using var f = new FieldRun(width: width, height: height).Quiet();
        Globals.sawFirstClear = 1;
        Globals.difficultySetting = BreakTime.LastShift;
        Clock.BreakTimer = BreakTime.ShiftLength(Globals.difficultySetting);
        f.Step(1);
        Assert.True(Clock.AllClearText!.activeSelf);
        // Checked on each of 90 frames, a second and a half, because a banner that moves or swells
        // could leave the window between two samples.
        for (int i = 0; i < 90; i++)
        {
            f.Step(1);
            var r = Clock.AllClearText.GetComponent<RectTransform>()!.screenRect;
            Assert.True(r.xMin >= 0 && r.xMax <= width, $"the banner ({r}) runs off the {width}x{height} window");
        }
    }

    /// <summary>Every language, with the window the longest of its words is hardest on.</summary>
    public static TheoryData<string, int, int> Languages => new()
    {
        { "_en", 1280, 720 }, { "_fr", 600, 900 }, { "_it", 1280, 720 }, { "_de", 800, 600 }, { "_es", 600, 900 }, { "_ja", 1280, 720 }, { "_pt", 2560, 1080 },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryBreakAndFrenzyWordStandsOnOneLineInsideItsPlate(string language, int width, int height)
    {
        using var f = new FieldRun(width: width, height: height).Quiet();
        Globals.language = language;
        // Setting the language alone is not enough; the event tells the labels to take up their
        // new words.
        EventRouter.Publish(Globals.Events.ChangeLanguage);
        var shown = new[]
        {
            Clock.BreaktimeText!, Clock.ShiftText!.transform.parent!.gameObject, Clock.ContinueSign!, Clock.AllClearText!,
            Clock.HalfwayText!, Clock.LastShiftText!, Clock.RushHourTextLarge!,
            f.Field.Frenzy.FrenzyGetTxt!, ((BombFrenzyEffectManager)f.Field.Maker.BombFrenzyMan!).BombFrenzyTxt!,
        };
        // Switched on by hand, which spares playing on to the moment when each would appear; the
        // two frames after it let the labels lay themselves out.
        foreach (var go in shown) go.SetActive(true);
        f.Step(2);
        foreach (var go in shown)
            foreach (var label in go.GetComponentsInChildren<TextLabel>())
            {
                var box = label.rectTransform.rect;
                string what = $"{go.name}/{label.name} \"{label.text}\" at {label.fontSize:0.#}";
                // An empty label would pass each size check below, so it is ruled out first.
                Assert.False(string.IsNullOrEmpty(label.text), $"{what} says nothing");
                Assert.True(label.lineCount <= 1, $"{what} wraps onto {label.lineCount} lines");
                Assert.True(label.preferredWidth <= box.width + 0.5f && label.preferredHeight <= box.height + 0.5f,
                    $"{what} takes {label.preferredWidth:0}x{label.preferredHeight:0} in a {box.width:0}x{box.height:0} box");
            }
        // The language is static and would carry over into the tests that run next.
        Globals.language = "_en";
    }

    [Theory]
    [InlineData(4, 1280, 720)]
    [InlineData(4, 600, 900)]
    [InlineData(7, 600, 900)]
    [InlineData(7, 480, 900)]
    public void TheHalfwayAndFinalShiftBannersFitTheWindow(int endingShift, int width, int height)
    {
        using var f = new FieldRun(width: width, height: height).Quiet();
        Globals.difficultySetting = endingShift;
        Clock.BreakTimer = BreakTime.ShiftLength(Globals.difficultySetting);
        // Ending shift 4 brings the halfway banner, and ending shift 7 the one for the last shift.
        var banner = endingShift == 4 ? Clock.HalfwayText! : Clock.LastShiftText!;
        for (int i = 0; i < 10 * 60 && !banner.activeSelf; i++) f.Step(1);
        Assert.True(banner.activeSelf, $"{banner.name} shows");
        // Once it has bounced in, for as long as it stays up.
        f.Seconds(0.3f);
        // Watches up to 60 frames but stops when the banner goes, as its rectangle matters only
        // while it shows.
        for (int i = 0; i < 60 && banner.activeSelf; i++)
        {
            f.Step(1);
            var r = banner.GetComponent<RectTransform>()!.screenRect;
            Assert.True(r.xMin >= 0 && r.xMax <= width, $"{banner.name} ({r}) runs off the {width}x{height} window");
        }
    }
}
