using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using SlapDuel.Platform.Audio;
using SlapDuel.Platform.Services;

namespace SlapDuel.Desktop.Services;

/// <summary>
/// Sound out through raylib. Each clip becomes one raylib sound; each sound source plays through
/// its own alias of it, so a new clip on a source cuts the old one while other sources go on.
/// Without a sound device it stays silent, and says so once in the log.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOut, IDisposable
{
    private readonly Dictionary<SoundClip, Sound> _sounds = [];
    private readonly Dictionary<(int Source, SoundClip Clip), Sound> _aliases = [];
    private readonly Dictionary<int, Sound> _playing = [];
    private readonly ILog _log;
    private float _master = 1f;
    private bool _opened;

    public RaylibAudio(ILog log) => _log = log;

    public bool Ready { get; private set; }

    /// <summary>0 to 1, over every sound.</summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            if (Ready) Raylib.SetMasterVolume(_master);
        }
    }

    public const string NoDeviceLine = "slapduel: no sound device found; playing without sound";

    public void Open()
    {
        if (_opened) return;
        _opened = true;
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (AlsaQuiet.Count > 0) _log.Info($"{AlsaQuiet.Count} messages of the system sound library kept off the terminal");
        if (Ready)
        {
            Raylib.SetMasterVolume(_master);
            return;
        }
        _log.Info("no sound device: the game runs silent");
        Console.Error.WriteLine(NoDeviceLine);
    }

    /// <summary>Hands a clip to the device ahead of its first play.</summary>
    public void Preload(SoundClip clip)
    {
        if (Ready && clip.Samples.Length > 0) BaseSound(clip);
    }

    public void Play(int sourceId, SoundClip clip, float volume)
    {
        if (!Ready || clip.Samples.Length == 0) return;
        if (_playing.TryGetValue(sourceId, out var current)) Raylib.StopSound(current);
        if (!_aliases.TryGetValue((sourceId, clip), out var alias))
        {
            alias = Raylib.LoadSoundAlias(BaseSound(clip));
            _aliases[(sourceId, clip)] = alias;
        }
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        _playing[sourceId] = alias;
    }

    public void Stop(int sourceId)
    {
        if (!Ready) return;
        if (_playing.Remove(sourceId, out var current)) Raylib.StopSound(current);
    }

    private Sound BaseSound(SoundClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            // raylib copies the samples into its own buffer.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (!_opened) return;
        foreach (var alias in _aliases.Values) Raylib.UnloadSoundAlias(alias);
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _aliases.Clear();
        _sounds.Clear();
        _playing.Clear();
        if (Ready) Raylib.CloseAudioDevice();
        Ready = false;
        _opened = false;
    }
}

/// <summary>
/// The Linux sound library prints every failed device probe straight to the terminal. Its error
/// hook is pointed at a counter before the device opens, so a machine without sound gets the
/// game's one line instead of dozens of the library's.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _installed;

    public static int Count { get; private set; }

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        // Kept loaded: the audio backend opens the same library and shares its hook.
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnError);
    }

    // The hook is variadic in C; the fixed arguments are all it reads.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format) => Count++;
}
