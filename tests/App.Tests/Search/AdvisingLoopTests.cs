using Campus.App.Data;
using Campus.App.Platform;
using Campus.App.Screens.Search;

namespace Campus.App.Tests.Search;

/// <summary>The pre-fill loop of the advising booking page: when it runs, how often, and on which pages it stays away.</summary>
public sealed class AdvisingLoopTests : IDisposable
{
    private readonly SearchApp _s = new();

    public AdvisingLoopTests() => _s.Open("Canvas Search");

    public void Dispose() => _s.Dispose();

    private string Advising => AppPlatform.Settings.AdvisingPageAddress;

    /// <summary>Opens the advising link from the list and lets the page finish loading at <paramref name="landedOn"/>.</summary>
    private void OpenAdvising(string? landedOn = null)
    {
        _s.Host.Click(_s.Items("Search Items")[3]);
        Assert.Equal(Advising, _s.WebView.Loads[^1]);
        if (landedOn != null) _s.WebView.Load(landedOn);
        _s.WebView.Finish();
    }

    [Fact]
    public void AFinishedBookingPageIsFilledFiftyOneTimesAboutATenthOfASecondApartThenLeftAlone()
    {
        SearchApp.SignIn(name: "O'Brien \"Anna\"\u2028</script>");
        OpenAdvising();

        _s.Wait(1f);
        Assert.InRange(_s.WebView.Scripts.Count, 8, 11);
        _s.Wait(6f);

        Assert.Equal(51, _s.WebView.Scripts.Count);
        Assert.All(_s.WebView.Scripts, script => Assert.Equal(AdvisingPrefill.Script(UserProfile.profile.user!.name, "anna.kovacs@campus.example", "QX7K2M", Advising), script));
        Assert.DoesNotContain("</script>", _s.WebView.Scripts[0]);
        Assert.Equal(0, _s.Search.lastHack);
    }

    [Theory]
    [InlineData(true, "http://127.0.0.1:9/web/en/hirek/hir/1")]  // the page moved on elsewhere
    [InlineData(false, null)]                                    // nobody signed in: nothing to fill in
    public void NoOtherPageAndNoSignedOutUserIsEverFilled(bool signedIn, string? landedOn)
    {
        if (signedIn) SearchApp.SignIn();
        OpenAdvising(landedOn);
        _s.Wait(6f);
        Assert.Empty(_s.WebView.Scripts);
    }

    [Fact]
    public void OtherLinksFromTheSearchAreNotTouchedAndBackStopsTheLoop()
    {
        SearchApp.SignIn();
        _s.Host.Click(_s.Items("Search Items")[2]);  // the feedback site
        _s.WebView.Finish();
        _s.Wait(1f);
        Assert.Empty(_s.WebView.Scripts);

        _s.Search.BackButton();
        OpenAdvising();
        _s.Wait(0.35f);
        var filled = _s.WebView.Scripts.Count;
        Assert.True(filled > 0);
        _s.Search.BackButton();
        _s.Wait(1f);
        Assert.Equal(filled, _s.WebView.Scripts.Count);
    }
}
