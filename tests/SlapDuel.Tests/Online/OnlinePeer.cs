using System.Diagnostics;
using System.Numerics;
using SlapDuel.Net;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Services;
using SlapDuel.Protocol;

namespace SlapDuel.Tests.Online;

/// <summary>Takes the remote calls the tests send and records them, with when and where they ran.</summary>
public sealed class CallRecorder : Behaviour
{
    public List<string> Seen { get; } = [];
    /// <summary>Per call, whether it ran inside a frame of its world, on the thread running it.</summary>
    public List<bool> InFrame { get; } = [];
    /// <summary>When each call ran (Environment.TickCount64).</summary>
    public List<long> Times { get; } = [];

    private void Note(string what)
    {
        Seen.Add(what);
        Times.Add(Environment.TickCount64);
        InFrame.Add(World.InFrame && World.Entered == World);
    }

    /// <summary>Set on the client whose user slapped: its handler sends the follow-up while it runs.</summary>
    public bool SlapMarked;

    [RemoteCallable]
    public void SlapPlayer()
    {
        Note("SlapPlayer");
        if (!SlapMarked) return;
        SlapMarked = false;
        SceneObject.Get<NetworkView>()!.CallAll(GameNames.SyncSlapPower, 42);
    }

    [RemoteCallable]
    public void SyncSlapPower(int power) => Note("SyncSlapPower " + power);
    private void Secret() => Note("Secret");
    protected override void OnDestroy() => Note("destroyed");
    internal void KeepSecret() => Secret();
    [RemoteCallable]
    public void Count(int n) => Note("Count " + n);
    [RemoteCallable]
    public void Text(string s, float f, bool b) => Note($"Text {s} {f} {b}");
}

/// <summary>One game client in a test: a headless world, its relay client and what it heard.</summary>
public sealed class OnlinePeer : INetworkEvents, IAsyncDisposable
{
    public const string Fighter = "MultiPlayerPlayer/Player0";
    public const int Arena = 3;
    public const int Menu = 6;

    // no test here is about how fast a connect is: a bound that a busy machine meets
    public OnlinePeer(string url, string name, string version = "1.0")
        : this(new RelayNetwork(new RelayNetworkOptions { ServerUrl = url, ConnectTimeout = TimeSpan.FromSeconds(15) }), name, version)
    {
    }

    public OnlinePeer(RelayNetwork network, string name, string version = "1.0")
    {
        Name = name;
        Network = network;
        Network.GameVersion = version;
        Network.AutomaticSceneSync = true;
        World = new World(new WorldOptions { Seed = 1, Services = TestServices.Create(network: Network) });
        Network.Attach(World);
        Network.AddListener(this);
        World.Templates.Add(Fighter, w =>
        {
            var o = w.Create("Fighter");
            o.Add<CallRecorder>();
            o.Add(new NetworkView());
            return o;
        });
        World.Scenes.Add(new SceneDefinition(Menu, "Menu", _ => { }));
        World.Scenes.Add(new SceneDefinition(Arena, "Arena", w =>
        {
            var controller = w.Create("GameController");
            controller.Add<CallRecorder>();
            controller.Add(new NetworkView { ViewId = GameNames.MatchControllerViewId });
        }));
        World.Boot(Menu);
    }

    public string Name { get; }
    public World World { get; }
    public RelayNetwork Network { get; }
    public List<string> Events { get; } = [];
    /// <summary>Per event, whether it was told inside a frame of this peer's world, on the thread running it.</summary>
    public List<bool> EventsInFrame { get; } = [];
    public MemoryLog Log => (MemoryLog)World.Log;

    /// <summary>Spawns its fighter whenever the arena loads, as the room keeper does.</summary>
    public void SpawnFighterOnArena(int health) => World.SceneLoaded += scene =>
    {
        if (scene.Index == Arena && Network.InRoom) Network.Spawn(Fighter, new Vector3(1, 2, 3), Quaternion.Identity, 0, [health]);
    };

    public CallRecorder Controller => World.FindByName("GameController")!.Get<CallRecorder>()!;
    public NetworkView ControllerView => World.FindByName("GameController")!.Get<NetworkView>()!;
    public List<NetworkView> Fighters => [.. World.FindAll<NetworkView>().Where(v => v.SceneObject.Name == "Fighter")];

    public bool Heard(string e) => Events.Contains(e);

    private void Note(string e)
    {
        Events.Add(e);
        EventsInFrame.Add(World.InFrame && World.Entered == World);
    }

    public void OnConnectedToServer() => Note("connected");
    public void OnLobbyJoined() => Note("lobby");
    public void OnRoomCreated() => Note("created");
    public void OnRoomJoined() => Note("joined");
    public void OnPlayerEntered(NetPlayer player) => Note("entered " + player.ActorNumber);
    public void OnPlayerLeft(NetPlayer player) => Note("left " + player.ActorNumber);
    public void OnMasterChanged(NetPlayer newMaster) => Note("master " + newMaster.ActorNumber);
    public void OnJoinRandomFailed(short code, string message) => Note("random failed " + code);
    public void OnJoinRoomFailed(short code, string message) => Note("join failed " + code);
    public void OnCreateRoomFailed(short code, string message) => Note("create failed " + code);
    public void OnDisconnected(string cause) => Note("disconnected " + cause);
    public void OnConnectionLost(float secondsLeft) => Note("lost");
    public void OnReconnected() => Note("reconnected");
    public void OnPlayerAway(NetPlayer player, float secondsLeft) => Note("away " + player.ActorNumber);
    public void OnPlayerBack(NetPlayer player) => Note("back " + player.ActorNumber);
    public void OnWatchersChanged(int count) => Note("watchers " + count);
    public void OnWatchFailed(short code, string message) => Note("watch failed " + code);

    public ValueTask DisposeAsync() => Network.DisposeAsync();

    /// <summary>
    /// Ticks every peer's world until the condition holds; false after the wall-clock timeout, by
    /// default one that a connect or a round trip through the relay meets even on a busy machine.
    /// Between frames it holds no thread: the frames run on whichever pool thread picks them up.
    /// </summary>
    public static Task<bool> RunUntil(Func<bool> condition, params OnlinePeer[] peers) => RunUntil(condition, TimeSpan.FromSeconds(30), peers);

    public static async Task<bool> RunUntil(Func<bool> condition, TimeSpan timeout, params OnlinePeer[] peers)
    {
        var clock = Stopwatch.StartNew();
        var posted = peers.Select(p => p.World.Posted).ToArray();
        while (!condition())
        {
            if (clock.Elapsed > timeout) return false;
            foreach (var p in peers) p.World.Tick(1f / 60f);
            await NewsOrNextFrame(posted);
        }
        return true;
    }

    /// <summary>
    /// Done as soon as the network delivers to any of the worlds; without news, a millisecond on,
    /// so game time still runs for what only waits on it.
    /// </summary>
    private static async Task NewsOrNextFrame(WaitHandle[] posted)
    {
        if (WaitHandle.WaitAny(posted, 0) != WaitHandle.WaitTimeout) return;
        var woken = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var waits = Array.ConvertAll(posted, h => ThreadPool.RegisterWaitForSingleObject(h, (_, _) => woken.TrySetResult(), null, 1, executeOnlyOnce: true));
        await woken.Task;
        foreach (var w in waits) w.Unregister(null);
    }

    /// <summary>Connects and waits for the relay's welcome.</summary>
    public async Task ConnectNow(params OnlinePeer[] others)
    {
        Network.Connect();
        Assert.True(await RunUntil(() => Heard("connected"), [this, .. others]), $"{Name} did not connect: {string.Join(", ", Events)}");
    }
}
