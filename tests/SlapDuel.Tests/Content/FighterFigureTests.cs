/*
 * Checks the built fighter figures without playing a fight. The theory turns each id from Looks
 * back into a look through LookOf, builds that figure in its own world, ticks once, and checks
 * part names, child order and which parts start hidden. The fact works on the look tables alone
 * and builds nothing. Order matters in both, because names, active flags and opponent keys are
 * compared as sequences.
 */
using SlapDuel.Game.Content.Fighters;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Physics;
using SlapDuel.Platform.Rendering;

namespace SlapDuel.Tests.Content;

public class FighterFigureTests
{
    /// <summary>
    /// Passes ids rather than looks: "P0", "P1" and so on for the players by index, and the
    /// dictionary key itself for opponents.
    /// </summary>
    public static TheoryData<string> Looks()
    {
        var data = new TheoryData<string>();
        for (var i = 0; i < FighterLooks.Players.Count; i++) data.Add("P" + i);
        foreach (var key in FighterLooks.Opponents.Keys) data.Add(key);
        return data;
    }

    /// <summary>
    /// "P3" becomes Players[3]; any other id is an opponent key. This works only while no opponent
    /// key begins with a capital P.
    /// </summary>
    private static FighterLook LookOf(string id) =>
        id.StartsWith('P') ? FighterLooks.Players[int.Parse(id[1..], System.Globalization.CultureInfo.InvariantCulture)] : FighterLooks.Opponents[id];

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_fighter_carries_the_named_parts_the_game_wires(string id)
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        var parts = FighterBuilder.BuildParts(world, LookOf(id));
        world.Tick(1f / 60f);
        var root = parts.Root;
        Assert.Null(root.Get<Shape>());
        Assert.NotNull(root.Get<StateMachine>());
        Assert.Same(parts.Rig, root.Find("Rig"));
        Assert.NotNull(root.Find(FighterRig.HandR));

        var hairs = parts.HairsParent.Transform.Children.Select(c => c.SceneObject).ToList();
        var hair = hairs.Where(h => h.Name.StartsWith("slapMAINhair", StringComparison.Ordinal)).ToList();
        Assert.Equal(["slapMAINhair0", "slapMAINhair1", "slapMAINhair2", "slapMAINhair3"], hair.Select(h => h.Name));
        // Pairs by position with the names above: hair 0 and 1 start shown, 2 and 3 start hidden.
        Assert.Equal([true, true, false, false], hair.Select(h => h.ActiveSelf));
        var teeth = hairs.Where(h => h.Name.StartsWith("toothMain", StringComparison.Ordinal)).ToList();
        Assert.True(teeth.Count >= 2);
        Assert.All(teeth, t => Assert.False(t.ActiveSelf));

        var faces = parts.FaceParent.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(["slapMAINhead0", "slapMAINhead1", "slapMAINhead2"], faces.Select(f => f.Name));
        Assert.Equal([true, false, false], faces.Select(f => f.ActiveSelf));

        Assert.Equal("Helemet", parts.Helemet.Name);
        Assert.False(parts.Helemet.ActiveSelf);
        Assert.True(parts.Helemet.Get<StateMachine>()!.Definition.States.Single().Clip!.Length <= 0.7f);
        Assert.Equal("HelmetDummy", parts.HelmetDummy.Name);
        Assert.False(parts.HelmetDummy.ActiveSelf);

        var flames = parts.Fire1.Transform.Parent!;
        Assert.Same(flames, parts.Fire.Transform.Parent);
        Assert.Equal(0, parts.Fire.Transform.SiblingIndex);
        Assert.Equal(1, parts.Fire1.Transform.SiblingIndex);
        Assert.False(parts.Fire.ActiveSelf);
        Assert.False(parts.Fire1.ActiveSelf);
        // Fire and Fire1 were just pinned to indexes 0 and 1, so the particle emitters must be
        // children 2 and 3.
        for (var i = 2; i <= 3; i++)
        {
            var fx = flames.GetChild(i).SceneObject;
            Assert.True(fx.ActiveInHierarchy, "the particle siblings stay shown so they can play");
            Assert.NotNull(fx.Get<ParticleEmitter>());
        }
        Assert.All(new[] { parts.Fire, parts.Fire1 }, f =>
        {
            var glow = new List<Shape>();
            // The flames start hidden, so inactive shapes must be included. The NotEmpty check
            // matters because Assert.All passes on an empty list.
            f.GetAllInChildren(glow, includeInactive: true);
            Assert.NotEmpty(glow);
            Assert.All(glow, s => Assert.True(s.Glow > 0.5f));
        });
    }

    [Fact]
    public void The_characters_tell_apart_at_a_glance()
    {
        var all = FighterLooks.Players.Concat(FighterLooks.Opponents.Values).ToList();
        Assert.True(FighterLooks.Players.Count >= 6);
        Assert.Equal(["Tav1", "Doj1", "Bea1", "Cir1", "Roo1"], FighterLooks.Opponents.Keys);
        Assert.Equal(all.Count, all.Select(l => l.Name).Distinct().Count());
        for (var i = 0; i < all.Count; i++)
        {
            // Starting at i + 1 compares each pair once; 6 players and 5 opponents give 55 pairs.
            for (var j = i + 1; j < all.Count; j++)
            {
                var (a, b) = (all[i], all[j]);
                var differences = new[] { a.Skin != b.Skin, a.Hair != b.Hair, a.HairStyle != b.HairStyle, a.Shirt != b.Shirt, a.Trousers != b.Trousers }
                    .Count(d => d);
                // Three of five traits must differ, so two characters may share at most two.
                Assert.True(differences >= 3, $"{a.Name} and {b.Name} look too alike");
            }
        }
        Assert.Equal("Dojo"[..3] + "1", FighterLooks.OpponentKey("Dojo"));
    }
}
