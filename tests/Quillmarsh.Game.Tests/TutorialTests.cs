using System.Numerics;
using Quillmarsh.Engine;
using Row = Quillmarsh.Game.ScoopTutorialStrings2.rowIds;

namespace Quillmarsh.Game.Tests;

/// <summary>
/// The lessons, played from the tips corner by a student who only taps and drags the mouse where the
/// hint, the spotlight and Alice's hand show, as a new player would.
/// </summary>
public class TutorialTests
{
    /// <summary>A launch at the tips corner with a student that follows the lessons.</summary>
    private sealed class Lessons : IDisposable
    {
        public MallRun Run { get; }
        public Menu Menu => Run.Menu;
        public TutorialManager Tut => MainScene.Tutorial!;
        /// <summary>Every hint row in the order it came up.</summary>
        public List<Row> Hints { get; } = new();
        public TutorialBot Student { get; }
        private Row? _lastHint;

        public Lessons(int seed = 7)
        {
            Run = new MallRun(seed);
            Run.ToMainMenu();
            Run.Tap(Run.Sign("TipsSign"));
            Run.Seconds(Run.Menu.CamMoveTime + 0.2f);
            Assert.Equal(Menus.Tips, Menu.menu);
            var student = new GameObject("Student");
            Student = student.AddComponent(new TutorialBot { Tutorial = Tut, Field = Run.Field, Seed = seed });
            student.AddComponent(new BotPlayer { Field = Run.Field, Seed = seed, AlsoPlays = () => Student.FreePlay });
            // The student waits until a lesson starts.
            student.SetActive(false);
        }

        public void OpenCard(int card)
        {
            Run.Tap(Menu.MenuTips.transform.Find($"TipButton{card}")!.gameObject);
            Assert.Equal(Menus.TutorialCard, Menu.menu);
        }

        public GameObject StartSign(int card) =>
            card == 1 ? Menu.TipCards[1].transform.Find("CardStartButton")!.gameObject : Menu.TipStartButton!;

        /// <summary>Taps the card's start and lets the student play until the lesson is over and the tips corner is back.</summary>
        public void PlayLesson(int card, float limit = 180f)
        {
            Run.Tap(StartSign(card));
            Student.gameObject.SetActive(true);
            Run.Seconds(1.6f);
            Assert.Equal(card, Tut.Lesson);
            for (float t = 0; t < limit && !(Tut.Lesson < 0 && Menu.menu == Menus.Tips && !Menu.InTransition); t += 1 / 60f)
            {
                Run.Step(1);
                Watch();
            }
            Assert.True(Tut.Lesson < 0 && Menu.menu == Menus.Tips,
                $"lesson {card} did not end: still at {Tut.HintRow?.ToString() ?? "no hint"}, state {Globals.TutorialState}; hints so far {string.Join(' ', Hints)}");
        }

        /// <summary>Pops of the followed bird seen while lesson 1 asks for more of them, each counted once.</summary>
        public int PopsSeen { get; private set; }
        private bool _popUp = true;

        public void Watch()
        {
            if (Tut.Lesson == 1 && Tut.HintRow == Row.TUT_KEEPITUP && Tut.FollowedBird is { } b)
            {
                if (b.Pop && !_popUp) PopsSeen++;
                _popUp = b.Pop;
            }
            var row = Tut.HintRow;
            if (row is { } r && row != _lastHint) Hints.Add(r);
            _lastHint = row;
        }

        public void Dispose() => Run.Dispose();
    }

    public static TheoryData<int, Row[]> LessonHints() => new()
    {
        { 0, [Row.TUT_PRESSCUST, Row.TUT_DRAGBIRD, Row.TUT_RELEASE, Row.TUT_SCOOPTHESE, Row.TUT_EGG, Row.TUT_COIN] },
        { 1, [Row.TUT_DEMONSTRATION, Row.TUT_PRESSCUST, Row.TUT_DRAGBIRD, Row.TUT_TAP, Row.TUT_KEEPITUP] },
        { 2, [Row.TUT_BIN, Row.TUT_BOMB, Row.TUT_RELEASE, Row.TUT_KEEPITUP] },
    };

