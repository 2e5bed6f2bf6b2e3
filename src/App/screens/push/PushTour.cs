using System.Collections;
using Campus.Engine;
using GameUtils;

namespace Campus.App;

/// <summary>The push banner's picture: a news message that came while the dashboard was in use.</summary>
public sealed class PushTourSteps : ITourSteps
{
    // Before the dashboard's own pictures, which leave its page scrolled down.
    public int Order => 5;

    public IEnumerable<TourStep> Steps()
    {
        yield return new TourStep("Canvas Main Menu - push banner.png", ShowBanner, () => Banner()?.Hide());
    }

    private static PushBanner? Banner() => Utils.FindGo(PushBanner.CanvasName)?.GetComponent<PushBanner>();

    private static IEnumerator ShowBanner()
    {
        Utils.FindGo("Canvas Modal Dialog")?.SetActive(false);
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        var banner = Banner();
        var push = Utils.FindGo(PushBanner.CanvasName)?.GetComponent<FirebaseController>();
        if (banner == null || push == null) yield break;
        banner.Show(PushBanner.TitleFor("news", "12"), () => push.Route("news", "12"), PushBanner.IconFor("news", "12"));
        yield return new WaitSeconds(0.6f);
    }
}
