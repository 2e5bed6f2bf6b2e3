using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Campus.Servers.Backend;
using Campus.Servers.Data;
using Campus.Servers.SignIn;
using Campus.Shared;

// A bounded load test of the local servers: N mixed requests (reads and writes of the app's commands
// and the content API) from C concurrent connections, spread over one or more server processes on one
// store, then a check that every write answered "ok" is in the database. Prints throughput and latency
// percentiles; exits 1 on any error or lost write. With --kill PID the process PID is killed (SIGKILL)
// once a third of the requests are sent: its requests in flight count as unanswered, later ones go to the
// other processes, and every write that was answered must still be stored. Behind a load balancer (one BASE)
// the requests in flight at the kill may fail; every request sent after it must be answered. With
// --outage-stop CMD --outage-start CMD --outage-seconds S the database is stopped (CMD run by bash) a third of
// the way through and started again S seconds later: requests may fail only while it is down and for a second
// after it is back; the time from its return to the first answered request is printed.
// Usage: Campus.LoadTest --url BASE[,BASE...] --data DIR [--requests 20000] [--connections 200]
//        [--storage sqlite|postgres --postgres CONNECTION] [--kill PID [--kill-url BASE]]
//        [--outage-stop CMD --outage-start CMD --outage-seconds S]
//        [--user campus --password campus-demo --secret campus-app-secret-1]

var options = new Dictionary<string, string>
{
    ["--requests"] = "20000", ["--connections"] = "200", ["--user"] = "campus", ["--password"] = "campus-demo", ["--secret"] = "campus-app-secret-1",
    ["--storage"] = "sqlite", ["--postgres"] = "",
};
for (var i = 0; i + 1 < args.Length; i += 2) options[args[i]] = args[i + 1];
if (!options.ContainsKey("--url") || !options.ContainsKey("--data"))
{
    Console.Error.WriteLine("usage: Campus.LoadTest --url BASE[,BASE...] --data DIR [--requests N] [--connections C] [--storage sqlite|postgres --postgres CONNECTION] [--kill PID --kill-url BASE]");
    return 2;
}
var origins = options["--url"].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(u => u.TrimEnd('/')).ToArray();
var total = int.Parse(options["--requests"], CultureInfo.InvariantCulture);
var connections = int.Parse(options["--connections"], CultureInfo.InvariantCulture);
var store = options["--storage"] == "postgres" ? StoreKind.Postgres : StoreKind.Sqlite;
// The same store the servers use, for the setup (sign-in tokens of the load users) and the final check.
using var database = new Database(options["--data"], store, options["--postgres"]);
int? killPid = options.TryGetValue("--kill", out var k0) ? int.Parse(k0, CultureInfo.InvariantCulture) : null;
var killUrl = options.GetValueOrDefault("--kill-url", "").TrimEnd('/');
var dead = new bool[origins.Length];
var outageStop = options.GetValueOrDefault("--outage-stop");
var outageStart = options.GetValueOrDefault("--outage-start");
var outageSeconds = double.Parse(options.GetValueOrDefault("--outage-seconds", "5"), CultureInfo.InvariantCulture);
// Moments on the run's clock (ms): the kill, the database's stop and its return.
double killedAt = double.NaN, downAt = double.NaN, backAt = double.NaN;
Task outage = Task.CompletedTask;
static void RunShell(string command)
{
    using var shell = Process.Start(new ProcessStartInfo("bash", ["-c", command]) { RedirectStandardOutput = true })!;
    shell.StandardOutput.ReadToEnd();
    shell.WaitForExit();
}

using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
{
    Timeout = TimeSpan.FromSeconds(30),
};
client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic",
    Convert.ToBase64String(Encoding.UTF8.GetBytes(options["--user"] + ":" + options["--password"])));
client.DefaultRequestHeaders.Add("appAuth",
    Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + options["--secret"]))));
client.DefaultRequestHeaders.AcceptLanguage.ParseAdd("hu");