    [Theory]
    [MemberData(nameof(LessonHints))]
    public void EachLessonFromItsCardIsPlayedThroughByTapsAndEndsBackAtTheTipsCorner(int card, Row[] hints)
    {
        using var l = new Lessons();
        // A power-up bought for the next game waits through a lesson.
        Globals.instantPowerup = BirdMaker.PowerupBase + (int)PowerupTypes.Magnet;
        l.OpenCard(card);
        Assert.True(l.StartSign(card).activeInHierarchy, "the card offers its lesson");
        l.PlayLesson(card);

        Assert.Equal(1, l.Tut.LessonsFinished[card]);
        // The hints came in the lesson's order.
        int at = 0;
        foreach (var h in l.Hints) if (at < hints.Length && h == hints[at]) at++;
        Assert.True(at == hints.Length, $"hints seen: {string.Join(' ', l.Hints)}");
        // Three pops after the first, each counted once however long its flag shows.
        if (card == 1) Assert.Equal((3, 3), (l.Tut.PopsCounted, l.PopsSeen));
        if (card == 2) Assert.Equal(3, l.Tut.BombsBinned);
        Assert.Equal(BirdMaker.PowerupBase + (int)PowerupTypes.Magnet, Globals.instantPowerup);
        // Nothing of the lesson stays over the mall; the bins are put away.
        Assert.False(l.Tut.DialogCanvas.activeSelf || l.Tut.Spotlight.activeSelf || l.Tut.AliceHand.gameObject.activeInHierarchy);
        Assert.False(l.Menu.Trash.activeSelf);
        Assert.False(Globals.SimulateInput);
        Assert.Equal(Globals.TutorialStates.Passive, Globals.TutorialState);
        Assert.True(l.Menu.Glass.activeSelf);
    }

    [Theory]
    [InlineData(0, Row.TUT_DRAGBIRD)]
    [InlineData(0, Row.TUT_RELEASE)]
    [InlineData(0, Row.TUT_EGG)]
    [InlineData(1, Row.TUT_DEMONSTRATION)]
    [InlineData(1, Row.TUT_DRAGBIRD)]
    [InlineData(2, Row.TUT_BOMB)]
    public void ABirdOrEggTheLessonFollowsThatDropsOffTheTableNeverLeavesTheLessonWaiting(int card, Row dropAt)
    {
        using var l = new Lessons();
        l.OpenCard(card);
        bool dropped = false;
        l.Run.Tap(l.StartSign(card));
        l.Student.gameObject.SetActive(true);
        l.Run.Seconds(1.6f);
        for (float t = 0; t < 180f && !(l.Tut.Lesson < 0 && l.Menu.menu == Menus.Tips); t += 1 / 60f)
        {
            l.Run.Step(1);
            l.Watch();
            // While the bird still flies in, the student holds still, so the hint waits for a landed bird to drop.
            l.Student.enabled = dropped || !(l.Tut.HintRow == dropAt && l.Tut.FollowedBird is { Appearing: true });
            // Off the edge, the way a bird knocked off the table goes.
            if (!dropped && l.Tut.HintRow == dropAt && l.Tut.FollowedBird is { Appearing: false } bird)
            {
                bird.Body.isKinematic = true;
                bird.transform.position = new Vector3(9f, -6f, 0f);
                dropped = true;
            }
        }
        Assert.True(dropped, $"the hint {dropAt} never showed with a bird to follow");
        Assert.True(l.Tut.Lesson < 0 && l.Menu.menu == Menus.Tips,
            $"lesson {card} waits at {l.Tut.HintRow?.ToString() ?? "no hint"}, state {Globals.TutorialState}; hints {string.Join(' ', l.Hints)}");
        Assert.Equal(1, l.Tut.LessonsFinished[card]);
    }

