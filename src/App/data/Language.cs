/*
 * Turns keys and on-screen texts into Hungarian, English or German from a table compiled into the
 * program. When the class is first used, the two row arrays are joined and three dictionaries are
 * built that map a key or a text to a row number, not to a translation. A lookup therefore takes
 * two steps: find the row, then pick the column of the wanted language. The scene-wide pass and
 * the subtree pass use the same lookups with the text an element now shows as the key, so elements
 * need no record of their own row. The language is read anew at each lookup, so a change of it
 * needs no rebuilding, but texts already shown stay as they are until a pass runs.
 */
using Campus.Engine;

namespace Campus.App.Data;

/// <summary>One row of the translation table: its key (empty for rows found only by text) and its three texts.</summary>
public readonly struct LanguageItem(string id, string hu, string en, string de)
{
    /// <summary>
    /// On the right of each initializer stands the constructor parameter of the same name, on the
    /// left the field. The fields can't be reassigned once a row is built, so a row copied into
    /// another array stays equal to its source. Find and FindIn search by this field alone; no
    /// translation pass looks at it.
    /// </summary>
    public readonly string id = id;
    /// <summary>
    /// Serves both as the Hungarian answer and as a search key for FindHu and FindAny. Rewording it
    /// therefore also changes what is matched: a scene text or a FindHu argument that still has the
    /// old wording no longer finds the row and must be reworded with it.
    /// </summary>
    public readonly string hu = hu;
    /// <summary>
    /// Answered when the language is "en", and matched by FindAny so that a scene now showing
    /// English can be turned into another language. Placeholders such as {0} are handed out
    /// unfilled; whoever asked for the text puts the values in.
    /// </summary>
    public readonly string en = en;
    /// <summary>
    /// Answered when the language is "de", and matched by FindAny when a scene leaves German. With
    /// row 64, a text showing "Mappe" becomes "Térkép" once the language is "hu".
    /// </summary>
    public readonly string de = de;
}

