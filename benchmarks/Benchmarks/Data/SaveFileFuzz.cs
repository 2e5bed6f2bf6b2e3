/*
 * Tests the reading of save files by damaging valid ones. Run draws a parent from a pool that
 * starts with the two files of Seeds, lets Mutate edit a copy, writes it over one file and calls
 * the profile command on it in this process. The exit code and both outputs decide whether the
 * mutant passed; Keep stores those that did not. One Random drives both the choice of parent and
 * the edits, so a seed repeats its run as long as the same mutants load.
 */
using System.Diagnostics;
using Campus.App.Data;
using Campus.App.Net;

namespace Campus.Benchmarks.Data;

/// <summary>
/// "fuzz-save [MUTANTS] [SEED]": a seeded mutation loop over save files. Each mutant goes through
/// "profile show" as a user would run it; the run counts files shown and refused, and reports as a crash any
/// exit other than 0 with JSON or 1 with the clear message, and as a hang any mutant that takes longer than
/// <see cref="HangAfter"/>. Mutants that still load join the pool, so later ones reach deeper into the format.
/// Prints the counts, the slowest mutant and the peak memory of the process; exit 1 on any crash or hang.
/// </summary>
public static class SaveFileFuzz
{
    private static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Boundary values, used in two widths: Mutate writes them as whole four-byte integers or cuts
    /// them to the low byte, where 1000 becomes 0xE8 and int.MaxValue 0xFF.
    /// </summary>
    private static readonly int[] Interesting = [0, 1, -1, 6, 1000, 1001, 100_000_000, int.MaxValue, int.MinValue, 0x7F, 0x80, 0xFF];

