using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Design;

/// <summary>The comment dialog: what is answered and the comment field.</summary>
public static class CommentDialogDesign
{
    public static void Build(UiKit ui)
    {
        var (_, box) = AppScene.DialogSheet<ControllerCommentDialog>(ui, "Canvas Comment Dialog", "", 360);
        ui.Input("Comment Input Field", box, "Írj hozzászólást...", TopCenter, TopCenter, V(0, -64), V(335, 180), multiLine: true);
        ui.TextButton("Submit Button", box, "OK", Navy, Color.White, BottomCenter, BottomCenter, V(0, 40), V(335, 48), null);
    }
}

/// <summary>The post dialog: the title and text fields.</summary>
public static class PostDialogDesign
{
    public static void Build(UiKit ui)
    {
        var (_, box) = AppScene.DialogSheet<ControllerPostDialog>(ui, "Canvas Post Dialog", "", 520);
        ui.Input("Post Title Input Field", box, "Adj címet a posztnak...", TopCenter, TopCenter, V(0, -64), V(335, 46));
        ui.Input("Post Description Input Field", box, "", TopCenter, TopCenter, V(0, -122), V(335, 200), multiLine: true);
        ui.TextButton("Submit Button", box, "OK", Navy, Color.White, BottomCenter, BottomCenter, V(0, 40), V(335, 48), null);
    }
}

/// <summary>The idea box dialog: the idea field.</summary>
public static class IdeaBoxDialogDesign
{
    public static void Build(UiKit ui)
    {
        var (_, box) = AppScene.DialogSheet<ControllerIdeaBoxDialog>(ui, "Canvas Idea Box Dialog", "", 420);
        ui.Input("Idea Description Input Field", box, "Írd le az ötleted...", TopCenter, TopCenter, V(0, -64), V(335, 220), multiLine: true);
        ui.TextButton("Submit Button", box, "OK", Navy, Color.White, BottomCenter, BottomCenter, V(0, 40), V(335, 48), null);
    }
}