/// <summary>
/// The built-in translation table and its lookups. Every lookup answers with the first matching row
/// in the current language (the profile's), and with the empty text when no row matches or the
/// language is not "hu", "en" or "de". Comparisons are exact.
/// </summary>
public static partial class Language
{
    /// <summary>
    /// Row order decides answers, because the earliest row with a given text wins. "HÍREK" stands
    /// in rows 17 and 122, so looking it up by text in English gives "NEWS" from row 17, not "News"
    /// from row 122. The number after each row is its position, 0 to 142, and is the same in the
    /// joined table; inserting or moving a row shifts those after it and can change which of two
    /// equal texts answers. A row appended at the end can't take over a text that an earlier row
    /// already holds.
    /// </summary>
    public static readonly LanguageItem[] items =
    [
        new("CLASS_SEARCH_NOT_FOUND", "Nincs a keresőszónak megfelelő elem.", "No results found for this keyword.", "Für dieses Stichwort keine Ergebnisse."), // 0
        new("CLASS_SEARCH_NO_TIMETABLE", "Jelenleg nem érhető el órarend.", "Timetable is not available currently.", "Derzeit ist kein Stundenplan verfügbar."), // 1
        new("CLASS_SEARCH_HELP", "Írj be szöveget a fenti keresőmezőbe!\nLehet keresni tantárgynévre, kódra vagy teremre is.", "Enter a search term to find classes.\nYou can search for class name, class code and location.", "Geben Sie einen Suchbegriff ein, um Kurse zu finden.\nSie können nach Kursnamen, Kurscode und Ort suchen."), // 2
        new("CLASS_SEARCH_NO_CLASSES", "Még nem választottad ki a saját tárgyaidat erre a félévre.\nHasználd a fenti keresőt és jelöld be őket név vagy kód alapján!", "Your classes are not yet selected.\nUse the above search field to find and mark your classes", "Ihre Fächer sind noch nicht ausgewählt.\nVerwenden Sie das Suchfeld, um Ihre Fächer zu finden und zu markieren."), // 3
        new("LOCATION_SEARCH_NOT_FOUND", "Nincs a keresőszónak megfelelő elem.", "No results found for this keyword.", "Für dieses Stichwort keine Ergebnisse."), // 4
        new("MAIN_MENU_NO_TIMETABLE", "Jelenleg nem érhető el órarend.", "Timetable is not available currently.", "Derzeit ist kein Stundenplan verfügbar."), // 5
        new("MAIN_MENU_NO_CLASSES", "Még nem jelölted be az óráidat! Kattints ide és keresd meg név vagy kód alapján!", "Your classes are not yet selected.\nTap here to find and mark your classes.", "Ihre Stunden sind noch nicht ausgewählt.\nKlicken Sie hier, um Ihre Kurse zu finden und zu markieren."), // 6
        new("MAIN_MENU_NO_CLASSES_TODAY", "Nincs órád ezen a napon.", "No scheduled classes on this day.", "Keine Stunden an diesem Tag."), // 7
        new("SEARCH_NOT_FOUND", "Nincs a keresőszónak megfelelő elem.", "No results found for this keyword.", "Für dieses Stichwort keine Ergebnisse."), // 8
        new("SEARCH_HELP", "Írj be szöveget a fenti keresőmezőbe!\n\nLehet keresni hírekre, eseményekre, tantárgyakra, tanárokra, munkatársakra és helyszínekre is.", "Enter a search term to find classes.\nYou can search for class name, class code and location.", "Geben Sie einen Suchbegriff ein, um Kurse zu finden.\nSie können nach Nachrichten, Ereignisse, Fächer, Kursleiter, Kollegen und Ort suchen."), // 9
        new("DAY1", "Hétfő", "Monday", "Montag"), // 10
        new("DAY2", "Kedd", "Tuesday", "Dienstag"), // 11
        new("DAY3", "Szerda", "Wednesday", "Mittwoch"), // 12
        new("DAY4", "Csütörtök", "Thursday", "Donnerstag"), // 13
        new("DAY5", "Péntek", "Friday", "Freitag"), // 14
        new("DAY6", "Szombat", "Saturday", "Samstag"), // 15
        new("DAY7", "Vasárnap", "Sunday", "Sonntag"), // 16
        new("", "HÍREK", "NEWS", "NACHRICHTEN"), // 17
        new("", "ESEMÉNYEK", "EVENTS", "EREIGNISSE"), // 18
        new("", "WELL BEING", "WELL BEING", "WELL BEING"), // 19
        new("", "KÖZÖSSÉG", "COMMUNITY", "GEMEINSCHAFT"), // 20
        new("", "ÓRAREND", "TIMETABLE", "STUNDENPLAN"), // 21
        new("", "Tárgyak keresése...", "Find classes...", "Fächer suchen..."), // 22
        new("", "MINDEN TÁRGY", "ALL CLASSES", "ALLE FÄCHER"), // 23
        new("", "TÁRGYAIM", "MY CLASSES", "MEINE FÄCHER"), // 24
        new("", "TOVÁBB", "READ MORE", "WEITER"), // 25
        new("", "MAI NAP", "TODAY", "HEUTE"), // 26
        new("", "Utolsó:", "Last time:", "Letztes Mal:"), // 27
        new("", "Következő:", "Next time:", "Nächstes Mal:"), // 28
        new("", "Forró", "Hot", "Heiß"), // 29
        new("", "Újak", "New", "Neu"), // 30
        new("", "Létrehozás", "Create", "Erstellen"), // 31
        new("NEW_BUILDING", "VARO ÚJ ELMÉLETI TÖMB", "VARO NEW BUILDING", "VARO NEUES GEBÄUDE"), // 32
        new("MAIN_BUILDING", "VARO ELMÉLETI TÖMB", "VARO MAIN BUILDING", "VARO HAUPTGEBÄUDE"), // 33
        new("NEW_BUILDING_FLOOR0", "ÚJ ELMÉLETI TÖMB - Földszint", "VARO NEW BUILDING - Ground floor", "VARO NEUES GEBÄUDE - ERDGESCHOSS"), // 34
        new("NEW_BUILDING_FLOOR1", "ÚJ ELMÉLETI TÖMB - 1. emelet", "VARO NEW BUILDING - 1st floor", "VARO NEUES GEBÄUDE - 1. Stock"), // 35
        new("NEW_BUILDING_FLOOR2", "ÚJ ELMÉLETI TÖMB - 2. emelet", "VARO NEW BUILDING - 2nd floor", "VARO NEUES GEBÄUDE - 2. Stock"), // 36
        new("NEW_BUILDING_FLOOR3", "ÚJ ELMÉLETI TÖMB - 3. emelet", "VARO NEW BUILDING - 3rd floor", "VARO NEUES GEBÄUDE - 3. Stock"), // 37
        new("BIOANALYTICS_BUILDING", "ZRV QOR Bioanalitikai Intézet", "Bioanalytics Institute", "Institut für Bioanalytik"), // 38
        new("PHYSIOLOGY_BUILDING", "ZRV QOR Élettani Intézet", "Physiology Institute", "Institut für Physiologie"), // 39
        new("IMMUNOLOGY_BUILDING", "ZRV QOR Immunológiai és Biotechnológiai Intézet", "Immunology and Biotechnology Institute", "Institut für Immunologie und Biotechnologie"), // 40
        new("ANIMAL_HOUSE", "Preklinikai Kutatási Központ", "Preclinical Research Center", "Präklinisches Forschungszentrum"), // 41
        new("CLINIC_BUILDING", "ZRV Klinikai Tömb (400 ágyas klinika)", "ZRV Clinic", "ZRV Klinik (400 Betten Klinik)"), // 42
        new("DENTAL_CLINIC_BUILDING", "ZRV Fogászati Klinika", "ZRV Dental Clinic", "ZRV Klinik für Zahnmedizin und Mundchirurgie"), // 43
        new("BIOPHYSICS_BUILDING", "ZRV Biofizika Intézet", "Biophysics Institute", "Institut für Biophysik"), // 44
        new("BIOCHEMISTRY_BUILDING", "ZRV Biokémia Intézet", "Biochemistry Institute", "Institut für Biochemie und Medizinische Chemie"), // 45
        new("", "Profil", "Profile", "Profil"), // 46
        new("", "Belépés EHA kóddal", "EHA Login", "EHA Anmelden"), // 47
        new("", "Kijelentkezés", "Logout", "Abmelden"), // 48
        new("", "Profilnév", "Profile name", "Profilname"), // 49
        new("SHORT_MONTH1", "Jan", "Jan", "Jan"), // 50
        new("SHORT_MONTH2", "Feb", "Feb", "Feb"), // 51
        new("SHORT_MONTH3", "Már", "Mar", "Mär"), // 52
        new("SHORT_MONTH4", "Ápr", "Apr", "Apr"), // 53
        new("SHORT_MONTH5", "Máj", "May", "Mai"), // 54
        new("SHORT_MONTH6", "Jún", "Jun", "Jun"), // 55
        new("SHORT_MONTH7", "Júl", "Jul", "Jul"), // 56
        new("SHORT_MONTH8", "Aug", "Aug", "Aug"), // 57
        new("SHORT_MONTH9", "Sze", "Sep", "Sep"), // 58
        new("SHORT_MONTH10", "Okt", "Oct", "Okt"), // 59
        new("SHORT_MONTH11", "Nov", "Nov", "Nov"), // 60
        new("SHORT_MONTH12", "Dec", "Dec", "Dez"), // 61
        new("POST_DIALOG_NO_TITLE", "Nem adtál meg poszt címet!", "You did not enter a post title!", "Sie haben keinen Beitragstitel eingegeben!"), // 62
        new("POST_DIALOG_TEXT_OR_IMAGE", "Vagy szöveget vagy képet meg kell adni!", "Either text or image must be provided!", "Es muss entweder Text oder Bild bereitgestellt werden!"), // 63
        new("", "Térkép", "Map", "Mappe"), // 64
        new("", "Helyszínek, termek keresése...", "Search locations, classrooms...", "Suche nach Ort, Seminarraum..."), // 65
        new("", "Közösség", "Community", "Gemeinschaft"), // 66
        new("SOCIAL_COMMENT", "komment", "comment", "Kommentar"), // 67
        new("", "Hozzászólás írása", "Comment", "Kommentar"), // 68
        new("", "Írj hozzászólást...", "Add comment...", "Kommentar hinfügen..."), // 69
        new("", "Beküldés", "Submit", "Einreichen"), // 70
        new("", "Poszt létrehozása", "Create post", "Beitrag erstellen"), // 71
        new("", "Adj címet a posztnak...", "Give your post a title...", "Geben Sie Ihrem Beitrag einen Titel..."), // 72
        new("", "Írj szöveget a poszthoz (opcionális)", "Write text for the post (optional)", "Text für den Beitrag schreiben (optional)"), // 73
        new("SOCIAL_MINS", "perce", "mins", "Minuten"), // 74
        new("SOCIAL_HOURS", "órája", "hrs", "Stunden"), // 75
        new("SOCIAL_DAYS", "napja", "days", "Tage"), // 76
        new("SOCIAL_REPLY", "Válasz", "Reply", "Antwort"), // 77
        new("", "Keresés", "Search", "Suchen"), // 78
        new("", "Általános keresés...", "General search...", "Allgemeine Suche..."), // 79
        new("", "Órarend", "Timetable", "Stundenplan"), // 80
        new("", "Tantárgykereső", "Subject finder", "Themenfinder"), // 81
        new("CLASS_LESSON", "alkalom", "lesson", "Anlass"), // 82
        new("CLASS_LESSONS", "alkalom", "lessons", "Anlasse"), // 83
        new("CLASS_HOUR", "órás", "hour", "Stunde"), // 84
        new("CLASS_HOURS", "órás", "hours", "Stunden"), // 85
        new("CLASS_MINUTES", "perces", "minutes", "Minuten"), // 86
        new("", "Nyelv:", "Language:", "Sprache:"), // 87
        new("", "Helyszín:", "Location:", "Ort:"), // 88
        new("", "Feliratkozás", "Subscribe", "Anmelden"), // 89
        new("", "Leiratkozás", "Unsubscribe", "Abmelden"), // 90
        new("", "Posztolás", "Post", "Posten"), // 91
        new("", "Mégsem", "Cancel", "Absagen"), // 92
        new("TICKET_SUCCESS", "Sikeres jegyigénylés!\nAz igényelt jegyet a profil menüben találod.", "Successful ticket request!\nThe ticket can be found in the profile menu.", "Ticketanforderung erfolgreich!\nDas Ticket finden Sie in Ihrem Profil."), // 93
        new("TICKET_ERROR_EVENT_FULL", "Sajnos az esemény férőhelyei elfogytak!", "Unfortunately, the seats for the event are sold out!", "Leider sind die Plätze für die Veranstaltung ausverkauft!"), // 94
        new("TICKET_ERROR_UNKNOWN", "Ismeretlen hiba, próbálja meg később!", "Unknown error, try again later!", "Unbekannter Fehler, versuchen Sie es später erneut!"), // 95
        new("TICKET_ERROR_ALREADY_REQUIRED", "Már van jegyed erre az eseményre! A jegy a profil menüben tekinthető meg.", "You already have a ticket for this event! The ticket can be viewed in the profile menu.", "Sie haben bereits ein Ticket für diese Veranstaltung! Das Ticket kann im Profilmenü eingesehen werden."), // 96
        new("", "Képcsere", "New avatar", "Neuer Avatar"), // 97
        new("MAIN_BUILDING_FLOOR0", "ELMÉLETI TÖMB - Földszint", "VARO MAIN BUILDING - Ground Floor", "VARO HAUPTGEBÄUDE - Erdgeschoss"), // 98
        new("MAIN_BUILDING_FLOOR1", "ELMÉLETI TÖMB - 1. emelet", "VARO MAIN BUILDING - 1st floor", "VARO HAUPTGEBÄUDE - 1. Stock"), // 99
        new("MAIN_BUILDING_FLOOR2", "ELMÉLETI TÖMB - 2. emelet", "VARO MAIN BUILDING - 2nd floor", "VARO HAUPTGEBÄUDE - 2. Stock"), // 100
        new("MAIN_BUILDING_FLOOR3", "ELMÉLETI TÖMB - 3. emelet", "VARO MAIN BUILDING - 3rd floor", "VARO HAUPTGEBÄUDE - 3. Stock"), // 101
        new("MAIN_BUILDING_FLOOR4", "ELMÉLETI TÖMB - 4. emelet", "VARO MAIN BUILDING - 4th floor", "VARO HAUPTGEBÄUDE - 4. Stock"), // 102
        new("", "Földszint", "Ground floor", "Erdgeschoss"), // 103
        new("", "1. emelet", "1st floor", "1. Stock"), // 104
        new("", "2. emelet", "2nd floor", "2. Stock"), // 105
        new("", "3. emelet", "3rd floor", "3. Stock"), // 106
        new("", "4. emelet", "4th floor", "4. Stock"), // 107
        new("SEARCH_HOK", "Hallgatói Önkormányzat", "Hungarian Student Council (HÖK)", "Ungarische Studentenvertretung (HÖK)"), // 108
        new("SEARCH_TENDERS", "Pályázatok", "Tenders", "Preisausschreiben"), // 109
        new("SEARCH_INSTITUTIONS", "Intézetek", "Institutes", "Institute"), // 110
        new("SEARCH_CLINICS", "Klinikák", "Clinics", "Kliniken"), // 111
        new("SEARCH_OFFICES", "Hivatalok", "Offices", "Ämter"), // 112
        new("SEARCH_VEREVOV", "VEREVOV - Jelezz vissza!", "VEREVOV - Give us feedback!", "VEREVOV - Geben Sie uns eine Rückmeldung!"), // 113
        new("SEARCH_VAROPEDIA", "VaroPedia", "VaroPedia", "VaroPedia"), // 114
        new("SEARCH_ADVISING", "Tanulmányi tanácsadás", "Academic advising", "Studienberatung"), // 115
        new("SEARCH_IDEABOX", "Van egy jó ötleted?\nKüldd el nekünk!", "Idea Box", "Ideenbox"), // 116
        new("", "Ha van olyan ötleted, véleményed vagy igényed ami mások számára is hasznos lehet, küldd el nekünk!", "If you have an idea, opinion or request that could be useful for others, send it to us!", "Wenn Sie eine Idee, Meinung oder Anfrage haben, die für andere nützlich sein könnte, senden Sie sie uns!"), // 117
        new("", "Írd le az ötleted...", "Write down your idea...", "Schreiben Sie Ihre Idee auf..."), // 118
        new("IDEABOX_CONFIRM", "Ötlet beküldve!\nHamarosan feldolgozzuk!", "Your idea is submitted!\nWe will process it soon!", "Idee eingereicht!\nWir werden sie bald bearbeiten!"), // 119
        new("POLL_VOTE_CONFIRM", "Biztosan beküldöd a szavazatot?", "Are you sure to sumbit yout vote?", "Sind Sie sicher, dass Sie Ihre Stimme abgeben?"), // 120
        new("POLL_VOTE_OK", "Szavazat elfogadva!", "Vote accepted!", "Abstimmung angenommen!"), // 121
        new("", "HÍREK", "News", "Nachrichten"), // 122
        new("", "ESEMÉNYEK", "Events", "Ereignisse"), // 123
        new("", "SZERVEZETI EGYSÉGEK", "Organisational units", "Einrichtungen"), // 124
        new("", "MENÜPONTOK", "Menu Items", "Menü"), // 125
        new("", "ALMENÜK", "Submenus", "Untermenü"), // 126
        new("", "MUNKATÁRSAK", "Staff", "Mitarbeiter"), // 127
        new("", "AJÁNLOTT LINKEK", "Recommended links", "Empfohlene Links"), // 128
        new("", "KÜLSŐ LINKEK", "External links", "Externe Links"), // 129
        new("", "Tárgyak szinkronizálása", "Sync classes", "Themen herunterladen"), // 130
        new("", "Jegy törlése", "Delete ticket", "Ticket stornieren"), // 131
        new("PROFILE_GET_CLASSES_CONFIRM", "A tárgyak letöltésekor az erre a félévre eddigi bejelölt tárgyak felülíródnak.\n\nFolytatja?", "When downloading items, the previously checked items for this semester will be overwritten.\n\nDo you continue?", "Beim Herunterladen von Artikeln werden die zuvor markierten Artikel überschrieben.\n\nFortfahren?"), // 132
        new("DELETE_TICKET_CONFIRM", "Biztosan törli a jegyet?", "Are you sure you want to cancel the ticket?", "Möchten Sie das Ticket wirklich stornieren?"), // 133
        new("", "Rendben", "OK", "OK"), // 134
        new("", "hozzászólás írása...", "write a comment...", "schreibe einen Kommentar..."), // 135
        new("", "Bejelentkezés", "Login", "Anmeldung"), // 136
        new("", "Hírek", "News", "Nachrichten"), // 137
        new("", "Szavazás", "Poll", "Abstimmung"), // 138
        new("", "Események", "Events", "Ereignisse"), // 139
        new("", "Well Being", "Well Being", "Well Being"), // 140
        new("", "Közösség", "Community", "Gemeinschaft"), // 141
        new("", "Órarend", "Timetable", "Stundenplan"), // 142
    ];

