using Campus.App.Net;
using Microsoft.Extensions.Configuration;

namespace Campus.App;

/// <summary>
/// The app's settings, read from appsettings.json beside the program, then environment variables prefixed
/// "CAMPUS_" (nested keys with "__"), then the command line ("--Key value" or "--Key=value"). Defaults point at
/// the local servers on 127.0.0.1. The secrets are never logged: <see cref="ToString"/> leaves them out.
/// </summary>
public sealed class AppSettings
{
    /// <summary>Root of the local servers; the three base addresses hang below it unless given one by one.</summary>
    public string Servers { get; set; } = "http://127.0.0.1:5080";
    public string? ContentApiBase { get; set; }
    public string? BackendBase { get; set; }
    public string? WebsiteBase { get; set; }
    /// <summary>The API credentials, "user:password", sent as HTTP Basic authentication to every server.</summary>
    public string ApiCredentials { get; set; } = "campus:campus-demo";
    /// <summary>The shared app secret of the daily check value (19 ASCII characters).</summary>
    public string AppSecret { get; set; } = "campus-app-secret-1";
    public string? ElearningWiki { get; set; }
    public string? FeedbackSite { get; set; }
    public string? AdvisingPage { get; set; }
    public string? ExternalMapService { get; set; }
    public string EmailDomain { get; set; } = "campus.example";
    /// <summary>The doorman PIN that unlocks the ticket check: 4 decimal digits (anything else keeps the mode locked). Never logged.</summary>
    public string DoormanPin { get; set; } = "1234";
    /// <summary>Start in doorman mode (the ticket check) instead of the campus app; "--doorman" on the command line.</summary>
    public bool Doorman { get; set; }
    /// <summary>
    /// The doorman's key, sent in the header "X-Doorman-Key" with the ticket check and punch in doorman mode: a
    /// deployment's secret given to the door's devices only (environment or command line), so no copy of the app
    /// carries one. Empty: the ticket check is not set up. Never logged.
    /// </summary>
    public string DoormanKey { get; set; } = "";
    /// <summary>The push channel's base address; empty: below the servers' root. "none" turns push messages off.</summary>
    public string? PushChannel { get; set; }
    public string ProductName { get; set; } = "Vivori";
    /// <summary>The demo account ("user:password") the tour signs in with, on the local servers' sign-in page.</summary>
    public string TourAccount { get; set; } = "anna:anna-demo";
    /// <summary>Chromium to use for the web view; empty: found on PATH.</summary>
    public string Chromium { get; set; } = "";
    /// <summary>
    /// Seconds without a shown page after which the web view's browser is closed (it starts again with the next page);
    /// 0 or less keeps it running once started.
    /// </summary>
    public float BrowserIdleSeconds { get; set; } = 180;
    /// <summary>Whether the window draws only when something changed and otherwise waits (false: it draws every frame).</summary>
    public bool WaitWhenIdle { get; set; } = true;
    /// <summary>The folder the picture chooser lists; empty: the user's Pictures folder.</summary>
    public string Pictures { get; set; } = "";
    /// <summary>Private storage; empty: the user's data folder.</summary>
    public string Storage { get; set; } = "";
    /// <summary>Simulated phone bars (canvas units), to see the screens' adjustments on a desktop.</summary>
    public float StatusBarHeight { get; set; }
    public float NavigationBarHeight { get; set; }
    /// <summary>The device language to report instead of the environment's.</summary>
    public string? Language { get; set; }
    /// <summary>What the console shows of the log: "all" lines, or only the "errors" (the log file has everything).</summary>
    public string ConsoleLog { get; set; } = "all";
    /// <summary>The least level of the lines the log file keeps: "Debug", "Information", "Warning" or "Error".</summary>
    public string LogLevel { get; set; } = "Information";
    /// <summary>Window pixels a tap may travel before it is a drag (buttons inside scroll panels and strips).</summary>
    public float TapSlop { get; set; } = 10;
    public int WindowWidth { get; set; } = 430;
    /// <summary>Whether the window's size was set (a setting or the command line) rather than kept from the last run.</summary>
    public bool WindowSizeGiven { get; private set; }
    public int WindowHeight { get; set; } = 880;
    /// <summary>The most bytes of decoded pictures in memory, all of them together (96 MB).</summary>
    public long PictureMemoryBytes { get; set; } = PictureCache.DefaultMaxBytes;
    /// <summary>Bounds of every transfer: time to connect, time for the whole transfer, reply and picture sizes.</summary>
    public TransferLimits Limits { get; set; } = new();

