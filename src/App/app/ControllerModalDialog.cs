using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>The modal dialog: a message with one OK button, or OK and Cancel, answering a callback.</summary>
public sealed class ControllerModalDialog : Component
{
    public ModalEndedCallback? modalCallback;

    public void Activate(string mode, string title, ModalEndedCallback? callback)
    {
        modalCallback = callback;
        Element.SetActive(true);
        var message = Utils.FindGo("Floating Panel/Modal Message")?.GetComponent<Text>();
        if (message != null) message.Value = title;
        Utils.FindGo("Floating Panel/Ok Button")?.SetActive(mode == "OK");
        Utils.FindGo("Floating Panel/Ok Button Small")?.SetActive(mode == "OKCANCEL");
        Utils.FindGo("Floating Panel/Cancel Button Small")?.SetActive(mode == "OKCANCEL");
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

/// <summary>The progress overlay: its icon turns clockwise a quarter turn per second while shown.</summary>
public sealed class ControllerProgress : Component
{
    private Element? _icon;

    protected override void Update()
    {
        var icon = _icon ??= Utils.FindGo("Progress Icon");
        if (icon == null) return;
        // Clockwise on the screen is a negative angle about the axis facing the viewer.
        icon.Transform.LocalRotation = Quat.AngleAxis(Time.Now * -90f, System.Numerics.Vector3.UnitZ);
    }
}

/// <summary>The bottom navigation bar: one button per screen with a bar button in the screen table.</summary>
public sealed class ControllerFloatingMenu : Component
{
    public void MainMenuButton() => Open("Canvas Main Menu");
    public void MapButton() => Open("Canvas Map");
    /// <summary>The whole feed, no single post.</summary>
    public void SocialButton() => Open("Canvas Social");
    public void SearchButton() => Open("Canvas Search");
    /// <summary>The user's own classes when there are any, else all.</summary>
    public void ClassSearchButton() => Open("Canvas Class Search");

    /// <summary>Opens the screen as a screen, with the mode its bar button gives.</summary>
    public void Open(ScreenEntry screen) => Utils.ActivateMenu(screen.Name, screen.BarMode(), false, "");

    private void Open(string canvasName)
    {
        if (ScreenTable.Find(canvasName) is { } screen) Open(screen);
    }
}
