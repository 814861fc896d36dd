/*
 * These tests pin down the contract of the static EventRouter: subscription order, nested and
 * queued dispatch, payload reading, ids, allocation, and what happens to handlers whose component
 * is destroyed. Most tests subscribe handlers that append a word to the shared _heard list,
 * publish, and compare the list with the exact sequence expected. Tests about components use
 * Listener, which keeps a list of its own, and step _world so that destroyed objects are really
 * removed. Because the router's subscriptions outlive a test instance, the constructor and Dispose
 * both clear it. Two tests measure allocated bytes, so everything they need is built and warmed up
 * before the first reading.
 */
using Quillmarsh.Tests;
using Quillmarsh.Engine;

namespace Quillmarsh.Game.Tests;

public class EventRouterTests : IDisposable
{
    /// <summary>
    /// Gives the components a world to live in, advances frames on demand, and collects the log
    /// lines that some tests check.
    /// </summary>
    private readonly World _world;
    /// <summary>
    /// The transcript shared by the handlers of one test. xUnit builds a new instance of the class
    /// for each test, so it starts out empty.
    /// </summary>
    private readonly List<string> _heard = new();

    public EventRouterTests()
    {
        Log.EchoToStderr = false;
        // Subscriptions are static state: a handler left by an earlier test would run here too and
        // spoil the expected sequences and counts.
        EventRouter.Clear();
        _world = new World(1);
    }

    public void Dispose()
    {
        // Handlers made by Note capture this instance, so clearing also stops the router from
        // holding a finished test and writing to its list.
        EventRouter.Clear();
        _world.Dispose();
    }

