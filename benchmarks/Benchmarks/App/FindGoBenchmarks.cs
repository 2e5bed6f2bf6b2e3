using BenchmarkDotNet.Attributes;
using Campus.App.Design;
using Campus.App;
using Campus.Engine;

namespace Campus.Benchmarks.App;

/// <summary>
/// Utils.FindGo on the app's whole scene as built at start-up (every screen and dialog, the campus model):
/// a name, paths through the nearest ancestors (one of them ending in a name that many screens use), a
/// hidden element and a name that is not there.
/// </summary>
[MemoryDiagnoser]
public class FindGoBenchmarks
{
    [Params("Progress Icon", "Floating Panel/Modal Message", "Canvas Main Menu/Background/WebView Reference Panel",
        "Canvas Profile/Background", "Canvas Modal Dialog", "No Such Element")]
    public string Path = "";

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.Console = false;
        var scene = new Scene();
        AppScene.Build(scene);
        Console.WriteLine($"// app scene: {scene.AllElements.Count} elements, {scene.ElementsNamed("Background").Count} named Background");
        if (Path != "No Such Element" && Utils.FindGo(Path) == null) throw new InvalidOperationException($"'{Path}' is not in the scene");
    }

    [Benchmark]
    public Element? FindGo() => Utils.FindGo(Path);
}
