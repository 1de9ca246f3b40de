using SlapDuel.Game.Content.Fighters;
using SlapDuel.Platform.Animation;
using F = SlapDuel.Game.Content.Fighters.FighterAnimations;

namespace SlapDuel.Tests.Content;

/// <summary>
/// The machine's clips are fitted at once on several threads. Both players' machines must time
/// the blows alike, so a clip fitted that way is the one fitted alone, bit for bit.
/// </summary>
public class ClipFittingTests
{
    public static TheoryData<string, string> States => new()
    {
        { F.ReadyForSlap, nameof(FighterClips.ReadyLoop) },
        { F.SlapSwing, nameof(FighterClips.Swing) },
        { F.SlapWindmill, nameof(FighterClips.Windmill) },
        { F.HappyStates[1], nameof(FighterClips.Dance) },
        { F.MegaGetSlapped, nameof(FighterClips.Mega) },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_clip_of_the_machine_is_the_clip_fitted_alone(string state, string maker)
    {
        var alone = typeof(FighterClips).GetMethod(maker)!.Invoke(null, null) switch
        {
            Clip clip => (clip, (float?)null),
            ValueTuple<Clip, float> slap => (slap.Item1, slap.Item2),
            var other => throw new InvalidOperationException($"{maker} made a {other?.GetType().Name}"),
        };
        var inMachine = F.Definition.StateNamed(state)!.Clip!;

        Assert.Equal(Keys(alone.Item1), Keys(inMachine));
        if (alone.Item2 is { } hit) Assert.Equal(hit, F.HitTime(state));
    }

    private static List<string> Keys(Clip clip) =>
        [.. clip.Tracks.SelectMany(t => t.Keys.Select(k => $"{t.Target} {t.Property} {k.Time:R} {k.Value.X:R} {k.Value.Y:R} {k.Value.Z:R}"))];
}
