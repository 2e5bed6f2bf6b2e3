using System.Collections;
using Campus.App.Data;
using Campus.Engine;

namespace Campus.App;

/// <summary>
/// One picture of the tour: the steps that bring the app into a state, the file the screen is saved to,
/// and what puts the app back after the picture (a dialog or overlay the next steps must not see).
/// </summary>
public sealed record TourStep(string FileName, Func<IEnumerator> Prepare, Action? Finish = null);

/// <summary>A feature's contribution to the tour. Every implementation in the app is found and run in name order.</summary>
public interface ITourSteps
{
    /// <summary>Order among the features (lower first).</summary>
    int Order { get; }
    IEnumerable<TourStep> Steps();
}

/// <summary>
/// Visits every screen and dialog and saves a PNG of each into a folder, then asks the host to stop.
/// Runs as a task on its own element, so it works in any host.
/// </summary>
public sealed class TourRunner : Component
{
    public string Folder = "tour";
    public Action? Finished;
    public List<string> Written { get; } = new();
    /// <summary>Whether every picture has been requested.</summary>
    public bool Done { get; private set; }
    /// <summary>The steps that failed, each "FILE: reason"; the tour goes on past them and its run fails at the end.</summary>
    public List<string> Failures { get; } = new();
    /// <summary>The steps to take (every feature's, unless a test gives its own).</summary>
    public IEnumerable<TourStep>? Steps;

    /// <summary>The tour under way in the current scene, to which its steps report their failures.</summary>
    public static TourRunner? Current => Scene.Current?.Kept<UnderWay>()?.tour;

    /// <summary>The scene's tour under way, kept with the scene.</summary>
    private sealed class UnderWay { public TourRunner? tour; }
    private string currentStep = "";

    /// <summary>
    /// Marks the step under way as failed (such as a page whose picture never came): the line is logged, the tour
    /// takes its remaining pictures, and then ends with a non-zero exit naming the step.
    /// </summary>
    public static void StepFailed(string reason)
    {
        PlatformLog.Error("tour: " + reason);
        if (Current is { } tour) tour.Failures.Add(tour.currentStep + ": " + reason);
    }

    public static IEnumerable<TourStep> AllSteps() =>
        typeof(TourRunner).Assembly.GetTypes()
            .Where(t => typeof(ITourSteps).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (ITourSteps)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Order).ThenBy(s => s.GetType().Name)
            .SelectMany(s => s.Steps());

    protected override void Start() => StartTask(Run());

    private IEnumerator Run()
    {
        var underWay = Element.Scene.Kept(() => new UnderWay());
        underWay.tour = this;
        Directory.CreateDirectory(Folder);
        // Let start-up requests land before the first picture.
        yield return new WaitSeconds(1.5f);
        foreach (var step in Steps ?? AllSteps())
        {
            currentStep = step.FileName;
            IEnumerator? prepare = null;
            try { prepare = step.Prepare(); }
            catch (Exception ex) { StepFailed(ex.Message); }
            if (prepare != null) yield return prepare;
            yield return null;
            var path = Path.Combine(Folder, step.FileName);
            ScreenCapture.CaptureScreenshot(path);
            Written.Add(path);
            PlatformLog.Info("tour: " + path);
            yield return null;
            yield return null;
            try { step.Finish?.Invoke(); }
            catch (Exception ex) { StepFailed(ex.Message); }
        }
        Done = true;
        if (underWay.tour == this) underWay.tour = null;
        Finished?.Invoke();
    }

    /// <summary>Waits the given seconds of the frame clock (for replies and animations).</summary>
    public static IEnumerator Wait(float seconds)
    {
        yield return new WaitSeconds(seconds);
    }

    /// <summary>
    /// Waits until no transfer is under way or waiting for its handler (replies, then the pictures their handlers
    /// asked for), at most <paramref name="maxSeconds"/> of the frame clock.
    /// </summary>
    public static IEnumerator WaitForTransfers(float maxSeconds)
    {
        float until = Time.Now + maxSeconds;
        var tasks = Scene.Current.Tasks;
        yield return null;
        while ((tasks.TransfersInFlight > 0 || tasks.TransfersEnded > 0) && Time.Now < until) yield return null;
        yield return null;
    }

    /// <summary>Opens a screen and waits for it to settle.</summary>
    public static IEnumerator Open(string screen, string mode = "", float settle = 1f)
    {
        Utils.ActivateMenu(screen, mode, false, "");
        yield return new WaitSeconds(settle);
    }
}

/// <summary>The shell's pictures: every screen and dialog as it first opens.</summary>
public sealed class ShellTourSteps : ITourSteps
{
    public int Order => 0;

    public IEnumerable<TourStep> Steps()
    {
        // The screens of the screen table first, then its dialogs, each over the screen it opens from.
        var shown = ScreenTable.All.Where(e => e.InTour);
        foreach (var entry in shown.Where(e => !e.IsDialog))
            yield return new TourStep(entry.Name + ".png", () => TourRunner.Open(entry.Name, entry.TourOver));
        foreach (var entry in shown.Where(e => e.IsDialog))
            yield return new TourStep(entry.Name + ".png", () => Dialog(entry.TourOver, entry.Name));
        yield return new TourStep("Canvas Modal Dialog.png", () => Modal(), () => Utils.FindGo("Canvas Modal Dialog")?.SetActive(false));
        yield return new TourStep("Canvas Modal Dialog - en.png", ModalInEnglish, CloseModalInEnglish);
        yield return new TourStep("Canvas Progress.png", () => Progress(), Utils.ProgressEnd);
    }

    private static IEnumerator Dialog(string screen, string dialog)
    {
        Utils.ActivateMenu(screen, "", false, "");
        yield return null;
        Utils.ActivateMenu(dialog, "", true, "");
        yield return new WaitSeconds(0.5f);
    }

    private static IEnumerator Modal()
    {
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        Utils.ModalDialog("OKCANCEL", "Biztosan törlöd a jegyet?", null);
        yield return new WaitSeconds(0.3f);
    }

    private string? _language;

    /// <summary>The ticket's delete confirmation as it reads in the English app.</summary>
    private IEnumerator ModalInEnglish()
    {
        if (UserProfile.profile.user is not { } user) yield break;
        _language = user.language;
        user.language = "en";
        Language.Translate();
        Utils.ActivateMenu("Canvas Main Menu", "", false, "");
        Utils.ModalDialog("OKCANCEL", Language.Find("DELETE_TICKET_CONFIRM"), null);
        yield return new WaitSeconds(0.3f);
    }

    private void CloseModalInEnglish()
    {
        Utils.FindGo("Canvas Modal Dialog")?.SetActive(false);
        if (UserProfile.profile.user is { } user && _language != null) user.language = _language;
        Language.Translate();
    }

    private static IEnumerator Progress()
    {
        Utils.ProgressStart();
        yield return new WaitSeconds(0.4f);
        Utils.ProgressEnd();
        Utils.ProgressStart();
        yield return null;
    }
}
