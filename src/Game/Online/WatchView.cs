using System.Globalization;
using System.Numerics;
using SlapDuel.Game.Content;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Rendering;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Online;

/// <summary>
/// Watching a friend room, and being watched. A watcher sees the match from the middle of the
/// table, the two fighters' names under their portraits and whose turn it is, with every control of
/// the match away; at the end it is told who won, and nothing is paid. The players see how many
/// watch ("2 WATCHING").
/// </summary>
public sealed class WatchView : NetworkListener
{
    public const string WatchingSuffix = " WATCHING";
    public const string WatchingTitle = "WATCHING";
    public const string WinsSuffix = " WINS";
    public const string LeftSuffix = " LEFT";

    /// <summary>The watcher's camera: straight down the middle of the table.</summary>
    public static readonly Vector3 NeutralShot = new(0f, 2.1f, 3.7f);
    public const float NeutralPitch = 15f;

    /// <summary>The players' count of watchers.</summary>
    public Label? Count;
    /// <summary>The watcher's title over the match: "WATCHING".</summary>
    public SceneObject? Title;
    /// <summary>The watcher's name of the left fighter, under its portrait.</summary>
    public Label? LeftName;
    /// <summary>The watcher's word at the end: who won, or who left.</summary>
    public SceneObject? Outcome;
    public Label? OutcomeText;

    private int _shownCount = -1;
    private bool _cameraSet;

    /// <summary>True on a machine that watches the online match in its arena.</summary>
    public static bool Watching(World world) => GameController.Online && world.Services.Network.IsWatching;

    /// <summary>Matches of this room this watcher has seen end, the rematches' too.</summary>
    public int MatchesWatched => GameState.Of(World).MatchesWatched;

    /// <summary>The word at the end of a watched match, or null while it goes on.</summary>
    public string? OutcomeLine => Outcome is { ActiveSelf: true } ? OutcomeText?.Text : null;

    protected override void OnFrame()
    {
        if (!GameController.Online) return;
        if (Watching(World))
        {
            Watch();
            return;
        }
        var n = Network.InRoom ? Network.WatcherCount : 0;
        if (n == _shownCount || Count is null) return;
        _shownCount = n;
        Count.Text = n.ToString(CultureInfo.InvariantCulture) + WatchingSuffix;
        Count.SceneObject.Transform.Parent?.SceneObject.SetActive(n > 0);
    }

    private int _heardCount;

    /// <summary>Someone came to watch: the master sends them the match as it stands.</summary>
    public override void OnWatchersChanged(int count)
    {
        var more = count > _heardCount;
        _heardCount = count;
        World.Log.Info("online: " + count.ToString(CultureInfo.InvariantCulture) + WatchingSuffix.ToLowerInvariant());
        if (more && !Watching(World)) World.FindFirst<GameController>()?.TellWatchers();
    }

    // Every frame: what a player's machine would offer here stays away, whatever turned it on.
    private void Watch()
    {
        Title?.SetActive(true);
        if (World.FindFirst<GameController>() is { } controller)
        {
            controller.TapButton?.SetActive(false);
            controller.HelmetBtn?.SetActive(false);
            controller.ExtraPowerBtn?.SetActive(false);
            controller.StartText?.SetActive(false);
            controller.PowerBarInstantiated?.SetActive(false);
            controller.TakeOnWatched();
        }
        // a watcher earns and spends nothing here: its own coins are no part of what it watches
        if (World.FindFirst<Screens.CanvasManager>()?.CoinsText?.SceneObject.Transform.Parent?.SceneObject is { ActiveSelf: true } coins) coins.SetActive(false);
        if (!_cameraSet && World.FindFirst<CameraView>() is { } camera)
        {
            _cameraSet = true;
            // the rig would lean toward whoever slaps next: a watcher sides with nobody
            if (camera.SceneObject.Get<StateMachine>() is { } rig) rig.Enabled = false;
            camera.Transform.LocalPosition = NeutralShot;
            camera.Transform.LocalEulerAngles = new Vector3(NeutralPitch, 180f, 0f);
        }
        Names();
    }

