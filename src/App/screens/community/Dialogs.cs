using System.Collections;
using System.Globalization;
using Campus.App.Data;
using Campus.App.Platform;
using Campus.App.Screens.Profile;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Screens.Community;

/// <summary>What the writing dialogs share: the progress overlay of one send, ended on every path.</summary>
public abstract class WritingDialogController<TParts> : Screen<TParts> where TParts : class
{
    /// <summary>Whether a request of this dialog is under way (its progress overlay is shown).</summary>
    public bool Sending { get; private set; }

    protected void BeginSending()
    {
        Sending = true;
        Utils.ProgressStart();
    }

    protected void EndSending()
    {
        if (!Sending) return;
        Sending = false;
        Utils.ProgressEnd();
    }

    /// <summary>A dialog hidden while it sends stops its tasks: the overlay must not stay.</summary>
    protected override void OnDisable() => EndSending();

    /// <summary>Whether a reply to a write says it failed: the backend's "error" (any of its error words), or nothing after a failed transfer.</summary>
    public static bool Failed(string reply) => reply.Length == 0 || reply.StartsWith("error", StringComparison.Ordinal);

    protected static string Query(string command) => Settings.BackendBase + "/server/backend.php?command=" + command;

    protected static string UserId => (UserProfile.profile.user?.id ?? 0).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The dialog that writes a comment on a post or a reply to a comment.</summary>
public class ControllerCommentDialog : WritingDialogController<CommentDialogParts>
{
    /// <summary>The post commented on.</summary>
    public int currentPostId;
    /// <summary>The comment replied to; 0 for a comment on the post itself.</summary>
    public int currentCommentId;

