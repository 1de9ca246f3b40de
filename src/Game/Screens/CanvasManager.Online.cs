using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Screens;

// Part of the match screen: the end of an online match, told by this machine's own outcome.
public sealed partial class CanvasManager
{
    /// <summary>The result panels' buttons for offline play; hidden in an online arena.</summary>
    public List<SceneObject> OfflineResultButtons = [];
    /// <summary>The result panels' buttons for online play; shown in an online arena.</summary>
    public List<SceneObject> OnlineResultButtons = [];
    /// <summary>A leave control shown only during an online match.</summary>
    public SceneObject? OnlineLeaveButton;

    /// <summary>What the result panels add when an online match ended without a knock-out: a line under the title.</summary>
    public Label? CompleteReason;
    public Label? FailReason;
    public Label? FailTitle;
    /// <summary>Asks before LEAVE gives the match away.</summary>
    public SceneObject? LeaveConfirm;

    public const string OpponentLeftText = "OPPONENT LEFT";
    public const string MatchLostTitle = "MATCH LOST";
    public const string ServiceStoppedTitle = "SERVICE STOPPED";
    public const string MatchInterruptedTitle = "MATCH INTERRUPTED";
    public const string LeaveQuestion = "Leave the match? The other player wins.";
    /// <summary>A match that ends without a blow opens its panel this soon: there is no knock-out to watch.</summary>
    public const float EndingPanelDelay = 1f;

    private bool _onlineDecided;
    // counts the times the bars were set outright; a bar's fall from before stops
    private int _barsSetAt;

    /// <summary>True once this online match has its result; nothing pays or opens a panel twice.</summary>
    public bool OnlineResultDecided => _onlineDecided;

    private bool OnlineMatch => GameController.Online && World.FindFirst<Enemy>() is null;

    /// <summary>One line per online blow, so two machines' logs can be laid side by side.</summary>
    private void LogBlow() => World.Log.Info("blow: player side " + Num(GlobalValues.PlayerHealth) + ", opponent side " + Num(GlobalValues.EnemyHealth));

    /// <summary>
    /// The second player's own fighter is the opponent side: its bar, number and damage show on the
    /// left, where this player's own always stand, and the room master's on the right.
    /// </summary>
    public void OwnSideOnLeft()
    {
        (PlayerHealth, EnemyHealth) = (EnemyHealth, PlayerHealth);
        (PlayerHealthSlider, EnemyHealthSlider) = (EnemyHealthSlider, PlayerHealthSlider);
        (PlayerAnimSlider, EnemyAnimSlider) = (EnemyAnimSlider, PlayerAnimSlider);
        (PlayerTextAnim, EnemyTextAnim) = (EnemyTextAnim, PlayerTextAnim);
        InitHealthBars();
    }

    /// <summary>The online arena's screen: online result buttons, no upgrades mid-match.</summary>
    public void UseOnlinePanels()
    {
        foreach (var b in OfflineResultButtons) b.SetActive(false);
        foreach (var b in OnlineResultButtons) b.SetActive(true);
        OnlineLeaveButton?.SetActive(true);
        HideButtons();
    }

    /// <summary>
    /// The emptying slap of an online match: this machine won when its own fighter did not fall.
    /// The reward and the panel follow that, whichever side's display was emptied.
    /// </summary>
    private void EndOnline(bool won, string? reason = null, float delay = PanelDelay)
    {
        if (_onlineDecided) return;
        _onlineDecided = true;
        if (Online.WatchView.Watching(World))
        {
            // nothing is paid and no panel opens: the watcher is told who won
            World.FindFirst<GameController>(includeInactive: true)?.EndOnlineMatch();
            World.FindFirst<Online.WatchView>()?.MatchOver(playerSideWon: GlobalValues.EnemyHealth < 1, otherLeft: false);
            return;
        }
        LeaveConfirm?.SetActive(false);
        if (won) PayReward(CompleteCoinText, CompleteRewardText, BlowRules.WinReward(GlobalValues.Level));
        else PayReward(FailCoinText, FailRewardText, BlowRules.LossReward(GlobalValues.Level));
        if (won) DynamicCanv?.SetActive(false);
        World.FindFirst<GameController>(includeInactive: true)?.EndOnlineMatch();
        OnlineLeaveButton?.SetActive(false);
        var reasonLabel = won ? CompleteReason : FailReason;
        if (reason is not null && reasonLabel is not null)
        {
            reasonLabel.Text = reason;
            reasonLabel.SceneObject.SetActive(true);
        }
        World.Log.Info((won ? "online match won" : "online match lost") + (reason is null ? "" : ": " + reason));
        StartSequence(OnPanel(won ? CompletePanel : FailPanel, delay));
    }

