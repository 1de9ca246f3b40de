namespace SlapDuel.Platform.Audio;

/// <summary>No sound device: every sound goes nowhere.</summary>
public sealed class SilentAudio : IAudioOut
{
    public bool Ready => false;
    public void Play(int sourceId, SoundClip clip, float volume) { }
    public void Stop(int sourceId) { }
}
