namespace Campus.App.Tests.Support;

/// <summary>
/// Where a test class leaves its window pictures: the folder CAMPUS_TEST_PICTURES names (kept for a look), else a
/// temporary one (removed when the class is done).
/// </summary>
public sealed class TestPictures : IDisposable
{
    private readonly bool keep;

    public TestPictures(string prefix)
    {
        keep = Environment.GetEnvironmentVariable("CAMPUS_TEST_PICTURES") is { Length: > 0 };
        Folder = keep
            ? Directory.CreateDirectory(Environment.GetEnvironmentVariable("CAMPUS_TEST_PICTURES")!).FullName
            : Directory.CreateTempSubdirectory(prefix).FullName;
    }

    public string Folder { get; }

    public void Dispose()
    {
        if (!keep)
            try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
