using Campus.Engine;
using GameUtils;

namespace Campus.App;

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
        Utils.FindGo("Floating Menu")?.SetActive(false);
        Utils.FindGo(Design.DoormanDesign.Scan)?.SetActive(false);
        Utils.FindGo(Design.DoormanDesign.Result)?.SetActive(false);
        Utils.FindGo(Design.DoormanDesign.Login)?.SetActive(true);
    }
}
