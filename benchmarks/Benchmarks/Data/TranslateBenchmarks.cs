using BenchmarkDotNet.Attributes;
using Campus.App.Data;
using Campus.App.Design;
using Campus.Engine;

namespace Campus.Benchmarks.Data;

/// <summary>
/// Translate over the app's own scene (every screen and dialog as built at start-up), and over a
/// larger synthetic scene of 3000 elements standing for screens filled with list items: every
/// third element a text, a third of those table texts, the rest composed texts (dates, counts)
/// that match no row.
/// </summary>
[MemoryDiagnoser]
public class TranslateBenchmarks
{
    [Params("app", "synthetic")]
    public string Scene = "";

    private Scene _scene = null!;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("campus-bench-").FullName;
        UserProfile.StorageFolder = () => _folder;
        UserProfile.PlatformLog = _ => { };
        PlatformLog.Console = false;
        UserProfile.profile = UserProfile.NewProfile("en");
        _scene = new Scene();
        if (Scene == "app") AppScene.Build(_scene);
        else BuildSynthetic(_scene, 3000);
        Console.WriteLine($"// {Scene} scene: {_scene.AllElements.Count} elements, " +
                          $"{_scene.AllElements.Count(e => e.GetComponent<Text>() != null)} texts");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    private static void BuildSynthetic(Scene scene, int elements)
    {
        var labels = Language.items.Select(i => i.hu).ToArray();
        scene.Load(() =>
        {
            int made = 0;
            for (int s = 0; s < 10; s++)
            {
                var canvas = scene.CreateUI("Canvas " + s, null);
                if (s > 0) canvas.SetActive(false);
                Element? panel = null;
                for (int i = 0; made < elements * (s + 1) / 10; i++, made++)
                {
                    if (i % 12 == 0) panel = scene.CreateUI("Panel " + i, canvas);
                    var e = scene.CreateUI("Item " + i, panel);
                    if (i % 3 != 0) continue;
                    e.AddComponent<Text>().Value = i % 9 == 0 ? labels[(i / 9) % labels.Length] : $"2024.03.{i % 28 + 1:00} {i} mins";
                }
            }
        });
    }

    /// <summary>Alternates the language so that every run really rewrites the table texts.</summary>
    [Benchmark]
    public int Translate()
    {
        var user = UserProfile.profile.user!;
        user.language = user.language == "en" ? "de" : "en";
        return Language.Translate(_scene);
    }
}