    public static int Run(string[] args)
    {
        // A missing or unparsable argument falls back to its default instead of stopping the run.
        int mutants = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 100_000;
        int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 15;
        var random = new Random(seed);
        var folder = Directory.CreateTempSubdirectory("campus-fuzz-").FullName;
        var path = Path.Combine(folder, "mutant.save");
        var pool = Seeds();
        int shown = 0, refused = 0, crashes = 0, hangs = 0;
        long slowestTicks = 0;
        var clock = new Stopwatch();
        var total = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < mutants; i++)
            {
                var mutant = Mutate(pool[random.Next(pool.Count)], random);
                File.WriteAllBytes(path, mutant);
                var (stdout, stderr) = (new StringWriter(), new StringWriter());
                // Only the command is timed, not the mutation or the file write.
                clock.Restart();
                int code;
                // An escaped exception becomes exit -1, which neither accepted outcome matches, so
                // it counts as a crash and the loop goes on.
                try { code = ProfileCommand.Run(["show", path], stdout, stderr); }
                catch (Exception e) { code = -1; stderr.Write(e.GetType().Name + ": " + e.Message); }
                clock.Stop();
                // These are TimeSpan ticks, not the Stopwatch's raw ones, which is why FromTicks
                // can turn them back below.
                slowestTicks = Math.Max(slowestTicks, clock.Elapsed.Ticks);
                bool clean = code == 0 ? stdout.GetStringBuilder().Length > 0 && stderr.GetStringBuilder().Length == 0
                           : code == 1 && stderr.ToString().Contains("is not a readable profile") && stdout.GetStringBuilder().Length == 0;
                if (!clean) { crashes++; Keep(folder, "crash", i, mutant, stderr.ToString()); }
                if (clock.Elapsed > HangAfter) { hangs++; Keep(folder, "hang", i, mutant, clock.Elapsed.ToString()); }
                // The array itself joins the pool, which is sound because Mutate edits a copy. The
                // cap of 256 includes the two seeds.
                if (code == 0) { shown++; if (pool.Count < 256) pool.Add(mutant); }
                else refused++;
                if ((i + 1) % 20_000 == 0) Console.WriteLine($"  {i + 1} mutants, {shown} shown, {refused} refused");
            }
        }
        finally
        {
            File.Delete(path);
        }
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine($"fuzz-save seed {seed}: {mutants} mutants in {total.Elapsed.TotalSeconds:0.0} s: {shown} shown, {refused} refused, " +
                          $"{crashes} crashes, {hangs} hangs; slowest mutant {TimeSpan.FromTicks(slowestTicks).TotalMilliseconds:0.0} ms; " +
                          $"peak working set {self.PeakWorkingSet64 / (1024 * 1024)} MB");
        // The folder must outlive a failed run, since it holds the files written by Keep.
        if (crashes + hangs > 0) Console.WriteLine("failing mutants kept in " + folder);
        else Directory.Delete(folder, recursive: true);
        return crashes + hangs == 0 ? 0 : 1;
    }

    /// <summary>
    /// The kind and index form the name, as in crash-17.save, so a mutant that is both unclean and
    /// slow leaves two files.
    /// </summary>
    private static void Keep(string folder, string kind, int index, byte[] mutant, string why)
    {
        File.WriteAllBytes(Path.Combine(folder, $"{kind}-{index}.save"), mutant);
        Console.WriteLine($"  {kind} at mutant {index}: {why}");
    }

    /// <summary>Files of the written format: a new profile, and one with a user, tickets, likes, pictures and classes.</summary>
    private static List<byte[]> Seeds()
    {
        var fresh = UserProfile.NewProfile("hu");
        var rich = UserProfile.NewProfile("de");
        rich.logged = true;
        rich.token = "push-token-1";
        var state = new ServerKeyValue { id = 1, name = "érvényes" };
        rich.user = new ServerUser
        {
            id = 4711, studentId = "ABC123", name = "Kovács Árvíztűrő", email = "k@campus.example", affiliation = "student", language = "de",
            profileImage = [new ServerImage { imageUrl = "http://x/a.jpg", imageWidth = 40, imageHeight = 30, thumbUrl = "http://x/t.jpg" }],
            tickets = [new ServerTicket { hash = "0123456789abcdef0123456789abcdef", ticketState = state,
                relatedEvent = new ServerEvent { name = "Nyílt nap", start = "2024-03-05 10:00", ticketTotal = 50, zrvEvent = state } }],
            likes = [new ServerLike { post = new ServerKeyValue { id = 7 }, likeValue = -1, status = 1 }],
        };
        for (int i = 0; i < 3; i++)
        {
            var c = new ServerClassItem();
            // Fills the public fields by reflection, which requires each to accept a string;
            // SetValue throws otherwise.
            foreach (var f in typeof(ServerClassItem).GetFields()) f.SetValue(c, $"{f.Name} {i}");
            // Uses slots 0, 400 and 800, so the file has classes with wide gaps between them.
            rich.classes![i * 400] = c;
        }
        return [SaveFile.Write(fresh), SaveFile.Write(rich)];
    }

    /// <summary>
    /// Applies one to four edits in sequence, each on the result of the one before. Adding,
    /// removing or reordering a random draw changes what every seed produces.
    /// </summary>
    private static byte[] Mutate(byte[] parent, Random random)
    {
        var b = new List<byte>(parent);
        for (int edits = random.Next(1, 5); edits > 0; edits--)
        {
            // Earlier edits can remove all the bytes; one is then added, because the edits below
            // need a valid index.
            if (b.Count == 0) { b.Add((byte)random.Next(256)); continue; }
            int at = random.Next(b.Count);
            switch (random.Next(8))
            {
                case 0: b[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: b[at] = (byte)random.Next(256); break;
                case 2: b[at] = (byte)Interesting[random.Next(Interesting.Length)]; break;
                case 3:
                    // Within the last three bytes a whole word does not fit, so the edit is used
                    // up without a change. Elsewhere 1000 is written as E8 03 00 00 on a
                    // little-endian machine.
                    if (at + 4 <= b.Count)
                    {
                        var word = BitConverter.GetBytes(Interesting[random.Next(Interesting.Length)]);
                        for (int k = 0; k < 4; k++) b[at + k] = word[k];
                    }
                    break;
                case 4: b.Insert(at, (byte)random.Next(256)); break;
                case 5: b.RemoveRange(at, Math.Min(b.Count - at, random.Next(1, 16))); break;
                // Cuts the file off at this position, as an incomplete write would.
                case 6: b.RemoveRange(at, b.Count - at); break;
                default:
                    // Repeats a run of up to 63 bytes at another place, shifting what follows.
                    // Since from is below the count, at least one byte is copied.
                    int from = random.Next(b.Count), length = Math.Min(b.Count - from, random.Next(1, 64));
                    b.InsertRange(at, b.GetRange(from, length));
                    break;
            }
        }
        return b.ToArray();
    }
}
