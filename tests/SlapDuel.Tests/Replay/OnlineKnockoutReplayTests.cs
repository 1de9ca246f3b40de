using SlapDuel.Game.Replay;
using SlapDuel.Tests.Online;
using Xunit.Abstractions;

namespace SlapDuel.Tests.Replay;

public sealed class OnlineKnockoutReplayTests(ITestOutputHelper output) : InProcessMatchFixture(output)
{
    // The other player's moving on waits on the relay, in wall-clock time, while the replay runs on
    // game time: at the wall clock's pace, as between real machines, a busy test machine cannot
    // stretch the one past the other.
    protected override double Speed => 1;

    [Fact]
    public async Task One_player_watches_the_knock_out_again_while_the_other_moves_on_unheld()
    {
        var a = Start("a", "random");
        var b = Start("b", "random");
        KnockoutReplay ReplayOf(InProcessMachine m)
        {
            using var entered = m.World.Enter();
            return m.World.FindFirst<KnockoutReplay>()!;
        }
        Assert.True(await InProcessMachine.Play(() => a.World.FindFirst<KnockoutReplay>() is { HasBlow: true }, TimeSpan.FromSeconds(60), a, b), "no knock-out");
        var replay = ReplayOf(a);
        using (a.World.Enter()) replay.Play();
        Assert.True(replay.Playing);

        // the other player reads its panel and leaves the room while this one watches: this machine
        // stands still mid-replay meanwhile, so nothing the other waits on can come from it, and the
        // replay's length in frames cannot race the relay's round trips on a loaded machine
        Assert.True(await InProcessMachine.Play(() => b.Player.Done, TimeSpan.FromSeconds(30), b), "the other player was held up");
        Assert.True(replay.Playing, "the replay ended before the other player had moved on");
        Assert.True(await InProcessMachine.Play(() => !replay.Playing, TimeSpan.FromSeconds(30), a), "the replay never ended");
        using (a.World.Enter())
        {
            var screen = a.World.FindFirst<SlapDuel.Game.Screens.CanvasManager>()!;
            Assert.True(screen.CompletePanel!.ActiveSelf || screen.FailPanel!.ActiveSelf, "the result panel did not come back");
        }
        Assert.Equal(a.LogLines("blow:"), b.LogLines("blow:"));
        Assert.Single(a.LogLines("knock-out replay: "));
        Assert.Empty(b.LogLines("knock-out replay: "));
        Assert.Empty(a.Log.Errors.Concat(b.Log.Errors));
    }
}
