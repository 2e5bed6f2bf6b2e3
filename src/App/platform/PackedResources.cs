using System.Reflection;

namespace Campus.App.Platform;

/// <summary>Files packed into the app (embedded resources named by their file name).</summary>
public static class PackedResources
{
    private static readonly Assembly Assembly = typeof(PackedResources).Assembly;

    /// <summary>The bytes of a packed file; null when it is not packed.</summary>
    public static byte[]? Read(string fileName)
    {
        using var s = Assembly.GetManifestResourceStream(fileName);
        if (s == null) return null;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    public static IEnumerable<string> Names => Assembly.GetManifestResourceNames();
}
