/*
 * Follows the shop's present from the draw of a new scoop to the popup, the saved purchase and the
 * carousel after a restart, and checks the reward box on the results. The draw is tested alone by
 * calling ScoopUnlocker.FindNewScoopUnlock many times. The purchase tests go through a MallRun,
 * where ToPresent walks the menus to the close-up and the buy sign is then pressed. Waits after
 * each menu change let the camera arrive before the next tap.
 */
using System.Text.Json.Nodes;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

/// <summary>The present bought in the shop opening on a new scoop, and the reward preview on the results.</summary>
public class ScoopUnlockTests
{
    [Theory]
    // Only the spoon and the random pick: the first present is always the classic scoop.
    [InlineData(new[] { 0, 10 }, new[] { 1 })]
    // Every scoop but the hat: it can only be the hat.
    [InlineData(new[] { 0, 1, 2, 3, 4, 6, 7, 8, 9, 10 }, new[] { 5 })]
    // The classic scoop owned: any locked one from the spatula on.
    [InlineData(new[] { 0, 1, 10 }, new[] { 2, 3, 4, 5, 6, 7, 8, 9 })]
    // Everything owned: nothing to draw, and the draw says so at once.
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, new[] { -1 })]
    public void ThePresentHoldsALockedScoopOrNothingWhenNoneIsLeft(int[] owned, int[] possible)
    {
        // One flag per scoop, indexed by scoop number, with 1 for owned.
        var unlocked = new int[11];
        foreach (var i in owned) unlocked[i] = 1;
        using var world = new World(3);
        EventRouter.Clear();
        var seen = new HashSet<int>();
        // At most eight scoops can come up, so 300 draws make it very unlikely that one is missed.
        // Comparing whole sets then shows both that each candidate turns up and that nothing else
        // does.
        for (int i = 0; i < 300; i++) seen.Add(ScoopUnlocker.FindNewScoopUnlock(unlocked));
        Assert.Equal(possible.Order(), seen.Order());
    }

    /// <summary>
    /// Reads the file on disk and not the running game's preferences, so a value found here has
    /// really been written.
    /// </summary>
    private static JsonObject SavedInts(string dataDir) =>
        (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")))!["ints"]!;

    private static ScoopUnlocker Unlocker(MallRun r) => r.Menu.ScoopUnlocker.GetComponent<ScoopUnlocker>()!;

    /// <summary>Main menu, the shop, the present's close-up.</summary>
    private static void ToPresent(MallRun r)
    {
        r.ToMainMenu();
        r.Tap(r.Sign("ShopMenuSign"));
        r.Seconds(r.Menu.CamMoveTime + 0.3f);
        r.Tap(r.Menu.MenuShop.transform.Find("BuyScoopSign")!.gameObject);
        r.Seconds(r.Menu.CamMoveTime + 0.3f);
        Assert.Equal(Menus.ShopScoopZoomin, r.Menu.menu);
    }

    [Fact]
    public void ABoughtPresentOpensOnTheClassicScoopWhichIsStillOwnedAfterARestart()
    {
        // The folder is held outside both runs, so the second starts from what the first one
        // saved.
        using var data = new DataFolder();
        using (var r = new MallRun(data: data))
        {
            Globals.totalCash = 350;
            Globals.musicVolume = 0.8f;
            var cheevos = new List<int>();
            // The first item of the event's data is the achievement's number, so the list records
            // each one as it is sent.
            EventRouter.Subscribe(r.Menu, Globals.Events.SendCheevoEvent, p => cheevos.Add(p.GetData<int>(0)));
            ToPresent(r);
            var u = Unlocker(r);
            r.TapUi(r.Menu.BuySign);
            Assert.Equal(Menus.ScoopUnlockPopup, r.Menu.menu);
            Assert.False(r.Menu.BackButton.activeSelf);
            Assert.Contains((int)Globals.Cheevos.BrandNewScoop, cheevos);
            // The drumroll: the lid goes, the music drops to half.
            r.Seconds(0.3f);
            // Checked 0.3 seconds after the press, while the drumroll is still on: the present is
            // open, the price is gone and the music is at half of 0.8.
            Assert.Equal(ScoopArt.PresentOpen, u.PresentAnimator.currentStateName);
            Assert.False(u.PriceCanvas.activeSelf);
            Assert.Equal(0.4f, Audio.Manager.MusicVolume, 3);
            // Brings the total to 2.5 seconds, by which time the scoop has come out and reached
            // its target position.
            r.Seconds(2.2f);
            Assert.True(u.Opened);
            Assert.Equal((int)ScoopTypes.Normal, u.ShownScoop);
            Assert.True(u.ScoopGrafx[1].activeSelf && !u.ScoopGrafx[0].activeSelf);
            Assert.True(u.ScoopRoot.activeSelf);
            Assert.True(Vector3Near(u.ScoopRoot.transform.position, u.ScoopTargetPos.transform.position));
            Assert.Equal("Classic Scoop", u.ScoopNameTxt.text);
            Assert.True(u.ScoopNameTxt.gameObject.activeInHierarchy && u.SplashBacker.activeSelf);
            Assert.False(u.MoneyCanvas.activeSelf);
            // The present cost 200, as 350 has become 150, and the next one already costs 300.
            Assert.Equal(150, Globals.totalCash);
            Assert.Equal(300, r.Menu.NewScoopCost);
            // Read while the first run is still going, so the purchase must be saved as part of
            // buying and not only when the game quits.
            var ints = SavedInts(data.Path);
            Assert.Equal(1, (int)ints["UnlockedScoops1"]!);
            Assert.Equal(150, (int)ints["totalCash"]!);

            // Closing the popup has to undo what opening it changed: the money display returns and
            // the music goes back to 0.8.
            r.Tap(u.OKButton);
            Assert.False(r.Menu.ScoopUnlocker.activeSelf);
            Assert.True(u.MoneyCanvas.activeSelf);
            Assert.Equal(0.8f, Audio.Manager.MusicVolume, 3);
            // The first present leads to the tip on scoops, then back to the shop.
            Assert.Equal(Menus.TutorialCard, r.Menu.menu);
            r.Menu.ClickBack();
            r.Seconds(r.Menu.CamMoveTime + 0.3f);
            r.Menu.ClickBack();
            r.Seconds(r.Menu.CamMoveTime + 0.3f);
            Assert.Equal(Menus.Main, r.Menu.menu);
            // The carousel opens on the scoop just unwrapped, ready to start.
            r.Tap(r.Sign("PlaySign"));
            r.Seconds(r.Menu.CamMoveTime + 0.3f);
            Assert.Equal(ScoopTypes.Normal, Globals.ActiveScoop);
            Assert.Equal("Classic Scoop", r.Menu.ScoopChoice!.ScoopNameTxt.text);
            Assert.True(r.Menu.StartButton.activeSelf);
        }
        // A second game over the same folder: ownership and cash can only come from the saved
        // file.
        using (var r = new MallRun(data: data))
        {
            Assert.Equal(1, Globals.UnlockedScoops[(int)ScoopTypes.Normal]);
            Assert.Equal(150, Globals.totalCash);
            var s = OpenCarousel(r);
            s.ChangeSelectedScoop(1);
            Assert.Equal("Classic Scoop", s.ScoopNameTxt.text);
            Assert.True(r.Menu.StartButton.activeSelf);
        }
    }

    private static ScoopSelect OpenCarousel(MallRun r)
    {
        r.ToMainMenu();
        r.Tap(r.Sign("PlaySign"));
        r.Seconds(r.Menu.CamMoveTime + 0.2f);
        return r.Menu.ScoopChoice!;
    }

    /// <summary>
    /// Positions within 0.05 count as equal, which allows for the end of a movement not landing
    /// exactly.
    /// </summary>
    private static bool Vector3Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 0.05f;

    [Fact]
    public void WithEveryScoopOwnedThePresentStaysHiddenAndABuyPressOpensNothing()
    {
        using var r = new MallRun();
        Array.Fill(Globals.UnlockedScoops, 1);
        Globals.totalCash = 5000;
        // The flags were filled after the menu was built, so it is asked to look at them again
        // before the shop is visited.
        r.Menu.CheckScoopsSoldOut();
        ToPresent(r);
        Assert.False(r.Menu.ScoopPresent.activeSelf);
        Assert.True(r.Menu.SoldOutSign.activeSelf);
        // There is plenty of cash, so a press that opens nothing is down to the empty stock and
        // not to the price.
        r.TapUi(r.Menu.BuySign);
        r.Seconds(0.5f);
        Assert.False(r.Menu.ScoopUnlocker.activeSelf);
        Assert.Equal(5000, Globals.totalCash);
        Assert.Equal(Menus.ShopScoopZoomin, r.Menu.menu);
    }

    [Fact]
    public void TheMasterySignPreviewsTheCoinsOfTheNextLevelAndMarksTheTopLevel()
    {
        using var r = new MallRun();
        var e = r.Menu.Results!;
        var box = e.RewardBox;
        var masters = 0;
        // Counts only the ScoopMaster event, so other achievements sent to the same listener don't
        // disturb the total.
        EventRouter.Subscribe(r.Menu, Globals.Events.SendCheevoEvent, p => { if (p.GetData<int>(0) == (int)Globals.Cheevos.ScoopMaster) masters++; });
        Globals.ActiveScoop = ScoopTypes.Cone;
        // The coins promised at levels 0 to 3. Level 4 has no next reward and no entry here, which
        // is why the text is compared only below the top.
        string[] shown = ["20", "35", "50", "100"];
        for (int level = 0; level <= 4; level++)
        {
            Globals.ScoopMasteryLevel[(int)ScoopTypes.Cone] = level;
            box.SetRewardItems();
            bool top = level == 4;
            Assert.Equal(top, box.MaxText.activeSelf);
            Assert.Equal(!top, box.PresentIcon.activeSelf);
            Assert.Equal(!top, box.RewardRoot.activeSelf);
            if (!top)
            {
                Assert.Equal(shown[level], box.RewardTxt.text);
                Assert.True(box.RewardItems[0].activeSelf && !box.RewardItems[1].activeSelf);
            }
            // The achievement must stay unsent through levels 0 to 3 and be sent exactly once when
            // the box is filled at level 4.
            Assert.Equal(top ? 1 : 0, masters);
        }
    }
}
