using SlapDuel.Game.State;
using SlapDuel.Platform.Audio;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Fighters;

/// <summary>Plays slap, cheer, win and lose sounds: slaps on its own source, the rest on its first child's.</summary>
public sealed class SoundManager : Behaviour
{
    public SoundClip[] Slaps = [];
    public SoundClip[] Cheers = [];
    public SoundClip[] Loses = [];
    public SoundClip[] Wins = [];

    /// <summary>How loud each source plays at full volume.</summary>
    public const float SlapLoudness = 0.9f;
    public const float CrowdLoudness = 0.8f;

    public void Slap() => Play(Slaps, SceneObject.Get<SoundSource>());
    public void Cheer() => Play(Cheers, ChildSource);
    public void Win() => Play(Wins, ChildSource);
    public void Lose() => Play(Loses, ChildSource);

    private SoundSource? ChildSource => SceneObject.Child(0)?.Get<SoundSource>();

    private void Play(SoundClip[] clips, SoundSource? source)
    {
        if (GlobalValues.Sound != 0) return;
        if (clips.Length == 0 || source is null) return;
        source.Clip = clips[World.Random.Range(0, clips.Length)];
        var volume = Math.Clamp(World.Services.Settings.GetInt(SavedKeys.Volume, 100), 0, 100) / 100f;
        var full = source.SceneObject == SceneObject ? SlapLoudness : CrowdLoudness;
        source.Volume = full * volume;
        source.Play();
    }
}
