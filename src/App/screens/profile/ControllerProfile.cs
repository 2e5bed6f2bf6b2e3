using System.Globalization;
using Campus.App.Data;
using Campus.App.Design;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.App.Screens.Dashboard;
using Campus.App.Screens.Search;
using Campus.App.Widgets;
using Campus.Engine;

namespace Campus.App.Screens.Profile;

/// <summary>
/// The profile screen, "Canvas Profile": sign-in and sign-out through the backend's pages in the shared web view,
/// the display name, the profile picture and the language, the dashboard's panels, the class download and the
/// user's tickets with their QR codes. Every visit, sign-in and change of name or language is followed by a
/// synchronisation ("updateStudent") whose answer replaces the stored user.
/// </summary>
public class ControllerProfile : Screen<ProfileParts>, IReloads
{
    public const string Dashboard = Canvases.MainMenu;

    /// <summary>The screen's list page.</summary>
    internal ListPage Page => parts.Page;
    /// <summary>Runs the requests whose results are stored after the user leaves (sync, ticket deletion, class download, upload).</summary>
    public TaskHost? taskRunner;

    /// <summary>The mode the profile was opened with: the screen that opened it, or "" from the dashboard's button.</summary>
    public string returnMenu = "";
    /// <summary>The screen to return to; the dashboard when the profile was opened with an empty mode.</summary>
    public string fromCanvas = Dashboard;
    public IWebView? webView;
    /// <summary>The picture the profile image shows while nobody is signed in.</summary>
    public Texture2D? defaultProfileImage;

    /// <summary>The hash of the ticket shown in the QR overlay; "" while it is closed.</summary>
    public string currentHash = "";
    public QrEncodeController? e_qrController;
    public RawImage? qrCodeImage;
    public CodeFormat mCodeformat = CodeFormat.QR_CODE;

    /// <summary>Only the answer to the latest synchronisation is stored; signing out makes pending ones stale.</summary>
    private readonly RequestGeneration syncs = new();
    /// <summary>The profile picture being downloaded; a newer refresh or a sign-out makes older ones stale.</summary>
    private readonly RequestGeneration pictures = new();
    private string? shownPictureUrl;
    private Action<IWebView, PageMessage>? handler;

    private Component Runner => TaskHost.Or(taskRunner, this);

    private static string Backend(string command) => Settings.BackendBase + "/server/backend.php?command=" + command;

    private bool PageMoving => Page.Panel.IsMoving();

    /// <summary>Binds the buttons and the name field of the parts its design built.</summary>
    protected override void OnBound()
    {
        qrCodeImage = parts.QrImage;
        e_qrController = parts.Encoder;
        taskRunner = parts.Tasks;
        defaultProfileImage = parts.Picture.Texture;
        parts.Name.AddEndEditListener(EndEditName);
        Cards.OnClick(parts.Login, LoginButton);
        Cards.OnClick(parts.Logout, LogoutButton);
        Cards.OnClick(parts.LogoutEverywhere, LogoutEverywhereButton);
        Cards.OnClick(parts.PictureButton, ProfileImageButton);
        Cards.OnClick(parts.GetClasses, GetNeptunClassesButton);
        foreach (var language in new[] { "hu", "en", "de" })
            if (LanguageButtonOf(language) is { } button) Cards.OnClick(button, () => LanguageButton(language));
        for (int id = 0; id < parts.PanelRows.Length; id++)
        {
            int panel = id;
            var row = parts.PanelRows[id];
            Cards.OnClick(row.Check, Cards.WhenStill(() => PageMoving, () => DashboardPanelToggleButton(panel)));
            Cards.OnClick(row.Uncheck, Cards.WhenStill(() => PageMoving, () => DashboardPanelToggleButton(panel)));
            Cards.OnClick(row.Up, Cards.WhenStill(() => PageMoving, () => DashboardPanelUpButton(panel)));
            Cards.OnClick(row.Down, Cards.WhenStill(() => PageMoving, () => DashboardPanelDownButton(panel)));
        }
        if (e_qrController != null) e_qrController.QrEncodeFinished += QrEncodeFinished;
    }

