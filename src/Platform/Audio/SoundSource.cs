using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Audio;

/// <summary>Plays one clip at a time through the sound device; a new clip cuts the one before.</summary>
public sealed class SoundSource : Component
{
    private double _startedAt = double.NegativeInfinity;
    private int _id;

    /// <summary>The source's number on the world's sound device, one per source of the world.</summary>
    public int Id => _id != 0 ? _id : _id = World.NextSoundId();
    public SoundClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public int TimesPlayed { get; private set; }
    public bool IsPlaying => Clip is not null && World.Time < _startedAt + Clip.Seconds;

    internal override bool WantsFrame => false;

    public void Play()
    {
        if (Clip is null) return;
        _startedAt = World.Time;
        TimesPlayed++;
        World.Services.Audio.Play(Id, Clip, Volume);
    }

    public void Stop()
    {
        _startedAt = double.NegativeInfinity;
        World.Services.Audio.Stop(Id);
    }
}