    public string ContentApi => Trim(ContentApiBase ?? Root + "/api");
    public string Backend => Trim(BackendBase ?? Root + "/app");
    public string Website => Trim(WebsiteBase ?? Root + "/web");
    public string ElearningWikiAddress => Trim(ElearningWiki ?? Root + "/ext/wiki");
    public string FeedbackSiteAddress => Trim(FeedbackSite ?? Root + "/ext/feedback");
    public string AdvisingPageAddress => Trim(AdvisingPage ?? Root + "/ext/advising");
    /// <summary>The push channel's address, or "" when push messages are off.</summary>
    public string PushChannelAddress => PushChannel == "none" ? "" : Trim(string.IsNullOrEmpty(PushChannel) ? Root + "/push" : PushChannel);
    public string ExternalMapServiceAddress => Trim(ExternalMapService ?? Root + "/ext");

    private string Root => Servers.TrimEnd('/');
    private static string Trim(string s) => s.TrimEnd('/');

    /// <summary>The names of every setting (the keys of appsettings.json), as the command line takes them.</summary>
    public static IEnumerable<string> Names =>
        typeof(AppSettings).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(p => p.SetMethod?.IsPublic == true && p.PropertyType != typeof(TransferLimits)).Select(p => p.Name)
            .Concat(TransferLimits.SettingNames);

    public static AppSettings Load(string[] args, string? baseDirectory = null)
    {
        var config = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("CAMPUS_")
            .AddCommandLine(args)
            .Build();
        var s = new AppSettings();
        s.Servers = config["Servers"] ?? s.Servers;
        s.ContentApiBase = config["ContentApiBase"];
        s.BackendBase = config["BackendBase"];
        s.WebsiteBase = config["WebsiteBase"];
        s.ApiCredentials = config["ApiCredentials"] ?? s.ApiCredentials;
        s.AppSecret = config["AppSecret"] ?? s.AppSecret;
        s.ElearningWiki = config["ElearningWiki"];
        s.FeedbackSite = config["FeedbackSite"];
        s.AdvisingPage = config["AdvisingPage"];
        s.ExternalMapService = config["ExternalMapService"];
        s.EmailDomain = config["EmailDomain"] ?? s.EmailDomain;
        s.DoormanPin = config["DoormanPin"] ?? s.DoormanPin;
        s.Doorman = bool.TryParse(config["Doorman"], out var doorman) && doorman;
        s.DoormanKey = config["DoormanKey"] ?? s.DoormanKey;
        s.PushChannel = config["PushChannel"];
        s.ProductName = config["ProductName"] ?? s.ProductName;
        s.TourAccount = config["TourAccount"] ?? s.TourAccount;
        s.Chromium = config["Chromium"] ?? s.Chromium;
        if (float.TryParse(config["BrowserIdleSeconds"], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var idle))
            s.BrowserIdleSeconds = idle;
        if (bool.TryParse(config["WaitWhenIdle"], out var wait)) s.WaitWhenIdle = wait;
        s.Storage = config["Storage"] ?? s.Storage;
        s.Pictures = config["Pictures"] ?? s.Pictures;
        s.Language = config["Language"];
        s.ConsoleLog = config["ConsoleLog"] ?? s.ConsoleLog;
        s.LogLevel = config["LogLevel"] ?? s.LogLevel;
        if (float.TryParse(config["TapSlop"], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var slop) && slop >= 0)
            s.TapSlop = slop;
        if (float.TryParse(config["StatusBarHeight"], System.Globalization.CultureInfo.InvariantCulture, out var sb)) s.StatusBarHeight = sb;
        if (float.TryParse(config["NavigationBarHeight"], System.Globalization.CultureInfo.InvariantCulture, out var nb)) s.NavigationBarHeight = nb;
        s.WindowSizeGiven = config["WindowWidth"] is not null || config["WindowHeight"] is not null;
        if (int.TryParse(config["WindowWidth"], out var w) && w > 100) s.WindowWidth = w;
        if (int.TryParse(config["WindowHeight"], out var h) && h > 100) s.WindowHeight = h;
        if (long.TryParse(config["PictureMemoryBytes"], out var memory) && memory > 0) s.PictureMemoryBytes = memory;
        s.Limits = TransferLimits.Read(config, s.Limits);
        return s;
    }

    /// <summary>The log file's level of <see cref="LogLevel"/> (Information where it names none).</summary>
    public Microsoft.Extensions.Logging.LogLevel FileLogLevel =>
        Enum.TryParse<Microsoft.Extensions.Logging.LogLevel>(LogLevel, ignoreCase: true, out var level) && level <= Microsoft.Extensions.Logging.LogLevel.Critical
            ? level : Microsoft.Extensions.Logging.LogLevel.Information;

    /// <summary>Private storage: the setting, else the per-user data folder.</summary>
    public string PrivateStorage =>
        !string.IsNullOrEmpty(Storage) ? Storage
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "campus-app");

    /// <summary>The settings worth a log line; credentials, secret and PIN are left out.</summary>
    public override string ToString() => $"content API {ContentApi}, backend {Backend}, website {Website}, storage {PrivateStorage}";
}
