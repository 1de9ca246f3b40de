/*
 * Keeps the character choice in the saved settings and mirrors it in two arrays matched by index,
 * the previews and their buttons. Start-up and each pick first reset the whole display through
 * Refresh, then light the one chosen entry. Opening and closing swap the panel with the two
 * canvases and then have Panels work out the match clock again.
 */
using SlapDuel.Game.Duel;
using SlapDuel.Game.State;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Screens;

/// <summary>The character selection panel: unlocks, previews and saves the player's character.</summary>
public sealed class PlayerSelection : Behaviour, IPanel
{
    public SceneObject[] Players = [];
    public SceneObject[] Buttons = [];
    public SceneObject? canvas;
    public SceneObject? DynamicCanvas;
    public SceneObject? SelectioonPanel;
    public Sprite? Selected;
    public Sprite? unSelected;

    bool IPanel.IsOpen => SelectioonPanel is { ActiveSelf: true };
    int IPanel.BackOrder => Panels.SelectionOrder;
    bool IPanel.HoldsMatch => !GameController.Online;
    void IPanel.Close() => ClosePanel();

    protected override void OnStart()
    {
        var settings = World.Services.Settings;
        // Comes before Refresh, which reads this flag to hide the second child of button 0.
        settings.SetInt(SavedKeys.Unlocked(0), 1);
        Refresh();
        var chosen = settings.GetInt(SavedKeys.Selected);
        // A saved index outside an array lights nothing there: with 3 buttons, 3 or -1 leaves them
        // as Refresh set them.
        if (chosen >= 0 && chosen < Buttons.Length) SetImage(Buttons[chosen], Selected);
        if (chosen >= 0 && chosen < Players.Length) Players[chosen].SetActive(true);
    }

    /// <summary>
    /// Leaves no character shown or marked, so callers must light the chosen one afterwards.
    /// </summary>
    private void Refresh()
    {
        var settings = World.Services.Settings;
        for (var i = 0; i < Players.Length; i++)
        {
            Players[i].SetActive(false);
            if (i >= Buttons.Length) continue;
            SetImage(Buttons[i], unSelected);
            if (settings.GetInt(SavedKeys.Unlocked(i)) == 1) Buttons[i].Child(1)?.SetActive(false);
        }
    }

    private static void SetImage(SceneObject button, Sprite? sprite)
    {
        var image = button.Get<Image>();
        if (image is not null) image.Sprite = sprite;
    }

    public void SelectPlayer(int Num)
    {
        var settings = World.Services.Settings;
        if (settings.GetInt(SavedKeys.Unlocked(Num)) != 1) settings.SetInt(SavedKeys.Unlocked(Num), 1);
        Unlock(Num);
    }

    private void Unlock(int Num)
    {
        Refresh();
        if (Num >= 0 && Num < Buttons.Length) SetImage(Buttons[Num], Selected);
        if (Num >= 0 && Num < Players.Length) Players[Num].SetActive(true);
        World.Services.Settings.SetInt(SavedKeys.Selected, Num);
    }

    public void ClothButton()
    {
        SelectioonPanel?.SetActive(true);
        canvas?.SetActive(false);
        DynamicCanvas?.SetActive(false);
        Panels.ApplyHold(World);
    }

    public void ClosePanel()
    {
        SelectioonPanel?.SetActive(false);
        DynamicCanvas?.SetActive(true);
        canvas?.SetActive(true);
        // Must follow the hiding above, since the hold is read from the panel's active state;
        // another open panel can still keep the clock at 0.
        Panels.ApplyHold(World);
        World.FindFirst<PlayerController>()?.Respawn();
    }
}
