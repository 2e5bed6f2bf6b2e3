using Campus.App.Data;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Shell;

/// <summary>
/// The dialogs' keys in the app: the modal dialog's Enter and Escape, the writing dialogs' first field focused on
/// open and their Escape that never closes them, Tab to a dialog's buttons.
/// </summary>
public sealed class DialogKeyTests : IDisposable
{
    private readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    private void Press(Key key, Key? held = null)
    {
        if (held is { } h) app.Host.HoldKey(h);
        app.Host.PressKey(key);
        app.Host.Step();
        if (held is { } r) app.Host.ReleaseKey(r);
    }

    [Theory]
    [InlineData("OKCANCEL", Key.Enter, "OK")]
    [InlineData("OKCANCEL", Key.Escape, "CANCEL")]
    [InlineData("OK", Key.Enter, "OK")]
    [InlineData("OK", Key.Escape, "OK")]
    public void The_modal_dialog_answers_enter_with_ok_and_escape_with_cancel_or_its_only_ok(string mode, Key key, string answer)
    {
        Utils.ActivateMenu("Canvas Search", "", false, "");
        app.Host.Step(3);
        var answers = new List<string>();
        Utils.ModalDialog(mode, "Delete the ticket?", a => answers.Add(a));
        app.Host.Step(2);
        Press(key);
        Assert.Equal([answer], answers);
        Assert.False(app.Find("Canvas Modal Dialog").ActiveSelf);
        // The key answered the dialog alone: the screen under it did not also go back.
        app.Host.Step(2);
        Assert.True(app.Find("Canvas Search").ActiveSelf);
    }

    [Theory]
    [InlineData("Canvas Post Dialog", "Post Title Input Field")]
    [InlineData("Canvas Comment Dialog", "Comment Input Field")]
    [InlineData("Canvas Idea Box Dialog", "Idea Description Input Field")]
    public void A_writing_dialog_takes_typing_at_once_and_escape_never_closes_it(string dialog, string field)
    {
        Utils.ActivateMenu("Canvas Social", "-1", false, "");
        app.Host.Step(3);
        Utils.ActivateMenu(dialog, "", true, "");
        app.Host.Step(2);
        var input = app.Get<InputField>(dialog + "/Background/Dialog Box/" + field);
        Assert.True(input.IsFocused, field + " has no focus");
        app.Host.Type("Jó napot");
        app.Host.Step();
        Press(Key.Escape);
        Press(Key.Escape);
        Press(Key.Escape);
        Assert.True(app.Find(dialog).ActiveSelf, "Escape closed the dialog");
        Assert.Equal("Jó napot", input.Value);
    }

    [Fact]
    public void Tab_reaches_the_post_dialogs_buttons_and_enter_presses_the_focused_one()
    {
        Utils.ActivateMenu("Canvas Social", "-1", false, "");
        app.Host.Step(3);
        Utils.ActivateMenu("Canvas Post Dialog", "", true, "");
        app.Host.Step(2);
        // From the title field: the text field, the picture, then the dialog's buttons in their order.
        Press(Key.Tab);
        Assert.True(app.Get<InputField>("Canvas Post Dialog/Background/Dialog Box/Post Description Input Field").IsFocused);
        Press(Key.Tab);
        Assert.Equal("Post Image", Button.Focused?.Element.Name);
        Press(Key.Tab);
        Press(Key.Tab);
        Assert.Equal("Submit Button", Button.Focused?.Element.Name);
        Press(Key.Enter);
        Assert.Equal(Language.Find("POST_DIALOG_NO_TITLE"), app.Get<Text>("Canvas Post Dialog/Background/Dialog Box/Info Text").Value);
        Press(Key.Tab, Key.Shift);
        Assert.Equal("Cancel Button", Button.Focused?.Element.Name);
        Press(Key.Enter);
        Assert.False(app.Find("Canvas Post Dialog").ActiveSelf);
    }
}
