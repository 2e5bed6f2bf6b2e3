namespace GameUtils;

/// <summary>
/// Build constants and the settings the app is configured with. The addresses, credentials and
/// secret have working defaults for the local servers; the app's configuration replaces them at
/// start-up. The credentials and the secret are never logged or shown.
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
    public static string ContentApiBase { get; set; } = "http://127.0.0.1:5081";

    /// <summary>App backend base address, without a trailing "/".</summary>
    public static string BackendBase { get; set; } = "http://127.0.0.1:5082";

    /// <summary>Faculty website base address, without a trailing "/".</summary>
    public static string WebsiteBase { get; set; } = "http://127.0.0.1:5083";

    /// <summary>API credentials as "user:password", sent as HTTP Basic authentication.</summary>
    public static string ApiCredentials { get; set; } = "campusapp:campusapp";

    /// <summary>The 19-character secret shared with the app backend for the daily "appAuth" value.</summary>
    public static string AppSecret { get; set; } = "campus-app-secret19";

    public static string BACKOFFICE_URL => BackendBase + "/";

    public static string SAML_URL => BackendBase + "/saml/www/";
}
