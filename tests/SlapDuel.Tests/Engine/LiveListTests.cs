/*
 * Checks that World.Live gives the same marks in the same order as a fresh World.FindAll after
 * each kind of change to the scene. One world is carried through a list of named steps, and each
 * step starts from what the earlier ones left, so their order matters. The name of a step is the
 * message shown when its comparison fails.
 */
using SlapDuel.Platform.Core;

namespace SlapDuel.Tests.Engine;

public sealed class LiveListTests
{
    private interface IMark { }

    private sealed class Mark : Behaviour, IMark { }

    [Fact]
    public void The_kept_list_follows_every_change_that_FindAll_sees()
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        var parent = world.Create("parent");
        var a = world.Create("a", parent);
        a.Add<Mark>();
        var b = world.Create("b");
        var steps = new (string What, Action Change)[]
        {
            ("start", () => { }),
            ("component added", () => b.Add<Mark>()),
            ("object made with one", () => world.Create("c").Add<Mark>()),
            ("parent hidden", () => parent.SetActive(false)),
            ("parent shown", () => parent.SetActive(true)),
            ("moved under a hidden parent", () =>
            {
                var hidden = world.Create("hidden");
                hidden.SetActive(false);
                // Nothing on b itself is switched off here: only its new parent is hidden, so the
                // list has to notice a change of ancestry.
                b.Transform.SetParent(hidden.Transform);
            }),
            ("destroyed at the end of the frame", () =>
            {
                world.Destroy(a);
                // Destroy only takes effect when a frame ends, so a frame of zero length is run
                // before the lists are compared.
                world.Tick(0f);
            }),
            ("built while building", () =>
            {
                world.BeginBuild();
                world.Create("d").Add<Mark>();
                world.EndBuild();
            }),
        };
        foreach (var (what, change) in steps)
        {
            change();
            var expected = world.FindAll<IMark>();
            // asked twice: the second answer comes from the kept list
            Assert.True(expected.SequenceEqual(world.Live<IMark>()), what);
            Assert.True(expected.SequenceEqual(world.Live<IMark>()), what + ", asked again");
        }
    }
}
