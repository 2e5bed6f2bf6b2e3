/*
 * Plays through the profile screen with the whole app running against local servers. ProfileApp
 * presses the buttons, stands in for the sign-in page and, through Settle, runs frames until the
 * transfers and their handlers are done, so server results are checked only after it. The tests
 * compare the static UserProfile and SignInToken with what the screen shows. One server fixture
 * serves all tests of the class, so a name or picture changed on the servers by one test can still
 * be there in the next.
 */
using Campus.App.Data;
using Campus.App.Net;
using Campus.App.Platform;
using Campus.App.Screens.Profile;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Profile;

/// <summary>The profile screen against the real local servers: sign-in and sign-out, the synchronisation, name, language and panels.</summary>
[Collection(ServersAndBrowsers.Name)]
public sealed class ProfileTests(TeachingDayServers servers) : IClassFixture<TeachingDayServers>
{
    [Fact]
    public void Signing_in_shows_the_person_syncs_her_record_with_tickets_and_keeps_the_token_out_of_file_and_log()
    {
        using var p = new ProfileApp(servers);
        // Opened from a screen other than the dashboard, so that the back button at the end shows
        // it returns to where the user came from.
        p.Open("Canvas Social");
        Assert.True(p.Shown("Login Button"));
        Assert.False(p.Find("Profile Name Input").GetComponent<InputField>()!.Interactable);

        var attr = p.SignIn();
        Assert.True(UserProfile.profile.logged);
        var user = UserProfile.profile.user!;
        Assert.Equal("QX7K2M", user.studentId);
        // The sign-in message identifies the person by student id; this number exists only once
        // the backend has answered, so it shows that the synchronisation ran.
        Assert.True(user.id > 0, "the synchronisation brought the backend's id");
        Assert.Equal("Kovács Anna", p.Find("Profile Name Input").GetComponent<InputField>()!.Value);
        Assert.False(p.Shown("Login Button"));
        Assert.True(p.Shown("Logout Button"));
        Assert.False(p.View.Visible);
        // The sign-in page is not only hidden but replaced by a blank one.
        Assert.Equal("about:blank", p.View.CurrentAddress);
        Assert.True(user.tickets!.Length >= 3);
        // Compares the sequences, so the rows must also stand in the order of the record's
        // tickets.
        Assert.Equal(user.tickets.Select(t => t!.relatedEvent!.name), p.Tickets().Select(t => ProfileApp.TextIn(t, "Event Name")));
        Assert.Equal(user.tickets[0]!.relatedEvent!.start, ProfileApp.TextIn(p.Tickets()[0], "Event Info"));

        var token = SignInToken.Current!;
        // Proves that the token did arrive with the message; otherwise its absence from the log
        // and the file would mean nothing.
        Assert.Contains(token, attr);
        Assert.DoesNotContain(p.App.Log, line => line.Contains(token) || line.Contains("niifPersonOrgID"));
        // Latin-1 turns every byte into one character, so the search also works if the file is not
        // plain text.
        Assert.DoesNotContain(token, File.ReadAllText(UserProfile.SavePath, System.Text.Encoding.Latin1));

        p.App.Get<ControllerProfile>("Canvas Profile").BackButton();
        Assert.Equal("Canvas Social", Utils.currentMenu);
    }

    /// <summary>
    /// A null attribute is replaced below by a real person's attributes, so those two cases can
    /// fail only because of the page's address. The other two come from the right page with
    /// unusable content.
    /// </summary>
    [Theory]
    [InlineData("other page", null)]
    [InlineData("prefix", null)]
    [InlineData("no student id", """{"displayName":"Nobody","mail":"n@campus.example"}""")]
    [InlineData("not json", "{not json")]
    public void A_sign_in_message_from_another_page_or_without_a_readable_person_signs_nobody_in(string what, string? attr)
    {
        using var p = new ProfileApp(servers);
        p.Open();
        p.App.Click("Login Button");
        attr ??= DemoSignIn.SignInMessageAttributes(servers.Origin, "ben", "ben-demo");
        // The message is judged by the page loaded at the time of delivery, so loading another one
        // first changes its sender.
        if (what == "other page") p.View.Load(Settings.WebsiteBase + "/hu/hirek/hir/1");
        // This address still begins with the text of SAML_URL, so a plain prefix comparison would
        // let it through.
        if (what == "prefix") p.View.Load(Settings.SAML_URL + "evil/?login=1");
        p.View.Deliver("login_ready", ("attr", attr));
        // Gives a wrongly started sign-in time to finish, so that the checks below would notice
        // it.
        p.Settle();
        Assert.False(UserProfile.profile.logged, what);
        Assert.Null(SignInToken.Current);
        Assert.True(p.Shown("Login Button"));
    }

