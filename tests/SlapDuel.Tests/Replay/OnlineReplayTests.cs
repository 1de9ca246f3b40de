/*
 * Plays one online match between two machines, then plays each side's recording back alone in a
 * fresh process and compares the lines. Both machines must have exited before their recordings are
 * read. The playback goes through ReplayProcessTests.Run, and DigestLines then holds the two sides
 * against each other.
 */
using SlapDuel.DesktopKit.Services;
using SlapDuel.Tests.Online;
using Xunit.Abstractions;

namespace SlapDuel.Tests.Replay;

public sealed class OnlineReplayTests(ITestOutputHelper output) : TwoMachineFixture(output)
{
    [Fact]
    public async Task Both_sides_of_an_online_match_play_back_without_the_relay_to_the_lines_they_recorded()
    {
        // frail fighters, one of them restless: a short match of a few blows, with power-ups and panels
        const string Frail = "{ \"version\": 1, \"ints\": { \"Health\": 50 }, \"strings\": {} }";
        var a = Start("a", "random", Frail, chaos: true);
        var b = Start("b", "random", Frail);
        Assert.Equal(0, await a.Exit());
        Assert.Equal(0, await b.Exit());

        var played = new List<List<string>>();
        foreach (var side in new[] { a, b })
        {
            var folder = Path.Combine(side.DataDir, "logs", ReplayFiles.FolderName);
            // Only a recording with a Room is of an online match; Single fails the test if a side
            // kept none or more than one.
            var online = Directory.GetFiles(folder, "*.sdreplay").Select(f => (File: f, Recording: ReplayFiles.Open(f, out _)!))
                .Single(r => r.Recording.Room is not null);
            var lines = online.Recording.Lines.ToList();
            Assert.Contains(lines, static l => l.StartsWith("online match ", StringComparison.Ordinal));
            Assert.True(lines.Count(static l => l.StartsWith("blow: ", StringComparison.Ordinal)) >= 2, string.Join('\n', lines));

            // Playback gets a data folder of its own, apart from the one the side played in.
            var (code, text) = await ReplayProcessTests.Run("--headless", "--data-dir", Path.Combine(side.DataDir, "playback"), "--replay", online.File);
            Assert.True(code == 0, text);
            Assert.Contains($"replay: the same {lines.Count} lines as the recording", text, StringComparison.Ordinal);
            // The "online match" lines are dropped here, so only the remaining lines have to agree
            // between the sides.
            played.Add([.. lines.Where(static l => !l.StartsWith("online match ", StringComparison.Ordinal))]);
        }
        // and the two machines' recordings tell one match
        DigestLines.AssertAgree(played[0], played[1]);
    }
}
