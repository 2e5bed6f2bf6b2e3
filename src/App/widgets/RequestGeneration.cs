namespace Campus.App.Widgets;

/// <summary>
/// Drops replies that belong to a superseded request: a screen calls <see cref="Next"/> when it sends a new
/// request of a kind, and wraps the reply handler with <see cref="Guard"/>; a handler of an older generation then
/// does nothing, so the reply to the last request sent is the one that stays shown, whatever the arrival order.
/// </summary>
/// <example><code>
/// var generation = searches.Next();
/// StartTask(Utils.GetRequest(uri, language, searches.Guard(generation, ShowResults)));
/// </code></example>
public sealed class RequestGeneration
{
    /// <summary>The generation of the last request sent; 0 before the first.</summary>
    public int Current { get; private set; }

    /// <summary>Starts a new generation (a new request is being sent) and returns it.</summary>
    public int Next() => ++Current;

    /// <summary>Makes every earlier generation stale without sending anything (the screen was reset).</summary>
    public void Invalidate() => Current++;

    /// <summary>Whether <paramref name="generation"/> is still the latest.</summary>
    public bool IsCurrent(int generation) => generation == Current;

    /// <summary>A handler that runs <paramref name="handler"/> only while <paramref name="generation"/> is the latest.</summary>
    public GetRequestCallback Guard(int generation, GetRequestCallback handler) => reply =>
    {
        if (IsCurrent(generation)) handler(reply);
    };

    /// <summary>The same for a handler of any argument.</summary>
    public Action<T> Guard<T>(int generation, Action<T> handler) => value =>
    {
        if (IsCurrent(generation)) handler(value);
    };
}
