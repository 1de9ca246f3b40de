using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.Online;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Settings;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Tests.Online;

/// <summary>One machine of an online duel in a test, with the test as the network and the other player.</summary>
public sealed class OnlineGame
{
    public const string OtherFighter = "MultiPlayerPlayer/Player1";

    public OnlineGame(Action<ISavedSettings>? prepare = null, int seed = 7)
    {
        Net = new ScriptedRoom();
        Game = new TestGame(seed, prepare: prepare, network: Net);
        Net.Attach(Game.World);
        GameState.Of(World).Online = true;
        Game.World.Boot(SceneIndex.OnlineMenu);
        Game.Run(0.1);
    }

    public ScriptedRoom Net { get; }
    public TestGame Game { get; }
    public World World => Game.World;
    public CorvexLobby Lobby => World.FindFirst<CorvexLobby>(includeInactive: true)!;
    public CorvexNewRoom Keeper => GameState.Of(World).RoomKeeper!;

    public Button? Live(string name) => World.FindAll<Button>().FirstOrDefault(b => b.SceneObject.Name == name && b.IsLive);

    public void Press(string name)
    {
        var b = Live(name);
        Assert.True(b is not null, $"no live button {name}");
        Assert.True(b!.Press(), $"{name} did not take the press");
        Game.Run(0.05);
    }

    public bool Shown(SceneObject? obj) => obj is { ActiveInHierarchy: true };

    /// <summary>Random match chosen, connected, in the lobby.</summary>
    public void ToLobby(bool random = true)
    {
        Press(random ? "RandomMatchButton" : "FriendRoomButton");
        Net.Connected();
        Game.Run(0.05);
        Net.LobbyJoined();
        Game.Run(0.05);
    }

    /// <summary>Into an online arena: as the room's maker (master) or as the one who joined.</summary>
    public void ToArena(bool master)
    {
        ToLobby();
        if (master)
        {
            Net.InRoomAs(created: true);
            Game.Run(0.05);
            Net.OtherEnters();
            Assert.True(Game.RunUntil(() => SceneIndex.IsArena(World.ActiveScene.Index), 5), "the master did not load an arena");
        }
        else
        {
            Net.InRoomAs(created: false);
            Game.Run(0.05);
            // The master's scene load, followed here.
            World.LoadScene(2);
            Game.Run(0.05);
        }
        Game.Run(0.1);
    }

    public Player Mine => World.FindAll<Player>().First(p => p.SceneObject.Get<NetworkView>()!.IsMine);
    public Player? Theirs => World.FindAll<Player>().FirstOrDefault(p => !p.SceneObject.Get<NetworkView>()!.IsMine);

    /// <summary>The other player slaps with that power: its slap, the power and what its machine drew for the slap.</summary>
    public void OtherSlaps(SceneObject controller, int power, SlapChoices? drawn = null)
    {
        // a helmet put on here in time halves the slap there too
        var c = drawn ?? new SlapChoices(Clip: 100, PowerMille: power * 10, Reaction: 35, Mood: 45, Victory: 55, Halved: Theirs?.HelmetFlag ?? false);
        Net.OtherCalls(controller, nameof(GameController.SlapPlayer));
        Net.OtherCalls(controller, nameof(GameController.SyncSlapPower), power);
        Net.OtherCalls(controller, nameof(GameController.SyncSlapChoices), c.Args);
    }

    /// <summary>The other player's fighter arrives, and the match can begin.</summary>
    public SceneObject OtherFighterArrives(int health = 120)
    {
        var obj = Net.OtherSpawns(OtherFighter, health);
        Assert.True(Game.RunUntil(() => World.FindFirst<GameController>()!.BothFightersHere, 5), "the match did not begin");
        return obj;
    }
}
