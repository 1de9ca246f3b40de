/*
 * Plays offline matches to a knock-out, watches the deciding blow again from the result panel, and
 * checks that the match is left as it stood. KnockedOut drives a seeded game to its end and hands
 * each test the game and its KnockoutReplay, while ReplayButton and Poses read the panel and a
 * fighter's parts. A test starts the replay by a click or by Play, then lets it run out, stops it
 * with the back key or leaves the arena. The replay moves the live fighters and camera, so
 * whatever is to be compared must be captured before it starts.
 */
using System.Numerics;
using SlapDuel.Game.Replay;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Ui;
using SlapDuel.Testing;

namespace SlapDuel.Tests.Replay;

public sealed class KnockoutReplayTests
{
    /// <summary>A match played to a knock-out, standing on its result panel.</summary>
    private static (TestGame Game, KnockoutReplay Replay) KnockedOut(bool playerWins)
    {
        var game = new TestGame(seed: 9, prepare: s =>
        {
            // Power and health tilt the match to the wanted side, 90 and 400 for a win against 35
            // and 40 for a loss. The tests choose the panel and the struck fighter by playerWins,
            // so a change that lets the other side win breaks them.
            s.SetInt("MaxPower", playerWins ? 90 : 35);
            s.SetInt("Health", playerWins ? 400 : 40);
        });
        game.BootIntoArena();
        using var entered = game.World.Enter();
        var replay = game.World.FindFirst<KnockoutReplay>()!;
        // A missing button counts as not live, so this holds whether the panel has no button yet
        // or only hides it.
        Assert.False(ReplayButton(game)?.IsLive ?? false);
        // The 300-second limit keeps a match that never ends from hanging the run; it then fails
        // below, at the wait for the button.
        while (!game.MatchOver && game.World.Time < 300)
        {
            if (game.CanSlap) game.SlapAt(playerWins ? 0f : 45f);
            game.Run(0.05);
        }
        Assert.True(game.RunUntil(() => ReplayButton(game) is { IsLive: true }, 10), "no REPLAY on the result panel");
        return (game, replay);
    }

    /// <summary>
    /// Falls back to the fail panel whenever the complete panel is not active, so it can be asked
    /// during the match too. A missing card or button gives null.
    /// </summary>
    private static Button? ReplayButton(TestGame game)
    {
        var screen = game.Screen!;
        var panel = screen.CompletePanel!.ActiveSelf ? screen.CompletePanel : screen.FailPanel!;
        return panel.Find("Card")?.Find("ReplayButton")?.Get<Button>();
    }

