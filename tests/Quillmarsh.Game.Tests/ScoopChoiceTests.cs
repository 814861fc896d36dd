/*
 * Checks the scoop carousel in two ways. The theories test its arithmetic alone, the wrap-around
 * of the index and the fill of the mastery bar. The other tests play it through a MallRun: they
 * set unlocks and mastery in Globals, open the carousel with OpenCarousel, then tap arrows and
 * read labels, bar widths, models and the start button. Globals has to be set before the carousel
 * opens, because the tests expect the first view to show it already.
 */
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>The scoop carousel, played through taps on its arrows and the start button.</summary>
public class ScoopChoiceTests
{
    /// <summary>
    /// The carousel has eleven places, 0 to 10, so one step back from 0 gives 10 and one step on
    /// from 10 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 10)]
    [InlineData(10, 1, 0)]
    [InlineData(4, 1, 5)]
    [InlineData(4, -1, 3)]
    [InlineData(9, 1, 10)]
    public void TheArrowsGoRoundFromTheSpoonToTheRandomPick(int from, int step, int to) =>
        Assert.Equal(to, ScoopSelect.Wrap(from, step));

    /// <summary>
    /// The fill is a quarter per level plus the progress's share of the next quarter: level 1 with
    /// 100 of 200 gives 0.25 + 0.5 × 0.25 = 0.375. Level 4 is the cap, so 500 of 500 there stays at
    /// 1 and doesn't become 1.25.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100, 0f)]
    [InlineData(0, 50, 100, 0.125f)]
    [InlineData(1, 100, 200, 0.375f)]
    [InlineData(3, 250, 500, 0.875f)]
    [InlineData(4, 500, 500, 1f)]
    public void EachMasteryLevelFillsAQuarterOfTheBar(int level, int progress, int needed, float fraction) =>
        Assert.Equal(fraction, ScoopSelect.MasteryFraction(level, progress, needed), 4);

    /// <summary>
    /// Waits slightly longer than the camera's travel, so the arrows stand still at their final
    /// place before a test taps them.
    /// </summary>
    private static ScoopSelect OpenCarousel(MallRun r)
    {
        r.ToMainMenu();
        r.Tap(r.Sign("PlaySign"));
        r.Seconds(r.Menu.CamMoveTime + 0.2f);
        Assert.Equal(Menus.Classic, r.Menu.menu);
        return r.Menu.ScoopChoice!;
    }

    /// <summary>
    /// Arrow 0 steps back and arrow 1 steps on. The tap goes to a position, so it passes through
    /// the game's own hit testing.
    /// </summary>
    private static void TapArrow(MallRun r, ScoopSelect s, int arrow) => r.Tap(s.ArrowButtons[arrow].transform.position);

    [Fact]
    public void TappingTheArrowsStepsRoundAndEveryStepIsTheScoopThatStarts()
    {
        using var r = new MallRun();
        Globals.UnlockedScoops[(int)ScoopTypes.Car] = 1;
        var s = OpenCarousel(r);
        Assert.Equal(ScoopTypes.Spoon, Globals.ActiveScoop);
        Assert.Equal("Spoon", s.ScoopNameTxt.text);

        TapArrow(r, s, 0);
        Assert.Equal(ScoopTypes.Rando, Globals.ActiveScoop);
        Assert.Equal((int)ScoopTypes.Rando, Globals.LastUsedScoop);
        Assert.Equal("Surprise", s.ScoopNameTxt.text);
        Assert.Equal("Lv?", s.LvTxt.text);
        Assert.False(s.TilNextRewardTxt.gameObject.activeSelf);
        // The random pick's bars jump about every tenth of a second.
        var seen = new HashSet<float>();
        // Samples lie 0.12 seconds apart, longer than one jump, so each can catch a new value.
        // Only three different widths of six are asked for, which leaves room for repeats.
        for (int i = 0; i < 6; i++) { r.Seconds(0.12f); seen.Add(s.StatWidths[0]); }
        Assert.True(seen.Count >= 3, $"bar 1 took {string.Join(",", seen)}");
        // A full bar is 2700 wide and the random values run from 0.1 to 0.9 of it, so 270 to 2430,
        // with 0.01 to spare for rounding.
        Assert.All(seen, w => Assert.InRange(w, 0.1f * 2700f - 0.01f, 0.9f * 2700f + 0.01f));

        TapArrow(r, s, 1);
        Assert.Equal(ScoopTypes.Spoon, Globals.ActiveScoop);
        Assert.True(s.Scoops[0].activeSelf && !s.Scoops[10].activeSelf);
        Assert.Equal([270f, 2700f, 270f], s.StatWidths.Select(w => MathF.Round(w)));

        // Seven steps from the spoon at 0 reach the car at 7. Locked scoops on the way are stepped
        // onto, not skipped.
        for (int i = 0; i < 7; i++) TapArrow(r, s, 1);
        Assert.Equal(ScoopTypes.Car, Globals.ActiveScoop);
        Assert.Equal("Toy Car", s.ScoopNameTxt.text);
        Assert.Equal([2700f, 1350f, 2700f], s.StatWidths.Select(w => MathF.Round(w)));
        Assert.True(r.Menu.StartButton.activeSelf);
        Assert.Same(s.ScoopsMats[7], s.ModelRenderer(7).sharedMaterial);
    }

