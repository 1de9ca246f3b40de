namespace SlapDuel.Platform.Audio;

/// <summary>Plays nothing and remembers what it was asked to play.</summary>
public sealed class RecordingAudioOut : IAudioOut
{
    public bool Ready => true;
    public List<(int Source, SoundClip Clip)> Played { get; } = [];
    public void Play(int sourceId, SoundClip clip, float volume) => Played.Add((sourceId, clip));
    public void Stop(int sourceId) { }
}
