using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Design;

/// <summary>The community feed screen: a list page of posts with the order buttons in its header.</summary>
public static class SocialDesign
{
    public static void Build(UiKit ui)
    {
        var header = ListPage.Build<ControllerSocial>(ui, "Canvas Social", "Közösség", "Post Items", 150, message: false, webView: false).Header;
        ui.TextButton("Hot Button", header, "Hot", Navy, Color.White, BottomLeft, BottomLeft, V(20, 16), V(100, 40), null);
        ui.TextButton("New Button", header, "New", Page, Ink, BottomLeft, BottomLeft, V(130, 16), V(100, 40), null);
    }
}
