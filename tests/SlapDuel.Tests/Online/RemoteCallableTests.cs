using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Protocol;
using SlapDuel.Relay;
using Xunit.Abstractions;

namespace SlapDuel.Tests.Online;

/// <summary>The operations another machine may run: exactly the marked ones, on every networked behaviour.</summary>
public sealed class RemoteCallableSetTests
{
    /// <summary>What the other machine may call, by behaviour.</summary>
    public static TheoryData<Type, string[]> Marked => new()
    {
        {
            typeof(GameController),
            [
                "SetPowerUps", "SyncSlapPower", "SlapPlayer", "ResetAnimationAndTransformOfBothPlayer",
                "HelmetOn", "ExtraPowerOn", GameNames.SyncSlapChoices, GameNames.SyncMatchDigest,
            ]
        },
        { typeof(Player), ["SetPlayerTransforms", "SlapHitToSync", "setPlayerTurn"] },
        { typeof(PowerUpButtons), [] },
    };

    [Theory]
    [MemberData(nameof(Marked))]
    public void Only_the_calls_of_the_duel_are_remote_callable(Type behaviour, string[] marked)
    {
        var offered = RemoteCallableNames.Unmarked(behaviour).Concat(marked).Where(n => RemoteCalls.Has(behaviour, n));
        Assert.Equal(marked.Order(), offered.Order());
        // the slap control, the hand-over and the end of a match are this machine's own
        Assert.All(RemoteCallableNames.Unmarked(behaviour), n => Assert.False(RemoteCalls.Has(behaviour, n), n));
    }

    [Fact]
    public void Every_call_the_game_sends_is_marked()
    {
        foreach (var name in GameNames.RemoteCalls)
        {
            Assert.True(RemoteCalls.Has(typeof(GameController), name) || RemoteCalls.Has(typeof(Player), name), $"\"{name}\" is not remote-callable");
        }
    }
}

/// <summary>The public operations of a behaviour (its game base classes included) that carry no mark.</summary>
internal static class RemoteCallableNames
{
    public static string[] Unmarked(Type behaviour)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        for (var t = behaviour; t is not null && t.Assembly != typeof(Behaviour).Assembly && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.IsSpecialName || m.IsDefined(typeof(RemoteCallableAttribute))) continue;
                names.Add(m.Name);
            }
        }
        return [.. names];
    }

    /// <summary>Arguments that fit the first overload of that name, so a refusal is for the missing mark alone.</summary>
    public static object[] FittingArgs(Type behaviour, string name)
    {
        var m = behaviour.GetMethods(BindingFlags.Instance | BindingFlags.Public).First(x => x.Name == name);
        var args = new List<object>();
        foreach (var p in m.GetParameters())
        {
            object? a = p.ParameterType == typeof(int) ? 1 : p.ParameterType == typeof(float) ? 1f : p.ParameterType == typeof(bool) ? true : p.ParameterType == typeof(string) ? "x" : null;
            if (a is null) return []; // an object reference cannot cross the wire
            args.Add(a);
        }
        return [.. args];
    }
}

/// <summary>A hand-made hub client in a real game's room sends every unmarked operation name.</summary>
public sealed class RemoteCallableEndToEndTests(ITestOutputHelper output) : IAsyncLifetime, IDisposable
{
    // the game's builds are stamped alike, so the game's own version is the one its library carries
    private static string GameVersion => typeof(GameController).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slapduel-rogue-" + Guid.NewGuid().ToString("N"));
    private RelayHandle _relay = null!;
    private GameProcess? _game;

    public async Task InitializeAsync() => _relay = await RelayHost.StartAsync("http://127.0.0.1:0", new RelayOptions { ReconnectGraceSeconds = 0 });

    public async Task DisposeAsync()
    {
        if (_game is not null)
        {
            output.WriteLine(string.Join("\n", _game.Lines));
            output.WriteLine(_game.Log);
        }
        Dispose();
        await _relay.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temp cleaning
        }
    }

    public void Dispose() => _game?.Dispose();

    [Fact]
    public async Task A_peer_that_sends_unmarked_operations_runs_nothing_and_hears_nothing_back()
    {
        _game = new GameProcess("host", _folder, _relay.Address, "friend", seed: 3);
        var id = (await _game.WaitFor(@"^online: friend room (\d+)$")).Groups[1].Value;

        var calls = new ConcurrentQueue<CallMsg>();
        var spawns = new ConcurrentQueue<SpawnInfo>();
        await using var rogue = new HubConnectionBuilder().WithUrl(_relay.Address + Wire.HubPath).AddMessagePackProtocol().Build();
        rogue.On<CallMsg>(Wire.Client.Call, calls.Enqueue);
        rogue.On<RoomEventMsg>(Wire.Client.Room, ev =>
        {
            if (ev.Spawn is { } s) spawns.Enqueue(s);
            foreach (var kept in ev.Snapshot?.Spawns ?? []) spawns.Enqueue(kept);
        });
        await rogue.StartAsync();
        await rogue.SendAsync(Wire.Server.Hello, new HelloRequest { GameVersion = GameVersion });
        await rogue.SendAsync(Wire.Server.JoinRoom, id);

        // The game starts the match with its own fighter and offers its power-ups; the rogue never spawns one.
        await Until(() => !spawns.IsEmpty && calls.Any(c => c.Operation == GameNames.SetPowerUps), "the game never started its match");
        var fighterView = spawns.First().ViewId;
        await Task.Delay(1500);
        var before = calls.Count;

        var sent = new List<string>();
        foreach (var (view, types) in new[] { (GameNames.MatchControllerViewId, new[] { typeof(GameController), typeof(PowerUpButtons) }), (fighterView, new[] { typeof(Player) }) })
        {
            foreach (var type in types)
            {
                foreach (var name in RemoteCallableNames.Unmarked(type))
                {
                    var args = ArgCodec.Encode(RemoteCallableNames.FittingArgs(type, name), out _)!;
                    await rogue.SendAsync(Wire.Server.Call, view, name, args, 0L, 0);
                    sent.Add(name);
                }
            }
        }
        Assert.Contains("Slap", sent);
        Assert.Contains("EndOnlineMatch", sent);

        // Each refused with one line naming it and the sender; nothing ran, so nothing was sent.
        await Until(() => sent.All(n => _game.Log.Contains($"remote call \"{n}\" from player 2 refused", StringComparison.Ordinal)), "not every call was refused in the log");
        await Task.Delay(1500);
        Assert.Equal(before, calls.Count);
        Assert.DoesNotContain(_game.Lines, l => l.StartsWith("online: slap", StringComparison.Ordinal));
        Assert.DoesNotContain("turn: ", _game.Log, StringComparison.Ordinal);
        Assert.Empty(_game.MatchLines);
    }

    private static async Task Until(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException(what);
            await Task.Delay(50);
        }
    }
}
