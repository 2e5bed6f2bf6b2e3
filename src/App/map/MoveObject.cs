/*
 * Runs timed changes to named or given elements and lets callers chain work to their end. A
 * starting method such as Rotate, Move, Progress or FadeIn claims a slot through Take, fills in
 * its fields and returns at once; nothing advances until Tick runs. Tick turns the time since the
 * slot's start into an angle, coordinate, alpha or elapsed time and hands it to the matching Apply
 * method or to the progress callback. When the time is up it gives back the click block, frees the
 * slot and calls the end callback, which may start the next tween. All methods share the slot
 * array held in MapState, where a slot counts as busy as long as its moveType is not OFF.
 */
using System.Numerics;
using Campus.Engine;

namespace Campus.App.Map;

/// <summary>
/// The small tween engine: 100 reusable slots, each turning or moving one element about or along one axis, fading
/// a UI element, or reporting progress over a span of time, stepped once per frame. Every tween holds a click
/// block while it runs.
/// </summary>
public static class MoveObject
{
    /// <summary>
    /// Tick picks the kind of step from this value alone, and the Apply methods pick the axis from
    /// it. OFF is the only mark of a free slot, so writing it is enough to release one.
    /// </summary>
    public const int OFF = -1, ROTX = 0, ROTY = 1, ROTZ = 2, MOVX = 3, MOVY = 4, MOVZ = 5, PROGRESS = 6, FADEIN = 7, FADEOUT = 8;
    public const int LOCAL = 0, GLOBAL = 1;
    public const int SLOTS = 100;

    public delegate void MoveEndedCallback();
    public delegate void MoveProgressCallback(float elapsed);

    /// <summary>One slot. Fields a filling operation does not set keep what an earlier tween left.</summary>
    public sealed class MoveObjectState
    {
        public int moveType = OFF;
        public int space;
        public Element? target;
        public float fromAngle, deltaAngle;
        public float fromPosition, deltaPosition;
        /// <summary>
        /// Both are seconds counted from startTime, and duration includes the delay: a fade of 1 s
        /// after a delay of 0.5 s stores delay 0.5 and duration 1.5.
        /// </summary>
        public float duration, delay;
        public string? ease;
        public float startTime;
        public MoveEndedCallback? moveEndedCallback;
        public MoveProgressCallback? moveProgressCallback;
    }

    /// <summary>
    /// The array lives in the current MapState, so replacing either the array or that state
    /// replaces the whole set of running tweens.
    /// </summary>
    public static MoveObjectState[] objects { get => MapState.Current.Tweens.objects; set => MapState.Current.Tweens.objects = value; }

    internal static MoveObjectState[] NewSlots()
    {
        var slots = new MoveObjectState[SLOTS];
        for (int i = 0; i < SLOTS; i++) slots[i] = new MoveObjectState();
        return slots;
    }

    /// <summary>Makes the 100 free slots.</summary>
    public static void Init() => objects = NewSlots();

    // ---------------------------------------------------------------- filling

    /// <summary>Takes the click block and the lowest free slot; null when every slot is busy (the request is dropped).</summary>
    private static MoveObjectState? Take(int type)
    {
        ClickControl.Block();
        foreach (var s in objects)
        {
            if (s.moveType != OFF) continue;
            s.moveType = type;
            s.startTime = Time.Now;
            return s;
        }
        return null;
    }

    /// <summary>The active element with this name (not a path).</summary>
    private static Element? Named(string objectName)
    {
        // The first active match wins and inactive namesakes are passed over. The lookup happens
        // once, when the tween starts, so a later rename or activation does not change its target.
        foreach (var e in Scene.Current.ElementsNamed(objectName))
            if (e.ActiveInHierarchy) return e;
        return null;
    }

    /// <summary>
    /// The type must be ROTX, ROTY or ROTZ; a move type would make Tick use the slot's leftover
    /// position fields. If no active element has the name, the slot still runs its full time
    /// without turning anything, and the callback still comes at the end.
    /// </summary>
    public static void Rotate(string objectName, int type, float fromAngle, float deltaAngle, float duration, string ease, int space, MoveEndedCallback? callback)
    {
        var s = Take(type);
        if (s == null) return;
        s.space = space; s.target = Named(objectName);
        s.fromAngle = fromAngle; s.deltaAngle = deltaAngle;
        s.duration = duration; s.ease = ease; s.moveEndedCallback = callback;
    }

