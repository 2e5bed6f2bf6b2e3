using System.Collections;
using System.Collections.Concurrent;

namespace Campus.Engine;

/// <summary>Yield this from a task to wait the given seconds of the frame clock.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>A running cooperative task.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(Component owner) { Owner = owner; }
    internal readonly Stack<IEnumerator> Stack = new();
    internal float WakeTime;
    internal TaskHandle? WaitingFor;
    internal bool WaitingTransfer;
    public Component Owner { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Runs the tasks of the scene on the main thread. A task waiting for a transfer (a .NET Task) is queued when the
/// transfer ends, from whatever thread ends it, and resumed by the next frame in the order the transfers ended.
/// A frame resumes ended transfers for at most <see cref="TransferBudgetMs"/> (the first always): when many replies
/// land together, as at start, their handlers spread over the next frames instead of making one long frame.
/// </summary>
public sealed class TaskRunner
{
    /// <summary>Milliseconds of a frame spent resuming tasks whose transfers ended.</summary>
    public const double TransferBudgetMs = 4;

    private readonly Scene _scene;
    private readonly List<TaskHandle> _waiting = new();
    // The tasks being resumed this frame (kept to avoid a new list each frame).
    private readonly List<TaskHandle> _batch = new();
    private readonly ConcurrentQueue<TaskHandle> _transfersEnded = new();
    private readonly HashSet<TaskHandle> _inTransfer = new();
    private int _transfersInFlight;

    internal TaskRunner(Scene scene) { _scene = scene; }

    /// <summary>Tasks alive (waiting for a frame, a time, another task or a transfer).</summary>
    public int Count => _waiting.Count + Volatile.Read(ref _transfersInFlight);

    /// <summary>Transfers still under way (tests wait for them to end).</summary>
    public int TransfersInFlight => Volatile.Read(ref _transfersInFlight) - _transfersEnded.Count;

    /// <summary>Transfers that have ended but whose tasks the next frame has yet to resume.</summary>
    public int TransfersEnded => _transfersEnded.Count;

    internal TaskHandle Start(Component owner, IEnumerator routine)
    {
        var h = new TaskHandle(owner);
        h.Stack.Push(routine);
        Advance(h);
        return h;
    }

    internal void StopAll(Component owner)
    {
        foreach (var h in _waiting) if (h.Owner == owner) h.IsDone = true;
        foreach (var h in _batch) if (h.Owner == owner) h.IsDone = true;
        foreach (var h in _inTransfer) if (h.Owner == owner) h.IsDone = true;
        _waiting.RemoveAll(h => h.IsDone);
    }

    internal void StopAllOf(Element e)
    {
        foreach (var h in _inTransfer) if (h.Owner.Element == e) h.IsDone = true;
        bool any = false;
        foreach (var h in _waiting)
            if (h.Owner.Element == e) { h.IsDone = true; any = true; }
        if (any) _waiting.RemoveAll(h => h.IsDone);
    }

    /// <summary>Resumes every task whose wait is over: frame and time waits in start order, then ended transfers (within the budget).</summary>
    internal void Resume()
    {
        var now = Time.Now;
        _batch.Clear();
        _batch.AddRange(_waiting);
        _waiting.Clear();
        for (int i = 0; i < _batch.Count; i++)
        {
            var h = _batch[i];
            if (h.IsDone) continue;
            if (!Alive(h)) { h.IsDone = true; continue; }
            if (h.WaitingFor != null)
            {
                if (!h.WaitingFor.IsDone) { _waiting.Add(h); continue; }
                h.WaitingFor = null;
            }
            else if (h.WakeTime > now) { _waiting.Add(h); continue; }
            Advance(h);
        }
        _batch.Clear();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int n = _transfersEnded.Count;
        for (int i = 0; i < n && (i == 0 || System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < TransferBudgetMs)
            && _transfersEnded.TryDequeue(out var t); i++)
        {
            Interlocked.Decrement(ref _transfersInFlight);
            t.WaitingTransfer = false;
            _inTransfer.Remove(t);
            if (t.IsDone) continue;
            if (!Alive(t)) { t.IsDone = true; continue; }
            Advance(t);
        }
    }

    /// <summary>
    /// What the waiting tasks need of the next frames: whether one resumes in the next frame (it waits for a frame,
    /// for a task that has ended, or its transfer has ended), and the earliest frame-clock time one waits for.
    /// </summary>
    internal (bool Next, float Due) Waits()
    {
        bool next = !_transfersEnded.IsEmpty;
        float due = float.PositiveInfinity;
        foreach (var h in _waiting)
        {
            if (h.IsDone) continue;
            if (h.WaitingFor != null) next |= h.WaitingFor.IsDone;
            else if (h.WakeTime == float.NegativeInfinity) next = true;
            else if (h.WakeTime < due) due = h.WakeTime;
        }
        return (next, due);
    }

    private static bool Alive(TaskHandle h) => h.Owner.Element is { IsDestroyed: false, ActiveInHierarchy: true };

    private void Advance(TaskHandle h)
    {
        while (h.Stack.Count > 0)
        {
            var top = h.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                PlatformLog.Error($"task on '{h.Owner.Element.Name}': {ex}");
                h.Stack.Clear();
                break;
            }
            if (!more) { h.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    h.WakeTime = float.NegativeInfinity;
                    _waiting.Add(h);
                    return;
                case WaitSeconds w:
                    h.WakeTime = Time.Now + w.Seconds;
                    _waiting.Add(h);
                    return;
                case IEnumerator nested:
                    h.Stack.Push(nested);
                    continue;
                case TaskHandle other:
                    if (other.IsDone) continue;
                    h.WaitingFor = other;
                    _waiting.Add(h);
                    return;
                case Task transfer:
                    h.WaitingTransfer = true;
                    _inTransfer.Add(h);
                    Interlocked.Increment(ref _transfersInFlight);
                    transfer.ContinueWith(_ =>
                    {
                        _transfersEnded.Enqueue(h);
                        FrameRequests.Wake();
                    }, TaskContinuationOptions.ExecuteSynchronously);
                    return;
                default:
                    h.WakeTime = float.NegativeInfinity;
                    _waiting.Add(h);
                    return;
            }
        }
        h.IsDone = true;
    }
}
