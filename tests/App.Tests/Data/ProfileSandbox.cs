using Campus.App.Data;
using Campus.App.Net;

namespace Campus.App.Tests.Data;

/// <summary>Tests that touch the static profile, its seams or the clock run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProfileState
{
    public const string Name = "profile state";
}

/// <summary>
/// A private storage folder of its own, a captured log and a chosen device language for one test;
/// puts the profile and its seams back afterwards.
/// </summary>
public sealed class ProfileSandbox : IDisposable
{
    private readonly Func<string> _oldFolder = UserProfile.StorageFolder;
    private readonly Action<string> _oldLog = UserProfile.PlatformLog;
    private readonly Func<string> _oldLanguage = UserProfile.DeviceLanguage;
    private readonly UserProfile.SavedProfile _oldProfile = UserProfile.profile;
    private readonly TimeProvider _oldClock = AppClock.Time;

    public string Folder { get; } = Directory.CreateTempSubdirectory("campus-profile-").FullName;
    public List<string> Log { get; } = new();
    public int Saves { get; private set; }
    public string SavePath => UserProfile.SavePath;

    public ProfileSandbox(string deviceLanguage = "en")
    {
        UserProfile.StorageFolder = () => Folder;
        UserProfile.PlatformLog = Log.Add;
        UserProfile.DeviceLanguage = () => deviceLanguage;
        UserProfile.BeforeReplace = () => Saves++;
        UserProfile.profile = UserProfile.NewProfile("en");
        SignInToken.Load();
    }

    /// <summary>Every file in the folder with its bytes, to show that nothing on disk was lost.</summary>
    public Dictionary<string, byte[]> Files() =>
        Directory.GetFiles(Folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    public void Dispose()
    {
        UserProfile.StorageFolder = _oldFolder;
        UserProfile.PlatformLog = _oldLog;
        UserProfile.DeviceLanguage = _oldLanguage;
        UserProfile.BeforeReplace = null;
        UserProfile.profile = _oldProfile;
        SignInToken.Load();
        AppClock.Time = _oldClock;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