    /// <summary>
    /// The starting angle is read at the call, so a relative turn begun while another is running
    /// starts from the angle reached so far.
    /// </summary>
    public static void RotateRelX(string objectName, float deltaAngle, float duration, string ease, MoveEndedCallback? callback) =>
        Rotate(objectName, ROTX, LocalAngle(objectName, 0), deltaAngle, duration, ease, LOCAL, callback);

    public static void RotateRelY(string objectName, float deltaAngle, float duration, string ease, MoveEndedCallback? callback) =>
        Rotate(objectName, ROTY, LocalAngle(objectName, 1), deltaAngle, duration, ease, LOCAL, callback);

    public static void RotateRelZ(string objectName, float deltaAngle, float duration, string ease, MoveEndedCallback? callback) =>
        Rotate(objectName, ROTZ, LocalAngle(objectName, 2), deltaAngle, duration, ease, LOCAL, callback);

    /// <summary>
    /// The type must be MOVX, MOVY or MOVZ. The coordinate runs from fromPosition by deltaPosition,
    /// so 2 with a delta of 3 heads for 5, whatever the element's coordinate was before.
    /// </summary>
    public static void Move(string objectName, int type, float fromPosition, float deltaPosition, float duration, string ease, int space, MoveEndedCallback? callback)
    {
        PlatformLog.Info("MOVE " + objectName);
        var s = Take(type);
        if (s == null) return;
        s.space = space; s.target = Named(objectName);
        s.fromPosition = fromPosition; s.deltaPosition = deltaPosition;
        s.duration = duration; s.ease = ease; s.moveEndedCallback = callback;
    }

    public static void MoveRelX(string objectName, float deltaPosition, float duration, string ease, MoveEndedCallback? callback) =>
        Move(objectName, MOVX, LocalCoordinate(objectName, 0), deltaPosition, duration, ease, LOCAL, callback);

    public static void MoveRelY(string objectName, float deltaPosition, float duration, string ease, MoveEndedCallback? callback) =>
        Move(objectName, MOVY, LocalCoordinate(objectName, 1), deltaPosition, duration, ease, LOCAL, callback);

    public static void MoveRelZ(string objectName, float deltaPosition, float duration, string ease, MoveEndedCallback? callback) =>
        Move(objectName, MOVZ, LocalCoordinate(objectName, 2), deltaPosition, duration, ease, LOCAL, callback);

    /// <summary>
    /// The progress callback receives seconds since the end of the delay, not a fraction; its last
    /// call receives the full duration.
    /// </summary>
    public static void Progress(float delay, float duration, MoveProgressCallback? progressCallback, MoveEndedCallback? endedCallback)
    {
        PlatformLog.Info("PROGRESS");
        var s = Take(PROGRESS);
        if (s == null) return;
        s.delay = delay; s.duration = delay + duration;
        s.moveProgressCallback = progressCallback; s.moveEndedCallback = endedCallback;
    }

    public static void FadeIn(Element go, float delay, float duration, MoveEndedCallback? endedCallback)
    {
        var s = Take(FADEIN);
        if (s == null) return;
        s.target = go; s.delay = delay; s.duration = delay + duration; s.moveEndedCallback = endedCallback;
        // The element is made transparent at once, because Tick leaves its own alpha alone until
        // the delay is over.
        Utils.SetAlpha(go, 0);
    }

    public static void FadeOut(Element go, float delay, float duration, MoveEndedCallback? endedCallback)
    {
        var s = Take(FADEOUT);
        if (s == null) return;
        s.target = go; s.delay = delay; s.duration = delay + duration; s.moveEndedCallback = endedCallback;
    }

    private static float LocalAngle(string objectName, int axis)
    {
        var e = Named(objectName);
        if (e == null) return 0;
        var a = e.Transform.LocalEulerAngles;
        return axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
    }

    private static float LocalCoordinate(string objectName, int axis)
    {
        var e = Named(objectName);
        if (e == null) return 0;
        var p = e.Transform.LocalPosition;
        return axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
    }

    // ---------------------------------------------------------------- queries

    public static bool IsMoved(Element target)
    {
        foreach (var s in objects)
            if (s.moveType != OFF && s.target == target) return true;
        return false;
    }

    public static bool IsAnyMoved()
    {
        foreach (var s in objects)
            if (s.moveType != OFF) return true;
        return false;
    }

