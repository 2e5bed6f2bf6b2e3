using Campus.App.Data;
using Campus.App.Tests.Support;
using Campus.Engine;

namespace Campus.App.Tests.Shell;

/// <summary>Every button's caption comes from the translation table, so a change of language reaches it.</summary>
public sealed class ButtonCaptionTests
{
    /// <summary>Each language's button names it in its own words, in every language.</summary>
    private static readonly string[] OwnNames = ["Magyar", "English", "Deutsch"];

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    public void Every_button_caption_outside_the_hungarian_only_screens_has_a_row_in_the_table(string language)
    {
        using var app = new AppHarness(language: language);
        var missing = new List<string>();
        foreach (var e in app.Scene.AllElements)
        {
            if (e.Internal || e.GetComponent<Button>() == null || e.GetComponentInParent<FixedLanguage>() != null) continue;
            // A text button's caption is its "Text" child; whole-card buttons hold the card's own data.
            if (e.Transform.Find("Text")?.Element.GetComponent<Text>() is { } caption && caption.Value.Trim().Length > 0
                && Language.FindAny(caption.Value).Length == 0 && !OwnNames.Contains(caption.Value))
                missing.Add(e.Name + ": " + caption.Value);
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}