    /// <summary>
    /// Rows of the app's own features beyond the faculty's table above (such as the feed's empty state or the
    /// timetable export); looked up like the others, after them.
    /// </summary>
    public static readonly LanguageItem[] addedItems =
    [
        new("CLASS_EXPORT", "Exportálás naptárba", "Export to calendar", "In den Kalender exportieren"),
        new("CLASS_EXPORT_FOLDER", "Mappa (üresen: Dokumentumok)", "Folder (empty: Documents)", "Ordner (leer: Dokumente)"),
        new("CLASS_EXPORT_DONE", "Az órarend naptárfájlja elkészült ({0} alkalom):\n{1}", "The timetable was saved as a calendar file ({0} occasions):\n{1}", "Der Stundenplan wurde als Kalenderdatei gespeichert ({0} Termine):\n{1}"),
        new("CLASS_EXPORT_NO_CLASSES", "Ebben a félévben nincs bejelölt órád.", "You have no marked classes in this semester.", "Sie haben in diesem Semester keine markierten Fächer."),
        new("CLASS_EXPORT_NO_FOLDER", "Nincs ilyen mappa: ", "No such folder: ", "Ordner nicht gefunden: "),
        new("CLASS_EXPORT_FAILED", "A naptárfájl nem menthető: ", "The calendar file could not be saved: ", "Die Kalenderdatei konnte nicht gespeichert werden: "),
        new("", "Alkalmak:", "Occasions:", "Termine:"),
        new("", "Időtartam:", "Duration:", "Dauer:"),
        new("SOCIAL_HOT", "Népszerű", "Hot", "Beliebt"),
        new("SOCIAL_NEW", "Legújabb", "New", "Neu"),
        new("SOCIAL_EMPTY", "Még nincs poszt. Írd meg az elsőt!", "No posts yet. Write the first one!", "Noch keine Beiträge. Schreiben Sie den ersten!"),
        new("SOCIAL_FAILED", "A posztok nem tölthetők be.", "The posts could not be loaded.", "Die Beiträge konnten nicht geladen werden."),
        new("SOCIAL_RETRY", "Újra", "Try again", "Erneut versuchen"),
        new("CONNECTION_NONE", "Nincs kapcsolat", "No connection", "Keine Verbindung"),
        new("CONNECTION_FROM", "Mentve: {0}", "From {0}", "Stand: {0}"),
        new("CONNECTION_RETRY", "Újra", "Retry", "Erneut"),
        new("POST_DIALOG_FAILED", "A poszt nem küldhető el. Próbáld újra!", "The post could not be sent. Please try again!", "Der Beitrag konnte nicht gesendet werden. Bitte erneut versuchen!"),
        new("POST_DIALOG_UPLOAD_FAILED", "A poszt elkészült, de a képe nem tölthető fel. Próbáld újra!", "The post was created, but its picture could not be uploaded. Please try again!", "Der Beitrag ist erstellt, aber sein Bild konnte nicht hochgeladen werden. Bitte erneut versuchen!"),
        new("COMMENT_DIALOG_FAILED", "A hozzászólás nem küldhető el. Próbáld újra!", "The comment could not be sent. Please try again!", "Der Kommentar konnte nicht gesendet werden. Bitte erneut versuchen!"),
        new("IDEABOX_FAILED", "Az ötlet nem küldhető el. Próbáld újra!", "The idea could not be sent. Please try again!", "Die Idee konnte nicht gesendet werden. Bitte erneut versuchen!"),
        new("PICKER_TITLE", "Kép kiválasztása", "Choose a picture", "Bild auswählen"),
        new("PICKER_PATH", "Vagy írd be egy kép vagy mappa elérési útját...", "Or type the path of a picture or a folder...", "Oder den Pfad eines Bildes oder Ordners eingeben..."),
        new("PICKER_EMPTY", "Nincs PNG vagy JPEG kép ebben a mappában:", "No PNG or JPEG pictures in this folder:", "Keine PNG- oder JPEG-Bilder in diesem Ordner:"),
        new("PICKER_NO_PATH", "Írd be egy kép elérési útját!", "Type the path of a picture.", "Geben Sie den Pfad eines Bildes ein."),
        new("PICKER_FOLDER", "Ez egy mappa, nem kép.", "This is a folder, not a picture.", "Das ist ein Ordner, kein Bild."),
        new("PICKER_NO_FILE", "Nincs ilyen fájl.", "There is no such file.", "Diese Datei gibt es nicht."),
        new("PICKER_NOT_PICTURE", "Csak PNG és JPEG kép választható.", "Only PNG and JPEG pictures can be chosen.", "Nur PNG- und JPEG-Bilder können gewählt werden."),
        new("PICKER_CHOOSE", "Kiválasztás", "Choose", "Auswählen"),
        new("", "Kép hozzáadása", "Add picture", "Bild hinzufügen"),
        new("", "Ötletláda", "Idea box", "Ideenkasten"),
        new("", "Új hozzászólás", "New comment", "Neuer Kommentar"),
        new("", "Régebbiek", "Older", "Ältere"),
        new("", "Újabbak", "Newer", "Neuere"),
        new("TICKET_REQUEST", "Jegyigénylés", "Request a ticket", "Ticket anfordern"),
        new("", "Főoldal panelei:", "Dashboard panels:", "Dashboard-Bereiche:"),
        new("", "Jegyeim:", "My tickets:", "Meine Tickets:"),
        new("", "Kijelentkezés minden eszközön", "Sign out on every device", "Auf allen Geräten abmelden"),
        // The singular and plural rows of counts (Hungarian keeps one form after a number).
        new("SOCIAL_COMMENTS", "komment", "comments", "Kommentare"),
        new("SOCIAL_MIN", "perce", "min", "Minute"),
        new("SOCIAL_HOUR", "órája", "hr", "Stunde"),
        new("SOCIAL_DAY", "napja", "day", "Tag"),
        new("PUSH_MESSAGES", "Üzenetek", "Messages", "Nachrichten"),
        new("PUSH_NO_MESSAGES", "Még nem érkezett üzenet.", "No messages yet.", "Noch keine Nachrichten."),
    ];

