using System.Globalization;
using System.Numerics;
using Campus.App.Data;
using Campus.App.Design;
using Campus.App.Screens.Community;
using Campus.App.Widgets;
using Campus.Engine;
using static Campus.App.Design.UiKit;

namespace Campus.App.Platform;

/// <summary>
/// The desktop's gallery on screen, "Canvas Picture Chooser": the newest pictures of the picker's folder, a page at
/// a time, and a field for the path of any picture or folder (a folder's pictures are then listed). It shows itself
/// when the picker is asked for a picture and answers it with the choice; closing it in any way answers "none".
/// </summary>
public class ControllerPictureChooser : Screen<PictureChooserParts>
{
    public const int PageSize = 6;
    public const float RowHeight = 52;

    private DesktopImagePicker? _picker;
    private IReadOnlyList<string> _pictures = [];
    private int _page;
    private string? _language;

    /// <summary>Closing the chooser without a choice answers the picker with none.</summary>
    protected override void OnDisable()
    {
        if (_picker is { Open: true } picker) picker.Cancel();
    }

    /// <summary>Shows the chooser for a request of <paramref name="picker"/>.</summary>
    public void Show(DesktopImagePicker picker)
    {
        _picker = picker;
        // The doorman's screens speak Hungarian only, and so does the chooser they open.
        _language = AppPlatform.Settings.Doorman ? "hu" : Utils.GetLanguage();
        Language.Translate(Element, _language);
        _pictures = picker.Pictures();
        _page = 0;
        parts.Folder.Value = picker.Folder;
        parts.Path.Value = "";
        parts.Info.Value = "";
        ScreenTable.Open<ControllerPictureChooser>();
        ShowPage();
    }

    public void Activate() => Element.SetActive(true);

    private void ShowPage()
    {
        var shown = _pictures.Skip(_page * PageSize).Take(PageSize).ToList();
        parts.Rows.Rebuild(shown, (row, path, _) =>
        {
            Cards.SetText(row.FileName, Path.GetFileName(path));
            Cards.SetText(row.Date, File.GetLastWriteTime(path).ToString("yyyy.MM.dd. HH:mm", CultureInfo.InvariantCulture));
            Cards.OnClick(row.Button, () => Choose(path));
        });
        parts.Empty.Value = _pictures.Count == 0 ? Language.FindIn("PICKER_EMPTY", _language) + "\n" + (_picker?.Folder ?? "") : "";
        parts.Older.Element.SetActive((_page + 1) * PageSize < _pictures.Count);
        parts.Newer.Element.SetActive(_page > 0);
    }

    public void OlderButton()
    {
        if ((_page + 1) * PageSize >= _pictures.Count) return;
        _page++;
        ShowPage();
    }

    public void NewerButton()
    {
        if (_page == 0) return;
        _page--;
        ShowPage();
    }

    /// <summary>Chooses the picture whose path is typed in the field; a typed folder is listed instead.</summary>
    public void ChooseButton()
    {
        if (_picker == null) return;
        if (_picker.FolderOf(parts.Path.Value) is { } folder)
        {
            ShowFolder(folder);
            return;
        }
        Choose(parts.Path.Value);
    }

    /// <summary>Lists the pictures of <paramref name="folder"/>, which the picker offers from now on.</summary>
    public void ShowFolder(string folder)
    {
        if (_picker == null) return;
        _picker.Folder = folder;
        _pictures = _picker.Pictures();
        _page = 0;
        parts.Folder.Value = folder;
        parts.Path.Value = "";
        parts.Info.Value = "";
        ShowPage();
    }

    /// <summary>A message about the typed path is stale once the path changes.</summary>
    public void PathChanged()
    {
        parts.Info.Value = "";
    }

    /// <summary>Answers the picker with <paramref name="path"/> and closes, or says why the path is refused.</summary>
    public void Choose(string path)
    {
        if (_picker == null) return;
        var refused = _picker.Choose(path);
        if (refused != null)
        {
            parts.Info.Value = Language.FindIn(refused, _language);
            return;
        }
        Element.SetActive(false);
    }

    /// <summary>Closes the chooser without a choice.</summary>
    public void CancelButton() => Element.SetActive(false);
}

