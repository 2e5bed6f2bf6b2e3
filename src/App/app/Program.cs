using Campus.Engine;

namespace Campus.App;

/// <summary>
/// Command line: no arguments runs the app in its window. Options: "--tour DIR" saves a screenshot of every
/// screen and dialog into DIR and exits; "--frame-stats" prints frame times; "--frames N" stops after N frames;
/// "--screen NAME" opens that screen after start-up;
/// "--headless" runs without a window; "--doorman" starts the doorman's ticket check; "profile show PATH" prints a save
/// file as JSON. Any setting can be given as "--Name value" (see <see cref="AppSettings"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            if (args.Length >= 1 && args[0] == "profile") return ProfileCli.Run(args.Skip(1).ToArray(), Console.Out, Console.Error);
            var (options, rest) = RunOptions.Parse(args);
            var settings = AppSettings.Load(rest);
            return AppRunner.Run(settings, options);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            PlatformLog.Error(ex.ToString());
            return 1;
        }
    }
}

/// <summary>Options of a run that are not settings.</summary>
/// <param name="TourDir">"--tour DIR": the folder the tour's pictures go to.</param>
/// <param name="FrameStats">"--frame-stats": print frame times every few seconds and at exit.</param>
/// <param name="MaxFrames">"--frames N": stop after N frames (0: run until closed).</param>
/// <param name="Headless">"--headless": run on the headless host, without a window.</param>
/// <param name="Screen">"--screen NAME": the screen to open once start-up is done (such as "Canvas Map").</param>
public sealed record RunOptions(string? TourDir, bool FrameStats, int MaxFrames, bool Headless = false, string? Screen = null)
{
    public static (RunOptions, string[]) Parse(string[] args)
    {
        string? tour = null, screen = null; bool stats = false, headless = false; int frames = 0;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--tour" when i + 1 < args.Length: tour = args[++i]; break;
                case "--frame-stats": stats = true; break;
                case "--headless": headless = true; break;
                // Doorman mode is a setting; the short option stands for "--Doorman true".
                case "--doorman": rest.Add("--Doorman"); rest.Add("true"); break;
                case "--screen" when i + 1 < args.Length: screen = args[++i]; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n): frames = n; i++; break;
                default: rest.Add(args[i]); break;
            }
        }
        return (new RunOptions(tour, stats, frames, headless, screen), rest.ToArray());
    }
}
