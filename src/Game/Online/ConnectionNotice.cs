using SlapDuel.Game.Screens;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Online;

/// <summary>
/// Says when a connection is lost during an online match. This machine's own: a cover over the
/// frozen match ("RECONNECTING…", the seconds its seat is kept, a way to leave); the match goes on
/// once it is back. The other player's: a banner ("OPPONENT RECONNECTING…" and the seconds left)
/// while this player may still take its own turn.
/// </summary>
public sealed class ConnectionNotice : NetworkListener, IPanel
{
    public const string Reconnecting = "RECONNECTING…";
    public const string OpponentReconnecting = "OPPONENT RECONNECTING…";

    /// <summary>Over the match while this machine's connection is lost.</summary>
    public SceneObject? Cover;
    public Label? CoverSeconds;
    /// <summary>While the other player's connection is lost.</summary>
    public SceneObject? Banner;
    public Label? BannerText;
    /// <summary>The match screen, whose leave road the cover's way out takes.</summary>
    public CanvasManager? Screen;

    // when the seat runs out, in the world's real time
    private double _mineUntil;
    private double _theirsUntil;

    public bool Lost => Cover is { ActiveSelf: true };

    bool IPanel.IsOpen => Lost;
    int IPanel.BackOrder => Panels.PauseOrder + 5;
    bool IPanel.HoldsMatch => true;
    void IPanel.Close() => Leave();

    /// <summary>Gives up waiting: leaves online play as the leave control does.</summary>
    public void Leave()
    {
        Show(Cover, false);
        Screen?.CloseFriendPanel();
    }

    public override void OnConnectionLost(float secondsLeft)
    {
        // a decided match needs nothing more from the other machine: its result panel comes as it would
        if (Screen is { ResultDue: true }) return;
        _mineUntil = World.RealTime + secondsLeft;
        World.Log.Info(Reconnecting);
        Show(Cover, true);
        Refresh();
    }

    public override void OnReconnected()
    {
        World.Log.Info("reconnected");
        Show(Cover, false);
    }

    public override void OnDisconnected(string cause)
    {
        Show(Banner, false);
        if (cause == NetworkCauses.ServiceStopped)
        {
            // told at once, on both machines alike: no window to wait out
            World.Log.Info("the online service stopped");
            EndOnline(static screen => screen.ServiceStopped(), NetworkCauses.ServiceStopped);
            return;
        }
        if (cause == NetworkCauses.EventsLost)
        {
            // told on both machines alike: the match cannot go on the same on both
            World.Log.Info("the relay lost part of the match");
            EndOnline(static screen => screen.EventsLost(), NetworkCauses.EventsLost);
            return;
        }
        if (!Lost) return;
        // not back within the window: the seat is gone, and this player has lost the match
        World.Log.Info("not back in time: " + cause);
        EndOnline(static screen => screen.ConnectionLost(), OnlineMenu.MatchLostText);
    }

    // Online play is over: a match under way ends on its result panel, otherwise the online menu
    // says why when it comes back.
    private void EndOnline(Action<CanvasManager> endMatch, string menuNote)
    {
        Show(Cover, false);
        if (Screen is { } screen && World.FindFirst<Duel.GameController>() is { BothFightersHere: true })
        {
            endMatch(screen);
            return;
        }
        if (NetworkManager._Instance is { } connector) connector.MenuNote = menuNote;
        Screen?.CloseFriendPanel();
    }

    /// <summary>The other player's connection is lost and its seat still kept.</summary>
    public bool OpponentAway { get; private set; }
    /// <summary>The other player has gone for good: left, or not back in time.</summary>
    public bool OpponentGone { get; private set; }

    public override void OnPlayerAway(NetPlayer player, float secondsLeft)
    {
        _theirsUntil = World.RealTime + secondsLeft;
        World.Log.Info(OpponentReconnecting);
        OpponentAway = true;
        Show(Banner, true);
        Refresh();
        // A power-up bought now would wait on a player who may not come back.
        World.FindFirst<Duel.GameController>()?.OpponentAway(true);
    }

    public override void OnPlayerBack(NetPlayer player)
    {
        if (!OpponentAway) return;
        OpponentAway = false;
        World.Log.Info("opponent back");
        Show(Banner, false);
        World.FindFirst<Duel.GameController>()?.OpponentAway(false);
    }

    public override void OnPlayerLeft(NetPlayer player)
    {
        if (OpponentAway) World.Log.Info("opponent not back in time");
        OpponentAway = false;
        OpponentGone = true;
        Show(Banner, false);
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (Lost && CoverSeconds is not null) CoverSeconds.Text = Seconds(_mineUntil) + " s to get back in";
        if (Banner is { ActiveSelf: true } && BannerText is not null) BannerText.Text = OpponentReconnecting + " " + Seconds(_theirsUntil);
    }

    private string Seconds(double until) => Math.Max(0, (int)Math.Ceiling(until - World.RealTime)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void Show(SceneObject? obj, bool on)
    {
        if (obj is null || obj.ActiveSelf == on) return;
        obj.SetActive(on);
        if (obj == Cover) Panels.ApplyHold(World);
    }

    protected override void OnDestroy()
    {
        if (Lost) World.TimeScale = 1f;
    }
}
