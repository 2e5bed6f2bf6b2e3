namespace Campus.Servers.Infrastructure;

/// <summary>
/// The servers' settings, bound from the "Campus" configuration section (appsettings.json,
/// environment variables such as Campus__ApiPassword, or --Campus:ApiPassword=... on the command line).
/// The defaults here are the demo values the app's own defaults match.
/// </summary>
public sealed class ServerSettings
{
    public const string Section = "Campus";

    /// <summary>User name of the HTTP Basic credentials every app request carries.</summary>
    public string ApiUser { get; set; } = "campus";

    /// <summary>Password of the HTTP Basic credentials. A secret: never logged or shown.</summary>
    public string ApiPassword { get; set; } = "campus-demo";

    /// <summary>The 19-character secret of the daily "appAuth" check value. A secret: never logged or shown.</summary>
    public string AppSecret { get; set; } = "campus-app-secret-1";

    /// <summary>Key of the push admin endpoint (header "X-Admin-Key"); empty disables the endpoint.</summary>
    public string AdminKey { get; set; } = "campus-admin-demo";

    /// <summary>
    /// Key of the doorman's ticket commands ("checkTicket", "punchTicket"), sent in the header
    /// "X-Doorman-Key" by the app in doorman mode; empty (the default) refuses both commands. A deployment's
    /// secret, given to the servers and the door's devices only: never logged or shown. The demo's published key
    /// (<see cref="DemoDoormanKey"/>) is taken only with <see cref="Demo"/>.
    /// </summary>
    public string DoormanKey { get; set; } = "";

    /// <summary>The doorman key of the local demo, known to everyone who has the project.</summary>
    public const string DemoDoormanKey = "campus-doorman-demo";

    /// <summary>A local demo: the demo's published keys may be used. Off, the servers refuse to start on them.</summary>
    public bool Demo { get; set; }

    /// <summary>Why these settings must not serve, or null when they may.</summary>
    public string? StartupProblem() =>
        DoormanKey == DemoDoormanKey && !Demo
            ? "refusing to start: Campus:DoormanKey is the demo's published key; set a secret key, or Campus:Demo=true for a local demo"
            : null;

    /// <summary>What an operator should know about these settings at start, one line each.</summary>
    public IEnumerable<string> StartupWarnings()
    {
        if (DoormanKey.Length == 0) yield return "no doorman key set (Campus:DoormanKey): the ticket check and punch are refused";
        else if (Demo && DoormanKey == DemoDoormanKey) yield return "demo mode: the doorman key is the demo's published key";
    }

    /// <summary>Largest accepted picture upload, in bytes.</summary>
    public long UploadLimitBytes { get; set; } = 5 * 1024 * 1024;

    /// <summary>Whether uploads must carry the app's Basic credentials and "appAuth" like the commands.</summary>
    public bool UploadRequiresAppHeaders { get; set; } = true;

    /// <summary>How often an idle push stream carries a keep-alive, in milliseconds.</summary>
    public int PushKeepAliveMilliseconds { get; set; } = 15000;

    /// <summary>The window of the public budgets below, in seconds.</summary>
    public int RateWindowSeconds { get; set; } = 60;

    /// <summary>"token" commands one client address may send per window.</summary>
    public int TokenPerWindow { get; set; } = 120;

    /// <summary>Posts of the sign-in and the other public forms one client address may send per window.</summary>
    public int FormsPerWindow { get; set; } = 120;

    /// <summary>Failed sign-ins of one account before each further attempt must wait (1 s, doubling with each failure).</summary>
    public int SignInFreeFailures { get; set; } = 3;

    /// <summary>
    /// Push streams one client address may hold open at once on one server process; high enough for a campus
    /// network whose devices share one address, far below what a flood of streams would take.
    /// </summary>
    public int PushStreamsPerAddress { get; set; } = 200;

    /// <summary>Days a sign-in token stays valid after its last use; every use renews it.</summary>
    public int SignInTokenDays { get; set; } = 30;

    /// <summary>Institutional e-mail domain of the demo people (the wiki login's user is studentId@domain).</summary>
    public string MailDomain { get; set; } = "campus.example";

    /// <summary>Posts seeded after the demo's own on a first start (for measuring long feeds); set by --seed-posts N.</summary>
    public int SeedPosts { get; set; }

    /// <summary>The most posts one "getPosts" reply holds.</summary>
    public int FeedSize { get; set; } = 30;

    /// <summary>
    /// Where the rows live: "sqlite" (the default, a file in the data folder, one process) or "postgres"
    /// (the database named by <see cref="Postgres"/>, shared by any number of server processes).
    /// </summary>
    public string Storage { get; set; } = "sqlite";

    /// <summary>Npgsql connection string of the shared database, for Storage "postgres". May hold a password: never logged or shown.</summary>
    public string Postgres { get; set; } = "";

    /// <summary>
    /// Addresses of the load balancers in front (comma-separated IP addresses) whose "X-Forwarded-For" names the client;
    /// empty (the default): the header is ignored and the connection's address counts.
    /// </summary>
    public string KnownProxies { get; set; } = "";

    /// <summary>
    /// Worker threads the process keeps ready (at least). A request waits on PostgreSQL's answers with its thread,
    /// and the runtime adds threads slowly: under a sudden load every thread would wait and even the ready check would
    /// be answered late. 0 (the default): on PostgreSQL four per pooled connection (Npgsql's "Maximum Pool Size"),
    /// on SQLite the runtime's own number.
    /// </summary>
    public int MinWorkerThreads { get; set; }

    /// <summary>How long a start waits for a PostgreSQL database that cannot be reached, in seconds.</summary>
    public int DatabaseWaitSeconds { get; set; } = 120;

    /// <summary>The store <see cref="Storage"/> names; anything else than the two names is refused at start.</summary>
    public Data.StoreKind StoreKind => Storage.Trim().ToLowerInvariant() switch
    {
        "sqlite" or "" => Data.StoreKind.Sqlite,
        "postgres" or "postgresql" => Data.StoreKind.Postgres,
        _ => throw new InvalidOperationException($"Unknown storage \"{Storage}\": use \"sqlite\" or \"postgres\"."),
    };

    /// <summary>Folder of the database and the pictures; set by --data.</summary>
    public string DataDir { get; set; } = DefaultDataDir;

    /// <summary>Drop the database and pictures and seed anew at start; set by --reset.</summary>
    public bool Reset { get; set; }

    public static string DefaultDataDir
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = string.IsNullOrEmpty(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            return Path.Combine(root, "campus-servers");
        }
    }
}