    /// <summary>
    /// The joined table that row numbers refer to: items keep their positions 0 to 142 and the
    /// added rows follow from 143, where CLASS_EXPORT stands. Static initializers run in the order
    /// they are written, so this line must stay below both source arrays, which would otherwise
    /// still be null here, and above the three indexes, which read it while they are built. The
    /// rows are copied once, so replacing an element of a source array later would not reach any
    /// lookup.
    /// </summary>
    private static readonly LanguageItem[] allItems = [.. items, .. addedItems];

    // First row for each key, Hungarian text and text in any language. The table never changes,
    // so these give the same rows as scanning it in order, without the scan.
    private static readonly Dictionary<string, int> ById = Index(static r => [r.id]);
    /// <summary>
    /// Holds the Hungarian column only, so FindHu("News") gives the empty text although
    /// FindAny("News") finds a row. Rows that share their Hungarian text can't be told apart here:
    /// FindHu("Újra") in English gives "Try again" from SOCIAL_RETRY, the earlier row, and the
    /// "Retry" of CONNECTION_RETRY is reached by its key.
    /// </summary>
    private static readonly Dictionary<string, int> ByHu = Index(static r => [r.hu]);
    /// <summary>
    /// Puts all three columns into one dictionary, which lets a translation pass work without
    /// knowing which language a text is in now. "Térkép", "Map" and "Mappe" each lead to row 64, so
    /// any of them can be turned into any other. A text shared between rows, in whatever column,
    /// belongs to the earliest of them.
    /// </summary>
    private static readonly Dictionary<string, int> ByAny = Index(static r => [r.hu, r.en, r.de]);

