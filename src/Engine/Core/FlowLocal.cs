using System.Collections.Concurrent;

namespace Campus.Engine;

/// <summary>
/// The state of one flow of work rather than of the process: the app's run, or one test and the tasks and threads
/// it starts (it flows as <see cref="AsyncLocal{T}"/> does). A flow gets state of its own on its first write (or
/// by <see cref="Own"/>); the work it starts afterwards shares it, and flows without any read the defaults.
/// </summary>
public static class Flow
{
    private static readonly AsyncLocal<ConcurrentDictionary<object, object>?> _state = new();

    /// <summary>Gives the calling flow state of its own, unless it has some: call it before handing work to other threads.</summary>
    public static void Own() => _ = State;

    internal static ConcurrentDictionary<object, object> State => _state.Value ??= new();

    internal static ConcurrentDictionary<object, object>? StateOrNone => _state.Value;
}

/// <summary>One part of a flow's state (<see cref="Flow"/>), made by <c>make</c> when the flow first writes it.</summary>
public sealed class FlowLocal<T> where T : class
{
    private readonly Func<T> _make;
    private readonly T _defaults;

    public FlowLocal(Func<T> make)
    {
        _make = make;
        _defaults = make();
    }

    /// <summary>This flow's part to read, or the defaults (which nobody writes) where the flow has none.</summary>
    public T Value => Flow.StateOrNone is { } state && state.TryGetValue(this, out var part) ? (T)part : _defaults;

    /// <summary>This flow's part to write, made on the first write.</summary>
    public T Own => (T)Flow.State.GetOrAdd(this, _ => _make());
}