    // Where the coin comes to rest: in the middle, by the near customer, and just behind that
    // customer's touch pad on screen, where a finger on the coin meets the pad first.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1.0f, -5.0f)]
    [InlineData(-2.074f, -5.333f)]
    public void TheLessonsCoinIsCollectedByATapWhereverItRestsOnTheTable(float x, float z)
    {
        using var l = new Lessons();
        l.OpenCard(0);
        l.Run.Tap(l.StartSign(0));
        l.Student.gameObject.SetActive(true);
        for (int f = 0; f < 60 * 120 && l.Tut.HintRow != Row.TUT_COIN; f++) { l.Run.Step(1); l.Watch(); }
        Assert.Equal(Row.TUT_COIN, l.Tut.HintRow);
        // The player taps by hand from here.
        l.Student.gameObject.SetActive(false);
        var coin = l.Tut.FollowedBird!;
        // Out of the egg, it flies up and lands.
        for (int f = 0; f < 300 && (coin.Appearing || coin.transform.position.Y > 0.2f || coin.Body.velocity.Length() > 0.1f); f++) l.Run.Step(1);
        coin.Body.velocity = Vector3.Zero;
        coin.transform.position = new Vector3(x, coin.transform.position.Y, z);
        // It lies there a while, as it would for a player looking for it.
        l.Run.Seconds(6f);
        l.Run.Tap(coin.transform.position with { Y = 0 });
        l.Run.Seconds(0.5f);
        Assert.True(coin.State == BirdStates.Tossed || l.Tut.HintRow != Row.TUT_COIN, $"the coin at {coin.transform.position} is still waiting for its tap");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void OnlyTheIntrosTwoLessonCardsShowTheStartSign(int card, bool sign)
    {
        using var l = new Lessons();
        l.OpenCard(card);
        Assert.True(l.Menu.TipCards[card].activeSelf);
        Assert.Equal(sign, l.Menu.TipStartButton!.activeSelf);
        l.Run.World.Input.SetMouse(Vector2.Zero, false);
        l.Menu.ClickBack();
        Assert.False(l.Menu.TipCards[card].activeSelf || l.Menu.TipStartButton.activeSelf);
    }

    /// <summary>Lesson 0 on the drag prompt, the student's hand off the mouse.</summary>
    private static Lessons AtDragPrompt()
    {
        var l = new Lessons();
        l.OpenCard(0);
        l.Run.Tap(l.StartSign(0));
        l.Run.Seconds(1.6f);
        for (int i = 0; i < 600 && l.Tut.HintRow != Row.TUT_PRESSCUST; i++) l.Run.Step(1);
        Assert.Equal(Row.TUT_PRESSCUST, l.Tut.HintRow);
        Assert.True(l.Tut.Spotlight.activeSelf);
        return l;
    }

    [Fact]
    public void TheSpotlightOnACustomerStandsUnderTheFigure()
    {
        using var l = AtDragPrompt();
        l.Run.Step(2);
        var light = l.Tut.Spotlight.transform;
        var hem = l.Tut.Orders[2].transform.Find("Customer/Figure/BodyPivot/Body")!.position;
        var pool = light.Find("Pool")!;
        float radius = pool.lossyScale.X / 2f;
        var centre = l.Run.Screen(pool.position);
        // The pool's half width on screen, the shorter of its two axes.
        float onScreen = MathF.Min(Vector2.Distance(centre, l.Run.Screen(pool.position + new Vector3(radius, 0, 0))),
            Vector2.Distance(centre, l.Run.Screen(pool.position + new Vector3(0, 0, radius))));
        float off = Vector2.Distance(centre, l.Run.Screen(hem));
        var h = World.Current.Screen.Height;
        Assert.True(off < 0.35f * onScreen, $"the figure's hem is {off:0} px from the pool's middle, the pool {onScreen:0} px across its shorter half");
        // Wholly on screen, and no beam in front of the figure.
        Assert.True(centre.Y + onScreen < h && centre.Y - onScreen > 0, $"the pool at {centre.Y:0}±{onScreen:0} leaves a {h} px screen");
        Assert.False(light.Find("Beam")!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void ABombLeftToBlowUpUnderTheBinHintOnlySendsTheLessonBackForAnother()
    {
        using var l = new Lessons();
        l.OpenCard(2);
        l.Run.Tap(l.StartSign(2));
        l.Run.Seconds(1.6f);
        for (int i = 0; i < 60 * 30 && l.Tut.HintRow != Row.TUT_BIN; i++) l.Run.Step(1);
        Assert.Equal(Row.TUT_BIN, l.Tut.HintRow);
        Assert.Equal(1, Globals.numberOfBombirds);
        // Nobody touches the bin: the bomb's fuse runs out.
        for (int i = 0; i < 60 * 60 && Globals.numberOfBombirds > 0; i++) l.Run.Step(1);
        Assert.Equal(0, Globals.numberOfBombirds);
        Assert.Equal(2, l.Tut.Lesson);
        // The prompt stays while the lesson waits the second and a half before it goes back for a new bomb,
        // then the new bomb comes out and the same prompt goes on.
        var rows = new HashSet<Row?>();
        bool spotlightOff = false;
        for (int i = 0; i < 60 * 3 && Globals.numberOfBombirds == 0; i++)
        {
            l.Run.Step(1);
            rows.Add(l.Tut.HintRow);
            spotlightOff |= !l.Tut.Spotlight.activeSelf;
        }
        Assert.Equal([Row.TUT_BIN], rows);
        Assert.False(spotlightOff);
        Assert.Equal(1, Globals.numberOfBombirds);
        l.Run.Seconds(1f);
        Assert.Equal(Row.TUT_BIN, l.Tut.HintRow);
        Assert.True(l.Run.Field.Trash.Glowies[1]!.activeInHierarchy, "the bins are back in play for the new bomb");
    }

    [Fact]
    public void TheBinsBeamIsAWarmShaftThatFadesBeforeTheBinAndHidesNothingInIt()
    {
        using var l = new Lessons();
        var beam = l.Tut.Spotlight.transform.Find("Beam")!.GetComponent<MeshRenderer>()!.material;
        // Among the see-through things, drawn after the bin and its sign that stand inside it.
        Assert.True(beam.color.a < 0.999f);
        var tex = (Texture2D)beam.mainTexture!;
        Color At(float v) => tex.GetPixel(tex.width / 2, (int)(v * (tex.height - 1)));
        var high = At(1f);
        Assert.True(high.a > 0.3f && high.r > high.b + 0.2f && high.g > high.b + 0.1f, $"the beam high up is {high}");
        Assert.True(At(0f).a < 0.05f, $"the beam's foot is {At(0f)}");
    }

    [Fact]
    public void AFollowedBirdThatLeavesTheTableIsReplacedByOneTheCustomerWants()
    {
        using var l = AtDragPrompt();
        var first = l.Tut.FollowedBird!;
        int firstLife = first.Life;
        var wanted = first.ThisBirdType;
        // The bird drops off the table's edge before the player reaches it.
        first.Body.isKinematic = true;
        first.transform.position = new Vector3(8f, -6f, 0f);
        l.Run.Seconds(2.5f);
        var next = l.Tut.FollowedBird;
        Assert.NotNull(next);
        Assert.False(first.InLife(firstLife), "the first bird is out of play");
        Assert.False(ReferenceEquals(first, next) && next!.Life == firstLife, "a new bird is followed");
        Assert.Equal(wanted, next!.ThisBirdType);
        // And the lesson can be finished with it.
        l.Student.gameObject.SetActive(true);
        for (int i = 0; i < 60 * 30 && l.Tut.HintRow != Row.TUT_SCOOPTHESE; i++) { l.Run.Step(1); l.Watch(); }
        Assert.Equal(Row.TUT_SCOOPTHESE, l.Tut.HintRow);
    }

    [Fact]
    public void WhileTheLessonIsPassiveATapMakesNoMarkerAndOnlyTheSpotlitCustomerMakesAScoop()
    {
        using var l = AtDragPrompt();
        var taps = l.Run.Field.Scoops.TapTriggerPool.transform;
        int Markers() => taps.Children.Count(c => c.gameObject.activeSelf);
        // The bottom-left customer is not the one asked for.
        l.Run.World.Input.SetMouse(l.Run.Screen(FieldRun.SpotPoint(3)), true);
        l.Run.Step(2);
        Assert.Null(l.Tut.FollowedScoop);
        l.Run.World.Input.SetMouse(l.Run.Screen(FieldRun.SpotPoint(3)), false);
        l.Run.Step(30);
        l.Run.World.Input.SetMouse(l.Run.Screen(FieldRun.SpotPoint(2)), true);
        l.Run.Step(2);
        var scoop = l.Tut.FollowedScoop;
        Assert.NotNull(scoop);
        Assert.Equal(2, scoop!.TargetTicketSpotID);
        Assert.Equal(Row.TUT_DRAGBIRD, l.Tut.HintRow);
        Assert.False(l.Tut.Spotlight.activeSelf);
        // Letting go of an empty scoop brings the customer's prompt back.
        l.Run.World.Input.SetMouse(l.Run.Screen(FieldRun.SpotPoint(2)), false);
        l.Run.Seconds(1f);
        Assert.Equal(Row.TUT_PRESSCUST, l.Tut.HintRow);
        Assert.True(l.Tut.Spotlight.activeSelf);

        Globals.TutorialState = Globals.TutorialStates.Passive;
        l.Run.TapAt(l.Run.Screen(new Vector3(0, 0, 0)));
        Assert.Equal(0, Markers());
        Globals.TutorialState = Globals.TutorialStates.CanOnlyTap;
        l.Run.TapAt(l.Run.Screen(new Vector3(0, 0, 0)));
        Assert.Equal(1, Markers());
    }

    [Fact]
    public void TheHandsDemonstrationPressesTheCustomerAndTakesTheScoopBackThreeTimesWithPulsesOfItsOwn()
    {
        using var l = new Lessons();
        l.OpenCard(1);
        l.Run.Tap(l.StartSign(1));
        var slot = l.Run.Field.Touch.Events[0];
        int downs = 0, taps = 0, releases = 0;
        bool pressedCustomer = false;
        for (int i = 0; i < 60 * 25 && l.Tut.HintRow != Row.TUT_PRESSCUST; i++)
        {
            l.Run.Step(1);
            if (Globals.SimulatedTap) taps++;
            if (Globals.SimulatedRelease) releases++;
            if (Globals.SimulateInput && slot.State == TouchEvent.States.Down)
            {
                downs++;
                if (slot.TouchedObjID == 2) pressedCustomer = true;
            }
        }
        Assert.Equal(Row.TUT_PRESSCUST, l.Tut.HintRow);
        Assert.True(pressedCustomer, "the hand pressed the bottom-right customer");
        // One press on the customer, then three take-backs of the let-go scoop: a new touch each.
        Assert.Equal(4, taps);
        Assert.Equal(4, downs);
        Assert.True(releases >= 4, $"{releases} release pulses");
        Assert.False(l.Tut.AliceHand.gameObject.activeInHierarchy);
        Assert.False(Globals.SimulateInput);
    }
}
