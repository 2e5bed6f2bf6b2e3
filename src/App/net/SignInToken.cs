using Campus.App.Data;
using Campus.App.Platform;
using Campus.Engine;
using Campus.Shared;

namespace Campus.App.Net;

/// <summary>
/// The signed-in user's sign-in token, kept in private storage beside the save file (never in it) and only
/// readable by the user's account. Its value is never logged. The request layer sends it on the user's
/// commands; the web view sends it to the app backend's own pages (the sign-out revokes it there). Main thread only.
/// </summary>
public static class SignInToken
{
    public const string FileName = "/vivori.token";

    private sealed class Held { public string? token; }

    private static readonly FlowLocal<Held> PerFlow = new(() => new Held());

    // The token of this flow of work (the app's run, one test).
    private static string? current { get => PerFlow.Value.token; set => PerFlow.Own.token = value; }

    /// <summary>The token of the signed-in user; null when nobody has one.</summary>
    public static string? Current => current;

    public static string FilePath => UserProfile.StorageFolder() + FileName;

    /// <summary>Reads the stored token; a missing, unreadable or malformed file counts as none.</summary>
    public static void Load()
    {
        current = null;
        try
        {
            if (File.Exists(FilePath))
            {
                var text = File.ReadAllText(FilePath).Trim();
                if (UserTokens.IsWellFormed(text)) current = text;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UserProfile.PlatformLog("sign-in token could not be read: " + e.GetType().Name);
        }
        ShowToWebView();
    }

    /// <summary>Keeps a new token (a malformed one is refused and forgets the old one).</summary>
    public static void Store(string? token)
    {
        if (!UserTokens.IsWellFormed(token))
        {
            Forget();
            return;
        }
        current = token;
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var stream = new FileStream(temp, OwnerOnly.NewFile()))
            using (var writer = new StreamWriter(stream))
                writer.Write(token);
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The token still serves this run; the next sign-in stores it again.
            UserProfile.PlatformLog("sign-in token could not be stored: " + e.GetType().Name);
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
        ShowToWebView();
    }

    /// <summary>Forgets the token here (the sign-out page revokes it on the backend).</summary>
    public static void Forget()
    {
        current = null;
        try { File.Delete(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UserProfile.PlatformLog("sign-in token could not be deleted: " + e.GetType().Name);
        }
        ShowToWebView();
    }

    /// <summary>
    /// Puts another token in force for this run only (not stored, not given to the web view) and returns the one
    /// it replaces: the tour's requests as its demo account.
    /// </summary>
    internal static string? Swap(string? token)
    {
        var kept = current;
        current = UserTokens.IsWellFormed(token) ? token : null;
        return kept;
    }

    /// <summary>
    /// The web view sends the token to the app backend's pages only (sign-out, e-learning login), and names the
    /// device to them, so that a sign-in on this device replaces the token it held before.
    /// </summary>
    private static void ShowToWebView()
    {
        AppPlatform.WebView.SetRequestHeader(Settings.BackendBase + "/", UserTokens.Header, current);
        AppPlatform.WebView.SetRequestHeader(Settings.BackendBase + "/", UserTokens.DeviceHeader, AppPlatform.Device.DeviceId);
    }
}