    /// <summary>
    /// Builds one dictionary from text to row number; the delegate names the columns that count as
    /// keys, so the three indexes differ in that alone. Runs during static initialization, where an
    /// exception would make every later use of the class fail. For this reason each row needs
    /// non-null values in all its columns, as a dictionary refuses a null key.
    /// </summary>
    private static Dictionary<string, int> Index(Func<LanguageItem, string[]> texts)
    {
        // Ordinal comparison makes case, accents, spaces and line breaks count. The table relies
        // on this: "ÓRAREND" (row 21) and "Órarend" (row 80) are separate keys, and in English
        // they give "TIMETABLE" and "Timetable".
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        // Goes upwards from 0 because TryAdd keeps the entry that is already there, which is what
        // makes the first row win; counting down would make the last one win. Repeats are normal
        // and must not throw as Add would: row 19 alone offers "WELL BEING" three times. The order
        // of the columns within a row doesn't matter, since they all store the same number.
        for (int i = 0; i < allItems.Length; i++)
            foreach (var t in texts(allItems[i]))
                index.TryAdd(t, i);
        return index;
    }

    /// <summary>The text of the row with key <paramref name="id"/>.</summary>
    public static string Find(string? id) => Lookup(ById, id);

    /// <summary>A count with its noun, "1 comment" or "4 comments": the row <paramref name="one"/> for one (or minus one), <paramref name="many"/> otherwise.</summary>
    public static string Count(long n, string one, string many) =>
        n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Find(n is 1 or -1 ? one : many);

