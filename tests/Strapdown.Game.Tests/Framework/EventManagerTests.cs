/*
 * Checks the event bus, which delivers a named event both to IEvent classes held in allEvents and
 * to objects whose methods carry GEventMethod. Register adds an object's marked methods to the
 * static EventManager.listeners, and Send picks the handlers that fit the number of arguments.
 * Faults in handlers are logged and not thrown to the sender. Because the listener table is shared
 * by all buses and cleared when a new one is built, a test must create its bus before it registers
 * receivers.
 */
using Microsoft.Extensions.Logging;
using Strapdown.Engine;
using Strapdown.Game.Gameplay;
using VIvid;

namespace Strapdown.Game.Tests.Framework;

/// <summary>
/// EventManager.listeners and VIvid.Game.EventManager are static, so a class running alongside
/// could add or drop listeners in the middle of a test.
/// </summary>
[Collection(SpineStatics.Name)]
public sealed class EventManagerTests
{
    /// <summary>
    /// Writes its tag and the handler used into a shared list, so one sequence shows both who was
    /// called and in what order. Private and public handlers are mixed because both must be found.
    /// </summary>
    private sealed class Receiver(string tag, List<string> calls)
    {
        [GEventMethod("Ping")]
        private void OnPing() => calls.Add($"{tag}:none");

        [GEventMethod("Ping")]
        public void OnPingData(object? data) => calls.Add($"{tag}:{data}");

        [GEventMethod("Typed")]
        private void OnTyped(string text) => calls.Add($"{tag}:typed {text}");

        [GEventMethod("Boom")]
        private void Boom() => throw new InvalidOperationException($"{tag} exploded");

        /// <summary>
        /// Two parameters fit neither form of Send, so this method is not registered even though it
        /// carries the attribute.
        /// </summary>
        [GEventMethod("Ping")]
        private void TooMany(int a, int b) => calls.Add("never");

        public void NotAHandler() => calls.Add("never");
    }

    private sealed class ListenerComponent : Component
    {
        public int Heard;

        [GEventMethod("Ping")]
        private void OnPing() => Heard++;
    }

    [GEvent("Data")]
    private sealed class IntEvent : AEvent<int>
    {
        /// <summary>
        /// Static because the bus creates the event object itself and the test holds no instance;
        /// it must be cleared before use.
        /// </summary>
        public static readonly List<int> Seen = new();
        public override void Run(int a) => Seen.Add(a);
    }

    private sealed class NotAnEvent { }