    /// <summary>Opens for the mode postId + "_" + commentId; <paramref name="title"/> is what is being answered.</summary>
    public void Activate(string mode, string title)
    {
        var ids = (mode ?? "").Split('_');
        currentPostId = ids.Length > 0 && int.TryParse(ids[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var post) ? post : 0;
        currentCommentId = ids.Length > 1 && int.TryParse(ids[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var comment) ? comment : 0;
        ResetDialog();
        Element.SetActive(true);
        parts.Answered.Value = title ?? "";
    }

    public void ResetDialog()
    {
        parts.Answered.Value = "";
        parts.Comment.Value = "";
        parts.Info.Value = "";
    }

    public void CancelButton() => Element.SetActive(false);

    /// <summary>Sends the comment; an empty one sends nothing. A failure keeps the dialog open with its text and says so.</summary>
    public void SubmitButton()
    {
        if (Sending) return;
        var comment = parts.Comment.Value;
        if (comment.Trim().Length == 0) return;
        var q = "postId=" + currentPostId.ToString(CultureInfo.InvariantCulture);
        if (currentCommentId > 0) q += "&replyTo=" + currentCommentId.ToString(CultureInfo.InvariantCulture);
        parts.Info.Value = "";
        BeginSending();
        StartTask(Utils.GetRequest(Query("submitComment") + "&userId=" + UserId + "&" + q + "&comment=" + Utils.UrlEncode(comment), "hu", reply =>
        {
            EndSending();
            if (Failed(reply))
            {
                parts.Info.Value = Language.Find("COMMENT_DIALOG_FAILED");
                return;
            }
            ScreenTable.Get<ControllerSocial>()?.RevealNewestComment(currentPostId);
            ScreenTable.Open<ControllerSocial>(currentPostId);
        }));
    }
}

/// <summary>
/// The dialog that writes a post with a title, a text and optionally one picture, which is uploaded once the post
/// exists. After a failed upload a new submit uploads to the post already made instead of making another.
/// </summary>
public class ControllerPostDialog : WritingDialogController<PostDialogParts>
{
    /// <summary>Id of the post just created; 0 while none.</summary>
    public int currentPostId;
    /// <summary>File path of the chosen picture; "" when none.</summary>
    public string postImagePath = "";
    /// <summary>What the preview shows when no picture is chosen, taken from the preview the first time the dialog opens.</summary>
    public Texture2D? defaultImage;
    private Color _defaultTint = Color.White;
    private Rect _defaultRect;
    /// <summary>Counts picture choices, so that a preview still loading for an older choice is dropped.</summary>
    private readonly RequestGeneration _choices = new();

    public void Activate()
    {
        if (defaultImage == null)
        {
            defaultImage = parts.Preview.Texture;
            _defaultTint = parts.Preview.Color;
            _defaultRect = new Rect(0, 0, parts.Preview.RectTransform.Rect.Width, parts.Preview.RectTransform.Rect.Height);
        }
        ResetDialog();
        Element.SetActive(true);
    }

    public void ResetDialog()
    {
        parts.Title.Value = "";
        parts.Description.Value = "";
        parts.Info.Value = "";
        currentPostId = 0;
        DeleteImageButton();
    }

    /// <summary>Drops the chosen picture: the preview shows the default one.</summary>
    public void DeleteImageButton()
    {
        _choices.Invalidate();
        postImagePath = "";
        parts.Preview.Texture = defaultImage;
        parts.Preview.Color = _defaultTint;
        if (_defaultRect.Width > 0) parts.Preview.RectTransform.SetSize(_defaultRect.Width, _defaultRect.Height);
        parts.Delete.SetActive(false);
        parts.Hint.SetActive(true);
    }

    public void CancelButton() => Element.SetActive(false);

    /// <summary>Lets a signed-in user choose a picture from the gallery.</summary>
    public void PostImageButton()
    {
        if (!UserProfile.profile.logged) return;
        var picker = AppPlatform.Picker;
        picker.RequestPermission(outcome =>
        {
            PlatformLog.Info("Permission result: " + outcome);
            if (outcome != PickerPermission.Granted) return;
            picker.PickImage(ShowChosenPicture);
        });
    }

    /// <summary>The picker's answer: a chosen picture is loaded into the preview; none changes nothing.</summary>
    public void ShowChosenPicture(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        PlatformLog.Info("Image path: " + path);
        if (!Element.ActiveInHierarchy) return;
        StartTask(LoadPreview(path, _choices.Next()));
    }

    /// <summary>Loads the picture for the preview off the main thread; one that cannot be loaded leaves the previous choice.</summary>
    private IEnumerator LoadPreview(string path, int choice)
    {
        var loading = Task.Run(() => PicturePreview.Load(path, PicturePreview.MaxSide));
        yield return loading;
        if (!_choices.IsCurrent(choice)) yield break;
        var picture = loading.IsCompletedSuccessfully ? loading.Result : null;
        if (picture == null)
        {
            PlatformLog.Info("Couldn't load texture from " + path);
            yield break;
        }
        postImagePath = path;
        parts.Preview.Texture = picture;
        parts.Preview.Color = Color.White;
        // The preview keeps the picture's aspect, as large as the panel allows.
        float scale = MathF.Min(PostDialogDesign.PreviewWidth / picture.Width, PostDialogDesign.PreviewHeight / picture.Height);
        parts.Preview.RectTransform.SetSize(picture.Width * scale, picture.Height * scale);
        parts.Delete.SetActive(true);
        parts.Hint.SetActive(false);
        PlatformLog.Info(" WWWWWWWWWWWWWWWWWWWWWWWWWWWWW" + picture.Width + "  " + picture.Height);
    }

    /// <summary>Validates, creates the post (once) and uploads its picture; a failure keeps the dialog open with its inputs and says so.</summary>
    public void SubmitButton()
    {
        if (Sending) return;
        var title = parts.Title.Value;
        var text = parts.Description.Value;
        if (title.Length == 0)
        {
            parts.Info.Value = Language.Find("POST_DIALOG_NO_TITLE");
            return;
        }
        if (text.Length == 0 && postImagePath.Length == 0)
        {
            parts.Info.Value = Language.Find("POST_DIALOG_TEXT_OR_IMAGE");
            return;
        }
        parts.Info.Value = "";
        BeginSending();
        if (currentPostId > 0)
        {
            // The post exists already (its picture failed to upload): upload again, or show it without a picture.
            Continue();
            return;
        }
        var uri = Query("submitPost") + "&userId=" + UserId + "&name=" + Utils.UrlEncode(title) + "&description=" + Utils.UrlEncode(text);
        StartTask(Utils.GetRequest(uri, "hu", reply =>
        {
            if (reply == "error" || !int.TryParse(reply, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
            {
                Fail("POST_DIALOG_FAILED");
                return;
            }
            currentPostId = id;
            Continue();
        }));
    }

    private void Continue()
    {
        if (postImagePath.Length > 0) StartTask(UploadPostImage(postImagePath));
        else ShowPost();
    }

    /// <summary>Uploads the chosen picture to the post just created.</summary>
    public IEnumerator UploadPostImage(string path)
    {
        var fields = new[] { ("command", "postImage"), ("id", currentPostId.ToString(CultureInfo.InvariantCulture)) };
        yield return Utils.UploadPicture(Settings.BackendBase + "/server/upload.php", path, fields, (reply, error) =>
        {
            if (error.Length > 0)
            {
                PlatformLog.Info(error);
                Fail("POST_DIALOG_UPLOAD_FAILED");
                return;
            }
            PlatformLog.Info("Form upload response: " + reply);
            if (reply == "error") Fail("POST_DIALOG_UPLOAD_FAILED");
            else ShowPost();
        });
    }

    private void Fail(string key)
    {
        EndSending();
        parts.Info.Value = Language.Find(key);
    }

    /// <summary>Closes the dialog by showing the new post alone in the feed.</summary>
    private void ShowPost()
    {
        var id = currentPostId;
        EndSending();
        ScreenTable.Open<ControllerSocial>(id);
    }
}

/// <summary>The dialog that sends an idea to the faculty.</summary>
public class ControllerIdeaBoxDialog : WritingDialogController<IdeaBoxDialogParts>
{
    /// <summary>The screen the dialog was opened over: the profile returns there after a sign-in.</summary>
    private string _screen = "";

    public void Activate()
    {
        var under = ScreenTable.Find(Utils.currentMenu);
        _screen = under is { IsDialog: false } ? under.Name : Canvases.Search;
        ResetDialog();
        Element.SetActive(true);
    }

    public void ResetDialog()
    {
        parts.Idea.Value = "";
        parts.Info.Value = "";
    }

    public void CancelButton() => Element.SetActive(false);

    /// <summary>Sends the idea; a user who has not signed in is sent to the profile first. A failure is said in the dialog.</summary>
    public void SubmitButton()
    {
        if (Sending) return;
        var idea = parts.Idea.Value;
        if (idea.Trim().Length == 0) return;
        if (!UserProfile.profile.logged)
        {
            ScreenTable.Open<ControllerProfile>(_screen);
            return;
        }
        parts.Info.Value = "";
        BeginSending();
        StartTask(Utils.GetRequest(Query("submitIdea") + "&userId=" + UserId + "&description=" + Utils.UrlEncode(idea), "hu", reply =>
        {
            EndSending();
            if (Failed(reply))
            {
                parts.Info.Value = Language.Find("IDEABOX_FAILED");
                return;
            }
            Utils.ModalDialog("OK", Language.Find("IDEABOX_CONFIRM"), _ => Element.SetActive(false));
        }));
    }
}