/// <summary>The chooser's design: a dialog sheet with the folder, the rows of pictures, the paging buttons and the path field.</summary>
public static class PictureChooserDesign
{
    public static void Build(UiKit ui)
    {
        var (canvas, box) = AppScene.DialogSheet<ControllerPictureChooser>(ui, Canvases.PictureChooser, "Kép kiválasztása", 640);
        var controller = canvas.GetComponent<ControllerPictureChooser>()!;
        canvas.GetComponent<Canvas>()!.SortingOrder = AppScene.DialogLayer + 5;
        // Enter in the path field chooses the typed path.
        canvas.GetComponent<FocusScope>()!.Submit = controller.ChooseButton;
        var folder = ui.LabelAt("Folder Text", box, "", 12, FontStyle.Regular, Muted, TextAnchor.MiddleLeft, TopLeft, TopLeft, V(22, -50), V(331, 20));
        folder.Wrap = false;
        folder.Ellipsis = true;
        folder.RichText = false;

        var rows = ui.Node("Picture Rows", box, TopCenter, TopCenter, TopCenter, V(0, -78), V(335, ControllerPictureChooser.PageSize * ControllerPictureChooser.RowHeight));
        var template = ui.Node("Picture Row", rows, TopCenter, TopCenter, TopCenter, Vector2.Zero, V(335, ControllerPictureChooser.RowHeight - 6));
        ui.Fill(template, Page, 12);
        var row = template.AddComponent<PictureRowCard>();
        row.Button = template.AddComponent<Button>();
        var icon = ui.Node("Icon", template, MiddleLeft, MiddleLeft, MiddleLeft, V(12, 0), V(26, 26));
        ui.Fill(icon, Accent).Sprite = Icons.Picture;
        row.FileName = ui.Label("Name", template, "", 14, FontStyle.SemiBold, Ink, TextAnchor.MiddleLeft, 48, 0, 130, 0);
        row.FileName.Wrap = false;
        row.FileName.Ellipsis = true;
        row.Date = ui.Label("Date", template, "", 12, FontStyle.Regular, Muted, TextAnchor.MiddleRight, 200, 0, 12, 0);
        template.SetActive(false);
        var empty = ui.LabelAt("Empty Text", box, "", 13, FontStyle.Regular, Muted, TextAnchor.MiddleCenter, TopCenter, TopCenter, V(0, -120), V(320, 60));

        float pagingY = -78 - ControllerPictureChooser.PageSize * ControllerPictureChooser.RowHeight - 4;
        var newer = ui.TextButton("Newer Button", box, "Újabbak", Page, Ink, TopLeft, TopLeft, V(20, pagingY), V(120, 36), controller.NewerButton);
        var older = ui.TextButton("Older Button", box, "Régebbiek", Page, Ink, TopRight, TopRight, V(-20, pagingY), V(120, 36), controller.OlderButton);

        var path = ui.Input("Path Input Field", box, "Vagy írd be egy kép vagy mappa elérési útját...", BottomLeft, BottomLeft, V(20, 150), V(335, 46));
        path.AddValueChangedListener(_ => controller.PathChanged());
        var info = WritingDialog.InfoText(ui, box);
        WritingDialog.Buttons(ui, box, "Kiválasztás", controller.CancelButton, controller.ChooseButton);

        var list = new ItemList<PictureRowCard>(rows, row) { Place = n => new Vector3(0, -ControllerPictureChooser.RowHeight * n, 0) };
        controller.Bind(new PictureChooserParts(folder, list, empty, newer, older, path, info));
        // The picker of this scene's platform asks the chooser to show itself.
        if (AppPlatform.Picker is DesktopImagePicker picker) picker.Opened += controller.Show;
    }
}

/// <param name="Folder">"Folder Text": the folder whose pictures are listed.</param>
/// <param name="Rows">"Picture Rows": a row per picture of the page (name and date), a click chooses it.</param>
/// <param name="Empty">"Empty Text": the folder has no pictures.</param>
/// <param name="Path">"Path Input Field": the path of any picture.</param>
/// <param name="Info">"Info Text": why a path was refused.</param>
public sealed record PictureChooserParts(Text Folder, ItemList<PictureRowCard> Rows, Text Empty, Button Newer, Button Older, InputField Path, Text Info);

/// <summary>A row of the chooser, "Picture Row": the whole row is the button; the picture's file name and its date.</summary>
public sealed class PictureRowCard : Component
{
    public Button Button = null!;
    public Text FileName = null!, Date = null!;
}