    private void Names()
    {
        if (LeftName is null || LeftName.Text.Length > 0) return;
        foreach (var fighter in World.Live<Player>())
        {
            if (fighter.SceneObject.Get<NetworkView>() is not { } view || !CorvexNewRoom.IsPlayerSide(view)) continue;
            LeftName.Text = GameContent.CharacterName(fighter.Character).ToUpperInvariant();
            LeftName.SceneObject.Transform.Parent?.SceneObject.SetActive(true);
        }
    }

    /// <summary>The name a watcher knows a side by: the character of that side's fighter.</summary>
    public string SideName(bool playerSide)
    {
        foreach (var fighter in World.Live<Player>())
        {
            if (fighter.SceneObject.Get<NetworkView>() is { } view && CorvexNewRoom.IsPlayerSide(view) == playerSide)
            {
                return GameContent.CharacterName(fighter.Character).ToUpperInvariant();
            }
        }
        return playerSide ? "PLAYER 1" : "PLAYER 2";
    }

    /// <summary>A side's name in the word at the end: with where it stands when both fight as the same character.</summary>
    public string OutcomeName(bool playerSide)
    {
        var name = SideName(playerSide);
        if (name != SideName(!playerSide)) return name;
        return name + (playerSide ? LeftMark : RightMark);
    }

    public const string LeftMark = " (LEFT)", RightMark = " (RIGHT)";

    /// <summary>The watched match is over: a side won it, or the other player left.</summary>
    public void MatchOver(bool playerSideWon, bool otherLeft)
    {
        var watched = ++GameState.Of(World).MatchesWatched;
        var text = otherLeft ? OutcomeName(!playerSideWon) + LeftSuffix : OutcomeName(playerSideWon) + WinsSuffix;
        World.Log.Info("watched match " + watched.ToString(CultureInfo.InvariantCulture) + ": " + text);
        if (OutcomeText is not null) OutcomeText.Text = text;
        Outcome?.SetActive(true);
    }

    /// <summary>A new match begins in the room: the word of the last one goes.</summary>
    public void MatchBegins() => Outcome?.SetActive(false);

    /// <summary>Builds the watch cues onto an online arena's match screen.</summary>
    internal static WatchView Build(World world)
    {
        var layer = UiKit.Canvas(world, "WatchLayer", DrawLayer.Results + 1);
        var view = layer.Add(new WatchView());
        // the players' count, under their LEAVE
        var count = UiKit.Box(world, "WatchingCount", layer, new(110, 246, 190, 36), UiKit.Panel, 16f, outline: UiKit.Cream.WithAlpha(160));
        view.Count = UiKit.Text(world, "Text", count.SceneObject, new(0, 0, 180, 32), "", 22f, UiKit.Cream);
        count.SceneObject.SetActive(false);

        // the watcher's: a title at the foot of the screen, where a player's slap control would be
        var title = UiKit.Box(world, "WatchingTitle", layer, new(640, 664, 260, 52), UiKit.Gold, 20f, outline: UiKit.Ink);
        var titleText = UiKit.Text(world, "Text", title.SceneObject, new(0, 0, 250, 48), WatchingTitle, 32f, UiKit.Ink);
        titleText.Shadow = null;
        title.SceneObject.SetActive(false);
        view.Title = title.SceneObject;
        // the left fighter's name where a player's own mark stands; the right one's is the match screen's own
        var left = UiKit.Box(world, "LeftNameTag", layer, new(94, 146, 176, 28), UiKit.Panel, 14f, outline: UiKit.Cream.WithAlpha(180));
        view.LeftName = UiKit.Text(world, "Text", left.SceneObject, new(0, 0, 170, 26), "", 20f, UiKit.Cream);
        view.LeftName.Shadow = null;
        left.SceneObject.SetActive(false);

        var outcome = UiKit.Box(world, "WatchedOutcome", layer, new(640, 330, 620, 110), UiKit.Panel, 26f, outline: UiKit.Gold);
        view.OutcomeText = UiKit.Text(world, "Text", outcome.SceneObject, new(0, 0, 600, 90), "", 56f, UiKit.Gold);
        outcome.SceneObject.SetActive(false);
        view.Outcome = outcome.SceneObject;
        return view;
    }
}
