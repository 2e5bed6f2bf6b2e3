using System.Numerics;
using Campus.Engine;

namespace Campus.App.Map;

/// <summary>
/// Decides whether a release on the 3D campus counts as a click. Flights, tweens and orbit drags take blocks and
/// give them back; releases over a visible UI image or button never reach the campus.
/// </summary>
public static class ClickControl
{
    /// <summary>Blocks currently taken; never below 0.</summary>
    public static int block { get => MapState.Current.Clicks.block; set => MapState.Current.Clicks.block = value; }
    /// <summary>A one-frame block is armed.</summary>
    public static bool blockFrame { get => MapState.Current.Clicks.blockFrame; set => MapState.Current.Clicks.blockFrame = value; }
    /// <summary>The frame the one-frame block was armed for.</summary>
    public static int frame { get => MapState.Current.Clicks.frame; set => MapState.Current.Clicks.frame = value; }

    /// <summary>Whether the current release must be ignored.</summary>
    public static bool IsBlocked()
    {
        if (CheckUI())
        {
            PlatformLog.Info("CheckUI block");
            return true;
        }
        if (block > 0 || (blockFrame && frame == Time.FrameCount))
        {
            blockFrame = false;
            return true;
        }
        return false;
    }

    /// <summary>Whether the pointer lies over a visible UI image or an enabled button.</summary>
    public static bool CheckUI() => CheckUI(Input.PointerPosition);

    /// <summary>Whether a screen point lies over a visible UI image or an enabled button.</summary>
    public static bool CheckUI(Vector2 pointer)
    {
        var scene = Scene.Current;
        if (scene == null) return false;
        foreach (var e in scene.AllElements)
        {
            if (e.Internal || e.IsDestroyed || e.RectTransform == null) continue;
            if (!CountsAsUI(e)) continue;
            if (Utils.CanvasToScreenPosition(e.Transform).Contains(pointer) && PointerEvents.InsideMasks(e, pointer)) return true;
        }
        return false;
    }

    private static bool CountsAsUI(Element e)
    {
        bool any = false;
        foreach (var c in e.Components)
            if (c is Image or RawImage or Button && c.Enabled) { any = true; break; }
        return any && e.ActiveInHierarchy;
    }

    public static void Block() => block += 1;

    public static void Unblock()
    {
        block -= 1;
        if (block < 0) block = 0;
    }

    /// <summary>Clears blocks left behind by flights or tweens that were overtaken or stopped.</summary>
    public static void BlockReset() => block = 0;

    /// <summary>Blocks the releases of this frame only.</summary>
    public static void BlockFrame()
    {
        blockFrame = true;
        frame = Time.FrameCount;
    }

    public static void LogBlock() => PlatformLog.Info("LogBlock " + block);

    /// <summary>Back to the state at start (a new scene).</summary>
    internal static void ResetState()
    {
        block = 0;
        blockFrame = false;
        frame = 0;
    }
}
