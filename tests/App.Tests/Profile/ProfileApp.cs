using System.Numerics;
using Campus.App.Data;
using Campus.App.Platform;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Profile;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Profile;

/// <summary>
/// The whole app on the headless host against the real local servers, with the profile screen at hand. The
/// recording web view stands for the browser: sign-in pages are "loaded" and their page messages delivered with
/// the attributes the servers' real sign-in form answers.
/// </summary>
public sealed class ProfileApp : IDisposable
{
    public ProfileApp(LocalServers servers, string language = "en")
    {
        Servers = servers;
        App = new AppHarness(["--Servers", servers.Origin], language: language);
        Host.WaitForTransfers();
        Host.Step(2);
    }

    public LocalServers Servers { get; }
    public AppHarness App { get; }
    public HeadlessHost Host => App.Host;
    public RecordingWebView View => App.WebView;
    public ControllerProfile Profile => App.Get<ControllerProfile>("Canvas Profile");
    public ControllerMainMenu Dashboard => App.Get<ControllerMainMenu>("Canvas Main Menu");
    public Element Find(string path) => App.Find(path);
    public bool Shown(string path) => App.Find(path).ActiveInHierarchy;
    public string Text(string path) => App.Get<Text>(path).Value;
    public string LogText => string.Join("\n", App.Log.ToArray());

    /// <summary>Opens the profile from a screen (empty: from the dashboard's button) and lets its sync land.</summary>
    public void Open(string from = "")
    {
        Utils.ActivateMenu("Canvas Profile", from, false, "");
        Settle();
    }

    /// <summary>Runs frames until every transfer and the handlers they started have ended.</summary>
    public void Settle()
    {
        Host.WaitForTransfers();
        Host.Step(2);
        Host.WaitForTransfers();
        Host.Step(2);
    }

    /// <summary>Presses the login button and answers as the sign-in page does after the demo person signed in.</summary>
    public string SignIn(string login = "anna")
    {
        App.Click("Login Button");
        Assert.Equal(Settings.SAML_URL + "?login=1", View.CurrentAddress);
        var attr = DemoSignIn.SignInMessageAttributes(Servers.Origin, login, login + "-demo");
        View.Deliver("login_ready", ("attr", attr));
        Settle();
        return attr;
    }

    public void SignOut()
    {
        App.Click("Logout Button");
        Assert.Equal(Settings.SAML_URL + "?logout=1", View.CurrentAddress);
        View.Deliver("logout_ready");
        Settle();
    }

    /// <summary>The shown ticket rows, in order.</summary>
    public Element[] Tickets() => Find("Canvas Profile/Background/Ticket Items").Transform.Children
        .Select(c => c.Element).Where(e => !e.IsDestroyed && e.ActiveSelf).ToArray();

    /// <summary>The text of a child of a list item.</summary>
    public static string TextIn(Element item, string path) => item.Transform.Find(path)!.Element.GetComponent<Text>()!.Value;

    public void AnswerModal(bool ok)
    {
        Assert.True(Shown("Canvas Modal Dialog"), "no dialog is open");
        App.Click(ok ? (Shown("Ok Button Small") ? "Ok Button Small" : "Ok Button") : "Cancel Button Small");
        Host.Step();
    }

    public string ModalText => Text("Modal Message");

    /// <summary>Moves the page up by <paramref name="pixels"/> of the window (the pointer goes up; window y grows upwards) and lets go.</summary>
    public void DragPage(float pixels) =>
        Host.Drag(new Vector2(20, 300), new Vector2(20, 300 + pixels), 12, holdFrames: 4);

    public void Dispose() => App.Dispose();
}