// Setup: load-test users, each signed in with a token of its own, one post to comment and react on, and
// a ticketed event with fewer seats than users.
const int users = 300;
var userIds = new int[users];
var tokens = new string[users];
var now = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
for (var i = 0; i < users; i++) tokens[i] = await SignInTokens.IssueAsync(database, $"LOAD{i:D4}", now);
// Which user a request acts for travels with it, so that it carries that user's token.
async Task<string> Get(string path, int user = -1, int origin = 0)
{
    using var request = new HttpRequestMessage(HttpMethod.Get, origins[origin] + path);
    if (user >= 0) request.Headers.Add(UserTokens.Header, tokens[user]);
    using var response = await client.SendAsync(request);
    return await response.Content.ReadAsStringAsync();
}
await Parallel.ForEachAsync(Enumerable.Range(0, users), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
{
    var body = await Get($"/app/server/backend.php?command=updateStudent&studentId=LOAD{i:D4}&name=Load%20{i}&language=hu&email=&affiliation=student&classes=&deviceId=load", i, i % origins.Length);
    userIds[i] = JsonDocument.Parse(body).RootElement.GetProperty("id").GetInt32();
});
var postId = int.Parse(await Get($"/app/server/backend.php?command=submitPost&userId={userIds[0]}&name=Load%20test&description=x", 0), CultureInfo.InvariantCulture);
int ownEventId, seats;
using (var db = database.OpenRead())
{
    (ownEventId, seats) = db.Single(
        // The smallest event with room for 100: far fewer seats than the users who ask, so the seats run out and an
        // oversold seat would show (the largest had as many seats as users, and a run's requesters never filled it).
        "SELECT id, ticket_total - ticket_count AS free FROM own_events WHERE ticket_total - ticket_count >= 100 ORDER BY ticket_total - ticket_count LIMIT 1",
        null, r => Tuple.Create(r.Int("id"), r.Int("free")))!.ToValueTuple();
}
var ideasBefore = Count("SELECT COUNT(*) FROM ideas");

var kinds = new (string Name, int Weight, Func<int, Random, string> Path)[]
{
    ("getPosts hot", 14, (_, _) => "/app/server/backend.php?command=getPosts&order=hot"),
    ("getPosts new", 8, (_, _) => "/app/server/backend.php?command=getPosts&order=new"),
    ("getComments", 10, (_, _) => "/app/server/backend.php?command=getComments&postId=1"),
    ("getPoll", 6, (u, _) => $"/app/server/backend.php?command=getPoll&userId={userIds[u]}"),
    ("fetch-news", 8, (_, _) => "/api/fetch-news"),
    ("fetch-events", 8, (_, _) => "/api/fetch-events?topicID[]=1&topicID[]=2&topicID[]=3&topicID[]=4&topicID[]=5&topicID[]=6&topicID[]=7&topicID[]=8&topicID[]=9&topicID[]=11"),
    ("search", 5, (_, _) => "/api/search?keyword=" + Uri.EscapeDataString("élettan")),
    ("searchClass", 5, (_, _) => "/app/server/backend.php?command=searchClass&semester=" + Uri.EscapeDataString(SemesterNow()) + "&keyword=bio"),
    ("submitComment", 12, (u, r) => $"/app/server/backend.php?command=submitComment&userId={userIds[u]}&postId={postId}&comment=" + Uri.EscapeDataString("terhelés " + r.Next())),
    ("submitLike", 8, (u, _) => $"/app/server/backend.php?command=submitLike&userId={userIds[u]}&postId={postId}"),
    ("submitDislike", 4, (u, _) => $"/app/server/backend.php?command=submitDislike&userId={userIds[u]}&postId={postId}"),
    ("submitIdea", 6, (u, r) => $"/app/server/backend.php?command=submitIdea&userId={userIds[u]}&description=" + Uri.EscapeDataString("ötlet " + r.Next())),
    ("getTicket", 6, (u, _) => $"/app/server/backend.php?command=getTicket&userId={userIds[u]}&studentId=LOAD{u:D4}&eventId={ownEventId}"),
};
var weights = kinds.Sum(k => k.Weight);
var latencies = new double[total];
var kindOf = new int[total];
var outcome = new string[total];
var served = new int[total];
var sentAt = new double[total];
var doneAt = new double[total];
var killed = 0;
var next = -1;
var started = Stopwatch.StartNew();
await Task.WhenAll(Enumerable.Range(0, connections).Select(async worker =>
{
    var random = new Random(worker * 7919 + 1);
    while (true)
    {
        var n = Interlocked.Increment(ref next);
        if (n >= total) return;
        var pick = random.Next(weights);
        var k = 0;
        while (pick >= kinds[k].Weight) pick -= kinds[k++].Weight;
        kindOf[n] = k;
        var user = random.Next(users);
        var path = kinds[k].Path(user, random);
        if (killPid is { } pid && n == total / 3 && Interlocked.Exchange(ref killed, 1) == 0)
        {
            Process.GetProcessById(pid).Kill();
            killedAt = started.Elapsed.TotalMilliseconds;
            for (var o = 0; o < origins.Length; o++) dead[o] |= origins[o] == killUrl;
            Console.WriteLine($"killed server process {pid} ({killUrl}) after {n} requests");
        }
        if (outageStop is not null && n == total / 3 && double.IsNaN(downAt))
        {
            downAt = started.Elapsed.TotalMilliseconds;
            Console.WriteLine($"stopping the database after {n} requests for {outageSeconds} s");
            outage = Task.Run(async () =>
            {
                RunShell(outageStop);
                await Task.Delay(TimeSpan.FromSeconds(outageSeconds));
                RunShell(outageStart!);
                backAt = started.Elapsed.TotalMilliseconds;
            });
        }
        // Round robin over the processes that are up, as a load balancer would.
        var origin = (n + worker) % origins.Length;
        while (dead[origin]) origin = (origin + 1) % origins.Length;
        served[n] = origin;
        var watch = Stopwatch.StartNew();
        sentAt[n] = started.Elapsed.TotalMilliseconds;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, origins[origin] + path);
            request.Headers.Add(UserTokens.Header, tokens[user]);
            using var response = await client.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            outcome[n] = !response.IsSuccessStatusCode ? "http " + (int)response.StatusCode
                : body.StartsWith('{') || body.StartsWith('[') ? "json"
                : body.Length < 40 ? body : "text";
        }
        catch (Exception e)
        {
            outcome[n] = "exception " + e.GetType().Name;
        }
        latencies[n] = watch.Elapsed.TotalMilliseconds;
        doneAt[n] = started.Elapsed.TotalMilliseconds;
        // Refused (the database is away): the client waits a moment before its next request, as the app's would.
        if (outcome[n] == "http 503") await Task.Delay(100);
    }
}));
var elapsed = started.Elapsed;
await outage;
// The check's own pooled connections died with the database.
if (!double.IsNaN(downAt)) database.ForgetIdleConnections();

