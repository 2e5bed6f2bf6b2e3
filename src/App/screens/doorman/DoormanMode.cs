using Campus.Engine;

namespace Campus.App.Screens.Doorman;

/// <summary>
/// The doorman mode, started with "--doorman" (the setting "Doorman"): instead of the dashboard the PIN pad is
/// shown, with the scanner and result screens hidden; the bottom bar and push messages are not part of it, and
/// nothing leads back into the campus app.
/// </summary>
public static class DoormanMode
{
    public static void Start()
    {
        PlatformLog.Info("doorman mode");
        var navigation = Navigation.Current;
        navigation.FloatingMenu?.SetActive(false);
        navigation.Get<ControllerDoormanScan>()?.Element.SetActive(false);
        navigation.Get<ControllerDoormanResult>()?.Element.SetActive(false);
        navigation.Get<ControllerDoormanLogin>()?.Element.SetActive(true);
    }
}
