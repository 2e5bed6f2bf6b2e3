using System.Collections;
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.Engine;
using SkiaSharp;

namespace Campus.App.Screens.Community;

/// <summary>
/// The community's pictures: the feed in both orders, a post with its comments, the picture chooser, the post
/// dialog filled in with a picture and the comment dialog answering a comment. The chooser lists pictures the tour
/// writes into a folder of its own (copies of the feed's pictures), removed with the picker's folder put back.
/// </summary>
public sealed class SocialTourSteps : ITourSteps
{
    public const float MaxLoadSeconds = 8;

    private string? _folder, _pictures;
    private string _answered = "";
    private int _postId, _commentId;

    public int Order => 20;

    public IEnumerable<TourStep> Steps()
    {
        yield return new TourStep("Canvas Social - hot.png", () => ShowFeed("hot"));
        yield return new TourStep("Canvas Social - new.png", () => ShowFeed("new"));
        yield return new TourStep("Canvas Social - post.png", ShowPostWithComments);
        yield return new TourStep("Canvas Picture Chooser.png", OpenChooser);
        yield return new TourStep("Canvas Post Dialog - filled.png", ChoosePicture, CloseDialogs);
        yield return new TourStep("Canvas Comment Dialog - reply.png", ReplyToComment, CloseDialogs);
        yield return new TourStep("Canvas Post Dialog - focus.png", OpenPostDialog, CloseDialogs);
    }

    /// <summary>The post dialog just opened: its title field has the focus, with the ring and a caret.</summary>
    private static IEnumerator OpenPostDialog()
    {
        Utils.ActivateMenu("Canvas Social", "-1", false, "");
        yield return null;
        Utils.ActivateMenu("Canvas Post Dialog", "", true, "");
        // The caret blinks: the picture is taken while it shows.
        yield return new WaitSeconds(0.3f);
        while (Time.Now % 1.0f > 0.3f) yield return null;
    }

    private static ControllerSocial? Social => ScreenTable.Get<ControllerSocial>();

    private static IEnumerator Settle()
    {
        yield return TourRunner.WaitForTransfers(MaxLoadSeconds);
        // The comments' heights, then the post item's, then the page.
        for (int i = 0; i < 4; i++) yield return null;
        Social?.parts?.Page.Panel.DoArrange(false);
        yield return new WaitSeconds(0.3f);
    }

    private static IEnumerator ShowFeed(string order)
    {
        Utils.ActivateMenu("Canvas Social", "-1", false, "");
        Social?.OrderButton(order);
        yield return Settle();
    }

    /// <summary>The hot list's first post that has comments, alone with them.</summary>
    private IEnumerator ShowPostWithComments()
    {
        var social = Social;
        if (social == null) yield break;
        social.OrderButton("hot");
        yield return TourRunner.WaitForTransfers(MaxLoadSeconds);
        ServerPostList? list = null;
        yield return Utils.GetRequest(Settings.BackendBase + "/server/backend.php?command=getPosts&order=hot", "hu", reply => Records.TryRead(reply, out list));
        var post = list?.items?.FirstOrDefault(p => p is { commentCount: > 1 });
        if (post == null) yield break;
        _postId = post.id;
        social.ClickPost(post.id);
        yield return Settle();
        ScrollToComments(social);
        yield return new WaitSeconds(0.3f);
        var replied = social.parts?.Posts.Items.FirstOrDefault()?.Transform.Find("Comment Items")?.Children.LastOrDefault();
        if (replied != null && int.TryParse(replied.Element.Name.Replace("Comment Item ", ""), out var id))
        {
            _commentId = id;
            _answered = replied.Find("Background/Comment Text")?.Element.GetComponent<Text>()?.Value ?? "";
        }
    }

    /// <summary>Scrolls the single post up so that its comments begin below the header; the page's bounds hold it.</summary>
    private static void ScrollToComments(ControllerSocial social)
    {
        if (social.parts is not { } parts || parts.Posts.Items.FirstOrDefault()?.Transform.Find("Bottom Bar") is not { } bar) return;
        var items = parts.Page.Items.Transform;
        items.LocalPosition = items.LocalPosition with { Y = items.LocalPosition.Y - bar.LocalPosition.Y - 40 };
    }

    /// <summary>The post dialog filled in, with the chooser open over it on a folder of the feed's pictures.</summary>
    private IEnumerator OpenChooser()
    {
        if (AppPlatform.Picker is not DesktopImagePicker picker || ScreenTable.Get<ControllerPostDialog>() is not { } dialog)
            yield break;
        Social?.OrderButton("new");
        yield return Settle();
        _pictures = WritePictures();
        _folder = picker.Folder;
        picker.Folder = _pictures;
        Utils.ActivateMenu("Canvas Post Dialog", "", true, "");
        if (dialog.parts is { } parts)
        {
            parts.Title.Value = "Közös tanulás a könyvtárban";
            parts.Description.Value = "Csütörtökön délután az olvasóteremben készülünk a vizsgára. Hozz jegyzetet, mi hozzuk a kávét!";
        }
        picker.PickImage(dialog.ShowChosenPicture);
        yield return new WaitSeconds(0.5f);
    }

    private IEnumerator ChoosePicture()
    {
        if (AppPlatform.Picker is DesktopImagePicker picker && picker.Pictures().FirstOrDefault() is { } first)
            ScreenTable.Get<ControllerPictureChooser>()?.Choose(first);
        yield return TourRunner.WaitForTransfers(MaxLoadSeconds);
        yield return new WaitSeconds(0.3f);
    }

    private IEnumerator ReplyToComment()
    {
        Utils.ActivateMenu("Canvas Social", _postId, false);
        yield return Settle();
        Utils.ActivateMenu("Canvas Comment Dialog", _postId + "_" + _commentId, true, _answered);
        if (ScreenTable.Get<ControllerCommentDialog>()?.parts is { } parts)
            parts.Comment.Value = "Köszi, ott leszek én is!";
        yield return new WaitSeconds(0.5f);
    }

    private void CloseDialogs()
    {
        Utils.FindGo("Canvas Picture Chooser")?.SetActive(false);
        Utils.FindGo("Canvas Post Dialog")?.SetActive(false);
        Utils.FindGo("Canvas Comment Dialog")?.SetActive(false);
        if (AppPlatform.Picker is DesktopImagePicker picker && _folder != null) picker.Folder = _folder;
        if (_pictures != null)
            try { Directory.Delete(_pictures, recursive: true); } catch (IOException) { }
        _pictures = null;
    }

    /// <summary>Copies of the pictures the feed shows, as PNG files in a new folder; the folder.</summary>
    private static string WritePictures()
    {
        var folder = Directory.CreateTempSubdirectory("campus-tour-pictures-").FullName;
        var pictures = Social?.parts?.Posts.Container.Scene.AllElements
            .Select(e => e.Name == "Post Image" ? e.GetComponent<RawImage>()?.Texture : null)
            .Where(t => t != null).Distinct().Take(4).ToList() ?? [];
        int n = 0;
        foreach (var texture in pictures)
        {
            var info = new SKImageInfo(texture!.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var image = SKImage.FromPixelCopy(info, texture.Pixels);
            using var data = image.Encode(SKEncodedImageFormat.Png, 90);
            File.WriteAllBytes(Path.Combine(folder, "campus-" + ++n + ".png"), data.ToArray());
        }
        return folder;
    }
}
