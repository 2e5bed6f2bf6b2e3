using Campus.App.Map;
using Campus.App.Screens.Community;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Search;
using Campus.Engine;

namespace Campus.App;

/// <summary>
/// The modal dialog: a message with one OK button, or OK and Cancel, answering a callback. Enter answers OK, Escape
/// Cancel (OK where there is no Cancel).
/// </summary>
public sealed class ControllerModalDialog : Screen<ModalDialogParts>
{
    public ModalEndedCallback? modalCallback;

    public void Activate(string mode, string title, ModalEndedCallback? callback)
    {
        modalCallback = callback;
        Element.SetActive(true);
        parts.Message.Value = title;
        parts.Ok.SetActive(mode == "OK");
        parts.OkSmall.SetActive(mode == "OKCANCEL");
        parts.CancelSmall.SetActive(mode == "OKCANCEL");
        if (Element.GetComponent<FocusScope>() is { } keys)
        {
            keys.Submit = OkButton;
            keys.Cancel = mode == "OKCANCEL" ? CancelButton : OkButton;
        }
    }

    public void OkButton()
    {
        Element.SetActive(false);
        modalCallback?.Invoke("OK");
    }

    public void CancelButton()
    {
        Element.SetActive(false);
        modalCallback?.Invoke("CANCEL");
    }
}

/// <summary>The parts of the modal dialog, in its "Floating Panel".</summary>
/// <param name="Message">"Modal Message".</param>
/// <param name="Ok">"Ok Button": the one button of an "OK" dialog.</param>
/// <param name="OkSmall">"Ok Button Small" and <paramref name="CancelSmall"/> "Cancel Button Small": the buttons of an "OKCANCEL" dialog.</param>
public sealed record ModalDialogParts(Text Message, Element Ok, Element OkSmall, Element CancelSmall);

/// <summary>The progress overlay: its icon turns clockwise a quarter turn per second while shown.</summary>
public sealed class ControllerProgress : Component
{
    /// <summary>"Progress Icon", set by the design.</summary>
    public Element? icon;

    protected override void Update()
    {
        if (icon == null) return;
        // Clockwise on the screen is a negative angle about the axis facing the viewer.
        icon.Transform.LocalRotation = Quat.AngleAxis(Time.Now * -90f, System.Numerics.Vector3.UnitZ);
    }
}

/// <summary>The bottom navigation bar: one button per screen with a bar button in the screen table.</summary>
public sealed class ControllerFloatingMenu : Component
{
    public void MainMenuButton() => Open<ControllerMainMenu>();
    public void MapButton() => Open<ControllerMap>();
    /// <summary>The whole feed, no single post.</summary>
    public void SocialButton() => Open<ControllerSocial>();
    public void SearchButton() => Open<ControllerSearch>();
    /// <summary>The user's own classes when there are any, else all.</summary>
    public void ClassSearchButton() => Open<ControllerClassSearch>();

    /// <summary>Opens the screen as a screen, with the mode its bar button gives.</summary>
    public void Open(ScreenEntry screen) => Utils.ActivateMenu(screen.Name, screen.BarMode(), false, "");

    private void Open<T>() where T : Component => Open(ScreenTable.EntryOf<T>());
}
