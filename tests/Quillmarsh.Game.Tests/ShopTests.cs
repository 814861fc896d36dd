using System.Numerics;
using System.Text.Json.Nodes;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

public class ShopRulesTests
{
    private static int[] Scoops(params ScoopTypes[] owned)
    {
        var u = new int[11];
        foreach (var s in owned) u[(int)s] = 1;
        return u;
    }

    public static TheoryData<string, int> ScoopPrices => new()
    {
        { "Spoon Rando", 200 },
        { "Spoon Normal Rando", 300 },
        { "Spoon Normal Cone Car Rando", 500 },
        { "all", 1100 },
    };

    [Theory]
    [MemberData(nameof(ScoopPrices))]
    public void TheNextScoopCostsAHundredPerScoopOwned(string owned, int price)
    {
        var u = owned == "all" ? Enumerable.Repeat(1, 11).ToArray() : Scoops(owned.Split(' ').Select(Enum.Parse<ScoopTypes>).ToArray());
        Assert.Equal(price, ShopRules.NewScoopCost(u));
    }

    // bought, unlocked, coins -> the sign, what the tag shows, the price asked
    [Theory]
    [InlineData(0, 1, 100, ShopRules.SignBuy, ShopRules.Tag.Price, 100)]
    [InlineData(0, 1, 99, ShopRules.SignBuyGrey, ShopRules.Tag.Price, 100)]
    [InlineData(1, 2, 400, ShopRules.SignUpgrade, ShopRules.Tag.Price, 400)]
    [InlineData(2, 3, 1000, ShopRules.SignUpgrade, ShopRules.Tag.Price, 1000)]
    [InlineData(2, 3, 999, ShopRules.SignBuyGrey, ShopRules.Tag.Price, 1000)]
    [InlineData(0, 0, 5000, ShopRules.SignBuyGrey, ShopRules.Tag.Locked, 100)]
    [InlineData(1, 1, 5000, ShopRules.SignBuyGrey, ShopRules.Tag.Locked, 400)]
    [InlineData(3, 3, 99999, ShopRules.SignUpgradeGrey, ShopRules.Tag.Maxed, -1)]
    public void ThePowerUpLadderIsAHundredFourHundredAThousandAndThenMaxed(int bought, int unlocked, int cash, int sign, ShopRules.Tag tag, int price)
    {
        Assert.Equal(sign, ShopRules.SignState(false, bought, unlocked, cash));
        Assert.Equal(tag, ShopRules.TagFor(bought, unlocked));
        Assert.Equal(price < 0 ? null : price, ShopRules.NextLevelPrice(bought));
        Assert.Equal(sign is ShopRules.SignBuy or ShopRules.SignUpgrade, ShopRules.CanBuyPowerup(bought, unlocked, cash));
        // Just bought, the sign offers nothing whatever the coins.
        Assert.Equal(ShopRules.SignJustBought, ShopRules.SignState(true, bought, unlocked, cash));
    }

    [Theory]
    // Each power-up is judged by its own next level: a cheap first level elsewhere does not hide a dear second one.
    [InlineData(new[] { 1, 0, 0, 0, 0, 0 }, new[] { 2, 0, 0, 0, 0, 0 }, 399, false)]
    [InlineData(new[] { 1, 0, 0, 0, 0, 0 }, new[] { 2, 0, 0, 0, 0, 0 }, 400, true)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, new[] { 2, 0, 0, 0, 0, 0 }, 100, true)]
    // A maxed power-up has nothing left to sell, however many levels are unlocked.
    [InlineData(new[] { 3, 3, 3, 3, 3, 3 }, new[] { 3, 3, 3, 3, 3, 3 }, 99999, false)]
    [InlineData(new[] { 3, 0, 0, 0, 0, 0 }, new[] { 3, 0, 0, 0, 0, 0 }, 99999, false)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0, 0 }, 99999, false)]
    public void APowerUpIsForSaleWhenSomeNextLevelIsUnlockedAndCovered(int[] bought, int[] unlocked, int cash, bool forSale)
    {
        Assert.Equal(forSale, ShopRules.CanBuyNewPowerup(cash, bought, unlocked));
    }

    // A point in the grid's own space (the camera's pose over the shelf, coast included) -> the spot and its item.
    [Theory]
    [InlineData(0f, 0f, 0, 0, 0)]
    [InlineData(2.2f, 0.3f, 1, 0, 1)]
    [InlineData(3.45f, 0f, 2, 0, 2)]     // a half goes to the even column
    [InlineData(1.15f, 0f, 0, 0, 0)]
    [InlineData(9f, 0f, 2, 0, 2)]        // past the last column: the last
    [InlineData(-5f, 0f, 0, 0, 0)]       // before the first: the first
    [InlineData(4.6f, -2.4f, 2, -1, 5)]
    [InlineData(0f, -9f, 0, -1, 3)]      // below the last row: the last row
    [InlineData(2.3f, 3f, 1, 0, 1)]      // above the top row: the top row
    public void TheShelfViewSnapsToTheNearestSpotInsideTheGrid(float x, float y, int column, int row, int item)
    {
        var grid = new Vector2(2.3f, 2.4f);
        var spaces = new Vector2(3, -2);
        var spot = TouchDrag.NearestSpot(new Vector3(x, y, 0), grid, spaces);
        Assert.Equal(new Vector2(column, row), spot);
        Assert.Equal(item, TouchDrag.ItemIndex(spot, spaces));
    }
}

