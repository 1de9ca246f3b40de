using SlapDuel.Game.Duel;
using SlapDuel.Game.Fighters;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;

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

    private bool _onlineDecided;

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
        InitBar(PlayerHealthSlider, GlobalValues.PlayerHealth);
        InitBar(EnemyHealthSlider, GlobalValues.EnemyHealth);
        InitBar(PlayerAnimSlider, GlobalValues.PlayerHealth);
        InitBar(EnemyAnimSlider, GlobalValues.EnemyHealth);
        SetText(PlayerHealth, Num(GlobalValues.PlayerHealth));
        SetText(EnemyHealth, Num(GlobalValues.EnemyHealth));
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
    private void EndOnline(bool won)
    {
        if (_onlineDecided) return;
        _onlineDecided = true;
        if (won) PayReward(CompleteCoinText, CompleteRewardText, Saturating.Amount(100, GlobalValues.Level));
        else PayReward(FailCoinText, FailRewardText, Saturating.Amount(50, GlobalValues.Level));
        if (won) DynamicCanv?.SetActive(false);
        World.FindFirst<GameController>(includeInactive: true)?.EndOnlineMatch();
        OnlineLeaveButton?.SetActive(false);
        World.Log.Info(won ? "online match won" : "online match lost");
        StartSequence(OnPanel(won ? CompletePanel : FailPanel));
    }

    /// <summary>
    /// The other player left before the match was decided: its side is emptied on the display and
    /// this machine wins once.
    /// </summary>
    public void OpponentLeft(bool departedWasPlayerSide)
    {
        if (_onlineDecided) return;
        if (departedWasPlayerSide)
        {
            GlobalValues.PlayerHealth = 0;
            SetText(PlayerHealth, "0");
            SliderAnim(PlayerHealthSlider, 0, PlayerAnimSlider, PlayerHealth);
        }
        else
        {
            GlobalValues.EnemyHealth = 0;
            SetText(EnemyHealth, "0");
            SliderAnim(EnemyHealthSlider, 0, EnemyAnimSlider, EnemyHealth);
        }
        EndOnline(won: true);
    }
}
