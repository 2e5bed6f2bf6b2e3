/*
 * Answers questions about the machine the app runs on. The language is settled once in the
 * constructor, from the override or else DetectLanguage, while the device identifier is resolved
 * on first read and then held in _deviceId.
 */
using System.Globalization;
using System.Reflection;

namespace Campus.App.Platform;

/// <summary>
/// Device information on a desktop: the language from the environment (LC_ALL, LC_MESSAGES, LANG, then the
/// user's culture), a stable device identifier kept in private storage, and the machine's name.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    private readonly string _storage;
    private string? _deviceId;

    public DesktopDeviceInfo(string privateStorage, string? languageOverride = null)
    {
        _storage = privateStorage;
        SystemLanguage = languageOverride ?? DetectLanguage();
    }

    public string SystemLanguage { get; }

    public string PlatformWord =>
        OperatingSystem.IsAndroid() ? "android" : OperatingSystem.IsIOS() ? "ios" : OperatingSystem.IsWindows() ? "windows" : "unknown";

    /// <summary>
    /// Build metadata after a plus sign is cut off, so "1.4.2+abc" gives "1.4.2"; an assembly
    /// without the attribute reports "1.0.0".
    /// </summary>
    public string AppVersion =>
        typeof(DesktopDeviceInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "1.0.0";

    public string DeviceKind => "Desktop";

    public string DeviceModel => $"{Environment.OSVersion.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture} desktop";
    public string DeviceName => Environment.MachineName;

    /// <summary>A random identifier made on first use and kept in the file "device-id" of private storage.</summary>
    public string DeviceId
    {
        get
        {
            if (_deviceId != null) return _deviceId;
            var path = Path.Combine(_storage, "device-id");
            try
            {
                if (File.Exists(path))
                {
                    // Any GUID format is accepted and normalised to 32 hex digits without dashes;
                    // text that doesn't parse falls through and is overwritten by a new
                    // identifier.
                    var text = File.ReadAllText(path).Trim();
                    if (Guid.TryParse(text, out var g)) return _deviceId = g.ToString("N");
                }
                var id = Guid.NewGuid().ToString("N");
                // WriteAllText doesn't create missing folders, so this must come first.
                Directory.CreateDirectory(_storage);
                File.WriteAllText(path, id);
                return _deviceId = id;
            }
            catch (IOException)
            {
                // When storage fails, the identifier lasts only as long as this object, but
                // caching it keeps repeated reads equal.
                return _deviceId = Guid.NewGuid().ToString("N");
            }
        }
    }

    internal static string DetectLanguage()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            // "C" and "POSIX" name no language, so the next variable gets its turn.
            if (string.IsNullOrWhiteSpace(v) || v == "C" || v.StartsWith("C.", StringComparison.Ordinal) || v == "POSIX") continue;
            // "hu_HU.UTF-8" becomes "hu_HU", then "hu"; a list such as "de:en" yields its first
            // entry, "de".
            var code = v.Split(':')[0].Split('.')[0].Split('_')[0].Split('-')[0].ToLowerInvariant();
            // A code of another length, such as "fil", is passed over and the search goes on.
            if (code.Length == 2) return code;
        }
        return CultureInfo.CurrentUICulture.TwoLetterISOLanguageName.ToLowerInvariant();
    }
}