    public void Activate(string mode)
    {
        returnMenu = mode ?? "";
        fromCanvas = string.IsNullOrEmpty(mode) ? Dashboard : mode;
        webView = AppPlatform.WebView;
        handler ??= ReceiveWebViewMessage;
        webView.RemovePageMessageHandler(handler);
        webView.AddPageMessageHandler(handler);
        webView.Hide();
        Element.SetActive(true);
        var device = AppPlatform.Device.DeviceId ?? "";
        parts.DeviceId.Value = "Device Id:\n" + device[..Math.Min(8, device.Length)].ToUpperInvariant();
        UpdateDashboardPanelButtons();
        SyncStudent();
    }

    /// <summary>Returns to the screen the profile was opened from and closes the web view; a new language reloads the dashboard.
    /// With a ticket's code open, closes that instead.</summary>
    public void BackButton()
    {
        // The back key first closes a ticket's code, as it closes any sheet over a screen.
        if (currentHash.Length > 0 && parts.QrOverlay.ActiveSelf == true)
        {
            HideQrCode();
            return;
        }
        if (handler != null) AppPlatform.WebView.RemovePageMessageHandler(handler);
        HideQrCode();
        Utils.ActivateMenu(fromCanvas, "", false, "");
        WebPage.Close();
    }

    // ---------------------------------------------------------------- sign-in and synchronisation

    public void LoginButton() => OpenSignInPage("?login=1");

    public void LogoutButton() => OpenSignInPage("?logout=1");

    /// <summary>Signs out here and ends the person's sign-in tokens on every other device too.</summary>
    public void LogoutEverywhereButton() => OpenSignInPage("?logout=1&everywhere=1");

    private void OpenSignInPage(string query)
    {
        if (PageMoving) return;
        var view = AppPlatform.WebView;
        if (Page.WebViewPanel is { } panel) view.SetReferenceRectangle(panel);
        view.Show();
        view.Load(Settings.SAML_URL + query);
    }

    /// <summary>Whether a page message comes from the sign-in pages themselves: the same address up to the query.</summary>
    public static bool FromSignInPage(PageMessage message)
    {
        if (!Uri.TryCreate(message.Sender, UriKind.Absolute, out var sender) || !Uri.TryCreate(Settings.SAML_URL, UriKind.Absolute, out var own))
            return false;
        return Uri.Compare(sender, own, UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.Unescaped, StringComparison.Ordinal) == 0;
    }

    public void ReceiveWebViewMessage(IWebView view, PageMessage message)
    {
        if (message.Path is not ("login_ready" or "logout_ready")) return;
        // The attributes and the sign-in token stay out of the log.
        PlatformLog.Info("page message: " + message.Path);
        if (!FromSignInPage(message))
        {
            PlatformLog.Info(message.Path + " ignored: not from the sign-in page");
            return;
        }
        if (message.Path == "login_ready") SignInWith(message.Arguments.GetValueOrDefault("attr"));
        else SignedOut();
    }

    /// <summary>Signs in the person of the sign-in attributes (the "attr" of "login_ready"); unreadable ones, or none with a student id, sign nobody in.</summary>
    internal void SignInWith(string? attr)
    {
        if (!Records.TryRead<ServerLoginAttributes>(attr, out var attributes)
            || string.IsNullOrEmpty(attributes.niifPersonOrgID))
        {
            PlatformLog.Info("login_ready without readable attributes: nobody signed in");
            return;
        }
        var user = UserProfile.profile.user ??= new ServerUser { language = Utils.GetLanguage() };
        UserProfile.profile.logged = true;
        user.id = 0;
        user.studentId = attributes.niifPersonOrgID;
        user.name = attributes.displayName;
        user.email = attributes.mail;
        user.affiliation = attributes.eduPersonAffiliation;
        // The person's own tickets, picture and reactions come with the synchronisation, never another's.
        user.tickets = null;
        user.profileImage = null;
        user.likes = null;
        SignInToken.Store(attributes.userToken);
        UserProfile.Save();
        Refresh();
        SyncStudent();
        WebPage.Close();
    }

    private void SignedOut()
    {
        PlatformLog.Info("LOGOUT!");
        syncs.Invalidate();
        UserProfile.profile.logged = false;
        if (UserProfile.profile.user is { } user)
        {
            user.id = 0;
            user.studentId = "";
            user.name = "";
            user.tickets = null;
            user.profileImage = null;
            user.likes = null;
        }
        SignInToken.Forget();
        UserProfile.Save();
        ConnectionLine.Mark(this, "user", null);
        HideQrCode();
        Refresh();
        WebPage.Close();
    }

