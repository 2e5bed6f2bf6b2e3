using System.Numerics;
using Campus.App.Data;
using Campus.Engine;

namespace Campus.App.Map;

/// <summary>
/// A world label whose text follows the user's language and which is shown only in some camera states. The text
/// is made again only when the language changes (or the label is still empty), not every frame.
/// </summary>
public abstract class LocalisedLabel : Component
{
    private WorldLabel? _label;
    private string? _language;

    /// <summary>The label's text in the given language.</summary>
    protected abstract string TextIn(string? language);

    /// <summary>Whether the label is shown in this frame.</summary>
    protected abstract bool Shown();

    protected override void Awake() => _label = GetComponent<WorldLabel>();

    protected override void LateUpdate()
    {
        if (_label == null) return;
        var language = UserProfile.profile.user?.language;
        if (!ReferenceEquals(language, _language) || _label.Text.Length == 0)
        {
            _language = language;
            _label.Text = TwoLines(TextIn(language));
        }
        _label.Enabled = Shown();
    }

    /// <summary>
    /// A long name on two lines, broken at the space that makes the longer line shortest, so neighbouring labels of
    /// small rooms do not run into each other.
    /// </summary>
    public static string TwoLines(string name)
    {
        if (name.Length <= 10) return name;
        int best = -1, bestLength = name.Length;
        for (int i = name.IndexOf(' '); i > 0; i = name.IndexOf(' ', i + 1))
        {
            int longer = Math.Max(i, name.Length - i - 1);
            if (longer < bestLength) { best = i; bestLength = longer; }
        }
        return best < 0 ? name : name[..best] + "\n" + name[(best + 1)..];
    }
}

/// <summary>
/// The label of a room: the room's name in the user's language, shown only while the camera is at (or flying to)
/// the station that views the room's floor, so closed floors stay free of text.
/// </summary>
public sealed class RoomLabel : LocalisedLabel
{
    public string station = "";
    public string nameHu = "", nameEn = "", nameDe = "";

    protected override string TextIn(string? language) => language switch { "en" => nameEn, "de" => nameDe, _ => nameHu };

    protected override bool Shown() => MoveCamera.currentCamera == station;
}

/// <summary>
/// A building's name over its roof, in the user's language, shown only while the camera rests at the campus
/// overview, so that the user knows which building to tap.
/// </summary>
public sealed class BuildingLabel : LocalisedLabel
{
    public string titleKey = "";
    public string station = "Camera Center";

    private Element? _results;

    protected override string TextIn(string? language) => Language.Find(titleKey);

    // Not during the sweep in (names over moving buildings only clutter the flight), nor behind a result list.
    protected override bool Shown()
    {
        _results ??= ScreenTable.Get<ControllerMap>()?.LocationItems;
        return MoveCamera.currentCamera == station && !MoveCamera.IsMoving() && (_results == null || _results.Transform.ChildCount == 0);
    }
}

/// <summary>Turns the head of the room marker slowly and lets it bob, so the eye finds it.</summary>
public sealed class MarkerSpin : Component
{
    public float degreesPerSecond = 90;
    public float bob = 0.8f;
    private Vector3 _rest;

    protected override void Awake() => _rest = Transform.LocalPosition;

    protected override void Update()
    {
        Transform.LocalRotation = Quat.AngleAxis(Time.Now * degreesPerSecond, Vector3.UnitY);
        Transform.LocalPosition = _rest + new Vector3(0, bob * MathF.Sin(Time.Now * 3f), 0);
    }
}