    /// <summary>The text of the row whose Hungarian text is <paramref name="hu"/>.</summary>
    public static string FindHu(string? hu) => Lookup(ByHu, hu);

    /// <summary>The text of the first row holding <paramref name="text"/> in any of its three languages.</summary>
    public static string FindAny(string? text) => Lookup(ByAny, text);

    /// <summary>The text of the row with key <paramref name="id"/> in <paramref name="language"/> (the profile's when null).</summary>
    public static string FindIn(string? id, string? language) => Lookup(ById, id, language);

    /// <summary>
    /// The one place where a key becomes a text; every public lookup and both translation passes
    /// end here. The index decides what kind of key is meant, and a null language stands for the
    /// profile's. The answer is never null for a row of the table, so callers test for an empty
    /// result instead.
    /// </summary>
    private static string Lookup(Dictionary<string, int> index, string? key, string? language = null)
    {
        // The null test has to come first, because TryGetValue throws on a null key. A key that
        // isn't in the table gives the empty text rather than the key itself or an exception, so a
        // mistyped key shows up as a missing text.
        if (key is null || !index.TryGetValue(key, out var row)) return "";
        // The number is valid without a range check, since each index was filled from the
        // positions of this same array.
        var item = allItems[row];
        // The profile is asked only when no language was passed, and at each call, so setting
        // user.language takes effect with the next lookup. If there is no profile, user or
        // language yet, the value is null and falls to the last case. Codes are matched exactly:
        // DAY1 gives "Montag" for "de", but the empty text for "DE" or "fr". A further language
        // needs a case here, a column in the row type and a place in the ByAny index.
        return (language ?? UserProfile.profile?.user?.language) switch
        {
            "hu" => item.hu,
            "en" => item.en,
            "de" => item.de,
            _ => "",
        };
    }