    /// <summary>Sends the user's data to the backend; the answer to the latest one, while still signed in as that person, becomes the stored user.</summary>
    public void SyncStudent()
    {
        if (!UserProfile.profile.logged)
        {
            ConnectionLine.Mark(this, "user", null);
            Refresh();
            return;
        }
        var user = UserProfile.profile.user!;
        var studentId = user.studentId;
        var generation = syncs.Next();
        // The stored user's tickets show at once, as of the last answer, until the answer comes.
        ConnectionLine.Mark(this, "user", ReplyStore.Replies.TryGet(SyncKey(studentId), out _, out var syncedUtc) ? syncedUtc : null);
        Refresh();
        Runner.StartTask(Utils.GetRequest(Backend("updateStudent&studentId=" + Utils.UrlEncode(user.studentId) + "&name=" + Utils.UrlEncode(user.name)
            + "&language=" + Utils.UrlEncode(user.language) + "&email=" + Utils.UrlEncode(user.email) + "&affiliation=" + Utils.UrlEncode(user.affiliation)
            + "&classes=" + Utils.UrlEncode(UserProfile.GetClassKeys()) + "&deviceId=" + Utils.UrlEncode(AppPlatform.Device.DeviceId)), "hu",
            syncs.Guard(generation, reply =>
            {
                if (!UserProfile.profile.logged || !Records.TryRead<ServerUser>(reply, out var answer) || answer.studentId != studentId) return;
                UserProfile.profile.user = answer;
                UserProfile.profile.logged = true;
                PlatformLog.Info("SyncStudent replied: " + answer.id);
                ConnectionLine.Mark(this, "user", null);
                // Written on the pool, as the kept replies are, with the time of the answer.
                var answeredUtc = AppClock.NowUtc;
                _ = Task.Run(() => ReplyStore.Replies.Put(SyncKey(studentId), [], answeredUtc));
                UserProfile.Save();
                Refresh();
            })));
    }

    /// <summary>The store's entry that holds when the person's last synchronisation was answered (the user itself is in the profile store).</summary>
    private static string SyncKey(string? studentId) => "updateStudent " + studentId;

    /// <summary>Synchronises again (the servers answer again).</summary>
    public void Reload() => SyncStudent();

    /// <summary>Shows the stored user's state: language marker, buttons, name, picture and tickets.</summary>
    public void Refresh()
    {
        var user = UserProfile.profile.user;
        if (LanguageButtonOf(user?.language) is { } languageButton) parts.CurrentLanguage.Transform.SetParent(languageButton.Element.Transform, false);
        parts.CurrentLanguage.Transform.SetAsFirstSibling();
        bool signedIn = UserProfile.profile.logged && user != null;
        parts.Login.Element.SetActive(!signedIn);
        parts.Logout.Element.SetActive(signedIn);
        parts.LogoutEverywhere.Element.SetActive(signedIn);
        parts.Name.Value = signedIn ? user!.name ?? "" : "";
        parts.Name.Interactable = signedIn;
        parts.PictureBadge.SetActive(signedIn);
        // By their Hungarian rows: the table holds these words twice, once in capitals, and a text translated back
        // and forth could end up in the other row.
        for (int id = 0; id < parts.PanelRows.Length && id < ProfileDesign.PanelLabels.Length; id++)
            parts.PanelRows[id].Label.Value = Language.FindHu(ProfileDesign.PanelLabels[id]);
        ShowPicture(signedIn && user!.profileImage is { Length: 1 } images ? images[0]?.imageUrl : null);
        RebuildTickets(signedIn ? user!.tickets : null);
    }

    /// <summary>
    /// The user's picture from its address, or the default one without an address. The picture shown stays while
    /// the address is the same; one that arrives after the user or the address changed is not shown.
    /// </summary>
    private void ShowPicture(string? url)
    {
        if ((url != null && url == shownPictureUrl)) return;
        var generation = pictures.Next();
        shownPictureUrl = null;
        parts.Picture.Texture = defaultProfileImage;
        if (string.IsNullOrEmpty(url)) return;
        Runner.StartTask(Utils.DownloadImage(url, parts.Picture, (_, shown) =>
        {
            if (pictures.IsCurrent(generation)) shownPictureUrl = url;
            else shown.Texture = defaultProfileImage;
        }));
    }