int Outcomes(string kind, Func<string, bool> match) => Enumerable.Range(0, total).Count(i => kinds[kindOf[i]].Name == kind && match(outcome[i]));
long Count(string sql)
{
    using var db = database.OpenRead();
    return db.Scalar<long>(sql, null);
}
// The post's likes, dislikes and comments as the app shows them: the counts on its row plus its tallies.
long[] PostCounts(int id)
{
    using var db = database.OpenRead();
    return db.Single($"""
        SELECT {Posts.Totals} FROM posts p LEFT JOIN post_tallies t ON t.post_id = p.id
        WHERE p.id = $id GROUP BY p.id, p.like_count, p.dislike_count, p.comment_count
        """, null, r => new[] { r.Long(0), r.Long(1), r.Long(2) }, ("$id", id)) ?? [0, 0, 0];
}
static string SemesterNow()
{
    var now = DateTime.Now;
    var y = now.Year;
    if (now >= new DateTime(y, 2, 1) && now <= new DateTime(y, 7, 31)) return $"{y - 1}/{y % 100:D2}/2";
    if (now >= new DateTime(y, 9, 1) && now <= new DateTime(y, 12, 31)) return $"{y}/{(y + 1) % 100:D2}/1";
    return $"{y}/{(y + 1) % 100:D2}/1";
}

// An error is any failed transfer, any status but 200, or a bare "error"; the ticket words are answers, not errors.
var allowed = new HashSet<string> { "json", "text", "ok", "removed", "error_event_full", "error_already_required", "error_already_voted", "error_no_poll" };
// A request to the killed process that failed in transfer was never answered: not an error, and not acknowledged.
// Behind a balancer the killed process is not known per request: a failure of a request in flight at the kill counts so,
// and so does one sent in the moment after it (the signal is sent, the process is not gone yet), at most KillMoment later.
const double KillMoment = 250;
var behindBalancer = killPid is not null && !origins.Contains(killUrl);
bool Failed(int i) => outcome[i].StartsWith("exception", StringComparison.Ordinal) || outcome[i] is "http 502" or "http 503" or "http 504";
bool Unanswered(int i) =>
    (dead[served[i]] && outcome[i].StartsWith("exception", StringComparison.Ordinal))
    || (behindBalancer && sentAt[i] <= killedAt + KillMoment && doneAt[i] >= killedAt && Failed(i));
// While the database is down, and for a second after its return, requests may be refused.
bool DuringOutage(int i) => !double.IsNaN(downAt) && doneAt[i] >= downAt && sentAt[i] <= (double.IsNaN(backAt) ? double.MaxValue : backAt + 1000);
var unanswered = Enumerable.Range(0, total).Count(Unanswered);
var failures = Enumerable.Range(0, total).Where(i => !Unanswered(i) && !allowed.Contains(outcome[i]) && !int.TryParse(outcome[i], out _)).ToList();
var outageErrors = failures.Count(DuringOutage);
var errors = failures.Where(i => !DuringOutage(i)).ToList();
var writes = Enumerable.Range(0, total).Where(i => kinds[kindOf[i]].Name.StartsWith("submit", StringComparison.Ordinal) || kinds[kindOf[i]].Name == "getTicket")
    .Select(i => latencies[i]).ToArray();