    /// <summary>
    /// Rewrites every text element of the scene, shown or hidden, whose text the table holds in any
    /// language into the current language; the engine's internal elements and everything below a
    /// <see cref="FixedLanguage"/> element are left out. Running it
    /// again changes nothing, and after a change of language it rewrites the old language's texts.
    /// </summary>
    public static void Translate() => Translate(Scene.Current);

    /// <summary>Translates the texts of <paramref name="scene"/>; returns how many texts it set.</summary>
    public static int Translate(Scene scene)
    {
        // Counts assignments, not differences: a text that already stands in the right language
        // finds its row, is set to the same value and is counted too. A second pass can therefore
        // return the same number as the first, and a result above zero doesn't prove that the
        // language changed.
        int changed = 0;
        // The loop goes by index and reads Count before each step, so the index stays within the
        // list even if its length changes while texts are being set.
        var all = scene.AllElements;
        for (int i = 0; i < all.Count; i++)
        {
            var e = all[i];
            // Tested before the components are read, so neither kind of element has its texts
            // looked up or set.
            if (e.Internal || e.IsDestroyed) continue;
            // An element may carry several components, so all are gone through and each text among
            // them is translated on its own.
            var components = e.Components;
            for (int j = 0; j < components.Count; j++)
            {
                // The type test comes first so that the search up through the ancestors is made
                // only for texts, not for every component in the scene. One FixedLanguage on the
                // root of a part is enough to exclude all texts below it.
                if (components[j] is not Text text || e.GetComponentInParent<FixedLanguage>() != null) continue;
                // The shown text is its own key, and it must match as a whole. Row 92 turns
                // "Mégsem" into "Cancel", and after a change to German the text "Cancel" leads to
                // "Absagen". A text put together at run time, such as "4 comments", is in no row
                // and stays as it is until the code that made it sets it again.
                var r = FindAny(text.Value);
                // Empty means either that no row holds the text, as with names and content from
                // elsewhere, or that the profile has no known language. In both cases the element
                // must keep what it shows; without this test the pass would blank it.
                if (r.Length == 0) continue;
                text.Value = r;
                changed++;
            }
        }
        return changed;
    }
}

public static partial class Language
{
    /// <summary>
    /// Rewrites the texts of <paramref name="root"/> and everything under it, shown or hidden, that the table holds
    /// in any language into <paramref name="language"/> (a part that speaks another language than the app).
    /// </summary>
    public static void Translate(Element root, string language)
    {
        // Works with the language passed in, not the profile's, and doesn't look for
        // FixedLanguage, so it can also fill a part that the scene-wide pass leaves out. Without
        // that marker the next scene-wide pass would turn the same texts back into the profile's
        // language. Texts that are in no row, and all texts if the language is not a known one,
        // keep their value, because the pattern accepts only a non-empty result. With "en", a
        // "Keresés" under the root becomes "Search" by row 78.
        foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
            if (Lookup(ByAny, text.Value, language) is { Length: > 0 } translated) text.Value = translated;
    }
}

/// <summary>
/// Marks an element whose texts, its children's included, stay in the language they were written in
/// (a screen that speaks one language only): <see cref="Language.Translate(Scene)"/> leaves them alone.
/// </summary>
public sealed class FixedLanguage : Component { }
