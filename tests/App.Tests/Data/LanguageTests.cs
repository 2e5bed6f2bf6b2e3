/*
 * Pins how Language finds texts and rewrites the labels of a scene, and that its rows are
 * complete. The lookups and Translate take the target language from the static
 * UserProfile.profile, so a test calls Speak before it asks for a text. The ProfileState
 * collection and the ProfileSandbox keep that shared profile from leaking into other tests. Two
 * tests check the rows in items and addedItems; the Translate tests share the small scene of
 * SceneWithLabels and compare its labels after a run.
 */
using Campus.App.Data;
using Campus.Engine;

namespace Campus.App.Tests.Data;

[Collection(ProfileState.Name)]
public sealed class LanguageTests : IDisposable
{
    private readonly ProfileSandbox _box = new();

    public void Dispose() => _box.Dispose();

    private static void Speak(string? language) => UserProfile.profile.user!.language = language;

    public enum By { Key, Hu, Any }

    /// <summary>
    /// A miss gives an empty string, not null and not the text asked for, so a caller can tell it
    /// from a hit. The text given to FindAny may be in another language than the profile's:
    /// "Timetable" is English and comes back as "Stundenplan" under "de".
    /// </summary>
    [Theory]
    [InlineData("en", By.Key, "DAY1", "Monday")]
    [InlineData("en", By.Hu, "Hírek", "News")]
    [InlineData("en", By.Any, "HÍREK", "NEWS")]              // row 17 wins over row 122
    [InlineData("en", By.Any, "Abmelden", "Logout")]         // row 48 wins over row 90
    [InlineData("en", By.Any, "Kommentar", "comment")]       // row 67 wins over row 68
    [InlineData("en", By.Any, "News", "News")]
    [InlineData("de", By.Any, "Timetable", "Stundenplan")]
    [InlineData("hu", By.Key, "", "HÍREK")]                  // the empty key is the first keyless row
    [InlineData("de", By.Key, "SHORT_MONTH12", "Dez")]
    [InlineData("hu", By.Key, "TICKET_SUCCESS", "Sikeres jegyigénylés!\nAz igényelt jegyet a profil menüben találod.")]
    [InlineData("de", By.Key, "PROFILE_GET_CLASSES_CONFIRM", "Beim Herunterladen von Artikeln werden die zuvor markierten Artikel überschrieben.\n\nFortfahren?")]
    [InlineData("en", By.Any, "Van egy jó ötleted?\nKüldd el nekünk!", "Idea Box")]
    [InlineData("en", By.Key, "day1", "")]                   // exact comparison
    [InlineData("en", By.Any, "Hírek ", "")]
    [InlineData("en", By.Key, "NO_SUCH_KEY", "")]
    [InlineData("en", By.Key, null, "")]
    [InlineData("fr", By.Key, "DAY1", "")]                   // no column for another language
    [InlineData("fr", By.Any, "Monday", "")]
    [InlineData("", By.Hu, "Hírek", "")]
    [InlineData(null, By.Key, "DAY1", "")]
    public void Lookups(string? language, By by, string? text, string expected)
    {
        Speak(language);

        var found = by switch
        {
            By.Key => Language.Find(text),
            By.Hu => Language.FindHu(text),
            _ => Language.FindAny(text),
        };

        Assert.Equal(expected, found);
    }

    /// <summary>
    /// Only null and empty fall back to "hu". "fr" comes back as it is, although the lookups above
    /// have no text for it.
    /// </summary>
    [Theory]
    [InlineData("fr", "fr")]
    [InlineData("", "hu")]
    [InlineData(null, "hu")]
    [InlineData("de", "de")]
    public void GetLanguage_is_the_profile_language_or_hu(string? language, string expected)
    {
        Speak(language);

        Assert.Equal(expected, Utils.GetLanguage());
    }

