using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

// A bounded load test of the local servers: N mixed requests (reads and writes of the app's commands
// and the content API) from C concurrent connections, then a check that every write answered "ok"
// is in the database. Prints throughput and latency percentiles; exits 1 on any error or lost write.
// Usage: Campus.LoadTest --url http://127.0.0.1:PORT --data DIR [--requests 20000] [--connections 200]
//        [--user campus --password campus-demo --secret campus-app-secret-1]

var options = new Dictionary<string, string>
{
    ["--requests"] = "20000", ["--connections"] = "200", ["--user"] = "campus", ["--password"] = "campus-demo", ["--secret"] = "campus-app-secret-1",
};
for (var i = 0; i + 1 < args.Length; i += 2) options[args[i]] = args[i + 1];
if (!options.ContainsKey("--url") || !options.ContainsKey("--data"))
{
    Console.Error.WriteLine("usage: Campus.LoadTest --url BASE --data DIR [--requests N] [--connections C]");
    return 2;
}
var origin = options["--url"].TrimEnd('/');
var total = int.Parse(options["--requests"], CultureInfo.InvariantCulture);
var connections = int.Parse(options["--connections"], CultureInfo.InvariantCulture);
var dbPath = Path.Combine(options["--data"], "campus.db");

using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
{
    BaseAddress = new Uri(origin),
    Timeout = TimeSpan.FromSeconds(30),
};
client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic",
    Convert.ToBase64String(Encoding.UTF8.GetBytes(options["--user"] + ":" + options["--password"])));
client.DefaultRequestHeaders.Add("appAuth",
    Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + options["--secret"]))));
client.DefaultRequestHeaders.AcceptLanguage.ParseAdd("hu");

async Task<string> Get(string path) => await (await client.GetAsync(path)).Content.ReadAsStringAsync();

// Setup: load-test users, one post to comment and react on, and a ticketed event with fewer seats than users.
const int users = 300;
var userIds = new int[users];
await Parallel.ForEachAsync(Enumerable.Range(0, users), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
{
    var body = await Get($"/app/server/backend.php?command=updateStudent&studentId=LOAD{i:D4}&name=Load%20{i}&language=hu&email=&affiliation=student&classes=&deviceId=load");
    userIds[i] = JsonDocument.Parse(body).RootElement.GetProperty("id").GetInt32();
});
var postId = int.Parse(await Get($"/app/server/backend.php?command=submitPost&userId={userIds[0]}&name=Load%20test&description=x"), CultureInfo.InvariantCulture);
int ownEventId, seats;
using (var db = new SqliteConnection($"Data Source={dbPath};Mode=ReadOnly"))
{
    db.Open();
    using var command = db.CreateCommand();
    command.CommandText = "SELECT id, ticket_total - ticket_count FROM own_events WHERE ticket_total - ticket_count >= 100 ORDER BY ticket_total DESC LIMIT 1";
    using var reader = command.ExecuteReader();
    reader.Read();
    (ownEventId, seats) = (reader.GetInt32(0), reader.GetInt32(1));
}
var ideasBefore = Count("SELECT COUNT(*) FROM ideas");

var kinds = new (string Name, int Weight, Func<Random, string> Path)[]
{
    ("getPosts hot", 14, _ => "/app/server/backend.php?command=getPosts&order=hot"),
    ("getPosts new", 8, _ => "/app/server/backend.php?command=getPosts&order=new"),
    ("getComments", 10, _ => "/app/server/backend.php?command=getComments&postId=1"),
    ("getPoll", 6, r => $"/app/server/backend.php?command=getPoll&userId={userIds[r.Next(users)]}"),
    ("fetch-news", 8, _ => "/api/fetch-news"),
    ("fetch-events", 8, _ => "/api/fetch-events?topicID[]=1&topicID[]=2&topicID[]=3&topicID[]=4&topicID[]=5&topicID[]=6&topicID[]=7&topicID[]=8&topicID[]=9&topicID[]=11"),
    ("search", 5, _ => "/api/search?keyword=" + Uri.EscapeDataString("élettan")),
    ("searchClass", 5, _ => "/app/server/backend.php?command=searchClass&semester=" + Uri.EscapeDataString(SemesterNow()) + "&keyword=bio"),
    ("submitComment", 12, r => $"/app/server/backend.php?command=submitComment&userId={userIds[r.Next(users)]}&postId={postId}&comment=" + Uri.EscapeDataString("terhelés " + r.Next())),
    ("submitLike", 8, r => $"/app/server/backend.php?command=submitLike&userId={userIds[r.Next(users)]}&postId={postId}"),
    ("submitDislike", 4, r => $"/app/server/backend.php?command=submitDislike&userId={userIds[r.Next(users)]}&postId={postId}"),
    ("submitIdea", 6, r => $"/app/server/backend.php?command=submitIdea&userId={userIds[r.Next(users)]}&description=" + Uri.EscapeDataString("ötlet " + r.Next())),
    ("getTicket", 6, r => { var i = r.Next(users); return $"/app/server/backend.php?command=getTicket&userId={userIds[i]}&studentId=LOAD{i:D4}&eventId={ownEventId}"; }),
};
var weights = kinds.Sum(k => k.Weight);
var latencies = new double[total];
var kindOf = new int[total];
var outcome = new string[total];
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
        var path = kinds[k].Path(random);
        var watch = Stopwatch.StartNew();
        try
        {
            using var response = await client.GetAsync(path);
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
    }
}));
var elapsed = started.Elapsed;

