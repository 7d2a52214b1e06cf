using System.Reflection;
using Strapdown.Engine;

namespace VIvid;

/// <summary>Marks an event class with its event type text.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class GEventAttribute(string type) : Attribute
{
    public string Type { get; } = type;
}

/// <summary>Marks an instance method (no parameter or one) as a listener for an event type.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class GEventMethodAttribute(string type) : Attribute
{
    public string Type { get; } = type;
}

public interface IEvent
{
    void Handle();
    void Handle(object? a);
}

/// <summary>An event without data.</summary>
public abstract class AEvent : IEvent
{
    public void Handle() => Run();
    public void Handle(object? a) => throw new NotImplementedException($"{GetType().Name} takes no data.");
    public abstract void Run();
}

/// <summary>An event with data of type <typeparamref name="T"/>.</summary>
public abstract class AEvent<T> : IEvent
{
    public void Handle() => throw new NotImplementedException($"{GetType().Name} needs data of type {typeof(T).Name}.");
    public void Handle(object? a) => Run(a is null ? default! : (T)a);
    public abstract void Run(T a);
}

public delegate void EventDelegate();
public delegate void EventOneParamDelegate(object? eventData);

/// <summary>One registered listener method.</summary>
public sealed class EventListener
{
    public object? obj;
    public string type = "";
    public EventDelegate? funcDelegate;
    public EventOneParamDelegate? funcOneParamDelegate;
    // The method the handler names: handlers are equal when they name the same method of the same object.
    internal MethodInfo? method;

    public bool IsEqual(EventListener l, int paramNum)
    {
        if (l == null || !ReferenceEquals(obj, l.obj) || !string.Equals(type, l.type, StringComparison.Ordinal)) return false;
        return paramNum switch
        {
            1 => SameHandler(funcOneParamDelegate, l.funcOneParamDelegate, l),
            0 => SameHandler(funcDelegate, l.funcDelegate, l),
            _ => false,
        };
    }

    private bool SameHandler(Delegate? mine, Delegate? theirs, EventListener other)
    {
        if (mine is null || theirs is null) return mine is null && theirs is null;
        if (method != null && other.method != null) return method == other.method;
        return mine.Equals(theirs);
    }
}

/// <summary>Empty base of event payloads.</summary>
public class EventData { }

public class RechargeEventData : EventData
{
    public string identifier = "";
}

/// <summary>One row of the bus's registration table: an event type and how to make its event object.</summary>
public sealed record EventRegistration(string Type, string ClassName, Func<object> Factory)
{
    /// <summary>The row of an event class, its type text taken from its <see cref="GEventAttribute"/>.</summary>
    public static EventRegistration Of<T>() where T : new()
    {
        var mark = typeof(T).GetCustomAttribute<GEventAttribute>()
            ?? throw new InvalidOperationException($"{typeof(T).Name} carries no GEvent mark.");
        return new EventRegistration(mark.Type, typeof(T).Name, static () => new T());
    }
}

/// <summary>
/// The string-keyed event bus: event objects made by the bus from its registration table, and
/// listener methods of any object added by <see cref="Register"/>. Every receiver is called in
/// isolation: one that throws is logged and the next still runs.
/// </summary>
public sealed class EventManager
{
    /// <summary>The event classes of the game.</summary>
    public static readonly IReadOnlyList<EventRegistration> Registrations = new[]
    {
        EventRegistration.Of<TestEvent>(),
        EventRegistration.Of<StartGameSoloEvent>(),
        EventRegistration.Of<StartGameVersusEvent>(),
        EventRegistration.Of<GotoShopEvent>(),
        EventRegistration.Of<RateEvent>(),
        EventRegistration.Of<ShowRankEvent>(),
    };

    // Shared by every bus: creating a bus drops earlier listener registrations.
    private static readonly Dictionary<string, List<EventListener>> s_listeners = new(StringComparer.Ordinal);

    private readonly IReadOnlyList<EventRegistration> m_table;

    public Dictionary<string, List<IEvent>> allEvents { get; } = new(StringComparer.Ordinal);
    public static Dictionary<string, List<EventListener>> listeners => s_listeners;

    private EventManager() : this(Registrations) { }

    internal EventManager(IReadOnlyList<EventRegistration> table)
    {
        m_table = table;
        Init();
    }

    public void Init()
    {
        allEvents.Clear();
        s_listeners.Clear();
        foreach (var row in m_table)
        {
            object made;
            try { made = row.Factory(); }
            catch (Exception e)
            {
                Log.Error($"{row.ClassName} could not be created: {e}");
                continue;
            }
            if (made is IEvent e2) RegisterEvent(row.Type, e2);
            else Log.Error($"{row.ClassName} does not implement IEvent; it is not registered.");
        }
    }