    /// <summary>A component that records what it hears.</summary>
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// One list per component, so a test can tell which listener ran, which the shared
        /// transcript could not show.
        /// </summary>
        public readonly List<string> Heard = new();
        public void OnStartGame(EventRouter.Event e) => Heard.Add("start");
    }

    /// <summary>
    /// Every call returns a new delegate with its own closure, so two calls with the same word are
    /// not equal. A test that unsubscribes must keep the delegate it subscribed.
    /// </summary>
    private EventRouter.Handler Note(string what) => _ => _heard.Add(what);

    [Fact]
    public void HandlersRunInSubscriptionOrderOncePerEntry()
    {
        // Kept in a variable so that the same delegate can be subscribed twice and later handed to
        // Unsubscribe.
        var twice = Note("b");
        EventRouter.Subscribe(Globals.Events.StartGame, Note("a"));
        EventRouter.Subscribe(Globals.Events.StartGame, twice);
        EventRouter.Subscribe(Globals.Events.StartGame, Note("c"));
        EventRouter.Subscribe(Globals.Events.StartGame, twice);

        EventRouter.Publish(Globals.Events.StartGame);
        Assert.Equal(new[] { "a", "b", "c", "b" }, _heard);

        // Unsubscribing takes out the last entry of that handler only.
        _heard.Clear();
        EventRouter.Unsubscribe(Globals.Events.StartGame, twice);
        EventRouter.Publish(Globals.Events.StartGame);
        // From a, b, c, b the final b goes. Had the first match been removed, the result would be
        // a, c, b, so the order here tells the two apart.
        Assert.Equal(new[] { "a", "b", "c" }, _heard);
    }

    [Fact]
    public void AHandlerThatPublishesRunsTheNestedDispatchFirst()
    {
        // The nested Publish must return only after its own handlers have run, so "coin 2" lands
        // between the two lines of this handler, and the second order handler waits for both.
        EventRouter.Subscribe(Globals.Events.CompleteOrder, _ =>
        {
            _heard.Add("order 1 begins");
            EventRouter.Publish(Globals.Events.MakeCoin, 2);
            _heard.Add("order 1 ends");
        });
        EventRouter.Subscribe(Globals.Events.CompleteOrder, Note("order 2"));
        EventRouter.Subscribe(Globals.Events.MakeCoin, e => _heard.Add($"coin {e.GetData<int>(0)}"));

        EventRouter.Publish(Globals.Events.CompleteOrder);

        Assert.Equal(new[] { "order 1 begins", "coin 2", "order 1 ends", "order 2" }, _heard);
    }

    [Fact]
    public void ASubscriberAddedDuringADispatchFirstHearsTheNextOne()
    {
        EventRouter.Subscribe(Globals.Events.Pause, _ =>
        {
            _heard.Add("first");
            // The count is 1 only right after the very first "first". On the second publication it
            // is already 3 at this point, so "late" is subscribed once and the expected list stays
            // finite.
            if (_heard.Count == 1) EventRouter.Subscribe(Globals.Events.Pause, Note("late"));
        });
        EventRouter.Subscribe(Globals.Events.Pause, Note("second"));

        EventRouter.Publish(Globals.Events.Pause);
        Assert.Equal(new[] { "first", "second" }, _heard);

        EventRouter.Publish(Globals.Events.Pause);
        Assert.Equal(new[] { "first", "second", "first", "second", "late" }, _heard);
    }

    [Fact]
    public void ADestroyedComponentsHandlersDoNothing()
    {
        var bird = new GameObject("Bird").AddComponent<Listener>();
        var other = new GameObject("Other").AddComponent<Listener>();
        // A method of the component, and a lambda that captures the test as well: neither may run once it is gone.
        EventRouter.Subscribe(Globals.Events.StartGame, bird.OnStartGame);
        // This lambda's delegate target is the test, not the bird, so the bird is passed as owner
        // to tie the handler to its life. The method group above already carries its component as
        // target.
        EventRouter.Subscribe(bird, Globals.Events.StartGame, _ => _heard.Add("bird lambda"));
        EventRouter.Subscribe(Globals.Events.StartGame, other.OnStartGame);

        EventRouter.Publish(Globals.Events.StartGame);
        Assert.Equal(new[] { "start" }, bird.Heard);
        Assert.Equal(new[] { "bird lambda" }, _heard);

        EngineObject.Destroy(bird.gameObject);
        // Published once before the frame and once after it, so both the destroyed-but-present
        // state and the removed state are covered. The other listener hears all three
        // publications, which shows that the event itself still fires.
        EventRouter.Publish(Globals.Events.StartGame); // same frame: destroyed already, removed later
        _world.Frame(1 / 60f);
        EventRouter.Publish(Globals.Events.StartGame);

        Assert.Equal(new[] { "start" }, bird.Heard);
        Assert.Equal(new[] { "bird lambda" }, _heard);
        Assert.Equal(new[] { "start", "start", "start" }, other.Heard);
    }

    [Fact]
    public void PayloadsArriveAsSentAndEmptyOnesAsNone()
    {
        var got = new List<EventRouter.Event>();
        EventRouter.Subscribe(Globals.Events.AddToScore, got.Add);

        EventRouter.Publish(Globals.Events.AddToScore, 2, 1);
        EventRouter.Publish(Globals.Events.AddToScore);
        // A null array has to look the same to the receiver as no arguments at all: HasData false
        // and Data null.
        EventRouter.Publish(Globals.Events.AddToScore, (object[]?)null);

        Assert.True(got[0].HasData);
        Assert.Equal(2, got[0].GetData<int>(0));
        Assert.Equal(1, got[0].GetData<int>(1));
        // Position 1 does hold a value, the int 1; asking for it as a string gives false instead
        // of an exception.
        Assert.False(got[0].TryGetData(1, out string _));
        Assert.All(got.Skip(1), e => { Assert.False(e.HasData); Assert.Null(e.Data); });
        Assert.All(got, e => Assert.Equal("", e.Id));
    }

    [Fact]
    public void PayloadValuesReadAsTheyWouldFromABox()
    {
        var got = new List<EventRouter.Event>();
        EventRouter.Subscribe(Globals.Events.SendCheevoEvent, got.Add);
        var source = new GameObject("bird").AddComponent<Listener>();

        EventRouter.Publish(Globals.Events.SendCheevoEvent, Globals.Cheevos.DoubleScoop, 2.5f);
        EventRouter.Publish(Globals.Events.SendCheevoEvent, source, "label");

        // An enumeration member is not an int, as a boxed one is not; it is an object, and its Data boxes it.
        Assert.False(got[0].TryGetData(0, out int _));
        Assert.Equal(Globals.Cheevos.DoubleScoop, got[0].GetData<Globals.Cheevos>(0));
        Assert.True(got[0].TryGetData(0, out object boxed) && boxed is Globals.Cheevos.DoubleScoop);
        Assert.Equal(new object[] { Globals.Cheevos.DoubleScoop, 2.5f }, got[0].Data);
        Assert.Equal(2.5f, got[0].GetData<float>(1));
        // The payload has positions 0 and 1 only, so reading past its end is reported as false.
        Assert.False(got[0].TryGetData(2, out float _));
        // GetData is the strict counterpart of TryGetData: a float asked for as a string throws.
        Assert.Throws<InvalidCastException>(() => got[0].GetData<string>(1));
        // The value was sent as a Listener and is read through its base type, which must give back
        // the same instance.
        Assert.Same(source, got[1].GetData<Behaviour>(0));
        Assert.Equal("label", got[1].GetData<string>(1));
    }

    [Fact]
    public void PublishingNumbersMakesNoGarbageOnceWarm()
    {
        int sum = 0;
        EventRouter.Subscribe(Globals.Events.AddToScore, e => { if (e.TryGetData(0, out int slot) && e.TryGetData(1, out int points)) sum += slot + points; });
        EventRouter.Subscribe(Globals.Events.AddToScore, e => EventRouter.Publish(Globals.Events.MakeCoin, e.GetData<int>(0)));
        EventRouter.Subscribe(Globals.Events.MakeCoin, e => sum += e.GetData<int>(0));
        // The warm-up runs both chains once, so one-time allocations fall before the measurement.
        // It adds 1 + 1 in the first handler and 1 through MakeCoin, the 3 in the final sum.
        EventRouter.Publish(Globals.Events.AddToScore, 1, 1);

        // The counter covers the current thread only, so allocations by tests on other threads do
        // not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) EventRouter.Publish(Globals.Events.AddToScore, i % 4, 1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Over 100 rounds i % 4 adds up to 25 × (0 + 1 + 2 + 3) = 150. It is counted twice, here
        // and through MakeCoin, and the points add 100, which makes 403 with the warm-up.
        Assert.Equal(3 + 2 * 150 + 100, sum);
    }

    [Theory]
    // Room for handlers of one event, as for the labels that first wake in play, or for a few more in every chain.
    [InlineData(true)]
    [InlineData(false)]
    public void HandlersAddedWithinTheRoomMadeForThemAndTheirDispatchMakeNoGarbage(bool forTheEvent)
    {
        // All forty delegates are created up front, since each call to Note allocates and would
        // otherwise show up in the measured part.
        var handlers = Enumerable.Range(0, 40).Select(i => Note("h" + i)).ToArray();
        for (int i = 0; i < 20; i++) EventRouter.Subscribe(Globals.Events.ChangeLanguage, handlers[i]);
        EventRouter.Publish(Globals.Events.ChangeLanguage);
        if (forTheEvent) EventRouter.MakeRoom(Globals.Events.ChangeLanguage, 20);
        else EventRouter.MakeRoom(20);
        // The two dispatches add 20 + 40 = 60 entries. Without this the list itself would grow and
        // allocate during the measurement.
        _heard.EnsureCapacity(100);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 20; i < 40; i++) EventRouter.Subscribe(Globals.Events.ChangeLanguage, handlers[i]);
        EventRouter.Publish(Globals.Events.ChangeLanguage);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20 + 40, _heard.Count);
        Assert.Equal("h39", _heard[^1]);
    }

    [Fact]
    public void KeysKeepEqualValuesOfDifferentEnumerationsApart()
    {
        EventRouter.Subscribe(Globals.Events.AddToScore, Note("score"));
        EventRouter.Subscribe(Globals.AdEvents.ShowInterstitial, Note("ad"));

        EventRouter.Publish(Globals.AdEvents.ShowInterstitial);
        EventRouter.Publish(Globals.Events.PlayerMiss); // nobody listens: nothing happens, nothing is said

        Assert.Equal(new[] { "ad" }, _heard);
        // Events is nested in Globals, so FullName joins the two with a plus sign; the member name
        // follows after a dot.
        Assert.Equal(typeof(Globals.Events).FullName + ".StartGame", EventRouter.KeyOf(Globals.Events.StartGame));
        Assert.Empty(_world.LogLines);
    }

    [Fact]
    public void UnsubscribingOneIdsHandlerKeepsEveryOtherIdsHandlers()
    {
        var left = Note("left");
        EventRouter.Subscribe("left", "Ping", left);
        EventRouter.Subscribe("right", "Ping", Note("right"));
        EventRouter.Subscribe("Ping", Note("all"));

        EventRouter.Unsubscribe("left", "Ping", left);
        EventRouter.Publish("left", "Ping");
        EventRouter.Publish("right", "Ping");
        // The first publication finds the "left" chain empty and reaches only the general handler;
        // the second runs "right" and then the general one.
        Assert.Equal(new[] { "all", "right", "all" }, _heard);
    }

    [Fact]
    public void DestroyedSubscribersAreDroppedEvenFromEventsThatNeverFire()
    {
        // Birds come and go all game long, each listening for a final explosion that may never come.
        var weak = new List<WeakReference>();
        for (int wave = 0; wave < 20; wave++)
        {
            for (int i = 0; i < 50; i++)
            {
                var bird = new GameObject("Bird").AddComponent<Listener>();
                // The closure captures its bird, so an entry that stayed in the router would keep
                // that bird in memory. The weak references to the first wave detect this.
                EventRouter.Subscribe(bird, Globals.Events.BigExplosion, _ => bird.Heard.Add("boom"));
                if (wave == 0) weak.Add(new WeakReference(bird.gameObject));
                EngineObject.Destroy(bird.gameObject);
            }
            _world.Frame(1 / 60f);
        }
        var survivor = new GameObject("Survivor").AddComponent<Listener>();
        EventRouter.Subscribe(survivor, Globals.Events.BigExplosion, _ => survivor.Heard.Add("boom"));

        // The loop makes 20 × 50 = 1000 subscriptions and publishes nothing, so a count below 150
        // shows that dead entries go without any dispatch of their event.
        Assert.True(EventRouter.CountHandlers(EventRouter.KeyOf(Globals.Events.BigExplosion)) < 150);
        GC.Collect();
        // Objects waiting for a finalizer survive the first collection; the second one can then
        // reclaim them before the references are counted.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.True(weak.Count(w => w.IsAlive) < 10, $"{weak.Count(w => w.IsAlive)} of the first 50 birds still held");

        EventRouter.Publish(Globals.Events.BigExplosion);
        Assert.Equal(new[] { "boom" }, survivor.Heard);
        // After a real dispatch the bound becomes exact: only the survivor's entry may remain.
        Assert.Equal(1, EventRouter.CountHandlers(EventRouter.KeyOf(Globals.Events.BigExplosion)));
    }

    [Fact]
    public void ADestroyedComponentIsUnsubscribedByTheFrameAfterItsRemoval()
    {
        _world.GetSystem<EventBusSweep>();
        var bird = new GameObject("Bird").AddComponent<Listener>();
        EventRouter.Subscribe(bird, Globals.Events.BombFrenzy, _ => bird.Heard.Add("bombs"));
        EventRouter.Subscribe(bird, Globals.Events.BigExplosion, _ => bird.Heard.Add("boom"));
        var other = new GameObject("Other").AddComponent<Listener>();
        EventRouter.Subscribe(other, Globals.Events.BigExplosion, _ => other.Heard.Add("boom"));

        EngineObject.Destroy(bird.gameObject);
        _world.Frame(1 / 60f);
        _world.Frame(1 / 60f);
        // Counted before anything is published, so a dispatch cannot be what dropped the entries.
        // The other listener's handler on the second event has to survive.
        Assert.Equal(0, EventRouter.CountHandlers(EventRouter.KeyOf(Globals.Events.BombFrenzy)));
        Assert.Equal(1, EventRouter.CountHandlers(EventRouter.KeyOf(Globals.Events.BigExplosion)));
        EventRouter.Publish(Globals.Events.BigExplosion);
        Assert.Equal(new[] { "boom" }, other.Heard);
    }

    [Fact]
    public void IdsQueuesAndClear()
    {
        EventRouter.Subscribe("left", "Ping", e => _heard.Add("left " + e.Id));
        EventRouter.Subscribe("Ping", e => _heard.Add("all " + e.Id));
        EventRouter.Subscribe("Pong", Note("pong"));

        // An id's own chain, then the general one; a queued event waits for the next publication.
        EventRouter.Queue("Pong");
        // Queue returns without running anything; "pong" shows up only after both chains of the
        // next published event. That event carries its id into the general chain as well, hence
        // "all left".
        Assert.Empty(_heard);
        EventRouter.Publish("left", "Ping");
        Assert.Equal(new[] { "left left", "all left", "pong" }, _heard);

        _heard.Clear();
        EventRouter.Clear();
        EventRouter.Publish("left", "Ping");
        Assert.Empty(_heard);
    }

    [ExpectsLoggedErrors("failed: System.InvalidOperationException: boom")]
    [Fact]
    public void AFailingHandlerIsLoggedAndTheChainGoesOn()
    {
        // The throwing handler is subscribed first, so "after" can be heard only if the dispatch
        // continues past the exception.
        EventRouter.Subscribe(Globals.Events.Frenzy, _ => throw new InvalidOperationException("boom"));
        EventRouter.Subscribe(Globals.Events.Frenzy, Note("after"));

        EventRouter.Publish(Globals.Events.Frenzy);

        Assert.Equal(new[] { "after" }, _heard);
        Assert.Contains(_world.LogLines, l => l.level == LogLevel.Error && l.message.Contains("boom"));
    }
}