    /// <summary>Both sides' health as they stand now, bars and numbers at once: the master's state was taken on.</summary>
    public void ShowHealths()
    {
        // a fall still under way would go on toward the old value
        _barsSetAt++;
        SetText(PlayerHealth, Num(GlobalValues.PlayerHealth));
        SetText(EnemyHealth, Num(GlobalValues.EnemyHealth));
        if (PlayerHealthSlider is not null) PlayerHealthSlider.Value = GlobalValues.PlayerHealth;
        if (PlayerAnimSlider is not null) PlayerAnimSlider.Value = GlobalValues.PlayerHealth;
        if (EnemyHealthSlider is not null) EnemyHealthSlider.Value = GlobalValues.EnemyHealth;
        if (EnemyAnimSlider is not null) EnemyAnimSlider.Value = GlobalValues.EnemyHealth;
    }

    /// <summary>The master's state, taken on here, has emptied a side: the match ends as it did there.</summary>
    public void EndOnlineAsTold(bool won)
    {
        if (OnlineMatch) EndOnline(won);
    }

    /// <summary>
    /// The other player left before the match was decided: this machine wins once, told so. No
    /// blow emptied a side, so both bars stay as the last blow left them.
    /// </summary>
    public void OpponentLeft() => EndOnline(won: true, OpponentLeftText, EndingPanelDelay);

    /// <summary>This machine's connection did not come back in time: its seat is gone and the match is lost.</summary>
    public void ConnectionLost()
    {
        // a match decided already keeps the word its knock-out gave it
        if (FailTitle is not null && !_onlineDecided) FailTitle.Text = MatchLostTitle;
        EndOnline(won: false, Online.OnlineMenu.MatchLostText, EndingPanelDelay);
    }

    /// <summary>The online service stopped mid-match: it cannot go on, and both machines say why.</summary>
    public void ServiceStopped()
    {
        // a match decided already keeps the word its knock-out gave it
        if (FailTitle is not null && !_onlineDecided) FailTitle.Text = ServiceStoppedTitle;
        EndOnline(won: false, SlapDuel.Platform.Network.NetworkCauses.ServiceStopped, EndingPanelDelay);
    }

    /// <summary>The relay lost part of the match: it cannot go on alike on both machines, and both say why.</summary>
    public void EventsLost()
    {
        // a match decided already keeps the word its knock-out gave it
        if (FailTitle is not null && !_onlineDecided) FailTitle.Text = MatchInterruptedTitle;
        EndOnline(won: false, SlapDuel.Platform.Network.NetworkCauses.EventsLost, EndingPanelDelay);
    }

    /// <summary>The match screen's LEAVE: during a match it asks first, as leaving gives the win away.</summary>
    public void AskLeave()
    {
        // a watcher gives nothing away by leaving
        if (_onlineDecided || LeaveConfirm is null || Online.WatchView.Watching(World))
        {
            CloseFriendPanel();
            return;
        }
        LeaveConfirm.SetActive(true);
    }

    /// <summary>The question's answer: leave, and the other player wins.</summary>
    public void ConfirmLeave()
    {
        LeaveConfirm?.SetActive(false);
        CloseFriendPanel();
    }

    /// <summary>The question's other answer: back to the match.</summary>
    public void StayInMatch() => LeaveConfirm?.SetActive(false);
}
