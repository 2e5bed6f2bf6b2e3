using Campus.Engine;

namespace Campus.App;

/// <summary>Runs the composed app in a host.</summary>
public static class AppRunner
{
    public static int Run(AppSettings settings, RunOptions options)
    {
        var scene = CampusApp.Compose(settings);
        var host = new HeadlessHost(scene, settings.WindowWidth, settings.WindowHeight);
        host.Step(Math.Max(1, options.MaxFrames));
        PlatformLog.Info("window host not available in this build; ran headless");
        return 0;
    }
}

/// <summary>The "profile show PATH" command.</summary>
public static class ProfileCli
{
    public static int Run(string[] args, TextWriter output, TextWriter error) => GameUtils.ProfileCommand.Run(args, output, error);
}
