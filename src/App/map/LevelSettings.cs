/*
 * Holds the table of camera stations for the campus, each with its orbit limits, its way back and
 * a remembered pose. Init fills the table, which lives in the current scene's MapState; until then
 * it is empty and every lookup misses. Readers find a station by name and get a copy of its row,
 * while the SetStored methods write into the table itself. RecalculateAngles joins the two: it
 * works out a pose from a station's camera and orbit distance on a CameraPose, then stores the
 * result.
 */
using System.Numerics;
using Campus.Engine;

namespace Campus.App.Map;

/// <summary>One camera station: how the user may orbit there, where "back" leads, and a remembered orbit pose.</summary>
public struct CameraSettings
{
    public string? name;
    /// <summary>
    /// Null ends the way back: a floor leads to its building, the building to "Camera Center", and
    /// that to nothing.
    /// </summary>
    public string? backName;
    public float backTime;
    public bool orbit;
    public bool main;
    public bool reverse;
    public float orbitDistance;
    public float minPan, maxPan;
    public float minTilt, maxTilt;
    public bool restore;
    /// <summary>
    /// Row leaves the stored pose at its default, so until a setter runs this is the all-zero
    /// quaternion, not the identity.
    /// </summary>
    public Quaternion storedRotation;
    public Vector3 storedPosition;
    public float storedTilt;
    public float storedPan;
}

/// <summary>The station table of the campus camera.</summary>
public static class LevelSettings
{
    /// <summary>
    /// Hands out the scene's own array, so an assignment such as cameras[i].storedPan = pan changes
    /// the table and not a copy of the struct.
    /// </summary>
    public static CameraSettings[] cameras { get => MapState.Current.Stations.cameras; set => MapState.Current.Stations.cameras = value; }

    /// <summary>Builds the 20 stations: the overview, the two floored buildings with their floors, the single buildings.</summary>
    public static void Init()
    {
        var rows = new List<CameraSettings>
        {
            Row("Camera Center", null, 0, main: true, reverse: true, 0.1f, -115, 115, -20, 15),
            Row("Camera New Building", "Camera Center", 1, main: true, reverse: false, 216, 0, 0, -20, 20),
        };
        // ControllerMap.BackButton recognises floor stations by the "Camera New Building" prefix,
        // so a new name must keep it.
        for (int i = 0; i <= 3; i++)
            rows.Add(Row("Camera New Building Floor" + i, "Camera New Building", 2, main: false, reverse: true, 0.1f, -87, 87, -10, 13));
        rows.Add(Row("Camera Main Building", "Camera Center", 1, main: true, reverse: false, 172, 0, 0, -20, 20));
        for (int i = 0; i <= 4; i++)
            rows.Add(Row("Camera Main Building Floor" + i, "Camera Main Building", 2, main: false, reverse: true, 0.1f, -87, 87, -10, 13));
        foreach (var (name, distance) in new (string, float)[]
        {
            ("Camera Bioanalytics Building", 117.4f), ("Camera Physiology Building", 115.2f), ("Camera Animal House", 140.5f),
            ("Camera Immunology Building", 130f), ("Camera Biophysics Building", 106f), ("Camera Biochemistry Building", 107f),
            ("Camera Clinic Building", 156.8f), ("Camera Dental Clinic Building", 115f),
        })
            rows.Add(Row(name, "Camera Center", 2, main: true, reverse: false, distance, 0, 0, -20, 20));
        // Replaces the whole array, so running Init again drops all stored poses.
        cameras = rows.ToArray();
    }

    private static CameraSettings Row(string name, string? back, float backTime, bool main, bool reverse, float distance,
        float minPan, float maxPan, float minTilt, float maxTilt) => new()
    {
        name = name, backName = back, backTime = backTime, orbit = true, main = main, reverse = reverse,
        orbitDistance = distance, minPan = minPan, maxPan = maxPan, minTilt = minTilt, maxTilt = maxTilt,
    };

    /// <summary>
    /// Matches the exact name, case included, and gives -1 for an unknown one; the first of two
    /// equal names would win.
    /// </summary>
    private static int IndexOf(string? cameraName)
    {
        for (int i = 0; i < cameras.Length; i++)
            if (cameras[i].name == cameraName) return i;
        return -1;
    }

    /// <summary>A copy of the station's row; the all-zero row when no station bears the name.</summary>
    public static CameraSettings GetCamera(string? cameraName)
    {
        int i = IndexOf(cameraName);
        return i < 0 ? default : cameras[i];
    }

    /// <summary>
    /// Null means either an unknown station or one with no way back.
    /// </summary>
    public static string? GetBackCamera(string? cameraName)
    {
        int i = IndexOf(cameraName);
        return i < 0 ? null : cameras[i].backName;
    }

    public static void SetStoredRotation(string? cameraName, Quaternion q)
    {
        int i = IndexOf(cameraName);
        if (i >= 0) cameras[i].storedRotation = q;
    }

    public static void SetStoredPosition(string? cameraName, Vector3 p)
    {
        int i = IndexOf(cameraName);
        if (i >= 0) cameras[i].storedPosition = p;
    }

    public static void SetStoredAngles(string? cameraName, float pan, float tilt)
    {
        int i = IndexOf(cameraName);
        if (i < 0) return;
        cameras[i].storedPan = pan;
        cameras[i].storedTilt = tilt;
    }

    /// <summary>Sets a station's remembered pose from orbit angles about its orbit centre.</summary>
    public static void RecalculateAngles(string cameraName, float pan, float tilt)
    {
        var row = GetCamera(cameraName);
        var camera = MoveCamera.GetCamera(cameraName);
        if (camera == null) return;
        // The turning is done on this copy, so the scene's camera stays where it is.
        var scratch = new CameraPose(camera.Transform.Position, camera.Transform.Rotation);
        var f = camera.Transform.Forward;
        // The centre lies orbitDistance straight ahead: from the origin facing +Z, 216 puts it at
        // (0, 0, 216).
        var c = scratch.Position + row.orbitDistance * f;
        // The axis is horizontal and at right angles to the view, (-1, 0, 0) when facing +Z. Tilt
        // comes before pan because the axis is taken from the unturned view.
        scratch.RotateAround(c, new Vector3(-f.Z, 0, f.X), tilt);
        scratch.RotateAround(c, Vector3.UnitY, pan);
        SetStoredAngles(cameraName, pan, tilt);
        SetStoredPosition(cameraName, scratch.Position);
        SetStoredRotation(cameraName, scratch.Rotation);
    }

    public static void BackButtonPressed() { }
}

/// <summary>A position and rotation turned like a transform, without an element.</summary>
public struct CameraPose
{
    public Vector3 Position;
    public Quaternion Rotation;

    public CameraPose(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    public Vector3 Forward => Quat.Rotate(Rotation, Vector3.UnitZ);

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        // Turns the offset from the point, then the rotation by the same world-space turn, so the
        // point keeps its place in view. Normalizing stops rounding errors from building up over
        // repeated turns.
        var q = Quat.AngleAxis(degrees, axis);
        Position = point + Quat.Rotate(q, Position - point);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    public void LookAt(Vector3 point) => Rotation = Quat.LookRotation(point - Position, Vector3.UnitY);
}
