using SlapDuel.Game.Fighters;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Duel;

/// <summary>
/// What is drawn at random for one slap and decides what both machines show and when the blow
/// lands: the slap clip, the struck fighter's reaction, the slapper's mood and victory pose, and
/// the slap's share of its slapper's full power; and whether a helmet halves it and an x2 doubled
/// it, as the slapping machine knew when the slap began. Online the slapping machine draws them
/// and they travel with its slap, so the other machine plays the same blow at the same moment.
/// </summary>
public readonly record struct SlapChoices(int Clip, int PowerMille, int Reaction, int Mood, int Victory, bool Halved = false, bool Doubled = false)
{
    public const int ClipSpread = 250;
    public const int ReactionSpread = 70;
    public const int MoodSpread = 90;
    public const int VictorySpread = 110;
    /// <summary>An extra-power slap can reach twice the full power; a little more is refused too.</summary>
    public const int MaxPowerMille = 4000;

    /// <summary>The slap's power as a share of its slapper's full power.</summary>
    public float PowerPercentage => PowerMille / 1000f;

    public static SlapChoices Draw(GameRandom random, float powerPercentage, bool halved, bool doubled) => new(
        random.Range(0, ClipSpread + 1),
        (int)MathF.Round(Math.Clamp(powerPercentage, 0f, MaxPowerMille / 1000f) * 1000f),
        random.Range(0, ReactionSpread + 1),
        random.Range(0, MoodSpread + 1),
        random.Range(0, VictorySpread + 1),
        halved,
        doubled);

    public object[] Args => [Clip, PowerMille, Reaction, Mood, Victory, Halved ? 1 : 0, Doubled ? 1 : 0];

    /// <summary>Values from the other machine, held to the ranges this one draws from.</summary>
    public SlapChoices Clamped() => new(
        Math.Clamp(Clip, 0, ClipSpread),
        Math.Clamp(PowerMille, 0, MaxPowerMille),
        Math.Clamp(Reaction, 0, ReactionSpread),
        Math.Clamp(Mood, 0, MoodSpread),
        Math.Clamp(Victory, 0, VictorySpread),
        Halved,
        Doubled);

    public static float Tenth(int k) => FighterVocabulary.TenthOf(k);
}