    [Fact]
    public void The_table_has_143_rows_with_unique_keys()
    {
        Assert.Equal(143, Language.items.Length);
        // Rows with an empty key are found by their text, so they may repeat the empty key and are
        // left out of the comparison.
        var keys = Language.items.Select(i => i.id).Where(k => k != "").ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // The first and last rows are pinned because order matters: where a text occurs in two
        // rows, the earlier one wins.
        Assert.Equal(("CLASS_SEARCH_NOT_FOUND", "Órarend"), (Language.items[0].id, Language.items[142].hu));
        Assert.All(Language.items, i => Assert.False(string.IsNullOrEmpty(i.hu) || string.IsNullOrEmpty(i.en) || string.IsNullOrEmpty(i.de)));
    }

    [Fact]
    public void The_apps_added_rows_come_after_the_table_with_keys_and_texts_of_their_own()
    {
        // A key must be unique over both arrays together, or an added row would compete with a row
        // of the table.
        var all = Language.items.Concat(Language.addedItems).ToList();
        var keys = all.Select(i => i.id).Where(k => k != "").ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.All(Language.addedItems, i => Assert.False(string.IsNullOrEmpty(i.hu) || string.IsNullOrEmpty(i.en) || string.IsNullOrEmpty(i.de)));
        // A row found by its text (no key) holds no text of the faculty's table: a label found by one of them in one
        // language would come back as the table's row in the next.
        Assert.All(Language.addedItems.Where(i => i.id == ""), i => Assert.DoesNotContain(Language.items, t => t.hu == i.hu || t.en == i.en || t.de == i.de));
        // The added rows must be reachable both by key and by text; "Duration:" is the English
        // text, asked for while the profile speaks German.
        Speak("de");
        Assert.Equal("In den Kalender exportieren", Language.Find("CLASS_EXPORT"));
        Assert.Equal("Dauer:", Language.FindAny("Duration:"));
    }

    private static (Scene Scene, Text Map, Text Hidden, Text Date) SceneWithLabels()
    {
        var scene = new Scene();
        Text map = null!, hidden = null!, date = null!;
        scene.Load(() =>
        {
            var canvas = scene.CreateUI("Canvas Map", null);
            map = scene.CreateUI("Title", canvas).AddComponent<Text>();
            map.Value = "Térkép";
            var panel = scene.CreateUI("Panel", canvas);
            // The label below sits under an inactive panel, so Translate has to walk hidden
            // elements too.
            panel.SetActive(false);
            hidden = scene.CreateUI("Label", panel).AddComponent<Text>();
            hidden.Value = "Kijelentkezés";
            date = scene.CreateUI("Date", canvas).AddComponent<Text>();
            date.Value = "2024.03.05";
            var engineOwn = scene.CreateUI("Title", canvas);
            // Same text as the first label but on an internal element, to show that Translate
            // passes it by.
            engineOwn.Internal = true;
            engineOwn.AddComponent<Text>().Value = "Térkép";
        });
        return (scene, map, hidden, date);
    }

    [Fact]
    public void Translate_rewrites_every_label_shown_or_hidden_and_follows_a_change_of_language()
    {
        var (scene, map, hidden, date) = SceneWithLabels();
        Speak("en");

        // Two of the four labels count: the date matches no row and the internal title is skipped.
        Assert.Equal(2, Language.Translate(scene));
        Assert.Equal(("Map", "Logout", "2024.03.05"), (map.Value, hidden.Value, date.Value));

        Language.Translate(scene);
        Assert.Equal(("Map", "Logout"), (map.Value, hidden.Value));  // a second run changes nothing

        // The labels hold English by now, so this run starts from a scene that is already
        // translated and must still reach German.
        Speak("de");
        Language.Translate(scene);
        Assert.Equal(("Mappe", "Abmelden", "2024.03.05"), (map.Value, hidden.Value, date.Value));

        var engineOwn = scene.AllElements.Single(e => e.Internal).GetComponent<Text>()!;
        Assert.Equal("Térkép", engineOwn.Value);
    }

    [Fact]
    public void Translate_with_an_unknown_language_leaves_every_label()
    {
        var (scene, map, hidden, _) = SceneWithLabels();
        Speak("fr");

        // Lookups in "fr" give empty strings. Writing those into the labels would blank them, so
        // the count stays 0 and the Hungarian texts remain.
        Assert.Equal(0, Language.Translate(scene));
        Assert.Equal(("Térkép", "Kijelentkezés"), (map.Value, hidden.Value));
    }
}
