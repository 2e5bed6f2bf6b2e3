using System.Text.Json;
using System.Text.Json.Serialization;

namespace Campus.Shared;

/// <summary>
/// The campus places data file (campus/places.json beside the program). It is the one source of
/// location codes: the servers seed their location and class data from it and the app's campus
/// model builds its rooms from it, so the two always agree.
/// </summary>
public sealed class CampusPlaces
{
    [JsonPropertyName("places")] public List<CampusPlace> Places { get; set; } = new();

    public const string FileName = "places.json";

    /// <summary>Path of the data file shipped beside the running program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "campus", FileName);

    public static CampusPlaces Load(string? path = null)
    {
        using var stream = File.OpenRead(path ?? DefaultPath);
        return JsonSerializer.Deserialize<CampusPlaces>(stream, Options) ?? new CampusPlaces();
    }

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Places that exist as rooms of the 3D model.</summary>
    public IEnumerable<CampusPlace> Rooms => Places.Where(p => !string.IsNullOrEmpty(p.Floor));
}

public sealed class CampusPlace
{
    /// <summary>The place's code; also the name of the room's element in the 3D model.</summary>
    [JsonPropertyName("locationCode")] public string LocationCode { get; set; } = "";
    /// <summary>The slab element the room lies on (its parent in the model); empty for places outside the model.</summary>
    [JsonPropertyName("floor")] public string Floor { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("nameEn")] public string NameEn { get; set; } = "";
    [JsonPropertyName("nameDe")] public string NameDe { get; set; } = "";
    [JsonPropertyName("locationType")] public string LocationType { get; set; } = "";
    /// <summary>Street address of a place outside the model.</summary>
    [JsonPropertyName("address")] public string Address { get; set; } = "";
    /// <summary>The room's rectangle on its slab, as fractions (0 to 1) of the slab's width (x) and depth (z).</summary>
    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("z")] public float Z { get; set; }
    [JsonPropertyName("w")] public float W { get; set; }
    [JsonPropertyName("d")] public float D { get; set; }
}
