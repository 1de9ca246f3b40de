/*
 * Carries out the choices on the result panels: next level, retry, rewarded videos and the ways
 * out of online play. The offline exits save what the next match needs, raise the loading cover,
 * ask for the boot scene and destroy the objects that travel between scenes. Rewarded offers go
 * through OfferRewarded, whose callback ends in the static CompleteMethod; that takes the world
 * and screen as arguments because the answer may come after this screen is destroyed. The online
 * exits disconnect before they load a scene, some through a sequence that waits for the connection
 * to end. Coin grants are written to the settings first and then copied to GlobalValues.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Animation;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Screens;

// Part of the match screen: what the player can do on the result panels, and the sponsor breaks' callbacks.
public sealed partial class CanvasManager
{
    /// <summary>Moves on to the next level.</summary>
    public void NoThanks()
    {
        // Saved before the level in memory is refreshed, since the fallback on the next line reads
        // it back: level 4 is stored as 5, then read as 5.
        Settings.SetInt(SavedKeys.Level, Saturating.Add(GlobalValues.Level, 1));
        GlobalValues.Level = GlobalValues.current?.LevelNo() ?? Settings.GetInt(SavedKeys.Level, 1);
        ShowLoadingCover();
        World.LoadScene(SceneIndex.Boot);
        CompletePanel?.SetActive(false);
        // After a bonus round the opponent is left in place; otherwise it goes with the rest.
        DestroyTravellers(destroyOpponent: !GlobalValues.isBonus);
    }

    public void Get5x()
    {
        // Five times this match's base reward: the four parts on top of the base already paid are
        // fixed now, whenever the video reports back (by then the next level has begun).
        OfferRewarded(RewardKind.FiveFold, BlowRules.FiveFoldExtra(GlobalValues.Level));
        // Runs whether or not a video was available. It raises the level, so the extra has to be
        // worked out before this call.
        NoThanks();
    }

    public void FailNoThanks()
    {
        // A lost bonus round is not retried: the coins are reloaded and shown, the reward reads
        // 00, and NoThanks moves on to the next level.
        if (GlobalValues.isBonus)
        {
            GlobalValues.Coins = GlobalValues.current?.GetCoins() ?? Settings.GetInt(SavedKeys.Coins);
            if (FailCoinText is not null) FailCoinText.Text = GlobalValues.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (FailRewardText is not null) FailRewardText.Text = "00";
            NoThanks();
            return;
        }
        ShowLoadingCover();
        // The lines below still look up the opponent and the active scene's name, so they rely on
        // the old scene being there when this call returns.
        World.LoadScene(SceneIndex.Boot);
        CompletePanel?.SetActive(false);
        var opponent = World.FindFirst<Enemy>();
        // Must come before DestroyTravellers, which removes the opponent whose name is saved. With
        // no opponent the earlier saved name stays.
        if (opponent is not null) Settings.SetString(SavedKeys.Retry, opponent.SceneObject.Name);
        Settings.SetString(SavedKeys.RetryScene, World.ActiveScene.Name);
        DestroyTravellers(destroyOpponent: true);
    }

    public void PlusOne()
    {
        // The panel stays as it is until the video is reported completed; GrantLastChance then
        // closes it.
        OfferRewarded(RewardKind.LastChance);
    }

    public void LosePanel()
    {
        var sponsor = World.Services.Sponsor;
        // The fail panel opens without waiting for the interstitial, whose callback only writes
        // debug lines.
        if (sponsor.IsInterstitialAvailable()) sponsor.ShowInterstitial(InterstitialClosed);
        FailPanel?.SetActive(true);
        MarkResultDue();
        // Ends the state GrantLastChance set, and the lines below put Restartbutton in place of
        // the other two buttons.
        GlobalValues.OneSlap = false;
        Restartbutton?.SetActive(true);
        onebutton?.SetActive(false);
        nothanksbutton?.SetActive(false);
    }

    /// <summary>What a rewarded video asked for on this screen grants; <see cref="AdNum"/> holds its number.</summary>
    private enum RewardKind { FiveFold = 0, FiveFoldOnline = 1, Helmet = 2, PowerSlap = 3, LastChance = 4 }

    /// <summary>
    /// Shows a rewarded video for this kind of reward if one is available, and records the kind.
    /// The completion callback captures the kind, so it still works after the scene has gone.
    /// </summary>
    private void OfferRewarded(RewardKind kind, int fiveFoldExtra = 0)
    {
        // With no video available nothing is shown or granted, and AdNum keeps its earlier value.
        if (!World.Services.Sponsor.IsRewardedVideoAvailable()) return;
        var world = World;
        var screen = this;
        Panels.ShowRewarded(world, (completed, advertiser) => CompleteMethod(world, screen, kind, completed, advertiser, fiveFoldExtra));
        // The callback above uses its captured kind, so a later offer that changes AdNum cannot
        // alter what this one grants.
        AdNum = (int)kind;
    }

    /// <summary>
    /// Takes the kind from the last offer and the level as it stands now, unlike the callback in
    /// OfferRewarded, which carries amounts fixed when the video was asked for.
    /// </summary>
    public void CompleteMethod(bool completed, string advertiser) => CompleteMethod(World, this, (RewardKind)AdNum, completed, advertiser, BlowRules.FiveFoldExtra(GlobalValues.Level));

    private static void CompleteMethod(World world, CanvasManager screen, RewardKind kind, bool completed, string advertiser, int fiveFoldExtra)
    {
        var sponsor = world.Services.Sponsor;
        sponsor.DebugWrite("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));
        // A video that was not completed leaves its debug line and grants nothing.
        if (!completed) return;
        var settings = world.Services.Settings;
        // Coins and stock are granted even when the screen is gone; only the steps that touch this
        // screen need it alive.
        var alive = !screen.SceneObject.Destroyed;
        switch (kind)
        {
            case RewardKind.FiveFold:
                // Adds to the saved total: 300 saved coins and an extra of 80 give 380, which the
                // next line copies to memory.
                settings.SetInt(SavedKeys.Coins, Saturating.Add(settings.GetInt(SavedKeys.Coins), fiveFoldExtra));
                GlobalValues.Coins = settings.GetInt(SavedKeys.Coins);
                // The screen on show now may belong to the next match.
                if (world.FindFirst<CanvasManager>()?.CoinsText is { } coins) coins.Text = Num(GlobalValues.Coins);
                break;
            case RewardKind.FiveFoldOnline:
                // Starts from the coins in memory and works the reward out from the level at the
                // time of the grant, unlike the offline case above.
                settings.SetInt(SavedKeys.Coins, Saturating.Add(GlobalValues.Coins, BlowRules.FiveFoldOnline(GlobalValues.Level)));
                GlobalValues.Coins = settings.GetInt(SavedKeys.Coins);
                // Completing the video also leaves online play for the menu.
                if (alive) screen.OfflineNoThanks();
                break;
            case RewardKind.Helmet:
                settings.SetInt(SavedKeys.HelmetCount, Saturating.Add(settings.GetInt(SavedKeys.HelmetCount), 1));
                if (alive && screen.MPHelmetCount is not null) screen.MPHelmetCount.Text = settings.GetInt(SavedKeys.HelmetCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
                world.FindFirst<GameController>()?.TellStock();
                break;
            case RewardKind.PowerSlap:
                settings.SetInt(SavedKeys.PowerCount, Saturating.Add(settings.GetInt(SavedKeys.PowerCount), 1));
                if (alive && screen.MPPowerSlapCount is not null) screen.MPPowerSlapCount.Text = settings.GetInt(SavedKeys.PowerCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
                world.FindFirst<GameController>()?.TellStock();
                break;
            case RewardKind.LastChance:
                // An extra slap belongs to the match on this screen, so with the screen gone there
                // is nothing to grant.
                if (alive) screen.GrantLastChance();
                break;
        }
    }

    private void GrantLastChance()
    {
        GlobalValues.OneSlap = true;
        // Takes back the mark LosePanel made, as the match goes on.
        ResultDue = false;
        var opponent = World.FindFirst<Enemy>()?.SceneObject.Get<StateMachine>();
        if (opponent is not null)
        {
            opponent.Enabled = true;
            opponent.Rebind();
        }
        // Found even when inactive, unlike the opponent above. Its state machine and the Player
        // behaviour are switched on separately.
        var fighter = World.FindFirst<Player>(includeInactive: true);
        var machine = fighter?.SceneObject.Get<StateMachine>();
        if (machine is not null)
        {
            machine.Enabled = true;
            machine.Rebind();
        }
        if (fighter is not null) fighter.Enabled = true;
        FailPanel?.SetActive(false);
        foreach (var member in World.FindAll<Audience>()) member.SceneObject.Get<StateMachine>()?.Rebind();
    }

    public void InterstitialClosed(string advertiser)
    {
        var sponsor = World.Services.Sponsor;
        // Nothing in the game waits for the interstitial to close; outside debug mode this call
        // does nothing.
        if (!sponsor.DebugMode) return;
        var line = "Interstitial closed from: " + advertiser + " -> Resume Game ";
        World.Log.Info(line);
        sponsor.DebugWrite(line);
    }

    public void Get5XOnline()
    {
        // Unlike Get5x this does not leave the screen by itself: CompleteMethod does so once the
        // video is completed.
        OfferRewarded(RewardKind.FiveFoldOnline);
    }

    public void OfflineNoThanks()
    {
        World.Services.Network.Disconnect();
        World.Destroy(World.FindFirst<DontDestroy>()?.SceneObject);
        World.Destroy(World.FindByName("CorvexNewRoom"));
        World.LoadScene(SceneIndex.OnlineMenu);
    }

    public void LoadOflineGame()
    {
        var network = World.Services.Network;
        // While connected, the offline switch is left to the Disconnect sequence, so
        // GameController.Online is not cleared until the connection has ended. Otherwise the same
        // steps are done here at once.
        if (network.IsConnected)
        {
            // The cover shows while the game disconnects, not only once it has.
            LoadingPanel2?.SetActive(true);
            network.Disconnect();
            StartSequence(Disconnect());
            return;
        }
        GameController.Online = false;
        LoadingPanel2?.SetActive(true);
        World.Destroy(World.FindFirst<DontDestroy>()?.SceneObject);
        World.LoadScene(SceneIndex.Boot);
    }

    public void CloseFriendPanel()
    {
        // The cover goes up before the sequence starts, so it shows during the whole wait.
        // AskLeave and ConfirmLeave come through here as well.
        LoadingPanel2?.SetActive(true);
        StartSequence(DCFriend());
    }

    private IEnumerator<Wait> Disconnect()
    {
        while (World.Services.Network.IsConnected) yield return Wait.NextFrame;
        // Reached once the service reports no connection, and cleared before the boot scene is
        // asked for.
        GameController.Online = false;
        LoadingPanel2?.SetActive(true);
        World.Destroy(World.FindByName("CorvexNewRoom"));
        World.Destroy(World.FindFirst<DontDestroy>()?.SceneObject);
        World.LoadScene(SceneIndex.Boot);
    }

    /// <summary>
    /// Steps the leave sequence from inside this one, handing on each of its waits, then checks the
    /// connection once a frame. The menu is not loaded until it has ended.
    /// </summary>
    private IEnumerator<Wait> DCFriend()
    {
        // Out of the room first, so the other player hears of it at once.
        var leave = Online.Leaving.LeaveRoomThenDisconnect(World);
        while (leave.MoveNext()) yield return leave.Current;
        while (World.Services.Network.IsConnected) yield return Wait.NextFrame;
        World.Destroy(World.FindFirst<DontDestroy>()?.SceneObject);
        World.Destroy(World.FindByName("CorvexNewRoom"));
        World.LoadScene(SceneIndex.OnlineMenu);
    }

    private void ShowLoadingCover()
    {
        var loadCanvas = World.FindByName("LoadCanvas");
        // Without a cover object the scene change simply goes on uncovered.
        if (loadCanvas is null) return;
        loadCanvas.Child(0)?.SetActive(true);
        // Kept across the scene change, or the cover would vanish with the old scene.
        World.MarkPersistent(loadCanvas);
    }

    private void DestroyTravellers(bool destroyOpponent)
    {
        // Inactive objects are looked up too, so one that was hidden does not slip into the next
        // match. Callers that save the opponent's name must do so before this method runs.
        World.Destroy(World.FindFirst<DontDestroy>(includeInactive: true)?.SceneObject);
        World.Destroy(World.FindFirst<Player>(includeInactive: true)?.SceneObject);
        if (destroyOpponent) World.Destroy(World.FindFirst<Enemy>(includeInactive: true)?.SceneObject);
        World.Destroy(World.FindFirst<AIController>(includeInactive: true)?.SceneObject);
        World.Destroy(World.FindFirst<PlayerController>(includeInactive: true)?.SceneObject);
    }
}
