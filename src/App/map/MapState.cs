using System.Numerics;
using Campus.Engine;

namespace Campus.App.Map;

/// <summary>
/// The map's state, kept with the scene (so that every scene starts afresh and the scenes of different tests do not
/// share it): the camera flight, the orbit, the click guard, the tweens and the station table. The static names of
/// <see cref="MoveCamera"/>, <see cref="OrbitCamera"/>, <see cref="ClickControl"/>,
/// <see cref="MoveObject"/> and <see cref="LevelSettings"/> forward to the current scene's.
/// </summary>
public sealed class MapState
{
    /// <summary>The map state of <paramref name="scene"/>, made on first use.</summary>
    public static MapState Of(Scene scene) => scene.Kept(() => new MapState());

    /// <summary>The map state of the scene the app runs.</summary>
    public static MapState Current => Of(Scene.Current);

    public readonly FlightState Flight = new();
    public readonly OrbitState Orbit = new();
    public readonly ClickState Clicks = new();
    public readonly TweenState Tweens = new();
    public readonly StationState Stations = new();
}

/// <summary>The camera flight between stations: its pose and timing, the stations captured at start, the history and the callback.</summary>
public sealed class FlightState
{
    public float startTime = -1;
    public float moveTime;
    public Vector3 moveFrom, moveTo;
    public Quaternion rotateFrom, rotateTo;
    public float fieldOfViewFrom, fieldOfViewTo;
    public StoredCamera[] cameras = Array.Empty<StoredCamera>();
    public string currentCamera = "";
    public List<string> history = new();
    public bool hideBackButton;
    public MoveCamera.MoveEndedCallback? moveEndedCallback;
}

/// <summary>The orbit about a building: its centre, limits, angles, the gesture and the frame it takes presses in.</summary>
public sealed class OrbitState
{
    public bool enabled;
    public Vector3 currentCenter;
    public Camera? mainCamera;
    public bool swipe;
    public bool reverse;
    public bool blocked;
    public Vector3 startCameraPosition;
    public Quaternion startCameraRotation;
    public float panAngle;
    public float maxPan, minPan;
    public float tiltAngle;
    public float maxTilt, minTilt;
    public float totalMove;
    public float lastMouseX = OrbitCamera.NoPosition, lastMouseY;
    public float orbitSpeed = 3;
    public float frameXMin, frameXMax, frameYMin, frameYMax;
}

/// <summary>The click guard of the campus: how long clicks stay blocked.</summary>
public sealed class ClickState
{
    public int block;
    public bool blockFrame;
    public int frame;
}

/// <summary>The tween slots of moving and fading objects.</summary>
public sealed class TweenState
{
    public MoveObject.MoveObjectState[] objects = MoveObject.NewSlots();
}

/// <summary>The station table with the poses stored for the stations that restore theirs.</summary>
public sealed class StationState
{
    public CameraSettings[] cameras = Array.Empty<CameraSettings>();
}
