/*
 * Checks that a recorded match can be written, read back and replayed to the same log lines, and
 * that damaged or foreign files are refused with a reason. RecordedRun.Play builds a world on
 * services wrapped by a MatchRecorder and lets AutoPlayer play it, while Moves adds pauses,
 * power-ups or a fighter change. The recordings it gathers go through RoundTrip and into a
 * MatchPlayback with a new world. Gzip and Gunzip let the refusal tests build and alter files by
 * hand.
 */
using SlapDuel.Game;
using SlapDuel.Game.Autoplay;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Replay;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;
using SlapDuel.Platform.Ui;
using SlapDuel.Testing;

namespace SlapDuel.Tests.Replay;

/// <summary>Records offline matches as the built-in player plays them, with extra moves made through the keys and clicks a player has, and plays each back.</summary>
public sealed class ReplayTests
{
    /// <summary>What the test does besides the built-in player's slaps, through recorded input only.</summary>
    public enum Extra { None, Pause, PowerUps, FighterChange }

    public static TheoryData<int, int, Extra, int> Matches => new()
    {
        // seed, saved level, extra moves, matches played
        { 3, 1, Extra.None, 3 },
        { 11, 2, Extra.None, 2 },
        { 29, 4, Extra.None, 2 },          // a bonus round, then the level after it
        { 5, 1, Extra.Pause, 2 },
        { 17, 2, Extra.PowerUps, 2 },
        { 23, 1, Extra.FighterChange, 1 },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void Every_recorded_match_plays_back_to_the_same_blow_and_turn_lines(int seed, int level, Extra extra, int matches)
    {
        var run = RecordedRun.Play(seed, s =>
        {
            s.SetInt("Level", level);
            s.SetInt("HelmetCount", 3);
            s.SetInt("PowerCount", 3);
        }, extra, matches);
        Assert.Equal(matches, run.Recordings.Count);
        foreach (var recording in run.Recordings)
        {
            var lines = recording.Lines.ToList();
            Assert.Contains(lines, static l => l.StartsWith("blow: ", StringComparison.Ordinal));
            // Levels divisible by four are bonus rounds, for which no turn lines are demanded. A
            // run saved at level 4 skips this check for both its matches, the ordinary level 5
            // included.
            if (level % 4 != 0) Assert.Contains(lines, static l => l.StartsWith("turn: ", StringComparison.Ordinal));

            // The copy read back from bytes is played, not the object in memory, so anything lost
            // in writing or reading shows up as a difference.
            var copy = RoundTrip(recording);
            var playback = new MatchPlayback(copy);
            var hostServices = TestServices.Create();
            var services = playback.Services(hostServices);
            // None of the recorded runs uses seed 1, so equal lines cannot come from the playback
            // world having been seeded alike.
            var world = GameApp.CreateWorld(services, seed: 1, strictNames: true);
            playback.Start(world);
            playback.RunToEnd();
            var difference = playback.Difference();
            // Null means no difference; otherwise the text says what differs and serves as the
            // failure message.
            Assert.True(difference is null, difference);
            Assert.Equal(lines, playback.Lines);
        }
        // Proves that the extra moves really took place; without them the case would pass as a
        // plain match.
        if (extra == Extra.Pause) Assert.Contains(run.Recordings[0].Events, static e => e is KeyEvent { Key: Key.Escape });
        if (extra == Extra.PowerUps) Assert.Contains(run.Log.Lines, static l => l.Contains("Helmet are", StringComparison.Ordinal));
    }

    [Fact]
    public void A_recording_is_a_few_kilobytes()
    {
        var run = RecordedRun.Play(7, null, Extra.None, 1);
        using var bytes = new MemoryStream();
        run.Recordings[0].Write(bytes);
        Assert.InRange(bytes.Length, 100, 8 * 1024);
    }

    /// <summary>
    /// Each reason is only a part of the expected message. The header cases move from a wrong
    /// format name to an unknown version, and then to a right name and version with nothing else in
    /// the header.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "not a SlapDuel recording", "hello"u8.ToArray() },
        { "not a SlapDuel recording", Gzip("{\"format\":\"other-game\",\"version\":1}\n") },
        { "version 9", Gzip("{\"format\":\"slapduel-replay\",\"version\":9}\n") },
        { "header is damaged", Gzip("{\"format\":\"slapduel-replay\",\"version\":1}\n") },
        { "damaged", [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 3, 0xff, 0xff, 0xff] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_no_recording_of_this_game_is_refused_with_a_reason(string reason, byte[] file)
    {
        var refused = Assert.Throws<RecordingRefusedException>(() => Recording.Read(new MemoryStream(file)));
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_line_in_a_recording_is_refused_by_its_number()
    {
        var run = RecordedRun.Play(7, null, Extra.None, 1);
        using var bytes = new MemoryStream();
        run.Recordings[0].Write(bytes);
        var text = Gunzip(bytes.ToArray()).Split('\n');
        text[2] = "[\"k\",12,\"NoSuchKey\"]";
        var refused = Assert.Throws<RecordingRefusedException>(() => Recording.Read(new MemoryStream(Gzip(string.Join('\n', text)))));
        Assert.Equal("line 3 of the recording is damaged", refused.Message);
    }

    private static Recording RoundTrip(Recording recording)
    {
        using var bytes = new MemoryStream();
        recording.Write(bytes);
        // Writing leaves the stream at its end, where reading would find nothing, so it is wound
        // back first.
        bytes.Position = 0;
        return Recording.Read(bytes);
    }

    private static byte[] Gzip(string text)
    {
        using var bytes = new MemoryStream();
        // The inner block closes the compressor before the bytes are taken, as its last data and
        // trailer are written only then.
        using (var gzip = new System.IO.Compression.GZipStream(bytes, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(System.Text.Encoding.UTF8.GetBytes(text));
        }
        return bytes.ToArray();
    }

    private static string Gunzip(byte[] data)
    {
        using var gzip = new System.IO.Compression.GZipStream(new MemoryStream(data), System.IO.Compression.CompressionMode.Decompress);
        using var reader = new StreamReader(gzip);
        return reader.ReadToEnd();
    }

    /// <summary>A recorded headless run: the built-in player plays, the test adds its moves through the scripted keys and the canvas.</summary>
    private sealed class RecordedRun
    {
        public List<Recording> Recordings { get; } = [];
        public MemoryLog Log { get; private set; } = null!;

        /// <summary>
        /// The order matters: the recorder wraps the services before the world is built on them and
        /// attaches before Boot, so it is in place when the first match starts. Runs with the given
        /// seed until AutoPlayer has played its matches.
        /// </summary>
        public static RecordedRun Play(int seed, Action<ISavedSettings>? prepare, Extra extra, int matches)
        {
            var run = new RecordedRun();
            var settings = new MemorySettings();
            prepare?.Invoke(settings);
            var services = TestServices.Create(settings);
            run.Log = (MemoryLog)services.Log;
            var recorder = new MatchRecorder("test");
            recorder.Finished += run.Recordings.Add;
            var world = GameApp.CreateWorld(recorder.Wrap(services), seed, strictNames: true);
            recorder.Attach(world);
            // Keys are pressed on the unwrapped input, beneath the recorder, so they reach the
            // game through the recorder as a player's would.
            var input = (ScriptedInput)services.Input;
            using var entered = world.Enter();
            GameApp.Boot(world);
            var player = new AutoPlayer(world, matches, seed);
            var moves = new Moves(world, input, (ScriptedSponsorBreaks)services.Sponsor, extra);
            var end = world.RealTime + 600;
            while (!player.Done && world.RealTime < end)
            {
                // The built-in player gets its step only when the test's moves do not hold it
                // back; the world ticks either way, so waits inside Moves can run out.
                if (!moves.Step()) player.Step();
                world.Tick(TestGame.Frame);
            }
            Assert.True(player.Done, "the matches did not end");
            // the last match ends as the next one's boot scene loads
            world.RunUntil(() => run.Recordings.Count >= matches, 20, TestGame.Frame);
            // Closed only after the wait for the last recording, which arrives later than
            // player.Done.
            recorder.Close();
            return run;
        }
    }

    /// <summary>The test's own moves; true while one holds the built-in player back.</summary>
    private sealed class Moves(World world, ScriptedInput input, ScriptedSponsorBreaks sponsor, Extra extra)
    {
        /// <summary>
        /// How far the extra moves have come. For PowerUps it only counts clicks; for the others it
        /// picks the next step, and a stage without a case means that nothing is left to do.
        /// </summary>
        private int _stage;
        /// <summary>
        /// World RealTime at which the current stage began, from which the waits are measured.
        /// </summary>
        private double _at;

        public bool Step()
        {
            // a power-up's card watched to the end
            if (sponsor.PendingRewarded > 0)
            {
                sponsor.FinishRewarded(true);
                return true;
            }
            var controller = world.FindFirst<GameController>();
            // No move is made outside an arena or once a result is due, so the extras cannot
            // disturb the panels or the change of scene.
            if (controller is null || world.FindFirst<SlapDuel.Game.Screens.CanvasManager>() is not { ResultDue: false }) return false;
            switch (extra)
            {
                // Pauses once, in the enemy's turn, holds for 1.5 seconds and resumes with the
                // same key. Returning true throughout keeps the built-in player from acting while
                // paused.
                case Extra.Pause when _stage == 0 && GameController.CurrentTurn == "Enemy":
                    input.Press(Key.Escape);
                    (_stage, _at) = (1, world.RealTime);
                    return true;
                case Extra.Pause when _stage == 1:
                    if (world.RealTime - _at < 1.5) return true;
                    input.Press(Key.Escape);
                    _stage = 2;
                    return true;
                // Clicks up to four offers, the helmet first and extra power when no helmet is
                // live. It returns false, so the built-in player still gets its step in this
                // frame.
                case Extra.PowerUps when _stage < 4 && (Live(controller.HelmetBtn) ?? Live(controller.ExtraPowerBtn)) is { } offer:
                    world.Ui.Click(offer.CanvasCentre);
                    _stage++;
                    return false;
                case Extra.FighterChange when _stage == 0 && Named("CharactersButton") is { } open:
                    world.Ui.Click(open.CanvasCentre);
                    (_stage, _at) = (1, world.RealTime);
                    return true;
                case Extra.FighterChange when _stage == 1:
                    if (world.RealTime - _at < 0.8) return true;
                    // The stage moves on even when the button is not live, so a missing one skips
                    // the pick and cannot hold the built-in player back for good.
                    if (Named("Character2") is { } pick) world.Ui.Click(pick.CanvasCentre);
                    (_stage, _at) = (2, world.RealTime);
                    return true;
                case Extra.FighterChange when _stage == 2:
                    if (world.RealTime - _at < 0.5) return true;
                    if (Named("DoneButton") is { } done) world.Ui.Click(done.CanvasCentre);
                    _stage = 3;
                    return true;
            }
            return false;
        }

        /// <summary>
        /// Gives null for a missing object, one without a Button and one that is not live, which
        /// lets the caller fall through to the next offer with ??.
        /// </summary>
        private static Button? Live(SceneObject? button) => button?.Get<Button>() is { IsLive: true } b ? b : null;

        private Button? Named(string name) => world.FindByName(name)?.Get<Button>() is { IsLive: true } b ? b : null;
    }
}