int Outcomes(string kind, Func<string, bool> match) => Enumerable.Range(0, total).Count(i => kinds[kindOf[i]].Name == kind && match(outcome[i]));
long Count(string sql)
{
    using var db = new SqliteConnection($"Data Source={dbPath};Mode=ReadOnly");
    db.Open();
    using var command = db.CreateCommand();
    command.CommandText = sql;
    return (long)command.ExecuteScalar()!;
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
var errors = Enumerable.Range(0, total).Where(i => !allowed.Contains(outcome[i]) && !int.TryParse(outcome[i], out _)).ToList();
Array.Sort(latencies);
double Percentile(double p) => latencies[Math.Min(total - 1, (int)Math.Ceiling(p * total) - 1)];

var commentsOk = Outcomes("submitComment", o => o == "ok");
var ideasOk = Outcomes("submitIdea", o => o == "ok");
var ticketsOk = Outcomes("getTicket", o => o == "json");
var commentsStored = Count($"SELECT COUNT(*) FROM comments WHERE post_id = {postId}");
var ideasStored = Count("SELECT COUNT(*) FROM ideas") - ideasBefore;
var ticketsStored = Count($"SELECT COUNT(*) FROM tickets t JOIN users u ON u.id = t.user_id WHERE t.own_event_id = {ownEventId} AND u.student_id LIKE 'LOAD%'");
var likeCount = Count($"SELECT like_count FROM posts WHERE id = {postId}");
var likesStored = Count($"SELECT COUNT(*) FROM reactions WHERE post_id = {postId} AND value = 1");
var dislikeCount = Count($"SELECT dislike_count FROM posts WHERE id = {postId}");
var dislikesStored = Count($"SELECT COUNT(*) FROM reactions WHERE post_id = {postId} AND value = -1");
var commentCount = Count($"SELECT comment_count FROM posts WHERE id = {postId}");

Console.WriteLine($"requests: {total} from {connections} connections in {elapsed.TotalSeconds:F2} s");
Console.WriteLine($"throughput: {total / elapsed.TotalSeconds:F0} requests/s");
Console.WriteLine($"latency ms: p50 {Percentile(0.50):F1}  p90 {Percentile(0.90):F1}  p99 {Percentile(0.99):F1}  max {latencies[^1]:F1}");
foreach (var group in Enumerable.Range(0, total).GroupBy(i => kinds[kindOf[i]].Name).OrderBy(g => g.Key))
    Console.WriteLine($"  {group.Key,-14} {group.Count(),6}  " + string.Join(", ", group.GroupBy(i => int.TryParse(outcome[i], out _) ? "id" : outcome[i]).Select(o => $"{o.Key} {o.Count()}")));
Console.WriteLine($"errors: {errors.Count}" + (errors.Count > 0 ? " (first: " + outcome[errors[0]] + ")" : ""));
Console.WriteLine($"comments answered ok {commentsOk}, stored {commentsStored}, post count {commentCount}");
Console.WriteLine($"ideas answered ok {ideasOk}, stored {ideasStored}");
Console.WriteLine($"tickets given {ticketsOk}, stored {ticketsStored}, seats {seats}");
Console.WriteLine($"reactions: likes {likeCount} counted / {likesStored} stored, dislikes {dislikeCount} counted / {dislikesStored} stored");
var consistent = commentsOk == commentsStored && commentCount == commentsStored && ideasOk == ideasStored && ticketsOk == ticketsStored
    && ticketsStored <= seats && likeCount == likesStored && dislikeCount == dislikesStored;
Console.WriteLine(consistent && errors.Count == 0 ? "RESULT: pass (no errors, no lost writes)" : "RESULT: FAIL");
return consistent && errors.Count == 0 ? 0 : 1;
