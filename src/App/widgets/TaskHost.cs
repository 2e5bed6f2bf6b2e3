using Campus.Engine;

namespace Campus.App.Widgets;

/// <summary>
/// Runs tasks on an element of its own that is never hidden, so requests and downloads started by a screen finish
/// after the user leaves it (hiding an element stops its tasks). For replies that must be stored or shown later
/// whatever screen is current: the dashboard's feeds and pictures, sign-in sync, ticket deletion, push registration.
/// </summary>
public sealed class TaskHost : Component
{
    /// <summary>A new top-level element named <paramref name="name"/> with a task host; made while the scene is built.</summary>
    public static TaskHost Create(Scene scene, string name) => scene.Create(name).AddComponent<TaskHost>();

    /// <summary>
    /// <paramref name="host"/> while it exists, else <paramref name="fallback"/> (a screen whose host is gone runs
    /// its tasks itself).
    /// </summary>
    public static Component Or(TaskHost? host, Component fallback) => host is { Element.IsDestroyed: false } h ? h : fallback;
}
