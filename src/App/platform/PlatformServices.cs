using Campus.Engine;

namespace Campus.App.Platform;

/// <summary>The system status and navigation bars: their heights in canvas units, and showing them.</summary>
public interface ISystemBars
{
    float StatusBarHeight { get; }
    float NavigationBarHeight { get; }
    /// <summary>Shows both bars (leaves a full-screen mode); nothing while they are shown.</summary>
    void ShowBars();
    /// <summary>Whether the platform draws the bars itself; where it does not, the app draws stand-ins of their height.</summary>
    bool DrawsBars => false;
}

/// <summary>A desktop has no system bars; settings can simulate a phone's, so the screens' adjustments can be seen.</summary>
public sealed class DesktopSystemBars : ISystemBars
{
    public float StatusBarHeight { get; set; }
    public float NavigationBarHeight { get; set; }
    public int ShowCalls { get; private set; }
    public void ShowBars() => ShowCalls++;
}

/// <summary>Facts about the device the app runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>The system language as an ISO 639-1 code ("hu", "de", "en", ...).</summary>
    string SystemLanguage { get; }
    /// <summary>"android", "ios", "windows" or "unknown".</summary>
    string PlatformWord { get; }
    /// <summary>The kind of device: "Handheld" (a phone or tablet) or "Desktop".</summary>
    string DeviceKind { get; }
    string AppVersion { get; }
    string DeviceId { get; }
    string DeviceModel { get; }
    string DeviceName { get; }
}

/// <summary>Opens addresses outside the app ("mailto:", external maps) with the system's handler.</summary>
public interface IAddressOpener
{
    void Open(string address);
}

/// <summary>Records the addresses (tests), or opens them with xdg-open when asked to.</summary>
public sealed class DesktopAddressOpener : IAddressOpener
{
    public List<string> Opened { get; } = new();
    public bool UseSystem { get; set; }

    public void Open(string address)
    {
        Opened.Add(address);
        PlatformLog.Info("open address: " + LoggedAddress.Of(address));
        if (!UseSystem) return;
        if (!(address.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) || address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
            return; // only mail and web addresses go to the system
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(address); // one argument: the address cannot change the command
            System.Diagnostics.Process.Start(psi);
        }
        catch (Exception ex) { PlatformLog.Info("could not open address: " + ex.Message); }
    }
}