Array.Sort(writes);
Array.Sort(latencies);
double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

var commentsOk = Outcomes("submitComment", o => o == "ok");
var ideasOk = Outcomes("submitIdea", o => o == "ok");
var ticketsOk = Outcomes("getTicket", o => o == "json");
var commentsStored = Count($"SELECT COUNT(*) FROM comments WHERE post_id = {postId}");
var ideasStored = Count("SELECT COUNT(*) FROM ideas") - ideasBefore;
var ticketsStored = Count($"SELECT COUNT(*) FROM tickets t JOIN users u ON u.id = t.user_id WHERE t.own_event_id = {ownEventId} AND u.student_id LIKE 'LOAD%'");
var postCounts = PostCounts(postId);
var (likeCount, dislikeCount, commentCount) = (postCounts[0], postCounts[1], postCounts[2]);
var likesStored = Count($"SELECT COUNT(*) FROM reactions WHERE post_id = {postId} AND value = 1");
var dislikesStored = Count($"SELECT COUNT(*) FROM reactions WHERE post_id = {postId} AND value = -1");

Console.WriteLine($"requests: {total} from {connections} connections in {elapsed.TotalSeconds:F2} s");
Console.WriteLine($"throughput: {total / elapsed.TotalSeconds:F0} requests/s");
Console.WriteLine($"latency ms: p50 {Percentile(latencies, 0.50):F1}  p90 {Percentile(latencies, 0.90):F1}  p99 {Percentile(latencies, 0.99):F1}  max {latencies[^1]:F1}");
if (writes.Length > 0)
    Console.WriteLine($"write latency ms ({writes.Length} writes): p50 {writes[writes.Length / 2]:F1}  p99 {Percentile(writes, 0.99):F1}");
foreach (var group in Enumerable.Range(0, total).GroupBy(i => kinds[kindOf[i]].Name).OrderBy(g => g.Key))
    Console.WriteLine($"  {group.Key,-14} {group.Count(),6}  " + string.Join(", ", group.GroupBy(i => int.TryParse(outcome[i], out _) ? "id" : outcome[i]).Select(o => $"{o.Key} {o.Count()}")));
Console.WriteLine($"processes: {(behindBalancer ? "behind one balancer" : origins.Length.ToString(CultureInfo.InvariantCulture))} on {store}"
    + (killPid is null ? "" : $", one killed; {unanswered} requests in flight to it unanswered"
        + (behindBalancer ? $" ({Enumerable.Range(0, total).Count(i => Unanswered(i) && sentAt[i] > killedAt)} of them sent in the {KillMoment} ms after the kill)" : "")));
if (!double.IsNaN(downAt))
{
    var firstBack = Enumerable.Range(0, total).Where(i => !double.IsNaN(backAt) && sentAt[i] >= backAt && !Failed(i)).Select(i => doneAt[i]).DefaultIfEmpty(double.NaN).Min();
    var lastFailure = Enumerable.Range(0, total).Where(i => Failed(i) && DuringOutage(i)).Select(i => doneAt[i]).DefaultIfEmpty(double.NaN).Max();
    Console.WriteLine($"database down {downAt / 1000:F2} s to {backAt / 1000:F2} s: {outageErrors} requests refused meanwhile (503 or failed); "
        + $"first answer sent after its return came {firstBack - backAt:F0} ms after it, last refusal {lastFailure - backAt:F0} ms after it");
}
Console.WriteLine($"errors: {errors.Count}" + (errors.Count > 0 ? " (first: " + outcome[errors[0]] + ")" : ""));
Console.WriteLine($"comments answered ok {commentsOk}, stored {commentsStored}, post count {commentCount}");
Console.WriteLine($"ideas answered ok {ideasOk}, stored {ideasStored}");
Console.WriteLine($"tickets given {ticketsOk}, stored {ticketsStored}, seats {seats}");
Console.WriteLine($"reactions: likes {likeCount} counted / {likesStored} stored, dislikes {dislikeCount} counted / {dislikesStored} stored");
// Every answered write is stored; with a killed process, writes it committed but never answered may be stored too.
var exact = unanswered == 0 && outageErrors == 0;
bool Holds(long answered, long stored) => exact ? answered == stored : answered <= stored;
var consistent = Holds(commentsOk, commentsStored) && commentCount == commentsStored && Holds(ideasOk, ideasStored) && Holds(ticketsOk, ticketsStored)
    && ticketsStored <= seats && likeCount == likesStored && dislikeCount == dislikesStored;
Console.WriteLine(consistent && errors.Count == 0 ? "RESULT: pass (no errors, no lost writes)" : "RESULT: FAIL");
Console.Out.Flush();
return consistent && errors.Count == 0 ? 0 : 1;