    private void RebuildTickets(ServerTicket?[]? tickets)
    {
        var items = parts.Tickets.Rebuild(tickets ?? Array.Empty<ServerTicket?>(), (card, ticket, _) => CreateTicket(card, ticket));
        parts.TicketsTitle.SetActive(items.Count > 0);
        parts.Tickets.Container.RectTransform?.SetSize(ProfileDesign.CardWidth,
            items.Count == 0 ? 10 : items.Count * (ProfileDesign.TicketHeight + ProfileDesign.TicketGap));
        Page.Panel.Arrange(true);
    }

    /// <summary>Fills one ticket row: the event's name and start; its QR icon opens the ticket's code.</summary>
    public Element CreateTicket(TicketCard card, ServerTicket ticket)
    {
        Cards.SetText(card.EventName, ticket.relatedEvent?.name);
        Cards.SetText(card.EventInfo, ticket.relatedEvent?.start);
        var hash = ticket.hash ?? "";
        Cards.OnClick(card.Qr, Cards.WhenStill(() => PageMoving, () => ShowQrCode(hash)));
        return card.Element;
    }

    public void EndEditName(string text)
    {
        if (!UserProfile.profile.logged || UserProfile.profile.user is not { } user) return;
        user.name = text;
        UserProfile.Save();
        SyncStudent();
    }

    public void LanguageButton(string language)
    {
        if (UserProfile.profile.user is not { } user) return;
        user.language = language;
        UserProfile.Save();
        Language.Translate();
        Refresh();
        SyncStudent();
        RebuildLists();
    }

    /// <summary>
    /// The dashboard's panels, built from replies, carry texts of the old language (the servers' texts, counts and
    /// times): they are asked for again in the new one. (The feed builds itself again when it next opens.)
    /// </summary>
    private static void RebuildLists() => ScreenTable.Get<ControllerMainMenu>()?.RefreshDashboard();

    private Button? LanguageButtonOf(string? language) => language == null ? null : parts.Languages.GetValueOrDefault(language);

    // ---------------------------------------------------------------- classes

    public void GetNeptunClassesButton()
    {
        if (PageMoving || !UserProfile.profile.logged) return;
        Utils.ModalDialog("OKCANCEL", Language.Find("PROFILE_GET_CLASSES_CONFIRM"), result =>
        {
            if (result != "OK" || !UserProfile.profile.logged) return;
            var semester = Utils.GetSemester(AppClock.LocalNow);
            Runner.StartTask(Utils.GetRequest(Backend("getNeptunClasses&studentId=" + Utils.UrlEncode(UserProfile.profile.user?.studentId)
                + "&semester=" + Utils.UrlEncode(semester)), "hu", reply => ClassesReceived(reply, semester)));
        });
    }

    /// <summary>The semester's classes from the study system replace the ones marked for it; an answer without a list changes nothing.</summary>
    internal void ClassesReceived(string reply, string semester)
    {
        if (!Records.TryRead<ServerClassList>(reply, out var list) || list.items is not { } items) return;
        UserProfile.DeleteSemester(semester);
        int received = 0;
        foreach (var item in items)
        {
            if (item == null) continue;
            UserProfile.AddClass(item);
            received++;
        }
        PlatformLog.Info("classes received: " + received);
        UserProfile.Save();
        ScreenTable.Open<ControllerClassSearch>("my");
    }

    // ---------------------------------------------------------------- dashboard panels

    public void DashboardPanelToggleButton(int id) => ChangePanels(() => UserProfile.ToggleDashboardPanel(id));
    public void DashboardPanelUpButton(int id) => ChangePanels(() => UserProfile.MoveUpDashboardPanel(id));
    public void DashboardPanelDownButton(int id) => ChangePanels(() => UserProfile.MoveDownDashboardPanel(id));

    private void ChangePanels(Action change)
    {
        change();
        UserProfile.Save();
        UpdateDashboardPanelButtons();
    }

    /// <summary>Lays the panel rows out in the stored order, 64 apart, with their check boxes and separators.</summary>
    public void UpdateDashboardPanelButtons()
    {
        if (UserProfile.profile.dashboardState is not { } states) return;
        for (int i = 0; i < states.Length; i++)
        {
            var id = states[i].id;
            if (id < 0 || id >= parts.PanelRows.Length) continue;
            var row = parts.PanelRows[id];
            var p = row.Row.Transform.LocalPosition;
            row.Row.Transform.LocalPosition = p with { Y = -ProfileDesign.RowHeight * i };
            row.Check.Element.SetActive(states[i].state);
            row.Uncheck.Element.SetActive(!states[i].state);
            row.Separator.SetActive(i != states.Length - 1);
        }
    }

