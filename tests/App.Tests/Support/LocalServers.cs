using Campus.Servers;
using Microsoft.AspNetCore.Builder;

namespace Campus.App.Tests.Support;

/// <summary>
/// The real local servers (content API, backend, website, pictures), started in-process on 127.0.0.1 with a
/// free port and a fresh data folder seeded as on a first start. <see cref="Stop"/> shuts them down mid-test.
/// </summary>
public sealed class LocalServers : IAsyncLifetime
{
    private WebApplication? _app;

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "campus-app-tests-servers", Guid.NewGuid().ToString("N"));
    /// <summary>The origin the app's "--Servers" setting takes, e.g. "http://127.0.0.1:40123".</summary>
    public string Origin { get; private set; } = "";
    public bool Running => _app != null;

    public async Task InitializeAsync()
    {
        _app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--data", DataDir]);
        await _app.StartAsync();
        Origin = ServerApp.Addresses(_app).Single().TrimEnd('/');
    }

    /// <summary>Starts the stopped servers again on the same address and data folder (open connections were dropped).</summary>
    public async Task Restart()
    {
        await Stop();
        _app = ServerApp.Build(["--urls", Origin, "--data", DataDir]);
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
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
