using SlapDuel.Game.Content;
using SlapDuel.Game.Duel;
using SlapDuel.Game.Screens;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;
using SlapDuel.Platform.Ui;

namespace SlapDuel.Game.Online;

/// <summary>
/// REMATCH on the online result panels: it asks the other player for another match in the same
/// room. The one who has not pressed yet sees "REMATCH?", the one who has waits for the other, and
/// both see "OPPONENT LEFT" once the other has gone instead, or why this machine is off the service.
/// </summary>
public sealed class RematchOffer : NetworkListener
{
    public const string Caption = "REMATCH";
    public const string AskedText = "REMATCH?";
    public const string WaitingText = "WAITING…";
    public const string LeftText = CanvasManager.OpponentLeftText;
    public const string ConnectionLostText = "CONNECTION LOST";

    public List<Button> Buttons = [];
    public List<Label> Notes = [];

    private string _shown = "";
    private bool _open = true;

    // why this machine is off the service for good, once it is: no rematch can be asked, and it is not the other player's going
    private string? _offline;

    public override void OnDisconnected(string cause) =>
        _offline = cause == NetworkCauses.ServiceStopped ? CanvasManager.ServiceStoppedTitle : ConnectionLostText;

    public void Ask() => World.FindFirst<GameController>()?.RequestRematch();

    protected override void OnFrame()
    {
        if (!GameController.Online) return;
        var network = Network;
        var controller = World.FindFirst<GameController>();
        var here = controller is { RematchAskedHere: true };
        var there = controller is { RematchAskedThere: true };
        var gone = _offline is not null || !network.InRoom || network.Players.Count < 2;
        var note = _offline ?? (gone ? LeftText : here ? WaitingText : there ? AskedText : "");
        var open = !gone && !here && !WatchView.Watching(World);
        if (note == _shown && open == _open) return;
        _shown = note;
        _open = open;
        foreach (var b in Buttons)
        {
            b.Interactable = open;
            UiKit.Grey(b, !open, UiKit.Orange);
        }
        foreach (var n in Notes) n.Text = note;
    }

    /// <summary>Builds REMATCH and its note onto both result panels, shown with their other online buttons.</summary>
    internal static void Build(World world, CanvasManager screen)
    {
        var offer = world.Create("RematchOffer").Add(new RematchOffer());
        foreach (var panel in new[] { screen.CompletePanel, screen.FailPanel })
        {
            if (panel?.Find("Card") is not { } card) continue;
            // left of the middle of the card, where REPLAY may stand, and its note right of it
            var row = UiKit.Node(world, "Rematch", card, new(0, 56));
            var button = UiKit.Button(world, "RematchButton", row, new(-205, 0, 180, 44), Caption, UiKit.Orange, 24f);
            button.Bind(offer, nameof(Ask));
            offer.Buttons.Add(button);
            offer.Notes.Add(UiKit.Text(world, "RematchNote", row, new(205, 0, 190, 40), "", 22f, UiKit.Gold));
            row.SetActive(false);
            screen.OnlineResultButtons.Add(row);
        }
    }
}