    public void RegisterEvent(string eventType, IEvent e)
    {
        if (eventType == null || e == null) return;
        if (!allEvents.TryGetValue(eventType, out var list)) allEvents[eventType] = list = new List<IEvent>();
        if (!list.Any(x => ReferenceEquals(x, e))) list.Add(e);
    }

    public void Register(object obj)
    {
        if (obj == null)
        {
            Log.Warning("EventManager.Register was given no object; nothing registered.");
            return;
        }
        foreach (var (method, mark) in HandlersOf(obj.GetType()))
        {
            var ps = method.GetParameters();
            var listener = new EventListener { obj = obj, type = mark.Type, method = method };
            int arity;
            if (ps.Length == 0)
            {
                listener.funcDelegate = method.ReturnType == typeof(void)
                    ? (EventDelegate)Delegate.CreateDelegate(typeof(EventDelegate), obj, method)
                    : () => Invoke(method, obj, Array.Empty<object?>());
                arity = 0;
            }
            else if (ps.Length == 1)
            {
                listener.funcOneParamDelegate = ps[0].ParameterType == typeof(object) && method.ReturnType == typeof(void)
                    ? (EventOneParamDelegate)Delegate.CreateDelegate(typeof(EventOneParamDelegate), obj, method)
                    : a => Invoke(method, obj, new[] { a });
                arity = 1;
            }
            else continue;

            if (!s_listeners.TryGetValue(mark.Type, out var list)) s_listeners[mark.Type] = list = new List<EventListener>();
            if (!list.Any(l => l.IsEqual(listener, arity))) list.Add(listener);
        }
    }

    public void Unregister(object obj)
    {
        foreach (var list in s_listeners.Values)
            list.RemoveAll(l => l.obj == null || ReferenceEquals(l.obj, obj));
    }

    public void Send(string type)
    {
        if (type == null) return;
        if (allEvents.TryGetValue(type, out var events))
            foreach (var e in events.ToArray())
                if (e != null) Guard(type, e.Handle);
        if (s_listeners.TryGetValue(type, out var ls))
            foreach (var l in Live(ls))
                if (l.funcDelegate is { } d) Guard(type, () => d());
    }

    public void Send<T>(string type, T a)
    {
        if (type == null) return;
        object? data = a;
        if (allEvents.TryGetValue(type, out var events))
            foreach (var e in events.ToArray())
                if (e != null) Guard(type, () => e.Handle(data));
        if (s_listeners.TryGetValue(type, out var ls))
            foreach (var l in Live(ls))
                if (l.funcOneParamDelegate is { } d) Guard(type, () => d(data));
    }

    // Listeners of scene objects destroyed without unregistering are dropped instead of being called.
    private static EventListener[] Live(List<EventListener> list)
    {
        list.RemoveAll(static l => l.obj is EngineObject eo && eo.IsDestroyed);
        return list.ToArray();
    }

    private static void Guard(string type, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error($"Receiver of '{type}' failed: {e}"); }
    }

    // Reflection wraps a handler's own failure; unwrap it so the log shows the real error.
    private static void Invoke(MethodInfo method, object target, object?[] args)
    {
        try { method.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    // The handlers a class declares itself, instance methods public or not, in declaration order.
    private static IEnumerable<(MethodInfo, GEventMethodAttribute)> HandlersOf(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        return t.GetMethods(flags)
            .Where(m => !m.IsGenericMethodDefinition)
            .Select(m => (m, mark: m.GetCustomAttribute<GEventMethodAttribute>()))
            .Where(x => x.mark != null)
            .OrderBy(x => x.m.MetadataToken)
            .Select(x => (x.m, x.mark!));
    }
}

[GEvent("EventName.Test")]
public sealed class TestEvent : AEvent
{
    public override void Run() => Log.Info("test");
}

[GEvent("StartGameSolo")]
public sealed class StartGameSoloEvent : AEvent
{
    public override void Run() { }
}

[GEvent("StartGameVersus")]
public sealed class StartGameVersusEvent : AEvent
{
    public override void Run() { }
}

[GEvent("GotoShop")]
public sealed class GotoShopEvent : AEvent
{
    public override void Run() { }
}

/// <summary>Opens the application's page in the store.</summary>
[GEvent("Rate")]
public sealed class RateEvent : AEvent
{
    public override void Run() => Strapdown.Engine.DeviceInfo.OpenAppDetails();
}

[GEvent("ShowRank")]
public sealed class ShowRankEvent : AEvent
{
    public override void Run() { }
}