    [Fact]
    public void Signing_out_empties_the_screen_forgets_the_token_and_a_late_sync_answer_signs_nobody_in_again()
    {
        using var p = new ProfileApp(servers);
        p.Open();
        p.SignIn("clara");
        Assert.NotEmpty(p.Tickets());
        Assert.True(p.Shown("Tickets Title"));

        // A synchronisation is under way when the sign-out arrives: its answer must not bring Clara back.
        p.Profile.SyncStudent();
        p.App.Click("Logout Button");
        // Delivered without settling first, so the synchronisation's answer has not been handled
        // yet; the Settle that follows lets it arrive after the sign-out.
        p.View.Deliver("logout_ready");
        p.Settle();

        Assert.False(UserProfile.profile.logged);
        Assert.Null(SignInToken.Current);
        Assert.Empty(p.Tickets());
        Assert.False(p.Shown("Tickets Title"));
        Assert.Equal("", p.Find("Profile Name Input").GetComponent<InputField>()!.Value);
        Assert.False(p.Find("Profile Name Input").GetComponent<InputField>()!.Interactable);
        Assert.Same(p.Profile.defaultProfileImage, p.App.Get<RawImage>("Profile Image/RawImage").Texture);
        // Signing out leaves an empty user in place rather than null, and its id of 0 marks it as
        // unknown to the backend.
        Assert.Equal(0, UserProfile.profile.user!.id);
        Assert.True(p.Shown("Login Button"));
    }

    [Fact]
    public void A_new_name_and_a_new_language_are_synchronised_and_the_whole_app_relabels()
    {
        using var p = new ProfileApp(servers);
        p.Open();
        p.SignIn();
        var field = p.Find("Profile Name Input").GetComponent<InputField>()!;
        // Two syncs in a row: only the answer to the later one stays, whatever order they come back in.
        p.Profile.EndEditName("Anna Kovács-Kiss");
        p.Profile.EndEditName("Anna K.");
        p.Settle();
        // Both the record and the field are checked, since a late answer to the first name could
        // overwrite either.
        Assert.Equal("Anna K.", UserProfile.profile.user!.name);
        Assert.Equal("Anna K.", field.Value);

        Assert.Equal("NEWS", p.Text("News Title/Text"));
        p.App.Click("Language De Button");
        p.Settle();
        Assert.Equal("de", UserProfile.profile.user!.language);
        Assert.Equal("NACHRICHTEN", p.Text("News Title/Text"));
        Assert.Equal("Abmelden", p.Text("Logout Button/Text"));
        Assert.Equal("Dashboard-Bereiche:", p.Text("Dashboard Card/Title"));
        Assert.Equal("Meine Tickets:", p.Text("Tickets Title/Title"));
        // There is one marker for the current language, and it is moved under the chosen button,
        // so its parent tells which language is active.
        Assert.Equal("Language De Button", p.Find("Current Language").Transform.Parent!.Name);
        Assert.Equal(0, p.Find("Current Language").Transform.GetSiblingIndex());

        // Back on the dashboard, the feeds come again, now in German.
        p.Profile.BackButton();
        p.Settle();
        Assert.Equal("Canvas Main Menu", Utils.currentMenu);
        // Rows of the earlier feed may still be among the children after they were destroyed, so
        // the first living one is taken.
        var first = p.Find("News Side Scroll").Transform.Children.Select(c => c.Element).First(e => !e.IsDestroyed);
        Assert.Equal("Neues Simulationszentrum an der Fakultät eröffnet", ProfileApp.TextIn(first, "Title"));
    }

