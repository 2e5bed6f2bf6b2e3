using Raylib_cs;

namespace Campus.Engine;

/// <summary>
/// Plays the sounds components ask for. Without a sound device (CI, Xvfb) the device stays off and requests are
/// dropped quietly; a clip raylib cannot read is skipped, never an error.
/// </summary>
internal sealed unsafe class SoundPlayer : IDisposable
{
    private readonly Dictionary<byte[], Sound?> _sounds = new(ReferenceEqualityComparer.Instance);

    public bool Ready { get; private set; }

    public void Open()
    {
        if (!SoundServiceLikely())
        {
            // Without one the audio libraries print pages of errors before failing; skip the attempt.
            PlatformLog.Info("sound: no audio device, sounds are off");
            return;
        }
        try
        {
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception)
        {
            Ready = false;
        }
        if (!Ready) PlatformLog.Info("sound: no audio device, sounds are off");
    }

    /// <summary>On Linux: a sound card, or a sound server's socket, is there.</summary>
    private static bool SoundServiceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) &&
               (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Takes a component's pending request and plays its clip when the device is there.</summary>
    public void Serve(AudioSource source)
    {
        if (!source.TakePlayRequest() || !Ready || source.Clip is not { Length: > 0 } clip) return;
        try
        {
            if (!_sounds.TryGetValue(clip, out var sound))
            {
                sound = Load(clip, source.ClipName);
                _sounds[clip] = sound;
            }
            if (sound is not { } s) return;
            Raylib.SetSoundVolume(s, Math.Clamp(source.Volume, 0f, 1f));
            Raylib.PlaySound(s);
        }
        catch (Exception ex)
        {
            PlatformLog.Error($"sound '{source.ClipName}': {ex.Message}");
        }
    }

    private static Sound? Load(byte[] clip, string name)
    {
        string type = clip.Length >= 4 && clip[0] == 'R' && clip[1] == 'I' && clip[2] == 'F' && clip[3] == 'F' ? ".wav"
            : clip.Length >= 4 && clip[0] == 'O' && clip[1] == 'g' && clip[2] == 'g' && clip[3] == 'S' ? ".ogg"
            : clip.Length >= 4 && clip[0] == 'f' && clip[1] == 'L' && clip[2] == 'a' && clip[3] == 'C' ? ".flac"
            : Path.GetExtension(name) is { Length: > 1 } ext ? ext.ToLowerInvariant() : ".mp3";
        var wave = Raylib.LoadWaveFromMemory(type, clip);
        if (wave.SampleCount == 0 || wave.Data == null) return null;
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound.FrameCount == 0 ? null : sound;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var s in _sounds.Values) if (s is { } sound) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}
