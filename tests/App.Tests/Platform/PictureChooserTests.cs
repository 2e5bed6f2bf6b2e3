/*
 * Runs the whole app on its test host and checks what the picture chooser shows. Open starts the
 * app with a pictures folder, asks the shared AppPlatform.Picker for a picture and steps frames
 * until the chooser is up. The tests then type through the host or call the controller, and read
 * the controller's parts. Input sent through the host takes effect only when a frame is stepped,
 * so a Step stands between a key and the check. The last test starts the app itself and uses the
 * post dialog instead.
 */
using Campus.App.Data;
using Campus.App.Platform;
using Campus.App.Screens.Community;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Platform;

/// <summary>
/// The picture chooser on screen: the folder it looked in named even when it is missing, a typed folder listed,
/// messages gone once the typed path changes, long names cut with an ellipsis; the post dialog's missing-title
/// message gone once a title is typed.
/// </summary>
public sealed class PictureChooserTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("campus-chooser-").FullName;
    /// <summary>
    /// Null until a test starts the app, because the start arguments differ from test to test; kept
    /// in a field so that Dispose can end it.
    /// </summary>
    private AppHarness? app;

    public void Dispose()
    {
        // The app ends first, so that it no longer uses the folder when the folder is deleted.
        app?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Call it once in a test: a second call would replace the app field, and Dispose would miss
    /// the first app. The extra settings go onto the command line after the pictures folder.
    /// </summary>
    private ControllerPictureChooser Open(string pictures, params string[] settings)
    {
        app = new AppHarness(["--Pictures", pictures, .. settings]);
        // The chooser appears in answer to a waiting request, so the request comes before the
        // frames; the answer itself is ignored here.
        AppPlatform.Picker.PickImage(_ => { });
        app.Host.Step(2);
        var chooser = app.Get<ControllerPictureChooser>("Canvas Picture Chooser");
        Assert.True(chooser.Element.ActiveSelf);
        return chooser;
    }

    private void Picture(string path) => File.WriteAllBytes(path, Servers.Pictures.PictureMaker.Scene(1, 40, 30));

    [Fact]
    public void A_missing_folder_is_named_where_the_chooser_looked()
    {
        var missing = Path.Combine(folder, "Pictures");
        var chooser = Open(missing);
        Assert.Equal(missing, chooser.parts!.Folder.Value);
        // Only the end is compared, so the words before the path are free to change.
        Assert.EndsWith("\n" + missing, chooser.parts.Empty.Value);
        Assert.Empty(chooser.parts.Rows.Items);
    }

    [Fact]
    public void A_typed_folder_is_listed_and_named_and_the_chooser_stays_open()
    {
        var album = Directory.CreateDirectory(Path.Combine(folder, "album")).FullName;
        Picture(Path.Combine(album, "beach.png"));
        Picture(Path.Combine(album, "cat.png"));
        // This folder is never created, so the two rows found later can only come from the typed
        // album.
        var chooser = Open(Path.Combine(folder, "empty"));
        var field = chooser.parts!.Path;
        // Nothing was clicked: the chooser has to focus the field itself, or the typed text below
        // would not reach it.
        Assert.True(field.IsFocused, "the path field has no focus");

        app!.Host.Type(album);
        app.Host.Step();
        app.Host.PressKey(Key.Enter);
        app.Host.Step();
        Assert.True(chooser.Element.ActiveSelf);
        Assert.Equal(album, chooser.parts.Folder.Value);
        Assert.Equal(2, chooser.parts.Rows.Items.Count);
        // The picker's own Choose refuses a folder with PICKER_FOLDER, but on this screen a folder
        // is opened, so no message is left and the field is empty for the next path.
        Assert.Equal(("", "", ""), (chooser.parts.Empty.Value, chooser.parts.Info.Value, field.Value));
    }

    [Fact]
    public void A_refusal_is_cleared_once_the_typed_path_changes()
    {
        var chooser = Open(folder);
        chooser.parts!.Path.Value = "missing.jpg";
        chooser.ChooseButton();
        Assert.Equal(Language.Find("PICKER_NO_FILE"), chooser.parts.Info.Value);
        // Rules out that both sides of the comparison above are empty, in which case the clearing
        // checked below would prove nothing.
        Assert.NotEqual("", chooser.parts.Info.Value);

        // The value was set by code, so End first brings the caret behind the last letter;
        // Backspace then removes the "g".
        app!.Host.PressKey(Key.End);
        app.Host.Step();
        app.Host.PressKey(Key.Backspace);
        app.Host.Step();
        Assert.Equal("missing.jp", chooser.parts.Path.Value);
        Assert.Equal("", chooser.parts.Info.Value);
    }

    [Fact]
    public void A_long_file_name_ends_with_an_ellipsis_before_its_date()
    {
        Picture(Path.Combine(folder, "a_very_long_name_of_a_picture_from_the_anatomy_practical_2030.png"));
        Picture(Path.Combine(folder, "short.png"));
        var chooser = Open(folder);
        app!.Host.Step();
        var names = chooser.parts!.Rows.Items.Select(row => row.GetComponent<PictureRowCard>()!.FileName).ToList();
        // The text keeps the whole file name as its value; only the laid-out glyphs are shortened,
        // so the row can be found by its beginning.
        var name = names.Single(t => t.Value.StartsWith("a_very", StringComparison.Ordinal));
        Assert.True(name.Layout.Cut);
        Assert.Equal('…', (char)name.Layout.Glyphs[^1].Codepoint);
        // The small allowance absorbs float rounding in the measured width.
        Assert.True(name.Layout.Width <= name.Element.RectTransform!.Rect.Width + 0.01f);
        Assert.False(names.Single(t => t.Value == "short.png").Layout.Cut);
    }

    [Theory]
    [InlineData(false, "Choose a picture", "Cancel", "There is no such file.")]
    [InlineData(true, "Kép kiválasztása", "Mégsem", "Nincs ilyen fájl.")]
    public void The_chooser_speaks_the_apps_language_and_hungarian_for_the_doorman(bool doorman, string title, string cancel, string refusal)
    {
        var chooser = doorman
            ? Open(folder, "--Doorman", "true", "--DoormanKey", "campus-doorman-test", "--BackendBase", "http://127.0.0.1:9/app")
            : Open(folder);
        // The expected words are written out instead of looked up, because a lookup would follow a
        // wrongly chosen language and still agree.
        Assert.Equal(title, app!.Get<Text>("Canvas Picture Chooser/Background/Dialog Box/Title").Value);
        Assert.Equal(cancel, app.Get<Text>("Canvas Picture Chooser/Background/Dialog Box/Cancel Button/Text").Value);
        chooser.Choose("missing.jpg");
        Assert.Equal(refusal, chooser.parts!.Info.Value);
    }

    [Fact]
    public void The_post_dialogs_missing_title_message_goes_once_a_title_is_typed()
    {
        app = new AppHarness();
        Utils.ActivateMenu("Canvas Social", "-1", false, "");
        app.Host.Step(2);
        Utils.ActivateMenu("Canvas Post Dialog", "", true, "");
        app.Host.Step(2);
        var dialog = app.Get<ControllerPostDialog>("Canvas Post Dialog");
        // The title is still empty here, which is what brings up the message.
        dialog.SubmitButton();
        Assert.Equal(Language.Find("POST_DIALOG_NO_TITLE"), dialog.parts!.Info.Value);
        app.Host.Type("T");
        app.Host.Step();
        Assert.Equal("T", dialog.parts.Title.Value);
        Assert.Equal("", dialog.parts.Info.Value);
    }
}
