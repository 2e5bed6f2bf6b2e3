using Campus.Engine;

namespace Campus.App.Map;

/// <summary>
/// The references the campus design hands the map, kept with the scene: the main camera, the room marker, the
/// building groups and the rest of the campus, the room slabs, the station cameras and the rooms by their codes
/// (the keys the backend, the stations table and the floor lists use).
/// </summary>
public sealed class CampusModel
{
    private readonly Dictionary<string, Element> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Element> _slabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Camera> _stations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Element> _rooms = new(StringComparer.Ordinal);

    /// <summary>The campus model of <paramref name="scene"/>, made empty on first use.</summary>
    public static CampusModel Of(Scene scene) => scene.Kept(() => new CampusModel());

    /// <summary>The campus model of the scene the app runs.</summary>
    public static CampusModel Current => Of(Scene.Current);

    /// <summary>The camera that renders the campus.</summary>
    public Camera? MainCamera { get; internal set; }
    /// <summary>The room marker, "Place Of Interest".</summary>
    public Element? PlaceOfInterest { get; internal set; }
    /// <summary>The grounds, roads and town around the buildings, "University Model".</summary>
    public Element? Grounds { get; internal set; }

    internal void AddGroup(Element group) => _groups.TryAdd(group.Name, group);
    internal void AddSlab(Element slab) => _slabs.TryAdd(slab.Name, slab);
    internal void AddStation(Camera station) => _stations.TryAdd(station.Element.Name, station);
    internal void AddRoom(Element room) => _rooms.TryAdd(room.Name, room);

    /// <summary>A building group ("… Building Group", "Animal House Group"), or none.</summary>
    public Element? Group(string name) => _groups.GetValueOrDefault(name);

    /// <summary>The component <typeparamref name="T"/> of a building group, or none.</summary>
    public T? Building<T>(string group) where T : class => Group(group)?.GetComponent<T>();

    /// <summary>A room slab, whose children are its rooms, or none.</summary>
    public Element? Slab(string name) => _slabs.GetValueOrDefault(name);

    /// <summary>A station camera ("Camera Center", "Camera New Building Floor2", …), or none.</summary>
    public Camera? Station(string name) => _stations.GetValueOrDefault(name);

    /// <summary>The room of a location code, or none.</summary>
    public Element? Room(string locationCode) => _rooms.GetValueOrDefault(locationCode);

    /// <summary>The eleven parts of the campus model: the ten building groups and the rest of the campus.</summary>
    public IEnumerable<Element> Parts() =>
        Utils.campusModel.Select(name => Group(name) ?? (Grounds?.Name == name ? Grounds : null)).OfType<Element>();
}