    /// <summary>
    /// Takes the local position and rotation of the fighter and everything below it, keyed by the
    /// Transform itself. Two snapshots can be compared part by part only while the fighter keeps
    /// the same parts.
    /// </summary>
    private static Dictionary<Transform, (Vector3, Quaternion)> Poses(SceneObject fighter)
    {
        var poses = new Dictionary<Transform, (Vector3, Quaternion)>();
        void Walk(Transform t)
        {
            poses[t] = (t.LocalPosition, t.LocalRotation);
            foreach (var c in t.Children) Walk(c);
        }
        Walk(fighter.Transform);
        return poses;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void REPLAY_plays_the_deciding_blow_again_slowed_down_with_its_damage_then_the_panel_comes_back(bool playerWins)
    {
        var (game, replay) = KnockedOut(playerWins);
        var world = game.World;
        var panel = playerWins ? game.Screen!.CompletePanel! : game.Screen!.FailPanel!;
        var struck = playerWins ? game.Opponent!.SceneObject : game.Fighter!.SceneObject;
        var live = Poses(struck);
        var camera = world.FindFirst<Platform.Rendering.CameraView>()!.Transform;
        var liveCamera = camera.LocalPosition;

        Assert.True(world.Ui.Click(ReplayButton(game)!.CanvasCentre));
        Assert.True(replay.Playing);
        // No frame has run since the click, so the replay must hide the panel, stop pose
        // evaluation and move the camera within the click itself.
        Assert.False(panel.ActiveSelf);
        Assert.False(world.Animation.EvaluatePoses);
        Assert.NotEqual(liveCamera, camera.LocalPosition);
        Assert.True(replay.Damage > 0);

        var moved = false;
        var damageSeen = false;
        // Timed on RealTime because the limits below are in seconds as watched, with the slow part
        // at its stretched length.
        var started = world.RealTime;
        var slowFrames = 0;
        while (replay.Playing && world.RealTime - started < 20)
        {
            game.Run(1f / 60f);
            // One differing part in one frame is enough, as this only has to prove that the replay
            // reaches the fighter's own transforms.
            moved |= Poses(struck).Any(p => p.Value != live[p.Key]);
            if (replay.DamageText is { IsLive: true } text)
            {
                damageSeen = true;
                Assert.Equal("-" + replay.Damage, text.Text);
            }
            // The slow window reaches SlowAround to each side of the blow, so at 60 frames a
            // second it lasts 60 * 2 * SlowAround / SlowSpeed frames. The check after the loop
            // asks for 80 percent of them.
            if (replay.Playing && KnockoutReplay.SpeedAt(replay.Cursor - replay.BlowTime) < 1f) slowFrames++;
        }
        var took = world.RealTime - started;
        Assert.False(replay.Playing);
        Assert.True(moved, "the struck fighter never moved in the replay");
        Assert.True(damageSeen, "the blow's damage never showed");
        // the slow part runs at about a fifth of life's speed
        Assert.InRange(slowFrames, (int)(60 * 2 * KnockoutReplay.SlowAround / KnockoutReplay.SlowSpeed * 0.8), int.MaxValue);
        // The upper limit takes the whole span at normal speed, adds the slow window at its
        // stretched length and leaves half a second to spare.
        Assert.InRange(took, 1.0, KnockoutReplay.Before + KnockoutReplay.After + 2 * KnockoutReplay.SlowAround / KnockoutReplay.SlowSpeed + 0.5);

        Assert.True(panel.ActiveSelf);
        Assert.True(world.Animation.EvaluatePoses);
        Assert.Equal(1f, world.MotionScale);
        Assert.Equal(liveCamera, camera.LocalPosition);
        // back where the match left them (the idle clips have run on one frame since)
        Assert.All(Poses(struck), p =>
        {
            Assert.True(Vector3.Distance(live[p.Key].Item1, p.Value.Item1) < 0.01f, "a part is not back in its place");
            // A quaternion and its negative are the same turn, hence the absolute value. A dot
            // product of 0.999 allows about 5 degrees of difference.
            Assert.True(MathF.Abs(Quaternion.Dot(live[p.Key].Item2, p.Value.Item2)) > 0.999f, "a part is not turned back");
        });
        Assert.True(ReplayButton(game)!.IsLive, "the replay cannot be watched again");
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void The_back_key_ends_the_replay_at_once_and_the_match_screen_stays_as_it_was()
    {
        var (game, replay) = KnockedOut(playerWins: false);
        var world = game.World;
        replay.Play();
        game.Run(0.5);
        Assert.True(replay.Playing);
        ((ScriptedInput)game.Services.Input).Press(Key.Escape);
        game.Run(0.1);
        Assert.False(replay.Playing);
        Assert.True(game.Screen!.FailPanel!.ActiveSelf);
        Assert.True(world.Animation.EvaluatePoses);
        // Escape also pauses a match, so the press that ends the replay must not reach the pause
        // screen as well.
        Assert.False(world.FindFirst<SlapDuel.Game.Screens.PauseScreen>()!.Paused);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_meter_behind_the_panel_stays_as_the_match_left_it(bool playerWins, bool backKey)
    {
        var (game, replay) = KnockedOut(playerWins);
        var world = game.World;
        using var entered = world.Enter();
        var meter = game.Meter!;
        var needle = meter.SceneObject.Child(0)!.Transform;
        // Taken before Play, so that the checks at the end compare with the match's own last
        // reading and not with one the replay made.
        var (swinging, angle, caption, number) = (meter._animation!.IsPlaying, needle.LocalEulerAngles.Z, meter.PowerCaption!.Text, meter.PowerText!.Text);
        Assert.False(swinging, "the meter swings on the result panel");

        replay.Play();
        game.Run(0.5);
        if (backKey) ((ScriptedInput)game.Services.Input).Press(Key.Escape);
        Assert.True(game.RunUntil(() => !replay.Playing, 20), "the replay never ended");
        // Half a second more gives a meter wrongly set swinging by the replay's end time to move
        // its needle.
        game.Run(0.5);

        Assert.False(meter._animation.IsPlaying, "the meter swings again after the replay");
        Assert.Equal(angle, needle.LocalEulerAngles.Z, 3);
        Assert.Equal(caption, meter.PowerCaption.Text);
        Assert.Equal(number, meter.PowerText.Text);
    }

    [Fact]
    public void Leaving_the_arena_mid_replay_gives_the_world_its_motion_back()
    {
        var (game, replay) = KnockedOut(playerWins: true);
        var world = game.World;
        using var entered = world.Enter();
        replay.Play();
        game.Run(0.3);
        game.Screen!.NoThanks();
        // Waiting for a different KnockoutReplay proves that a new arena has loaded; the old one
        // would still be found before that. Pose evaluation and motion scale belong to the world,
        // which outlives the scene, so a replay cut short must restore them.
        Assert.True(game.RunUntil(() => world.FindFirst<KnockoutReplay>() is { } next && next != replay, 10));
        Assert.True(world.Animation.EvaluatePoses);
        Assert.Equal(1f, world.MotionScale);
    }
}
