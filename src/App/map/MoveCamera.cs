using System.Numerics;
using Campus.Engine;

namespace Campus.App.Map;

/// <summary>The captured pose of one station camera.</summary>
public sealed class StoredCamera
{
    public string? name;
    public Vector3 position;
    public Quaternion rotation;
    public Camera? original;
    public float fieldOfView;
}

/// <summary>
/// Flies the main camera between the stations captured from the scene, keeps the history of visited stations,
/// shows or hides the map's back button and starts the orbit camera on arrival.
/// </summary>
public static class MoveCamera
{
    public delegate void MoveEndedCallback();

    public const string MainCameraName = "Main Camera";
    /// <summary>The map's back button (the scene has several elements of that name; this path is the map's).</summary>
    public const string BackButtonPath = "Canvas Map/Background/Header Menu/Back Button";
    private const string Ease = "easeInOutQuad";

    public static float startTime { get => MapState.Current.Flight.startTime; set => MapState.Current.Flight.startTime = value; }
    public static float moveTime { get => MapState.Current.Flight.moveTime; set => MapState.Current.Flight.moveTime = value; }
    public static Vector3 moveFrom { get => MapState.Current.Flight.moveFrom; set => MapState.Current.Flight.moveFrom = value; }
    public static Vector3 moveTo { get => MapState.Current.Flight.moveTo; set => MapState.Current.Flight.moveTo = value; }
    public static Quaternion rotateFrom { get => MapState.Current.Flight.rotateFrom; set => MapState.Current.Flight.rotateFrom = value; }
    public static Quaternion rotateTo { get => MapState.Current.Flight.rotateTo; set => MapState.Current.Flight.rotateTo = value; }
    public static float fieldOfViewFrom { get => MapState.Current.Flight.fieldOfViewFrom; set => MapState.Current.Flight.fieldOfViewFrom = value; }
    public static float fieldOfViewTo { get => MapState.Current.Flight.fieldOfViewTo; set => MapState.Current.Flight.fieldOfViewTo = value; }
    public static StoredCamera[] cameras { get => MapState.Current.Flight.cameras; set => MapState.Current.Flight.cameras = value; }
    public static string currentCamera { get => MapState.Current.Flight.currentCamera; set => MapState.Current.Flight.currentCamera = value; }
    public static List<string> history { get => MapState.Current.Flight.history; set => MapState.Current.Flight.history = value; }
    public static bool hideBackButton { get => MapState.Current.Flight.hideBackButton; set => MapState.Current.Flight.hideBackButton = value; }
    public static MoveEndedCallback? moveEndedCallback { get => MapState.Current.Flight.moveEndedCallback; set => MapState.Current.Flight.moveEndedCallback = value; }

    /// <summary>The camera that renders the campus.</summary>
    public static Camera? MainCamera => CampusModel.Current.MainCamera;

    /// <summary>Captures every enabled station camera and switches them off; from then on only the main camera renders.</summary>
    public static void Init()
    {
        PlatformLog.Info("movecamera init");
        currentCamera = "";
        startTime = -1;
        var enabled = Scene.Current.Cameras.ToArray();
        cameras = new StoredCamera[enabled.Length];
        history = new List<string>();
        for (int i = 0; i < enabled.Length; i++)
        {
            var cam = enabled[i];
            cameras[i] = new StoredCamera();
            if (cam.Element.Name == MainCameraName) continue;
            var entry = cameras[i];
            entry.name = cam.Element.Name;
            entry.position = cam.Transform.Position;
            entry.rotation = cam.Transform.Rotation;
            entry.fieldOfView = cam.FieldOfView;
            entry.original = cam;
            if (LevelSettings.GetCamera(entry.name).restore)
            {
                LevelSettings.SetStoredRotation(entry.name, entry.rotation);
                LevelSettings.SetStoredPosition(entry.name, entry.position);
                LevelSettings.SetStoredAngles(entry.name, 0, 0);
            }
        }
        foreach (var entry in cameras)
            if (entry.name != null && entry.name != MainCameraName && entry.original != null) entry.original.Enabled = false;
    }

    /// <summary>
    /// Starts a flight of <paramref name="time"/> seconds to a station ("back": the previous one in the history).
    /// A flight of 0 s lands, and runs its callback, before this returns.
    /// </summary>
    public static void MoveTo(string cameraToName, float time, MoveEndedCallback? callback, bool omitRestore)
    {
        PlatformLog.Info("MoveCamera: " + cameraToName);
        if (cameraToName == "back" && history.Count < 2) return;

        ClickControl.Block();
        startTime = Time.Now;
        moveTime = time;
        moveEndedCallback = callback;
        OrbitCamera.Disable();

        var main = MainCamera;
        if (currentCamera != "" && LevelSettings.GetCamera(currentCamera).restore && main != null)
        {
            LevelSettings.SetStoredRotation(currentCamera, main.Transform.Rotation);
            LevelSettings.SetStoredPosition(currentCamera, main.Transform.Position);
            LevelSettings.SetStoredAngles(currentCamera, OrbitCamera.panAngle, OrbitCamera.tiltAngle);
        }

        string target;
        if (cameraToName == "back")
        {
            history.RemoveAt(history.Count - 1);
            target = history[^1];
        }
        else
        {
            int at = history.LastIndexOf(cameraToName);
            if (at >= 0) history.RemoveRange(at, history.Count - at);
            history.Add(cameraToName);
            target = cameraToName;
        }

        if (main != null)
        {
            moveFrom = main.Transform.Position;
            rotateFrom = main.Transform.Rotation;
            fieldOfViewFrom = main.FieldOfView;
        }

        var row = LevelSettings.GetCamera(target);
        var entry = Entry(target);
        if (entry != null)
        {
            if (row.restore && !omitRestore)
            {
                moveTo = row.storedPosition;
                rotateTo = row.storedRotation;
            }
            else
            {
                moveTo = entry.position;
                rotateTo = entry.rotation;
            }
            fieldOfViewTo = entry.fieldOfView;
            currentCamera = target;
            if (string.IsNullOrEmpty(LevelSettings.GetCamera(currentCamera).backName))
                MapBackButton()?.SetActive(false);
        }

        if (moveTime == 0) Tick();
    }