public class ShopTests
{
    /// <summary>
    /// A player's saved coins and the power-up levels mastery has unlocked, as a save would hold them,
    /// and the menu's checks as they run at a launch on that save.
    /// </summary>
    private static void Give(MallRun r, int cash, params (int powerup, int unlocked)[] unlocks)
    {
        Globals.totalCash = cash;
        Prefs.SetInt(SavedProgress.TotalCash, cash);
        foreach (var (p, u) in unlocks)
        {
            Globals.UnlockedPowerUps[p] = u;
            SavedProgress.SaveUnlockedPowerUp(p);
        }
        Prefs.Save();
        r.Menu.CheckCanBuyNewScoop();
        r.Menu.CheckCanBuyPowerup();
        r.Menu.CheckScoopsSoldOut();
    }

    private static MallRun ToShelf(MallRun r)
    {
        var m = r.Menu;
        r.ToMainMenu();
        r.Tap(r.Sign("ShopMenuSign"));
        r.Seconds(m.CamMoveTime + 0.2f);
        Assert.Equal(Menus.ShopMain, m.menu);
        r.Tap(m.MenuShop.transform.Find("PowerupsSign")!.gameObject);
        r.Seconds(m.CamMoveTime + 1.2f);
        Assert.Equal(Menus.ShopPowerup, m.menu);
        return r;
    }

    private static TouchDrag View(Menu m) => m.PowerupDragBacker.GetComponent<TouchDrag>()!;

    /// <summary>A tap on a shelf item as the player sees it, and the glide to it.</summary>
    private static ShopItem TapItem(MallRun r, int index)
    {
        var item = r.Menu.ShelfItems[index];
        r.Tap(item.transform.position);
        r.Seconds(1.2f);
        Assert.Same(item, View(r.Menu).FocusedItem);
        return item;
    }