    [Fact]
    public void The_test_event_logs_test()
    {
        var (_, log) = SpineStatics.Reset();
        VIvid.Game.EventManager.Send("EventName.Test");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Information && e.Message == "test");
    }

    [Fact]
    public void Rate_opens_the_store_page_but_rate_with_data_fails_logged_and_opens_nothing()
    {
        var (_, log) = SpineStatics.Reset();
        using var rt = new EngineRuntime();
        var opened = new List<string>();
        // Replaces the real opener, so the address is recorded and no browser starts; returning
        // true reports success.
        DeviceInfo.Current.UrlOpener = u => { opened.Add(u); return true; };
        DeviceInfo.Current.ApplicationIdentifier = "com.example.truck";
        var bus = VIvid.Game.EventManager;

        // The form with data ends in a NotImplementedException that the bus catches and logs, so
        // the sender carries on and the next Send works normally.
        bus.Send("Rate", new object());
        Assert.Empty(opened);
        Assert.True(log.Contains(LogLevel.Error, "NotImplementedException"));

        bus.Send("Rate");
        Assert.Equal(new[] { DeviceInfo.Current.AppDetailsUrl }, opened);
        Assert.Contains("com.example.truck", opened[0]);
    }

    [Fact]
    public void Handlers_are_picked_by_arity_registered_once_and_unregistered_per_object()
    {
        SpineStatics.Reset();
        var bus = VIvid.Game.EventManager;
        var calls = new List<string>();
        var o = new Receiver("o", calls);
        var p = new Receiver("p", calls);
        bus.Register(o);
        // Registering the same object again adds nothing: "o:none" appears only once below.
        bus.Register(o);
        bus.Register(p);

        bus.Send("Ping");
        bus.Send("Ping", 42);
        bus.Send("Typed", "hi");
        Assert.Equal(new[] { "o:none", "p:none", "o:42", "p:42", "o:typed hi", "p:typed hi" }, calls);

        calls.Clear();
        bus.Unregister(o);
        bus.Send("Ping");
        Assert.Equal(new[] { "p:none" }, calls);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_rest_still_run()
    {
        var (_, log) = SpineStatics.Reset();
        var bus = VIvid.Game.EventManager;
        var calls = new List<string>();
        var a = new Receiver("a", calls);
        var b = new Receiver("b", calls);
        bus.Register(a);
        bus.Register(b);
        // Put straight into the table so that one event name has both a class and throwing
        // methods; the logged "test" proves that the class still ran.
        bus.allEvents["Boom"] = new List<IEvent> { new TestEvent() };

        bus.Send("Boom");
        bus.Send("Typed", 5); // wrong data type for a string handler

        Assert.True(log.Contains(LogLevel.Error, "a exploded"));
        Assert.True(log.Contains(LogLevel.Error, "b exploded"));
        Assert.True(log.Contains(LogLevel.Information, "test"));
        Assert.Empty(calls);
    }

    [Fact]
    public void Typed_events_cast_their_data_and_a_wrong_type_is_logged()
    {
        var (_, log) = SpineStatics.Reset();
        IntEvent.Seen.Clear();
        var bus = new EventManager(new[] { EventRegistration.Of<IntEvent>() });

        bus.Send("Data", 7);
        // The type argument is spelled out because none can be inferred from null. For an int
        // event null arrives as 0, which is why Seen holds 7 and 0.
        bus.Send<object?>("Data", null);
        bus.Send("Data", "seven");
        // IntEvent handles only the form with data, so a Send without any is logged as
        // NotImplementedException.
        bus.Send("Data");

        Assert.Equal(new[] { 7, 0 }, IntEvent.Seen);
        Assert.True(log.Contains(LogLevel.Error, "InvalidCastException"));
        Assert.True(log.Contains(LogLevel.Error, "NotImplementedException"));
    }

    [Fact]
    public void Init_skips_a_class_that_is_no_event_and_drops_listeners_of_every_bus()
    {
        var (_, log) = SpineStatics.Reset();
        var calls = new List<string>();
        var first = VIvid.Game.EventManager;
        first.Register(new Receiver("o", calls));

        // Building a second bus empties the shared listener table, so the receiver registered
        // through the first bus no longer hears Ping. The class that is no event is logged and
        // skipped, and the registration after it still goes through.
        var bus = new EventManager(new[]
        {
            new EventRegistration("Odd", nameof(NotAnEvent), () => new NotAnEvent()),
            EventRegistration.Of<TestEvent>(),
        });

        Assert.True(log.Contains(LogLevel.Error, "NotAnEvent does not implement IEvent; it is not registered."));
        Assert.False(bus.allEvents.ContainsKey("Odd"));
        Assert.Single(bus.allEvents["EventName.Test"]);
        first.Send("Ping");
        Assert.Empty(calls);
    }

    /// <summary>
    /// Entries are compared by object and not by class: e counts once although added twice, and a
    /// second TestEvent makes 2.
    /// </summary>
    [Fact]
    public void Register_event_keeps_one_entry_per_object_and_unknown_types_do_nothing()
    {
        SpineStatics.Reset();
        var bus = VIvid.Game.EventManager;
        var e = new TestEvent();
        bus.RegisterEvent("X", e);
        bus.RegisterEvent("X", e);
        bus.RegisterEvent("X", new TestEvent());
        Assert.Equal(2, bus.allEvents["X"].Count);
        bus.Send("Nobody listens");
        bus.Send("Nobody listens", 1);
    }

    [Fact]
    public void Listener_equality_compares_object_type_and_named_method()
    {
        SpineStatics.Reset();
        var calls = new List<string>();
        var o = new Receiver("o", calls);
        var bus = VIvid.Game.EventManager;
        bus.Register(o);
        bus.Register(new Receiver("o", calls)); // an equal-looking but different object
        var ping = EventManager.listeners["Ping"];
        // Each receiver contributes its handlers with no and with one parameter, so two receivers
        // give 4. Indexes 0 and 1 belong to the first object, 2 and 3 to the second.
        Assert.Equal(4, ping.Count);
        Assert.True(ping[0].IsEqual(ping[0], 0));
        Assert.False(ping[0].IsEqual(ping[1], 0)); // same object, other arity
        Assert.False(ping[0].IsEqual(ping[2], 0)); // other object
        // Even compared with itself a listener is unequal when the argument count asked for is not
        // its own.
        Assert.False(ping[0].IsEqual(ping[0], 2));
    }

    [Fact]
    public void Listeners_of_destroyed_scene_objects_are_dropped()
    {
        SpineStatics.Reset();
        using var rt = new EngineRuntime();
        var bus = VIvid.Game.EventManager;
        var go = new GameObject("listener");
        var c = go.AddComponent<ListenerComponent>();
        bus.Register(c);
        bus.Send("Ping");
        EngineObject.DestroyImmediate(go);
        bus.Send("Ping");
        Assert.Equal(1, c.Heard);
        // The destroyed component's entry is removed, while the "Ping" key itself stays with an
        // empty list.
        Assert.Empty(EventManager.listeners["Ping"]);
    }
}
