using BenchmarkDotNet.Attributes;
using Campus.Engine;
using GameUtils;

namespace Campus.Benchmarks.Data;

/// <summary>
/// Translate over a scene shaped like the app's: ten screens of nested panels, cards and labels,
/// <see cref="Elements"/> elements in all, every third one a text; a third of the texts are
/// table texts, the rest composed texts (dates, counts, names) that match no row.
/// </summary>
[MemoryDiagnoser]
public class TranslateBenchmarks
{
    [Params(3000)]
    public int Elements;

    private Scene _scene = null!;
    private int _texts;

    [GlobalSetup]
    public void Setup()
    {
        UserProfile.PlatformLog = _ => { };
        UserProfile.profile = UserProfile.NewProfile("en");
        _scene = new Scene();
        var labels = Language.items.Select(i => i.hu).ToArray();
        _scene.Load(() =>
        {
            int made = 0;
            for (int s = 0; s < 10; s++)
            {
                var canvas = _scene.CreateUI("Canvas " + s, null);
                if (s > 0) canvas.SetActive(false);
                Element? panel = null;
                for (int i = 0; made < Elements * (s + 1) / 10; i++, made++)
                {
                    if (i % 12 == 0) panel = _scene.CreateUI("Panel " + i, canvas);
                    var e = _scene.CreateUI("Item " + i, panel);
                    if (i % 3 != 0) continue;
                    var text = e.AddComponent<Text>();
                    text.Value = i % 9 == 0 ? labels[(i / 9) % labels.Length] : $"2024.03.{i % 28 + 1:00} {i} mins";
                    _texts++;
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