    /// <summary>Frees the first busy slot animating <paramref name="target"/>; its callback does not run and its block stays taken.</summary>
    public static void Stop(Element target)
    {
        foreach (var s in objects)
            if (s.moveType != OFF && s.target == target) { s.moveType = OFF; return; }
    }

    public static void StopAll()
    {
        // Elements stay as their last step left them, and no end callback runs.
        foreach (var s in objects) s.moveType = OFF;
    }

    // ---------------------------------------------------------------- step

    /// <summary>Steps every busy slot in index order; slots filled by a callback above the current index step in this frame.</summary>
    public static void Tick()
    {
        var now = Time.Now;
        // The pass keeps to this array even if a callback replaces objects through Init.
        var slots = objects;
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            if (s.moveType == OFF) continue;
            // A slot in its delay changes nothing yet: its frames are asked for.
            FrameRequests.Next();
            // Capping the time at the duration makes the last step land on the end value however
            // late the frame is. With delay 0.5 and duration 1.5, at 0.75 s m is 0.75, e is 0.25,
            // span is 1 and a is 0.25.
            float m = MathF.Min(s.duration, now - s.startTime);
            float e = MathF.Max(0, m - s.delay);
            float span = s.duration - s.delay;
            // A fade without length counts as finished, which also avoids a division by zero.
            float a = span > 0 ? e / span : 1f;
            switch (s.moveType)
            {
                case ROTX: case ROTY: case ROTZ:
                    // Turns and moves use m, not e or a, because their starting methods leave
                    // delay as an earlier tween set it.
                    ApplyRotation(s, Utils.Ease(m, s.fromAngle, s.deltaAngle, s.duration, s.ease));
                    break;
                case MOVX: case MOVY: case MOVZ:
                    ApplyMove(s, Utils.Ease(m, s.fromPosition, s.deltaPosition, s.duration, s.ease));
                    break;
                case PROGRESS:
                    if (s.delay <= m) s.moveProgressCallback?.Invoke(e);
                    break;
                case FADEIN:
                    ApplyFade(s, m, a);
                    break;
                case FADEOUT:
                    ApplyFade(s, m, 1 - a);
                    break;
            }
            if (m >= s.duration)
            {
                ClickControl.Unblock();
                // The slot is freed before the callback, so the callback can claim this same slot
                // and IsAnyMoved no longer counts this tween. A tween placed here takes its first
                // step in the next frame.
                s.moveType = OFF;
                var done = s.moveEndedCallback;
                done?.Invoke();
            }
        }
    }

    private static void ApplyRotation(MoveObjectState s, float angle)
    {
        var t = s.target?.Transform;
        // A target destroyed midway is skipped, but the slot's time runs on, so its block and
        // callback are still dealt with in Tick.
        if (t == null || s.target!.IsDestroyed) return;
        var axis = s.moveType == ROTX ? Vector3.UnitX : s.moveType == ROTY ? Vector3.UnitY : Vector3.UnitZ;
        // The whole rotation is replaced, not just one angle: turning about Y drops any tilt about
        // X or Z. Of two turns on one element in the same space, the slot with the higher index
        // wins.
        var q = Quat.AngleAxis(angle, axis);
        if (s.space == GLOBAL) t.Rotation = q; else t.LocalRotation = q;
    }

    private static void ApplyMove(MoveObjectState s, float v)
    {
        var t = s.target?.Transform;
        if (t == null || s.target!.IsDestroyed) return;
        // The current position is read afresh and one coordinate replaced, so tweens along
        // different axes can run on one element together.
        var p = s.space == GLOBAL ? t.Position : t.LocalPosition;
        if (s.moveType == MOVX) p.X = v; else if (s.moveType == MOVY) p.Y = v; else p.Z = v;
        if (s.space == GLOBAL) t.Position = p; else t.LocalPosition = p;
    }

    private static void ApplyFade(MoveObjectState s, float m, float alpha)
    {
        var go = s.target;
        if (go == null || go.IsDestroyed) return;
        if (s.delay <= m) Utils.SetAlpha(go, alpha);
        var children = go.Transform.Children;
        // Direct children get the alpha even during the delay, 0 for a fade in and 1 for a fade
        // out; deeper descendants are not set here.
        for (int i = 0; i < children.Count; i++) Utils.SetAlpha(children[i].Element, alpha);
    }
}
