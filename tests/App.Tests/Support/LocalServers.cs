using Campus.Servers;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Campus.App.Tests.Support;

/// <summary>
/// Tests with the in-process servers or a real Chromium run one at a time, after the tests that run in parallel:
/// the servers' threads read the process's clock (which a teaching day's fixture sets for its life), and browsers
/// started side by side on a loaded machine would miss their time limits.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServersAndBrowsers
{
    public const string Name = "servers and browsers";
}

/// <summary>
/// The real local servers (content API, backend, website, pictures), started in-process on 127.0.0.1 with a
/// free port and a fresh data folder seeded as on a first start. <see cref="Stop"/> shuts them down mid-test.
/// The servers read the app's clock (<see cref="AppClockForServers"/>); a fixture made with a clock of its own
/// sets the app's clock to it for the fixture's life, before the servers are seeded.
/// </summary>
public class LocalServers : IAsyncLifetime
{
    private WebApplication? _app;
    private readonly TimeProvider? _clock;
    private IDisposable? _clockInUse;

    public LocalServers() { }

    // A fixture type may have only one public constructor: a clock of its own comes through a derived type or On.
    protected LocalServers(TimeProvider clock) => _clock = clock;

    /// <summary>Servers seeded and run on <paramref name="clock"/>, which is the app's clock until they are disposed.</summary>
    public static LocalServers On(TimeProvider clock) => new(clock);

    /// <summary>Servers with settings of their own, such as "--Campus:PushKeepAliveMilliseconds=200".</summary>
    public static LocalServers With(params string[] settings) => new() { _settings = settings };

    private string[] _settings = [];

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "campus-app-tests-servers", Guid.NewGuid().ToString("N"));
    /// <summary>The origin the app's "--Servers" setting takes, e.g. "http://127.0.0.1:40123".</summary>
    public string Origin { get; private set; } = "";
    public bool Running => _app != null;

    /// <summary>The local demo's doorman key, which the servers take only as a demo; the app in doorman mode is given it.</summary>
    public const string DemoDoormanKey = Campus.Servers.Infrastructure.ServerSettings.DemoDoormanKey;

    private WebApplication Build(params string[] args) =>
        ServerApp.Build([.. args, .. _settings, "--Campus:DoormanKey=" + DemoDoormanKey, "--Campus:Demo=true"],
            builder => builder.Services.AddSingleton<TimeProvider>(new AppClockForServers()));

    public async Task InitializeAsync()
    {
        if (_clock != null) _clockInUse = TestClock.Use(_clock);
        _app = Build("--urls", "http://127.0.0.1:0", "--data", DataDir);
        await _app.StartAsync();
        Origin = ServerApp.Addresses(_app).Single().TrimEnd('/');
    }

    /// <summary>Starts the stopped servers again on the same address and data folder (open connections were dropped).</summary>
    public async Task Restart()
    {
        await Stop();
        _app = Build("--urls", Origin, "--data", DataDir);
        await _app.StartAsync();
    }

    public async Task Stop()
    {
        if (_app == null) return;
        var app = _app;
        _app = null;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public async Task DisposeAsync()
    {
        await Stop();
        _clockInUse?.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
