/*
 * Times two ways of loading the same saved profile and returns the median milliseconds per load of
 * each. Run writes both files into a temporary folder, warms both loaders up, and then lets Time
 * measure them in turn, so that a slow spell of the machine touches both sides.
 */
#pragma warning disable SYSLIB0011 // the classic serializer, only as the yardstick of the profile load; the app never uses it
using System.Diagnostics;
using System.Runtime.Serialization.Formatters.Binary;
using Campus.App.Data;

namespace Campus.Benchmarks.Ratios;

/// <summary>
/// The profile load (read the save file, decode it, build the profile) against the classic binary serializer
/// reading the same graph from its own file, in alternating batches; a profile with all 1000 class slots marked.
/// </summary>
internal static class ProfileRatio
{
    public static Dictionary<string, double> Run(int rounds = 21, int batch = 40)
    {
        // Must be set before the formatter is used, which otherwise throws where the runtime
        // disables it by default.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        var folder = Directory.CreateTempSubdirectory("campus-ratio-profile-").FullName;
        try
        {
            var p = Data.ProfileBenchmarks.SaveProfile(folder, 1000);
            var classicPath = Path.Combine(folder, "classic.bin");
            var formatter = new BinaryFormatter();
            using (var file = File.Create(classicPath)) formatter.Serialize(file, p);

            void App() { if (!UserProfile.Load()) throw new InvalidOperationException("profile did not load"); }
            void Classic()
            {
                // The file is read anew on each call, so that disk access counts here too.
                using var file = new MemoryStream(File.ReadAllBytes(classicPath));
                if (formatter.Deserialize(file) is not UserProfile.SavedProfile) throw new InvalidOperationException("classic did not load");
            }
            // Unmeasured, so that JIT compilation and cold file caches stay out of the figures.
            for (int i = 0; i < batch; i++) { App(); Classic(); }
            var app = new List<double>();
            var classic = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                app.Add(Time(App, batch));
                classic.Add(Time(Classic, batch));
            }
            return new() { ["profileLoad"] = Probe.Median(app), ["classicLoad"] = Probe.Median(classic) };
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Returns the mean of a batch: 40 calls in 20 ms give 0.5.
    /// </summary>
    private static double Time(Action action, int times)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < times; i++) action();
        return watch.Elapsed.TotalMilliseconds / times;
    }
}
