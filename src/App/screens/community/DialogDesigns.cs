using Campus.App.Design;
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Screens.Community;

/// <summary>What the three writing dialogs share: the message line and the cancel and submit buttons at the bottom.</summary>
internal static class WritingDialog
{
    public static readonly Color Warning = Color.Rgb(196, 43, 43);

    /// <summary>"Dialog Box/Info Text": validation and failure messages, above the buttons.</summary>
    public static Text InfoText(UiKit ui, Element box) =>
        ui.LabelAt("Info Text", box, "", 13, FontStyle.SemiBold, Warning, TextAnchor.MiddleCenter, BottomCenter, BottomCenter, V(0, 92), V(335, 40));

    /// <summary>"Cancel Button" and "Submit Button" side by side at the bottom of the box.</summary>
    public static void Buttons(UiKit ui, Element box, string submitCaption, Action cancel, Action submit)
    {
        ui.TextButton("Cancel Button", box, "Mégsem", Page, Ink, BottomLeft, BottomLeft, V(20, 36), V(160, 48), cancel);
        ui.TextButton("Submit Button", box, submitCaption, Navy, Color.White, BottomRight, BottomRight, V(-20, 36), V(160, 48), submit);
    }
}

/// <summary>The comment dialog: what is answered, the comment field, the message line and the buttons.</summary>
public static class CommentDialogDesign
{
    public static void Build(UiKit ui)
    {
        var (canvas, box) = AppScene.DialogSheet<ControllerCommentDialog>(ui, Canvases.CommentDialog, "Új hozzászólás", 420);
        var controller = canvas.GetComponent<ControllerCommentDialog>()!;
        var answered = ui.Node("Post Title", box, TopCenter, TopCenter, TopCenter, V(0, -58), V(335, 44));
        ui.Fill(answered, Page, 12);
        var title = ui.Label("Text", answered, "", 13, FontStyle.Regular, Muted, TextAnchor.MiddleLeft, 14, 4, 14, 4);
        var input = ui.Input("Comment Input Field", box, "Írj hozzászólást...", TopCenter, TopCenter, V(0, -112), V(335, 160), multiLine: true);
        var info = WritingDialog.InfoText(ui, box);
        WritingDialog.Buttons(ui, box, "Beküldés", controller.CancelButton, controller.SubmitButton);
        controller.Bind(new CommentDialogParts(title, input, info));
    }
}

/// <summary>The post dialog: the title and text fields, the picture preview with its buttons, the message line and the buttons.</summary>
public static class PostDialogDesign
{
    public const float PreviewWidth = 335, PreviewHeight = 170;

    public static void Build(UiKit ui)
    {
        var (canvas, box) = AppScene.DialogSheet<ControllerPostDialog>(ui, Canvases.PostDialog, "Poszt létrehozása", 640);
        var controller = canvas.GetComponent<ControllerPostDialog>()!;
        var title = ui.Input("Post Title Input Field", box, "Adj címet a posztnak...", TopCenter, TopCenter, V(0, -58), V(335, 46));
        var text = ui.Input("Post Description Input Field", box, "Írj szöveget a poszthoz (opcionális)", TopCenter, TopCenter, V(0, -114), V(335, 130),
            multiLine: true);

        var panel = ui.Node("Post Image Panel", box, TopCenter, TopCenter, TopCenter, V(0, -256), V(PreviewWidth, PreviewHeight));
        ui.Fill(panel, Page, 14);
        panel.AddComponent<Mask>();
        var picture = ui.Stretch("Post Image", panel);
        picture.AddComponent<Button>().AddListener(controller.PostImageButton);
        var preview = ui.Node("RawImage", picture, Center, Center, Center, V(0, 0), V(PreviewHeight * 0.5f, PreviewHeight * 0.5f));
        var raw = preview.AddComponent<RawImage>();
        raw.Texture = Icons.Picture;
        raw.Color = Muted;
        var addText = ui.LabelAt("Add Picture Text", picture, "Kép hozzáadása", 13, FontStyle.SemiBold, Muted, TextAnchor.MiddleCenter, BottomCenter, BottomCenter,
            V(0, 10), V(200, 24));
        var delete = ui.IconButton("Delete Image Button", panel, Icons.Trash, Ink, TopRight, TopRight, V(-8, -8), 36, controller.DeleteImageButton, Card);

        var info = WritingDialog.InfoText(ui, box);
        // A message about what was missing is stale once the user types.
        title.AddValueChangedListener(_ => info.Value = "");
        text.AddValueChangedListener(_ => info.Value = "");
        WritingDialog.Buttons(ui, box, "Posztolás", controller.CancelButton, controller.SubmitButton);
        controller.Bind(new PostDialogParts(title, text, info, raw, delete.Element, addText.Element));
    }
}

/// <summary>The idea box dialog: what it is for, the idea field, the message line and the buttons.</summary>
public static class IdeaBoxDialogDesign
{
    public static void Build(UiKit ui)
    {
        var (canvas, box) = AppScene.DialogSheet<ControllerIdeaBoxDialog>(ui, Canvases.IdeaBoxDialog, "Ötletláda", 460);
        var controller = canvas.GetComponent<ControllerIdeaBoxDialog>()!;
        ui.LabelAt("Idea Intro", box, "Ha van olyan ötleted, véleményed vagy igényed ami mások számára is hasznos lehet, küldd el nekünk!", 13,
            FontStyle.Regular, Muted, TextAnchor.UpperLeft, TopCenter, TopCenter, V(0, -58), V(335, 56));
        var input = ui.Input("Idea Description Input Field", box, "Írd le az ötleted...", TopCenter, TopCenter, V(0, -118), V(335, 170), multiLine: true);
        var info = WritingDialog.InfoText(ui, box);
        WritingDialog.Buttons(ui, box, "Beküldés", controller.CancelButton, controller.SubmitButton);
        controller.Bind(new IdeaBoxDialogParts(input, info));
    }
}

/// <param name="Answered">"Dialog Box/Post Title/Text": what is being answered.</param>
/// <param name="Comment">"Dialog Box/Comment Input Field".</param>
/// <param name="Info">"Dialog Box/Info Text".</param>
public sealed record CommentDialogParts(Text Answered, InputField Comment, Text Info);

/// <param name="Title">"Dialog Box/Post Title Input Field".</param>
/// <param name="Description">"Dialog Box/Post Description Input Field".</param>
/// <param name="Info">"Dialog Box/Info Text": validation and failure messages.</param>
/// <param name="Preview">"Post Image Panel/Post Image/RawImage": the chosen picture, or the default one.</param>
/// <param name="Delete">"Post Image Panel/Delete Image Button": shown while a picture is chosen.</param>
/// <param name="Hint">"Add Picture Text": shown while none is.</param>
public sealed record PostDialogParts(InputField Title, InputField Description, Text Info, RawImage Preview, Element Delete, Element Hint);

/// <param name="Idea">"Dialog Box/Idea Description Input Field".</param>
/// <param name="Info">"Dialog Box/Info Text".</param>
public sealed record IdeaBoxDialogParts(InputField Idea, Text Info);