    private static JsonObject SavedInts(string dataDir) =>
        (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")))!["ints"]!;

    [Fact]
    public void LevelsBoughtOnTheShelfAreOwnedAfterARestartAndCostExactlyTheirPrices()
    {
        using var data = new DataFolder();
        const int start = 1600;
        using (var r = new MallRun(data: data))
        {
            Give(r, start, (1, 2));
            var m = ToShelf(r);
            var sign = r.Menu.BuySignSign;
            var bird = TapItem(r, 1);
            Assert.Equal(ShopRules.SignBuy, sign.SignState);
            Assert.Equal("100", bird.CostAmountTxt.text);
            Assert.True(bird.PriceRoot.activeInHierarchy);

            var cheevos = new List<int>();
            EventRouter.Subscribe(Globals.Events.SendCheevoEvent, e => cheevos.Add(e.GetData<int>(0)));
            r.TapUi(r.Menu.BuySign);
            Assert.Equal(1, Globals.goldbirdUpgrade);
            Assert.Equal(start - 100, Globals.totalCash);
            Assert.Equal([(int)Globals.Cheevos.PowerUp], cheevos);
            Assert.Equal(100, Globals.instantPowerup);
            // The level and the coins are on disk together, from the purchase on.
            var ints = SavedInts(data.Path);
            Assert.Equal(1, (int)ints["goldbirdUpgrade"]!);
            Assert.Equal(start - 100, (int)ints["totalCash"]!);
            // A second press while the purchase plays buys nothing.
            r.TapUi(r.Menu.BuySign);
            Assert.Equal(1, Globals.goldbirdUpgrade);
            r.Seconds(1.3f);
            Assert.Equal(ShopRules.SignUpgrade, sign.SignState);
            Assert.Equal("400", bird.CostAmountTxt.text);
            Assert.True(bird.UpgradeStars[0].activeSelf && !bird.UpgradeStars[1].activeSelf);

            r.TapUi(r.Menu.BuySign);
            r.Seconds(1.3f);
            Assert.Equal(2, Globals.goldbirdUpgrade);
            // Level 3 is not unlocked yet: locked, a grey sign, and a press does nothing.
            Assert.Equal(ShopRules.SignBuyGrey, sign.SignState);
            Assert.True(bird.LockedText.activeInHierarchy && !bird.PriceRoot.activeInHierarchy);
            Assert.False(bird.Locks[1].activeSelf);
            Assert.True(bird.Locks[2].activeSelf);
            r.TapUi(r.Menu.BuySign);
            r.Seconds(0.2f);
            Assert.Equal(2, Globals.goldbirdUpgrade);
            Assert.Equal(start - 500, Globals.totalCash);
            Assert.Equal(2, bird.Purchases);
        }
        using (var r = new MallRun(data: data))
        {
            Assert.Equal(2, Globals.goldbirdUpgrade);
            Assert.Equal(start - 500, Globals.totalCash);
            var m = ToShelf(r);
            var bird = TapItem(r, 1);
            Assert.True(bird.UpgradeStars[1].activeSelf && !bird.UpgradeStars[2].activeSelf);
        }
    }

    [Fact]
    public void WithTooFewCoinsTheBuySignIsUnavailableAndAPressBuysNothing()
    {
        using var r = new MallRun();
        Give(r, 99, (0, 1), (3, 1));
        ToShelf(r);
        var magnet = TapItem(r, 3);
        Assert.Equal(ShopRules.SignBuyGrey, r.Menu.BuySignSign.SignState);
        Assert.False(r.Menu.BuySignSign.Available);
        r.TapUi(r.Menu.BuySign);
        r.Seconds(1.2f);
        Assert.Equal(0, Globals.magnetUpgrade);
        Assert.Equal(99, Globals.totalCash);
        Assert.Equal(0, magnet.Purchases);
    }

    [Fact]
    public void AMaxedPowerUpShowsMaxedWithAGreyUpgradeSign()
    {
        using var r = new MallRun();
        Give(r, 5000, (5, 3));
        Globals.vacuumUpgrade = 3;
        ToShelf(r);
        var vacuum = TapItem(r, 5);
        Assert.Equal(ShopRules.SignUpgradeGrey, r.Menu.BuySignSign.SignState);
        Assert.Equal("Upgrade", r.Menu.BuySignSign.SignText.text);
        Assert.True(vacuum.MaxedText.activeInHierarchy);
        Assert.False(vacuum.LockedText.activeInHierarchy || vacuum.PriceRoot.activeInHierarchy);
        Assert.Equal(ScoopStrings.rowIds.POWERUP_VACUUM_4, vacuum.DescriptionRow());
        r.TapUi(r.Menu.BuySign);
        r.Seconds(0.2f);
        Assert.Equal(3, Globals.vacuumUpgrade);
        Assert.Equal(5000, Globals.totalCash);
    }

    /// <summary>The screen boxes of the parts of a toy on the shelf, as the menu's camera sees them.</summary>
    private static IEnumerable<(string name, Rect box)> Parts(MallRun r, ShopItem item) =>
        item.Child.GetComponentsInChildren<MeshRenderer>().Where(p => p.enabled && p.mesh is not null)
            .Select(p => (p.name, ResultsLayoutTests.ScreenBounds(r.Menu.CamCamera, p.transform)));

    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    public static TheoryData<int, int> ShelfWindows => new() { { 1280, 720 }, { 800, 600 }, { 1024, 768 }, { 720, 1280 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(ShelfWindows))]
    public void AFocusedItemsTagHangsClearOfTheToyBelowIt(int width, int height)
    {
        using var r = new MallRun(width: width, height: height);
        Give(r, 0);
        ToShelf(r);
        for (int i = 0; i < ShopShelfArt.Columns; i++)
        {
            var item = TapItem(r, i);
            var tag = item.InfoCanvas.transform.Find("Tag")!;
            Assert.True(tag.gameObject.activeInHierarchy);
            var card = ResultsLayoutTests.ScreenBounds(r.Menu.CamCamera, tag.Find("Card")!);
            Assert.True(card.yMin >= 0 && card.yMax <= height, $"item {i}'s tag runs off the {width}x{height} window: {card}");
            foreach (var (name, box) in Parts(r, r.Menu.ShelfItems[i + ShopShelfArt.Columns]))
                Assert.False(Overlap(card, box), $"at {width}x{height} item {i}'s tag {card} covers the {name} of the toy below ({box})");
        }
    }

    [Theory]
    [MemberData(nameof(ShelfWindows))]
    public void TheBackButtonCoversNoToyOnArrivalAtTheShelf(int width, int height)
    {
        using var r = new MallRun(width: width, height: height);
        ToShelf(r);
        var back = r.Menu.BackButton.GetComponent<RectTransform>()!.screenRect;
        Assert.True(r.Menu.BackButton.activeInHierarchy);
        foreach (var item in r.Menu.ShelfItems)
            foreach (var (name, box) in Parts(r, item))
                Assert.False(Overlap(back, box), $"at {width}x{height} the back button {back} covers the {item.name}'s {name} ({box})");
    }

    private static bool Inside(Rect window, Rect box) => box.xMin >= window.xMin && box.xMax <= window.xMax && box.yMin >= window.yMin && box.yMax <= window.yMax;

    public static TheoryData<int, int> FramedWindows => new() { { 2560, 1080 }, { 1920, 1080 }, { 1280, 720 }, { 800, 600 }, { 720, 1280 } };

    [Theory]
    [MemberData(nameof(FramedWindows))]
    public void EveryToyAndItsTagStandInTheWindowClearOfTheButtonsAtEverySpot(int width, int height)
    {
        using var r = new MallRun(width: width, height: height);
        Give(r, 0);
        ToShelf(r);
        var window = new Rect(0, 0, width, height);
        var buttons = new[] { ("back button", r.Menu.BackButton), ("buy sign", r.Menu.BuySign) };
        void NoneCovered(string when, IEnumerable<(string name, Rect box)> parts)
        {
            foreach (var (what, button) in buttons)
            {
                Assert.True(button.activeInHierarchy, $"the {what} is hidden {when}");
                var rect = button.GetComponent<RectTransform>()!.screenRect;
                foreach (var (name, box) in parts)
                    Assert.False(Overlap(rect, box), $"at {width}x{height} {when} the {what} {rect} covers the {name} ({box})");
            }
        }
        // Arriving, the player sees the whole shelf.
        foreach (var toy in r.Menu.ShelfItems)
            foreach (var (name, box) in Parts(r, toy))
                Assert.True(Inside(window, box), $"on arrival the {toy.name}'s {name} {box} runs out of the {width}x{height} window");
        NoneCovered("on arrival", r.Menu.ShelfItems.SelectMany(toy => Parts(r, toy).Select(p => ($"{toy.name}'s {p.name}", p.box))));
        // Gliding on, the shelf slides past the window's sides; the toy in focus and its tag stay whole and clear.
        for (int i = 0; i < r.Menu.ShelfItems.Length; i++)
        {
            var item = TapItem(r, i);
            var card = ResultsLayoutTests.ScreenBounds(r.Menu.CamCamera, item.InfoCanvas.transform.Find("Tag")!.Find("Card")!);
            var seen = Parts(r, item).Append((name: "tag", box: card)).ToList();
            foreach (var (name, box) in seen)
                Assert.True(Inside(window, box), $"at {width}x{height} the focused {item.name}'s {name} {box} runs out of the window");
            NoneCovered($"with the {item.name} in focus", seen.Select(p => ($"focused {item.name}'s {p.name}", p.box)));
        }
    }

    /// <summary>The toys a player sees with the view on a spot: the whole shelf from the top row, the row itself from a lower one.</summary>
    private static IEnumerable<ShopItem> Shown(MallRun r, int spot) =>
        spot < ShopShelfArt.Columns ? r.Menu.ShelfItems : r.Menu.ShelfItems.Skip(spot / ShopShelfArt.Columns * ShopShelfArt.Columns).Take(ShopShelfArt.Columns);

    public static TheoryData<int, int, string> KeeperWindows => new()
    {
        { 1280, 720, "_en" }, { 1920, 1080, "_de" }, { 800, 600, "_fr" }, { 2560, 1080, "_de" }, { 720, 1280, "_fr" }, { 1280, 720, "_de" },
    };

    [Theory]
    [MemberData(nameof(KeeperWindows))]
    public void TheShopKeeperAndHerBubbleStandClearOfTheToysAtEverySpot(int width, int height, string language)
    {
        using var r = new MallRun(width: width, height: height);
        try
        {
            Globals.language = language;
            EventRouter.Publish(Globals.Events.ChangeLanguage);
            Give(r, 0);
            ToShelf(r);
            var bubble = r.Menu.ShopCanvas.transform.Find("ShopSpeech")!.GetComponent<RectTransform>()!;
            for (int spot = 0; spot < r.Menu.ShelfItems.Length; spot++)
            {
                TapItem(r, spot);
                var keeper = ResultsLayoutTests.ScreenBounds(r.Menu.CamCamera, r.Menu.ShopAlice.transform);
                foreach (var toy in Shown(r, spot))
                    foreach (var (name, box) in Parts(r, toy))
                    {
                        Assert.False(Overlap(bubble.screenRect, box), $"at {width}x{height} in {language}, at spot {spot}, the bubble {bubble.screenRect} touches the {toy.name}'s {name} ({box})");
                        Assert.False(Overlap(keeper, box), $"at {width}x{height}, at spot {spot}, the keeper {keeper} stands in front of the {toy.name}'s {name} ({box})");
                    }
            }
        }
        finally
        {
            Globals.language = "_en";
        }
    }

    [Theory]
    [MemberData(nameof(FramedWindows))]
    public void AtEveryColumnTheToysInSightStandInTheWindowClearOfTheButtons(int width, int height)
    {
        using var r = new MallRun(width: width, height: height);
        Give(r, 0);
        ToShelf(r);
        var window = new Rect(0, 0, width, height);
        var back = r.Menu.BackButton.GetComponent<RectTransform>()!.screenRect;
        var buy = r.Menu.BuySign.GetComponent<RectTransform>()!.screenRect;
        for (int spot = 0; spot < r.Menu.ShelfItems.Length; spot++)
        {
            TapItem(r, spot);
            foreach (var toy in Shown(r, spot))
                foreach (var (name, box) in Parts(r, toy))
                {
                    Assert.True(Inside(window, box), $"at {width}x{height}, at spot {spot}, the {toy.name}'s {name} {box} runs out of the window");
                    Assert.False(Overlap(back, box), $"at {width}x{height}, at spot {spot}, the back button {back} covers the {toy.name}'s {name} ({box})");
                    Assert.False(Overlap(buy, box), $"at {width}x{height}, at spot {spot}, the buy sign {buy} covers the {toy.name}'s {name} ({box})");
                }
        }
    }

    [Fact]
    public void AShortDragFromASideColumnHeldInFromTheEdgeStaysThere()
    {
        using var r = new MallRun(width: 720, height: 1280);
        ToShelf(r);
        var view = View(r.Menu);
        TapItem(r, 0);
        // A narrow window holds the view in from the first column, so the rest of the shelf stays in sight.
        var local = view.CenterObj.InverseTransformPoint(r.Menu.Cam.transform.position);
        Assert.True(local.X > 0.3f * view.GridSize.X, $"the view stands at {local.X} across, over the first column");
        // A third of a column to the left, less than half the way to the next one.
        var step = r.Screen(r.Menu.ShelfItems[1].transform.position) - r.Screen(r.Menu.ShelfItems[0].transform.position);
        var from = new Vector2(360, 640);
        r.World.Input.SetMouse(from, true);
        r.Step(1);
        for (int i = 1; i <= 10; i++)
        {
            r.World.Input.SetMouse(from - step * (i / 30f), true);
            r.Step(1);
        }
        r.Seconds(0.5f);
        r.World.Input.SetMouse(from - step / 3f, false);
        r.Step(1);
        r.Seconds(1.3f);
        Assert.Equal(new Vector2(0, 0), view.FocusedSpot);
        Assert.Same(r.Menu.ShelfItems[0], view.FocusedItem);
    }

    [Fact]
    public void AResizeInTheShelfViewStandsItBackAndKeepsTheFocusedItemInTheMiddle()
    {
        using var r = new MallRun();
        ToShelf(r);
        var cam = r.Menu.Cam.transform;
        var wide = cam.position;
        var item = View(r.Menu).FocusedItem!;
        foreach (var (w, h) in new[] { (800, 600), (1280, 720) })
        {
            // As the window's host does when the player drags its edge.
            r.World.Screen.Width = w;
            r.World.Screen.Height = h;
            r.Step(2);
            var back = r.Menu.BackButton.GetComponent<RectTransform>()!.screenRect;
            foreach (var toy in r.Menu.ShelfItems)
                foreach (var (name, box) in Parts(r, toy))
                    Assert.False(Overlap(back, box), $"after a resize to {w}x{h} the back button covers the {toy.name}'s {name}");
            var onScreen = r.Screen(item.transform.position);
            Assert.True(MathF.Abs(onScreen.X - w * 0.5f) < 1f, $"the focused item stands at {onScreen.X} of {w}");
            Assert.Same(item, View(r.Menu).FocusedItem);
        }
        Assert.True(Vector3.Distance(wide, cam.position) < 1e-3f, $"back in a 16:9 window the view stands at {cam.position}, not {wide}");
    }

    [Theory]
    [InlineData(720, 1280, "_de")]
    [InlineData(600, 900, "_fr")]
    [InlineData(1080, 1920, "_pt")]
    [InlineData(1280, 720, "_de")]
    [InlineData(800, 600, "_ja")]
    public void TheShopKeepersWordsStayAsLargeOnScreenAsInAWideWindowAndFitTheirBubble(int width, int height, string language)
    {
        using var r = new MallRun(width: width, height: height);
        Globals.language = language;
        EventRouter.Publish(Globals.Events.ChangeLanguage);
        Give(r, 0);
        ToShelf(r);
        // Her longest line here: the locked golden bird, in German the longest language.
        TapItem(r, 1);
        r.Seconds(3f);
        var bubble = r.Menu.ShopCanvas.transform.Find("ShopSpeech")!;
        var words = bubble.GetComponent<SpeechText>()!.Text;
        Assert.False(string.IsNullOrEmpty(words.text));
        // As large as a 16:9 window of that height draws them, and never smaller than 1280x720 does.
        float pixels = words.fontSize * r.Menu.ShopCanvas.GetComponent<Canvas>()!.scaleFactor;
        float wide = 27f * MathF.Min(1f, height / 720f);
        Assert.True(pixels >= wide - 0.1f, $"her words are {pixels} px high at {width}x{height}, {wide} in a wide window");
        words.ForceMeshUpdate();
        Assert.True(words.preferredHeight <= words.rectTransform.rect.height + 0.5f, $"her words need {words.preferredHeight} of {words.rectTransform.rect.height}");
        var box = bubble.GetComponent<RectTransform>()!.screenRect;
        var coins = r.Menu.ShopCanvas.transform.Find("ShopCoins")!.GetComponent<RectTransform>()!.screenRect;
        Assert.True(box.xMin >= 0 && box.xMax <= width && box.yMin >= 0 && box.yMax <= height, $"the bubble {box} leaves the {width}x{height} window");
        Assert.False(Overlap(box, coins), $"the bubble {box} covers the coins {coins}");
        Globals.language = "_en";
    }

    [Fact]
    public void DraggingTheShelfGlidesToTheNearestSpotAndStopsAtItsEdges()
    {
        using var r = new MallRun();
        ToShelf(r);
        var m = r.Menu;
        var view = View(m);
        Assert.Equal(new Vector2(1, 0), view.FocusedSpot);
        Assert.True(m.ShelfItems[1].Focused);

        // A short drag to the left brings the next column in.
        var from = new Vector2(640, 360);
        void Drag(Vector2 by, int frames)
        {
            r.World.Input.SetMouse(from, true);
            r.Step(1);
            for (int i = 1; i <= frames; i++)
            {
                r.World.Input.SetMouse(from + by * (i / (float)frames), true);
                r.Step(1);
            }
            r.World.Input.SetMouse(from + by, false);
            r.Step(1);
            r.Seconds(1.3f);
        }
        Drag(new Vector2(-220, 0), 12);
        Assert.Equal(new Vector2(2, 0), view.FocusedSpot);
        Assert.True(m.ShelfItems[2].Focused);
        Assert.False(m.ShelfItems[1].Focused);

        // A long fling past the last column stops there; the view never leaves the grid.
        Drag(new Vector2(-900, 400), 20);
        Assert.Equal(new Vector2(2, -1), view.FocusedSpot);
        var local = view.CenterObj.InverseTransformPoint(m.Cam.transform.position);
        // It stands over the last column, or as near it as keeps the shelf in sight.
        var stand = view.CenterObj.InverseTransformPoint(view.StandFor(new Vector2(2, -1)));
        Assert.True(local.X <= 2 * view.GridSize.X + 0.05f && Vector3.Distance(local, stand) < 0.05f && MathF.Abs(local.Y + view.GridSize.Y) < 0.05f, $"camera at {local}, not {stand}");
        Assert.True(m.ShelfItems[5].Focused);

        // A finger's tap on an item works as the mouse's does.
        var at = r.Screen(m.ShelfItems[3].transform.position);
        r.World.Input.SetFinger(0, at);
        r.Step(1);
        r.World.Input.ReleaseFinger(0);
        r.Step(1);
        r.Seconds(1.3f);
        Assert.Equal(new Vector2(0, -1), view.FocusedSpot);
        Assert.True(m.ShelfItems[3].Focused);

        // Leaving the shelf puts every item down.
        m.ClickBack();
        r.Seconds(0.2f);
        Assert.DoesNotContain(m.ShelfItems, i => i.Focused);
    }

    // coins, every scoop owned, a power-up level unlocked -> badges lit on the main menu's shop sign, the power-ups sign, the present's sign
    [Theory]
    [InlineData(0, false, false, false, false, false)]
    [InlineData(200, false, false, true, false, true)]
    [InlineData(199, false, true, true, true, false)]
    [InlineData(99, false, true, false, false, false)]
    [InlineData(5000, true, false, false, false, false)]
    [InlineData(5000, true, true, true, true, false)]
    public void TheBadgesSayWhatTheCoinsCanBuy(int cash, bool soldOut, bool powerup, bool shopLit, bool powerupsLit, bool scoopLit)
    {
        using var r = new MallRun();
        if (soldOut) Array.Fill(Globals.UnlockedScoops, 1);
        Give(r, cash, (2, powerup ? 1 : 0));
        var m = r.Menu;
        r.ToMainMenu();
        bool Lit(GameObject sign) => sign.transform.Find("NotificationIcon/Badge")!.gameObject.activeInHierarchy;
        Assert.Equal(shopLit, Lit(r.Sign("ShopMenuSign")));
        r.Tap(r.Sign("ShopMenuSign"));
        r.Seconds(m.CamMoveTime + 0.2f);
        Assert.Equal(powerupsLit, Lit(m.MenuShop.transform.Find("PowerupsSign")!.gameObject));
        Assert.Equal(scoopLit, Lit(m.MenuShop.transform.Find("BuyScoopSign")!.gameObject));
        Assert.Equal(scoopLit, Globals.CanBuyNewScoop);
        Assert.Equal(soldOut, m.SoldOutSign.activeSelf);
        // The shop keeper's closing remark suggests a new scoop exactly when one can be bought.
        var remarks = GameObject.Find(TextDatabaseBuilder.ObjectName)!.GetComponent<ResultsDialog>()!;
        string money = remarks.GetStringData((ResultsDialog.rowIds)ClosingRemarkRules.Money);
        Assert.Equal(scoopLit, Camera.main!.gameObject.GetComponent<EndDialogManager>()!.GetDialog() == money);
        // At the present the sign offers a purchase only when one is possible.
        r.Tap(m.MenuShop.transform.Find("BuyScoopSign")!.gameObject);
        r.Seconds(m.CamMoveTime + 0.2f);
        Assert.Equal(scoopLit, m.BuySignSign.Available);
        Assert.Equal("-" + ShopRules.NewScoopCost(Globals.UnlockedScoops), m.ScoopCostTxt!.text);
    }
}

public class BotShopTests
{
    [Fact]
    public void AfterAGameTheBotSpendsItsCoinsOnTheShelfAndPlaysOn()
    {
        using var data = new DataFolder();
        DevStart.Play = false;
        DevStart.BotSeed = 3;
        DevStart.Look = "results";
        GameRun run;
        try { run = new GameRun(data.Path, seed: 3).BootToMain(); }
        finally { DevStart.BotSeed = null; DevStart.Look = null; }
        using var _ = run;
        var m = MainScene.Mall!;
        var bot = run.World.Objects.Select(o => o.GetComponent<MallBot>()).First(b => b is not null)!;
        Globals.totalCash = 700;
        Globals.UnlockedPowerUps[1] = 2;
        SavedProgress.SaveUnlockedPowerUp(1);
        SavedProgress.SaveTotalCash();
        for (int s = 0; s < 120 && !(bot.ShopVisits == 1 && m.menu is Menus.Classic); s++) run.Step(0.5f);
        Assert.Equal(1, bot.ShopVisits);
        Assert.Equal(Menus.Classic, m.menu);
        int spent = m.ShelfItems.Sum(i => i.Purchases);
        Assert.True(Globals.goldbirdUpgrade == 2, $"golden bird at {Globals.goldbirdUpgrade}, {spent} levels bought, {Globals.totalCash} coins left");
        // Nothing it could still afford is left on the shelf, and what it bought is saved.
        for (int p = 0; p < 6; p++)
            Assert.False(ShopRules.CanBuyPowerup(SavedProgress.GetUpgrade(p), Globals.UnlockedPowerUps[p], Globals.totalCash), $"power-up {p} still affordable");
        Assert.Equal(2, run.Prefs.GetInt("goldbirdUpgrade"));
        Assert.Equal(Globals.totalCash, run.Prefs.GetInt("totalCash"));
    }
}

public class MoneyCounterTests
{
    [Theory]
    [InlineData(500, 300)]
    [InlineData(500, -300)]
    public void TheCoinDisplayCountsToTheNewTotalUpOrDown(int start, int amount)
    {
        using var r = new MallRun();
        var counter = r.Menu.Results!.MoneyCounter;
        Globals.totalCash = start;
        counter.Show(start);
        counter.AddCash(amount);
        Assert.Equal(start + amount, Globals.totalCash);
        Assert.Equal(start + amount, r.Run.Prefs.GetInt(SavedProgress.TotalCash));
        r.Seconds(1.5f);
        int mid = counter.Shown;
        Assert.True((mid - start) * Math.Sign(amount) > 0 && (start + amount - mid) * Math.Sign(amount) > 0, $"half way the display shows {mid}");
        Assert.True(counter.Tweening);
        r.Seconds(1.6f);
        Assert.Equal(start + amount, counter.Shown);
        Assert.Equal((start + amount).ToString(System.Globalization.CultureInfo.InvariantCulture), counter.Label.text);
        Assert.False(counter.Tweening);
    }
}

public class PresentPurchaseTests
{
    private static void ToPresent(MallRun r)
    {
        var m = r.Menu;
        r.ToMainMenu();
        r.Tap(r.Sign("ShopMenuSign"));
        r.Seconds(m.CamMoveTime + 0.2f);
        r.Tap(m.MenuShop.transform.Find("BuyScoopSign")!.gameObject);
        r.Seconds(m.CamMoveTime + 0.2f);
        Assert.Equal(Menus.ShopScoopZoomin, m.menu);
    }

