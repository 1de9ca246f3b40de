using SlapDuel.Platform.Audio;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;

namespace SlapDuel.Testing;

/// <summary>The services a test world runs on: memory settings, a memory log, and doubles a test steers and reads.</summary>
public static class TestServices
{
    public static PlatformServices Create(ISavedSettings? settings = null, INetworkService? network = null, ILog? log = null, IAudioOut? audio = null)
    {
        var share = new RecordingShareSheet();
        return new PlatformServices
        {
            Settings = settings ?? new MemorySettings(),
            Log = log ?? new MemoryLog(),
            Sponsor = new ScriptedSponsorBreaks(),
            Share = share,
            Urls = share,
            Audio = audio ?? new RecordingAudioOut(),
            Input = new ScriptedInput(),
            Network = network ?? new OfflineNetwork(),
        };
    }
}
