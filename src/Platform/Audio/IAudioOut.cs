namespace SlapDuel.Platform.Audio;

/// <summary>A sound made by code: mono 32-bit float samples.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public double Seconds => Samples.Length / (double)SampleRate;
    public override string ToString() => Name;
}

/// <summary>The sound device. A source plays one clip at a time: a new clip cuts the one before.</summary>
public interface IAudioOut
{
    bool Ready { get; }
    void Play(int sourceId, SoundClip clip, float volume);
    void Stop(int sourceId);
}
