using System.Numerics;
using Campus.Engine;

namespace Campus.App.Map;

/// <summary>
/// Turns the main camera about a centre by dragging: horizontal drags pan about the vertical axis, vertical drags
/// tilt, both within the station's limits. The pose is rebuilt each frame from the start pose and the two
/// absolute angles, so limits hold exactly. A drag of more than 5 degrees holds a click block until its release.
/// </summary>
public static class OrbitCamera
{
    internal const float NoPosition = float.MinValue;

    public static bool enabled { get => MapState.Current.Orbit.enabled; set => MapState.Current.Orbit.enabled = value; }
    public static Vector3 currentCenter { get => MapState.Current.Orbit.currentCenter; set => MapState.Current.Orbit.currentCenter = value; }
    public static Camera? mainCamera { get => MapState.Current.Orbit.mainCamera; set => MapState.Current.Orbit.mainCamera = value; }
    public static bool swipe { get => MapState.Current.Orbit.swipe; set => MapState.Current.Orbit.swipe = value; }
    public static bool reverse { get => MapState.Current.Orbit.reverse; set => MapState.Current.Orbit.reverse = value; }
    public static bool blocked { get => MapState.Current.Orbit.blocked; set => MapState.Current.Orbit.blocked = value; }
    public static Vector3 startCameraPosition { get => MapState.Current.Orbit.startCameraPosition; set => MapState.Current.Orbit.startCameraPosition = value; }
    public static Quaternion startCameraRotation { get => MapState.Current.Orbit.startCameraRotation; set => MapState.Current.Orbit.startCameraRotation = value; }
    public static float panAngle { get => MapState.Current.Orbit.panAngle; set => MapState.Current.Orbit.panAngle = value; }
    public static float maxPan { get => MapState.Current.Orbit.maxPan; set => MapState.Current.Orbit.maxPan = value; }
    public static float minPan { get => MapState.Current.Orbit.minPan; set => MapState.Current.Orbit.minPan = value; }
    public static float tiltAngle { get => MapState.Current.Orbit.tiltAngle; set => MapState.Current.Orbit.tiltAngle = value; }
    public static float maxTilt { get => MapState.Current.Orbit.maxTilt; set => MapState.Current.Orbit.maxTilt = value; }
    public static float minTilt { get => MapState.Current.Orbit.minTilt; set => MapState.Current.Orbit.minTilt = value; }
    public static float totalMove { get => MapState.Current.Orbit.totalMove; set => MapState.Current.Orbit.totalMove = value; }
    public static float lastMouseX { get => MapState.Current.Orbit.lastMouseX; set => MapState.Current.Orbit.lastMouseX = value; }
    public static float lastMouseY { get => MapState.Current.Orbit.lastMouseY; set => MapState.Current.Orbit.lastMouseY = value; }
    public static float orbitSpeed { get => MapState.Current.Orbit.orbitSpeed; set => MapState.Current.Orbit.orbitSpeed = value; }
    public static float frameXMin { get => MapState.Current.Orbit.frameXMin; set => MapState.Current.Orbit.frameXMin = value; }
    public static float frameXMax { get => MapState.Current.Orbit.frameXMax; set => MapState.Current.Orbit.frameXMax = value; }
    public static float frameYMin { get => MapState.Current.Orbit.frameYMin; set => MapState.Current.Orbit.frameYMin = value; }
    public static float frameYMax { get => MapState.Current.Orbit.frameYMax; set => MapState.Current.Orbit.frameYMax = value; }

    /// <summary>Starts orbiting about <paramref name="center"/> from the main camera's pose, turned to look at it.</summary>
    public static void Begin(Vector3 center, float minP, float maxP, float minT, float maxT, bool rev)
    {
        swipe = false;
        reverse = rev;
        enabled = true;
        currentCenter = center;
        minPan = minP; maxPan = maxP; minTilt = minT; maxTilt = maxT;
        mainCamera = CampusModel.Current.MainCamera;
        if (mainCamera != null)
        {
            mainCamera.Transform.LookAt(currentCenter);
            startCameraPosition = mainCamera.Transform.Position;
            startCameraRotation = mainCamera.Transform.Rotation;
        }
        panAngle = 0;
        tiltAngle = 0;
        totalMove = 0;
        lastMouseX = NoPosition;
    }

