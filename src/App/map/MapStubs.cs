using Campus.Engine;

namespace GameUtils;

// The campus animations' entry points used by the shell; the map fills them in.
public static class MoveObject
{
    public static void Init() { }
    public static void Tick() { }
}

public static class LevelSettings
{
    public static void Init() { }
}

public static class MoveCamera
{
    public static void Init() { }
    public static void Tick() { }
}

public static class OrbitCamera
{
    public static void Tick() { }
}

public static partial class Utils
{
    /// <summary>Shows or hides the campus model.</summary>
    public static void ShowBuildings(bool show) => FindGo("University Model")?.SetActive(show);

    /// <summary>Compares the backend's places with the rooms of the model.</summary>
    public static void ServerLocationsCheck() { }
}