    [Fact]
    public void ALockedScoopIsABlackSilhouetteWithNoStartButtonButItsMasteryStillShows()
    {
        using var r = new MallRun();
        Globals.UnlockedScoops[(int)ScoopTypes.Normal] = 0;
        Globals.ScoopCleared[(int)ScoopTypes.Normal] = 1;
        Globals.ScoopMasteryLevel[(int)ScoopTypes.Normal] = 1;
        Globals.ScoopMasteryProgress[(int)ScoopTypes.Normal] = 50;
        var s = OpenCarousel(r);
        TapArrow(r, s, 1);
        Assert.Equal(ScoopTypes.Normal, Globals.ActiveScoop);
        Assert.Equal("Locked", s.ScoopNameTxt.text);
        Assert.Contains("present", s.ScoopDescriptionTxt.text);
        Assert.Same(s.BlackMat, s.ModelRenderer(1).sharedMaterial);
        // A locked scoop gives nothing away: its three bars all rest at 270, a tenth of the full
        // width.
        Assert.Equal([270f, 270f, 270f], s.StatWidths.Select(w => MathF.Round(w)));
        Assert.False(r.Menu.StartButton.activeSelf);
        Assert.True(s.ClearedImage.activeSelf);
        // The stored level counts from 0 and the label from 1, so level 1 reads Lv2. That level
        // needs 200 points, and 50 are in, which leaves the 150 in the next line.
        Assert.Equal("Lv2", s.LvTxt.text);
        Assert.Equal("150 more for a reward!", s.TilNextRewardTxt.text);
        // One full quarter of 900 is 225, and 50 of 200 adds a quarter of the next one, 56.25, for
        // 281.25 in all.
        Assert.Equal(0.25f * 900f + 50f / 200f * 0.25f * 900f, s.MasteryWidth, 2);
        Assert.True(s.MasteryStarsActive[1].activeSelf && !s.MasteryStarsActive[2].activeSelf && s.MasteryStarsInactive[2].activeSelf);

        // Leaving and coming back brings it up again, still without a start button.
        r.Menu.ClickBack();
        r.Seconds(r.Menu.CamMoveTime + 0.2f);
        r.Tap(r.Sign("PlaySign"));
        r.Seconds(r.Menu.CamMoveTime + 0.2f);
        Assert.Equal(ScoopTypes.Normal, Globals.ActiveScoop);
        Assert.False(r.Menu.StartButton.activeSelf);
    }

    [Fact]
    public void AtTheTopLevelTheBarIsFullAllStarsAreLitAndMaxStandsInForThePointsToGo()
    {
        using var r = new MallRun();
        // Level 4 is the highest stored level and shows as Lv5.
        Globals.ScoopMasteryLevel[0] = 4;
        Globals.ScoopMasteryProgress[0] = 500;
        var s = OpenCarousel(r);
        Assert.Equal(900f, s.MasteryWidth, 2);
        Assert.True(s.MaxText.activeSelf);
        Assert.False(s.TilNextRewardTxt.gameObject.activeSelf);
        Assert.All(s.MasteryStarsActive, star => Assert.True(star.activeSelf));
        Assert.Equal("Lv5", s.LvTxt.text);
    }

    [Fact]
    public void OnceStartIsPressedTheArrowsNoLongerChangeTheScoop()
    {
        using var r = new MallRun();
        Globals.UnlockedScoops[(int)ScoopTypes.Cone] = 1;
        // The carousel opens on the last used scoop, so no arrow tap is needed to reach the cone.
        Globals.LastUsedScoop = (int)ScoopTypes.Cone;
        var s = OpenCarousel(r);
        Assert.Equal(ScoopTypes.Cone, Globals.ActiveScoop);
        // Kept before the start because the arrows are switched off afterwards; the later taps go
        // to the spot, not to the object.
        var left = s.ArrowButtons[0].transform.position;
        r.Tap(r.Menu.StartButton);
        // During the flight to the field a tap where the arrow stood finds nothing to change.
        r.Seconds(0.3f);
        r.Tap(left);
        r.Seconds(0.3f);
        r.Tap(left);
        Assert.Equal(ScoopTypes.Cone, Globals.ActiveScoop);
        Assert.Equal((int)ScoopTypes.Cone, Globals.LastUsedScoop);
        Assert.False(s.ArrowButtons[0].activeSelf);
        // Gives the flight time to finish, so the scoop is checked again in the running game and
        // in the saved preferences.
        r.Seconds(1.5f);
        Assert.False(Globals.gameover);
        Assert.Equal(ScoopTypes.Cone, Globals.ActiveScoop);
        Assert.Equal((int)ScoopTypes.Cone, r.Run.Prefs.GetInt(SavedProgress.LastUsedScoop));
    }
}