    private static void GiveCoins(MallRun r, int cash)
    {
        Globals.totalCash = cash;
        Prefs.SetInt(SavedProgress.TotalCash, cash);
        Prefs.Save();
        r.Menu.CheckCanBuyNewScoop();
        r.Menu.CheckScoopsSoldOut();
    }

    [Fact]
    public void APresentBoughtAtTheCounterIsKeptWithItsPriceTakenAndTheNextCostsMore()
    {
        using var data = new DataFolder();
        using (var r = new MallRun(data: data))
        {
            GiveCoins(r, 450);
            ToPresent(r);
            var m = r.Menu;
            Assert.Equal("-200", m.ScoopCostTxt!.text);
            Assert.True(m.BuySignSign.Available);
            r.TapUi(m.BuySign);
            Assert.Equal(1, m.PresentsSold);
            Assert.Equal((int)ScoopTypes.Normal, m.PresentScoop);
            Assert.Equal(1, Globals.UnlockedScoops[(int)ScoopTypes.Normal]);
            Assert.Equal(250, Globals.totalCash);
            // The scoop and the coins are on disk together from the purchase on.
            var ints = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(data.Path, "prefs.json")))!["ints"]!;
            Assert.Equal(1, (int)ints["UnlockedScoops1"]!);
            Assert.Equal(250, (int)ints["totalCash"]!);
            Assert.Equal(300, m.NewScoopCost);
        }
        using (var r = new MallRun(data: data))
        {
            Assert.Equal(1, Globals.UnlockedScoops[(int)ScoopTypes.Normal]);
            Assert.Equal(250, Globals.totalCash);
            ToPresent(r);
            // 250 coins do not cover the second present.
            Assert.Equal("-300", r.Menu.ScoopCostTxt!.text);
            Assert.False(r.Menu.BuySignSign.Available);
            r.TapUi(r.Menu.BuySign);
            r.Seconds(0.5f);
            Assert.Equal(0, r.Menu.PresentsSold);
            Assert.Equal(250, Globals.totalCash);
        }
    }

    [Fact]
    public void WithEveryScoopOwnedThePresentGivesWayToTheSoldOutSignAndSellsNothing()
    {
        using var r = new MallRun();
        Array.Fill(Globals.UnlockedScoops, 1);
        GiveCoins(r, 99999);
        ToPresent(r);
        var m = r.Menu;
        Assert.True(m.SoldOutSign.activeInHierarchy);
        Assert.False(m.ScoopPresent.activeInHierarchy);
        Assert.False(m.BuySignSign.Available);
        m.ClickBuyButton();
        r.TapUi(m.BuySign);
        r.Seconds(0.5f);
        Assert.Equal(0, m.PresentsSold);
        Assert.Equal(99999, Globals.totalCash);
        Assert.False(Globals.CanBuyNewScoop);
    }
}
