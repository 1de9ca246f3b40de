/*
 * Sets the world's time scale to zero and checks what stops and what goes on. Two clip players and
 * two waits differ only in the clock they follow, and run side by side in one world. The scale
 * then goes back to one, and the halted pair must finish from where it stood.
 */
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;

namespace SlapDuel.Tests.Engine;

public sealed class PausedClockTests
{
    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Done = [];
        public void Begin(string name, Wait wait) => StartSequence(Run(name, wait));

        private IEnumerator<Wait> Run(string name, Wait wait)
        {
            yield return wait;
            Done.Add(name);
        }
    }

    [Fact]
    public void A_paused_clock_stops_game_time_while_panel_motion_and_bounded_runs_go_on()
    {
        var world = new World(new WorldOptions { Seed = 1, StrictNames = true, Services = TestServices.Create() });
        var waiter = world.Create("w").Add(new Waiter());
        // PlayOnShow is off, so the motion starts at Play and both players begin in the same
        // frame.
        ClipPlayer Mover(string name, bool whilePaused)
        {
            var player = world.Create(name).Add(new ClipPlayer { PlayOnShow = false, RunsWhilePaused = whilePaused });
            player.AddClip(new Clip("move", 0.5f).Keys("", TrackProperty.Position, new Key(0, System.Numerics.Vector3.Zero), new Key(0.5f, new System.Numerics.Vector3(10, 0, 0))));
            player.Play("move");
            return player;
        }
        var panel = Mover("panel", whilePaused: true);
        var needle = Mover("needle", whilePaused: false);
        world.Tick(0.016f);
        world.TimeScale = 0f;
        waiter.Begin("game", Wait.Seconds(0.2));
        waiter.Begin("real", Wait.RealSeconds(0.2));
        var frozenAt = world.Time;
        world.RunFor(1.0);

        Assert.Equal(frozenAt, world.Time);
        Assert.Equal(["real"], waiter.Done);
        Assert.Equal(10f, panel.SceneObject.Transform.LocalPosition.X, 3);
        // Only the 0.016 s tick before the pause moved the needle, a small part of its 0.5 s clip.
        Assert.True(needle.SceneObject.Transform.LocalPosition.X < 1f);
        // The condition is never met, so this returns only if the 0.5 s limit is counted while
        // game time stands still.
        Assert.False(world.RunUntil(() => false, 0.5));

        world.TimeScale = 1f;
        // Long enough for the 0.2 s game wait and the rest of the needle's clip, about 0.48 s.
        world.RunFor(0.6);
        Assert.Equal(["real", "game"], waiter.Done);
        Assert.Equal(10f, needle.SceneObject.Transform.LocalPosition.X, 3);
    }
}