    [Fact]
    public void The_panel_rows_follow_the_stored_order_and_the_dashboard_follows_them()
    {
        using var p = new ProfileApp(servers);
        p.Open();
        // Events, News, Vote, Well Being, Social, Classes.
        p.Profile.DashboardPanelUpButton(2);
        // The argument is a panel's id, not its place. The order goes from 0, 1, 2 to 0, 2, 1 and
        // then to 2, 0, 1; if it were a place, the second press would undo the first.
        p.Profile.DashboardPanelUpButton(2);
        float Y(int id) => p.Find(Settings.dashboardPanelNames[id]).Transform.LocalPosition.Y;
        // Rows are 64 units apart and y falls down the page: places one to three lie at 0, -64 and
        // -128, and the sixth at -5 * 64 = -320.
        Assert.Equal((0f, -64f, -128f, -320f), (Y(2), Y(0), Y(1), Y(5)));
        // The last row has no separator below it; the row moved to the top has one.
        Assert.False(p.Shown(Settings.dashboardPanelNames[5] + "/Separator"));
        Assert.True(p.Shown(Settings.dashboardPanelNames[2] + "/Separator"));

        p.App.Click(Settings.dashboardPanelNames[4] + "/Check Button");
        Assert.False(UserProfile.GetDashboardPanelState(4));
        Assert.True(p.Shown(Settings.dashboardPanelNames[4] + "/Uncheck Button"));
        Assert.False(p.Shown(Settings.dashboardPanelNames[4] + "/Check Button"));
        // Reads the profile back from storage, so the order checked next is the saved one and not
        // just what was in memory.
        UserProfile.Load();
        Assert.Equal([2, 0, 1, 3, 4, 5], UserProfile.profile.dashboardState!.Select(s => s.id));

        p.Profile.BackButton();
        p.Host.Step(2);
        Assert.False(p.Shown("Social Title"));
        // A larger y is higher on the page, so Events now stands above News on the dashboard as
        // well.
        Assert.True(p.Find("Events Title").Transform.LocalPosition.Y > p.Find("News Title").Transform.LocalPosition.Y);

        // The rows keep their own words through the languages (the table also holds them in capitals).
        p.Open();
        p.Profile.LanguageButton("hu");
        p.Profile.LanguageButton("en");
        Assert.Equal("News", p.Text(Settings.dashboardPanelNames[0] + "/Label"));
        Assert.Equal("Poll", p.Text(Settings.dashboardPanelNames[1] + "/Label"));
    }

    [Fact]
    public void The_device_id_text_shows_the_start_of_the_device_id_and_the_message_handler_is_registered_once()
    {
        using var p = new ProfileApp(servers);
        p.Open();
        // Leaves and opens the profile a second time, so that a handler registered at each opening
        // would show up twice in the last check.
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        p.Open("Canvas Map");
        var text = p.Text("Device Id Text");
        Assert.Matches("^Device Id:\n[0-9A-Z]{8}$", text);
        // The last eight characters are the id's part of the text; the device id is put in
        // capitals because the screen shows it that way.
        Assert.StartsWith(text[^8..], AppPlatform.Device.DeviceId.ToUpperInvariant());
        Assert.Single(p.View.Handlers, h => h.Target is ControllerProfile);
    }

    [Fact]
    public void The_class_download_replaces_the_semesters_classes_after_confirmation_and_opens_my_classes()
    {
        using var p = new ProfileApp(servers);
        p.Open();
        p.SignIn();
        var semester = Utils.GetSemester(AppClock.LocalNow);
        // One class belongs to the current semester and has to give way to the download; the next
        // belongs to another semester and has to survive it.
        UserProfile.AddClass(new ServerClassItem { classKey = "OLD{1}", classId = "1", semester = semester });
        UserProfile.AddClass(new ServerClassItem { classKey = "OTHER{1}", classId = "2", semester = "1999/00/1" });

        p.App.Click("Get Classes Button");
        p.AnswerModal(ok: false);
        p.Settle();
        // Declining the question keeps both classes, so nothing may be removed before the
        // confirmation.
        Assert.Equal(2, UserProfile.CountClasses());

        p.App.Click("Get Classes Button");
        Assert.Equal(Language.Find("PROFILE_GET_CLASSES_CONFIRM"), p.ModalText);
        p.AnswerModal(ok: true);
        p.Settle();
        // FindClass gives -1 when the class is not there, and an index from 0 upwards when it is.
        Assert.Equal(-1, UserProfile.FindClass("OLD{1}"));
        Assert.True(UserProfile.FindClass("OTHER{1}") >= 0);
        Assert.True(UserProfile.CountClasses() > 1, "anna's classes of the semester came");
        Assert.Equal("Canvas Class Search", Utils.currentMenu);

        // An answer without a list leaves the semester as it was.
        int before = UserProfile.CountClasses();
        // The handler is called directly with answers the class download did not give above: valid
        // JSON without a list, then text that is not JSON. Old classes may be removed only once a
        // usable list is at hand.
        p.Profile.ClassesReceived("{}", semester);
        p.Profile.ClassesReceived("error", semester);
        Assert.Equal(before, UserProfile.CountClasses());
    }

