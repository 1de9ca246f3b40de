using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Online;

/// <summary>
/// Switches the panels of the online menu (random match or friend room) and, in an online
/// arena, from the menu to the match screens.
/// </summary>
public sealed class GameManagerMultiPlayer : Behaviour
{
    /// <summary>The panel switcher of the world entered on this thread.</summary>
    public static GameManagerMultiPlayer? instance { get => GameState.Current.MultiPlayer; set => GameState.Current.MultiPlayer = value; }

    public SceneObject? RoomGO;
    public SceneObject? LobbyGO;
    public SceneObject? MultiPlayerDemoGo;
    public SceneObject? GameCanvasGO;
    public SceneObject? DynamicCanvasGO;
    public SceneObject? loadingCanvasObject;
    public SceneObject? txtLoading;
    public SceneObject? Dialog;
    public Button? btnFind;
    public bool Random;

    protected override void OnWake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Random match chosen.</summary>
    public void FindPlayer()
    {
        txtLoading?.SetActive(true);
        RoomGO?.SetActive(true);
        LobbyGO?.SetActive(true);
        if (btnFind is not null) btnFind.Interactable = false;
        Random = true;
    }

    /// <summary>Friend room chosen.</summary>
    public void InviteFriend()
    {
        RoomGO?.SetActive(true);
        LobbyGO?.SetActive(true);
        Random = false;
    }

    /// <summary>From the menu to the match screens, once an online arena has loaded.</summary>
    public void SetGameCanvas()
    {
        World.Destroy(MultiPlayerDemoGo);
        GameCanvasGO?.SetActive(true);
        DynamicCanvasGO?.SetActive(true);
        Dialog?.SetActive(false);
    }
}
