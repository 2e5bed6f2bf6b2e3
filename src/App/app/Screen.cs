using Campus.Engine;

namespace Campus.App;

/// <summary>
/// The controller of a screen or dialog whose design hands it the parts it built: the design binds them once,
/// before the screen is first opened, and from then on the controller reaches them through <see cref="parts"/>,
/// never null.
/// </summary>
/// <typeparam name="TParts">The record of references the design builds (texts, buttons, lists, the page).</typeparam>
public abstract class Screen<TParts> : Component where TParts : class
{
    private TParts? _parts;

    /// <summary>The parts the design bound; reading them before the design bound them is a fault of the design.</summary>
    internal TParts parts => _parts ?? throw new InvalidOperationException(GetType().Name + " is used before its design bound its parts");

    /// <summary>Whether the design has bound the parts (a controller made without its design has none).</summary>
    internal bool IsBound => _parts != null;

    /// <summary>Hands the controller the parts its design built; once.</summary>
    internal void Bind(TParts screenParts)
    {
        if (_parts != null) throw new InvalidOperationException(GetType().Name + "'s parts are bound already");
        _parts = screenParts;
        OnBound();
    }

    /// <summary>Runs once the parts are bound, at build time (listeners on the parts, lists made from them).</summary>
    protected virtual void OnBound() { }
}