    public static void Disable() => enabled = false;

    public static void Tick()
    {
        if (!enabled) return;
        bool released = Input.GetMouseButtonUp(0);
        var pointer = Input.PointerPosition;
        if (Input.GetMouseButtonDown(0) && frameXMin < pointer.X && pointer.X < frameXMax && frameYMin < pointer.Y && pointer.Y < frameYMax)
            swipe = true;

        float dx = 0, dy = 0;
        if (lastMouseX != NoPosition)
        {
            // Pixels per canvas unit on both axes: on a phone the window's width over 375 and its height over 812;
            // in a desktop window of any shape, the same drag on the layout turns the camera as far.
            float unit = Canvas.PixelsPerUnit;
            dx = (pointer.X - lastMouseX) / (orbitSpeed * unit);
            dy = (pointer.Y - lastMouseY) / (orbitSpeed * unit);
            totalMove += MathF.Abs(dx) + MathF.Abs(dy);
        }

        if (swipe && totalMove > 5 && !blocked)
        {
            ClickControl.Block();
            blocked = true;
        }

        if (released && swipe)
        {
            swipe = false;
            lastMouseX = NoPosition;
            totalMove = 0;
            if (blocked) ClickControl.Unblock();
            blocked = false;
        }

        if (!swipe) return;

        panAngle = reverse ? panAngle - dx : panAngle + dx;
        if (!(minPan == 0 && maxPan == 0)) panAngle = MathF.Min(MathF.Max(panAngle, minPan), maxPan);
        tiltAngle = reverse ? tiltAngle - dy : tiltAngle + dy;
        if (!(minTilt == 0 && maxTilt == 0)) tiltAngle = MathF.Min(MathF.Max(tiltAngle, minTilt), maxTilt);

        ApplyPose();
        lastMouseX = pointer.X;
        lastMouseY = pointer.Y;
    }

    /// <summary>Puts the camera at the start pose turned by the current tilt and pan about the centre, looking at it.</summary>
    private static void ApplyPose()
    {
        if (mainCamera == null || mainCamera.Element.IsDestroyed) return;
        var t = mainCamera.Transform;
        t.Position = startCameraPosition;
        t.Rotation = startCameraRotation;
        var f = t.Forward;
        t.RotateAround(currentCenter, new Vector3(-f.Z, 0, f.X), tiltAngle);
        t.RotateAround(currentCenter, Vector3.UnitY, panAngle);
        t.LookAt(currentCenter);
    }

    public static void SetFrame(float xmin, float xmax, float ymin, float ymax)
    {
        frameXMin = xmin; frameXMax = xmax; frameYMin = ymin; frameYMax = ymax;
    }

    public static void SetOrbitSpeed(float speed) => orbitSpeed = speed;
    public static void DefaultOrbitSpeed() => orbitSpeed = 0.5f;
    public static Vector3 GetCurrentCenter() => currentCenter;
    public static void SetCurrentCenter(Vector3 center) => currentCenter = center;
    public static Vector3 GetStartPostion() => startCameraPosition;

    public static void SetStartPosition(Vector3 pos)
    {
        startCameraPosition = pos;
        ApplyPose();
    }

    /// <summary>Back to the state at start (a new scene).</summary>
    internal static void ResetState()
    {
        enabled = false; swipe = false; reverse = false; blocked = false;
        currentCenter = default; mainCamera = null;
        panAngle = tiltAngle = totalMove = 0;
        minPan = maxPan = minTilt = maxTilt = 0;
        lastMouseX = NoPosition; lastMouseY = 0;
        orbitSpeed = 3;
        frameXMin = frameXMax = frameYMin = frameYMax = 0;
    }
}