    [Fact]
    public void Signed_out_the_class_download_the_picture_change_and_the_ticket_deletion_do_nothing()
    {
        using var p = new ProfileApp(servers);
        p.Open();
        p.App.Click("Get Classes Button");
        p.Profile.ProfileImageButton();
        p.Profile.DeleteTicketButton();
        // Signed in, the class download asks for confirmation first, so a missing dialog shows
        // that it stopped before that step.
        Assert.False(p.Shown("Canvas Modal Dialog"));
        Assert.DoesNotContain(p.App.Log, line => line.StartsWith("Permission result", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_profile_picture_is_uploaded_and_shown_and_a_file_that_is_no_picture_is_not_sent()
    {
        var folder = Directory.CreateTempSubdirectory("campus-pictures-").FullName;
        // The picker is static and outlives this test, so it is kept here and put back in the
        // finally block even if a check fails.
        var oldPicker = AppPlatform.Picker;
        try
        {
            using var p = new ProfileApp(servers);
            var picker = new DesktopImagePicker(folder);
            // Set on the running app, so that the profile screen asks the very object on which the
            // test calls Choose.
            AppPlatform.Picker = picker;
            p.Open();
            p.SignIn("peter");
            // May be null if the person has no picture yet; the comparisons below work in both
            // cases.
            var before = UserProfile.profile.user!.profileImage?.FirstOrDefault()?.imageUrl;
            // It begins like a PNG, so the chooser takes it, but it is no picture.
            var broken = System.IO.Path.Combine(folder, "broken.png");
            File.WriteAllBytes(broken, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4]);
            p.Profile.ProfileImageButton();
            // Null means the chooser accepted the file, so the refusal has to come later, when the
            // picture is loaded.
            Assert.Null(picker.Choose(broken));
            p.Settle();
            Assert.Contains(p.App.Log, line => line == "Couldn't load texture from " + broken);
            // The unchanged address shows that the unreadable file did not replace the picture in
            // the record.
            Assert.Equal(before, UserProfile.profile.user!.profileImage?.FirstOrDefault()?.imageUrl);

            var good = System.IO.Path.Combine(folder, "me.jpg");
            File.WriteAllBytes(good, Campus.Servers.Pictures.PictureMaker.Portrait(3, 40, 60));
            p.Profile.ProfileImageButton();
            Assert.Null(picker.Choose(good));
            p.Settle();
            var picture = Assert.Single(UserProfile.profile.user!.profileImage!);
            // These are the width and height passed to Portrait, so the record describes the
            // picture at its own size.
            Assert.Equal((40, 60), (picture!.imageWidth, picture.imageHeight));
            Assert.NotEqual(before, picture.imageUrl);
            var shown = p.App.Get<RawImage>("Profile Image/RawImage").Texture;
            Assert.NotSame(p.Profile.defaultProfileImage, shown);
            // The width ties the shown texture to the uploaded portrait, beyond its merely not
            // being the default picture.
            Assert.Equal(40, shown!.Width);
        }
        finally
        {
            AppPlatform.Picker = oldPicker;
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_page_scrolls_to_the_last_ticket_and_stays_there_after_the_finger_lifts()
    {
        using var p = new ProfileApp(servers);
        p.Open();
        p.SignIn();
        var card = p.Find("Profile Card");
        // The resting position is measured before the drag, because the check looks at the
        // distance moved and not at a fixed place.
        float top = card.Transform.LocalPosition.Y;
        p.DragPage(900);
        // Sixty frames after the release give the page time to spring back if its scroll range
        // were too short for the tickets; the card must still be more than 200 units higher.
        p.Host.Step(60);
        Assert.True(card.Transform.LocalPosition.Y > top + 200, $"the page stayed scrolled: {top} -> {card.Transform.LocalPosition.Y}");
    }
}
