using BenchmarkDotNet.Attributes;
using Campus.App.Data;
using Campus.App.Net;

namespace Campus.Benchmarks.Data;

/// <summary>The profile store with a class list holding <see cref="MarkedClasses"/> of its 1000 slots.</summary>
[MemoryDiagnoser]
public class ProfileBenchmarks
{
    [Params(20, 1000)]
    public int MarkedClasses;

    private string _folder = "";
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("campus-bench-").FullName;
        var p = SaveProfile(_folder, MarkedClasses);
        _bytes = SaveFile.Write(p);
    }

    /// <summary>Makes a signed-in profile with <paramref name="marked"/> classes marked the current one and saves it in <paramref name="folder"/>.</summary>
    public static UserProfile.SavedProfile SaveProfile(string folder, int marked)
    {
        UserProfile.StorageFolder = () => folder;
        UserProfile.PlatformLog = _ => { };
        var p = UserProfile.NewProfile("hu");
        p.user!.id = 4711;
        p.user.name = "Kovács Árvíztűrő";
        for (int i = 0; i < marked; i++)
        {
            var c = new ServerClassItem();
            foreach (var f in typeof(ServerClassItem).GetFields()) f.SetValue(c, $"{f.Name} {i} Élettani Intézet");
            c.classKey = $"AOK-{i}{{2024}}";
            p.classes![i] = c;
        }
        UserProfile.profile = p;
        UserProfile.Save();
        return p;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>The whole save: encode, write the temporary file, flush it to disk, rename over the old file.</summary>
    [Benchmark]
    public void Save() => UserProfile.Save();

    /// <summary>The whole load: read the file, decode, build the profile.</summary>
    [Benchmark]
    public bool Load() => UserProfile.Load();

    [Benchmark]
    public byte[] Encode() => SaveFile.Write(UserProfile.profile);

    [Benchmark]
    public UserProfile.SavedProfile Decode() => SaveFile.Read(_bytes);
}