    // ---------------------------------------------------------------- profile picture

    public void ProfileImageButton()
    {
        if (PageMoving || !UserProfile.profile.logged) return;
        AppPlatform.Picker.RequestPermission(granted =>
        {
            PlatformLog.Info("Permission result: " + granted);
            if (granted != PickerPermission.Granted) return;
            AppPlatform.Picker.PickImage(path =>
            {
                if (string.IsNullOrEmpty(path)) return;
                PlatformLog.Info("Image path: " + path);
                if (!ReadablePicture(path))
                {
                    PlatformLog.Info("Couldn't load texture from " + path);
                    return;
                }
                UploadProfileImage(path);
            });
        });
    }

    /// <summary>Whether the file holds a picture the app can read (a PNG or JPEG within the upload limit).</summary>
    private static bool ReadablePicture(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length <= Utils.UploadPictureLimitBytes && Texture2D.Decode(File.ReadAllBytes(path)) != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Uploads the picture as the user's profile picture; the answer, when it is the user, is stored and shown.</summary>
    public void UploadProfileImage(string path)
    {
        var user = UserProfile.profile.user;
        if (user == null) return;
        var studentId = user.studentId;
        Runner.StartTask(Utils.UploadPicture(Settings.BackendBase + "/server/upload.php", path,
            new[] { ("command", "profileImage"), ("id", user.id.ToString(CultureInfo.InvariantCulture)) }, (reply, error) =>
            {
                if (error.Length > 0)
                {
                    PlatformLog.Info("profile picture upload failed: " + error);
                    return;
                }
                PlatformLog.Info("Form upload response: " + (reply.Length > 200 ? reply[..200] : reply));
                if (reply == "error" || !UserProfile.profile.logged || !Records.TryRead<ServerUser>(reply, out var answer) || answer.studentId != studentId) return;
                UserProfile.profile.user = answer;
                UserProfile.Save();
                Refresh();
            }));
    }

    // ---------------------------------------------------------------- tickets

    public void ShowQrCode(string hash)
    {
        currentHash = hash;
        if (qrCodeImage != null) qrCodeImage.Texture = null;
        parts.QrText.Value = hash;
        parts.QrTitle.Value = UserProfile.profile.user?.tickets?.FirstOrDefault(t => t?.hash == hash)?.relatedEvent?.name ?? "";
        parts.QrOverlay.SetActive(true);
        QrEncode(hash);
    }

    public void HideQrCode()
    {
        currentHash = "";
        if (qrCodeImage != null) qrCodeImage.Texture = null;
        e_qrController?.Cancel();
        parts.QrText.Value = "";
        parts.QrOverlay.SetActive(false);
    }

    public void QrEncode(string text)
    {
        if (e_qrController == null) return;
        var result = e_qrController.Encode(mCodeformat, text);
        PlatformLog.Info("QR encode result: " + QrEncodeController.Message(result));
    }

    /// <summary>The finished code, shown 170 wide at its aspect; a code of another ticket than the one shown is dropped.</summary>
    public void QrEncodeFinished(Texture2D picture, string text)
    {
        if (qrCodeImage == null || text != currentHash || currentHash.Length == 0 || picture.Height <= 0) return;
        qrCodeImage.Element.RectTransform?.SetSize(ProfileDesign.QrSide, ProfileDesign.QrSide / (picture.Width / (float)picture.Height));
        qrCodeImage.Texture = picture;
    }

    public void DeleteTicketButton()
    {
        if (!UserProfile.profile.logged) return;
        var hash = currentHash;
        Utils.ModalDialog("OKCANCEL", Language.Find("DELETE_TICKET_CONFIRM"), result =>
        {
            if (result != "OK" || hash.Length == 0) return;
            Runner.StartTask(Utils.GetRequest(Backend("deleteTicket&hash=" + Utils.UrlEncode(hash)), "hu", _ =>
            {
                if (currentHash == hash) HideQrCode();
                SyncStudent();
            }));
        });
    }
}