    /// <summary>Advances the running flight; on arrival starts the orbit, shows the back button, gives the block back and runs the callback.</summary>
    public static void Tick()
    {
        if (startTime == -1) return;
        var main = MainCamera;
        float e = Time.Now - startTime;
        float p = Math.Clamp(Utils.Ease(e, 0, 1, moveTime, Ease), 0, 1);
        float r = Utils.Ease(e, 0, 1, moveTime, Ease);
        if (main != null)
        {
            // At the end the pose is the target's itself, not a blend that rounds near it.
            main.Transform.Position = p >= 1 ? moveTo : moveFrom + (moveTo - moveFrom) * p;
            main.Transform.Rotation = r >= 1 ? rotateTo : Nlerp(rotateFrom, rotateTo, Math.Clamp(r, 0, 1));
            main.FieldOfView = Utils.Ease(e, fieldOfViewFrom, fieldOfViewTo - fieldOfViewFrom, moveTime, Ease);
        }
        if (!(moveTime == 0 || e > moveTime))
        {
            FrameRequests.Next();
            return;
        }

        startTime = -1;
        var row = LevelSettings.GetCamera(currentCamera);
        if (row.orbit && main != null)
        {
            var center = main.Transform.Position + row.orbitDistance * main.Transform.Forward;
            float minPan = row.minPan, maxPan = row.maxPan, minTilt = row.minTilt, maxTilt = row.maxTilt;
            if (row.restore)
            {
                minPan = minPan == 0 ? 0 : minPan - row.storedPan;
                maxPan = maxPan == 0 ? 0 : maxPan - row.storedPan;
                minTilt -= row.storedTilt;
                maxTilt -= row.storedTilt;
            }
            OrbitCamera.Begin(center, minPan, maxPan, minTilt, maxTilt, row.reverse);
        }
        if (!string.IsNullOrEmpty(row.backName) && !hideBackButton)
            MapBackButton()?.SetActive(true);
        ClickControl.Unblock();
        moveEndedCallback?.Invoke();
    }

    /// <summary>Normalised linear blend of two rotations along the shorter arc.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0) b = Quaternion.Negate(b);
        var q = new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        return q.LengthSquared() < 1e-12f ? a : Quaternion.Normalize(q);
    }

    public static bool IsMoving() => startTime != -1;

    private static StoredCamera? Entry(string? name)
    {
        foreach (var c in cameras)
            if (c.name == name) return c;
        return null;
    }

    /// <summary>The station camera a pose was captured from.</summary>
    public static Camera? GetCamera(string cameraName) => Entry(cameraName)?.original;

    /// <summary>Re-captures a station from its element in the scene after a caller turned it.</summary>
    public static void ReinitCamera(string cameraName)
    {
        foreach (var entry in cameras)
        {
            if (entry.name != cameraName) continue;
            var cam = CampusModel.Current.Station(cameraName);
            if (cam == null) continue;
            entry.position = cam.Transform.Position;
            entry.rotation = cam.Transform.Rotation;
            entry.fieldOfView = cam.FieldOfView;
            if (LevelSettings.GetCamera(cameraName).restore)
            {
                LevelSettings.SetStoredRotation(cameraName, entry.rotation);
                LevelSettings.SetStoredPosition(cameraName, entry.position);
                LevelSettings.SetStoredAngles(cameraName, 0, 0);
            }
        }
    }

    /// <summary>Re-captures a station from the camera it was first captured from.</summary>
    public static void ResetCameraTransform(string cameraName)
    {
        foreach (var entry in cameras)
        {
            if (entry.name != cameraName || entry.original == null) continue;
            entry.position = entry.original.Transform.Position;
            entry.rotation = entry.original.Transform.Rotation;
            entry.fieldOfView = entry.original.FieldOfView;
        }
    }

    public static void ResetHistory() => history = new List<string>();

    /// <summary>The map's back button (<see cref="BackButtonPath"/>).</summary>
    private static Element? MapBackButton() => ScreenTable.Get<ControllerMap>()?.BackButtonElement;

    public static void HideBackButton(bool hide)
    {
        if (hide) MapBackButton()?.SetActive(false);
        hideBackButton = hide;
    }

    /// <summary>Back to the state at start (a new scene).</summary>
    internal static void ResetState()
    {
        startTime = -1;
        moveTime = 0;
        currentCamera = "";
        history = new List<string>();
        hideBackButton = false;
        moveEndedCallback = null;
        cameras = Array.Empty<StoredCamera>();
    }
}
