using Campus.App.Platform;

namespace Campus.App.Data;

/// <summary>
/// Build constants, and the configured addresses, credentials and secret as the request layer
/// reads them from the app's settings. The credentials and the secret are never logged or shown.
/// </summary>
public static class Settings
{
    public const bool DEBUG_MODE = false;
    public const bool FULL_LOG = false;
    public const bool FPS_DISPLAY = false;

    /// <summary>The community feed's first order.</summary>
    public const string SOCIAL_DEFAUL_TAB = "hot";

    /// <summary>The dashboard panels by id, as their rows on the profile screen are named.</summary>
    public static readonly string[] dashboardPanelNames =
    {
        "Dashboard News Panel",
        "Dashboard Vote Panel",
        "Dashboard Events Panel",
        "Dashboard Well Being Panel",
        "Dashboard Social Panel",
        "Dashboard Classes Panel",
    };

    /// <summary>Content API base address, without a trailing "/".</summary>
    public static string ContentApiBase => AppPlatform.Settings.ContentApi;

    /// <summary>App backend base address, without a trailing "/".</summary>
    public static string BackendBase => AppPlatform.Settings.Backend;

    /// <summary>Faculty website base address, without a trailing "/".</summary>
    public static string WebsiteBase => AppPlatform.Settings.Website;

    /// <summary>API credentials as "user:password", sent as HTTP Basic authentication.</summary>
    internal static string ApiCredentials => AppPlatform.Settings.ApiCredentials;

    /// <summary>The 19-character secret shared with the app backend for the daily "appAuth" value.</summary>
    internal static string AppSecret => AppPlatform.Settings.AppSecret;

    public static string BACKOFFICE_URL => BackendBase + "/";

    public static string SAML_URL => BackendBase + "/saml/www/";
}
