using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SlapDuel.Desktop.Services;
using SlapDuel.DesktopKit;
using SlapDuel.DesktopKit.Rendering;
using SlapDuel.DesktopKit.Services;
using SlapDuel.Platform.Ui;
using RColor = Raylib_cs.Color;

namespace SlapDuel.Desktop.Rendering;

/// <summary>The host's own layers over the game: the house sponsor card, the toast and the caption of a replay.</summary>
public sealed class OverlayRenderer
{
    private static readonly RColor Ink = new(28, 22, 40, 255);
    private static readonly RColor Cream = new(255, 248, 232, 255);
    private static readonly RColor Orange = new(245, 166, 35, 255);
    private static readonly RColor Berry = new(214, 58, 84, 255);

    private readonly UiRenderer _ui;
    /// <summary>
    /// Labels for 0 to 9 seconds are built once and picked by index, so drawing a frame formats no
    /// strings. An index must be clamped to 0-9 first.
    /// </summary>
    private readonly string[] _seconds = new string[10];
    private readonly string[] _rewardIn = new string[10];
    private readonly string[] _closesIn = new string[10];

    public OverlayRenderer(UiRenderer ui)
    {
        _ui = ui;
        for (var i = 0; i < 10; i++)
        {
            _seconds[i] = i.ToString(CultureInfo.InvariantCulture);
            _rewardIn[i] = $"Reward in {i} s";
            _closesIn[i] = $"Closes in {i} s";
        }
    }

    /// <summary>True when the pointer is over the card's close button (for its hover look).</summary>
    public bool CloseHovered { get; set; }

    public void DrawBreak(HouseBreaks.Card card, int screenWidth, int screenHeight)
    {
        // Drawn before Begin and without the canvas matrix, because it covers the window in raw
        // screen pixels.
        Raylib.DrawRectangle(0, 0, screenWidth, screenHeight, new RColor(8, 6, 16, 200));
        UiRenderer.Begin();
        var canvas = _ui.CanvasToScreen;
        var draw = _ui.Shapes;
        var pos = HouseBreaks.CardPosition;
        var size = HouseBreaks.CardSize;

        // The card: our own poster, two fighters' heads with a hand swinging between them.
        _ui.Push(Matrix3x2.CreateTranslation(pos) * canvas);
        // From here to Pop, coordinates are relative to the card's top left corner, and later
        // shapes cover earlier ones.
        draw.Fill(0, 0, size.X, size.Y, 28f, new RColor(255, 196, 92, 255), new RColor(232, 98, 70, 255));
        draw.Outline(0, 0, size.X, size.Y, 28f, 5f, Cream);
        draw.Fill(40, 120, size.X - 80, 210, 22f, new RColor(58, 40, 92, 255), new RColor(30, 22, 56, 255));
        // A radius of half the side turns the 130 square into a disc. The second starts at width -
        // 260, so it ends 130 from the right edge and mirrors the first.
        draw.Fill(130, 160, 130, 130, 65f, new RColor(241, 194, 125, 255), new RColor(214, 160, 96, 255));
        draw.Fill(size.X - 260, 160, 130, 130, 65f, new RColor(241, 194, 125, 255), new RColor(214, 160, 96, 255));
        draw.Fill(130, 150, 130, 36, 18f, new RColor(58, 123, 213, 255));
        draw.Fill(size.X - 260, 150, 130, 36, 18f, Berry);
        draw.Fill(size.X / 2 - 60, 190, 120, 70, 35f, Cream);
        draw.Fill(size.X / 2 - 80, 170, 26, 60, 13f, Cream);
        UiRenderer.Pop();
        // The card's matrix is popped and DrawRing takes screen pixels, so the centre is
        // transformed here and the radii are scaled by hand. Angles 300 to 420 are centred on 360,
        // giving an arc that bulges to the right.
        var ring = Vector2.Transform(pos + new Vector2(size.X / 2f + 90f, 224f), canvas);
        Raylib.DrawRing(ring, 18f * _ui.Scale, 24f * _ui.Scale, 300f, 420f, 16, Cream);
        Raylib.DrawRing(ring, 34f * _ui.Scale, 40f * _ui.Scale, 305f, 415f, 16, Gfx.WithAlpha(Cream, 0.7f));

        Text("SPONSOR BREAK", 22f, Ink, TextAlign.Center, pos + new Vector2(0, 22), new Vector2(size.X, 30), canvas);
        Text("SLAPDUEL", 64f, Cream, TextAlign.Center, pos + new Vector2(0, 48), new Vector2(size.X, 70), canvas, shadow: true);
        Text("Brought to you by the house. Thanks for playing!", 24f, Ink, TextAlign.Center, pos + new Vector2(0, 342), new Vector2(size.X, 34), canvas);
        Text(HouseBreaks.Advertiser, 20f, Gfx.WithAlpha(Ink, 0.8f), TextAlign.Left, pos + new Vector2(40, size.Y - 50), new Vector2(300, 30), canvas);

        // Countdown: a bar for the rewarded card, the seconds left for the other.
        var remaining = (int)MathF.Ceiling(card.Remaining);
        // Rounded up, so 4.2 s left reads 5 and 0 appears only once no time is left. With 14.3 s
        // left, 15 is clamped and the label stays at 9 until the count drops below it.
        var index = Math.Clamp(remaining, 0, 9);
        if (card.Kind == BreakKind.Rewarded)
        {
            _ui.Push(Matrix3x2.CreateTranslation(pos + new Vector2(40, 386)) * canvas);
            draw.Fill(0, 0, size.X - 80, 22, 11f, new RColor(60, 30, 40, 140));
            // The bar fills with time played: 6 s of 15 covers 0.4 of the track.
            draw.Fill(0, 0, (size.X - 80) * Math.Clamp(card.Elapsed / card.Length, 0f, 1f), 22, 11f, Cream);
            UiRenderer.Pop();
            Text(_rewardIn[index], 22f, Ink, TextAlign.Left, pos + new Vector2(40, 414), new Vector2(400, 30), canvas);
        }
        else
        {
            Text(_closesIn[index], 22f, Ink, TextAlign.Left, pos + new Vector2(40, 400), new Vector2(400, 30), canvas);
        }

        var closable = card.CanClose;
        // Hover brightens the button only once the card can be closed; until then it stays dull.
        var face = !closable ? new RColor(150, 120, 110, 255) : CloseHovered ? Gfx.Brighten(Ink, 0.2f) : Ink;
        _ui.Push(Matrix3x2.CreateTranslation(HouseBreaks.ClosePosition) * canvas);
        draw.Fill(0, 0, HouseBreaks.CloseSize.X, HouseBreaks.CloseSize.Y, 16f, face);
        UiRenderer.Pop();
        // The count runs to the closable moment, not to the card's end; a negative result is
        // clamped to 0.
        Text(closable ? "Close" : _seconds[Math.Clamp((int)MathF.Ceiling(HouseBreaks.InterstitialClosableAfter - card.Elapsed), 0, 9)],
            26f, Cream, TextAlign.Center, HouseBreaks.ClosePosition, HouseBreaks.CloseSize, canvas);
        UiRenderer.End();
    }

    /// <summary>The note's top edge on the 1280×720 canvas.</summary>
    public const float ToastTop = 206f;

    public void DrawToast(Toasts toasts)
    {
        if (toasts.Text is not { } text) return;
        var a = Math.Clamp(toasts.Opacity, 0f, 1f);
        if (a <= 0f) return;
        UiRenderer.Begin();
        var canvas = _ui.CanvasToScreen;
        // Long notes (a save problem) get a wider box before the text has to shrink.
        // Between the side buttons and the right edge's portrait.
        var size = new Vector2(Math.Clamp(text.Length * 12f, 420f, 900f), 56f);
        // Below the health bars, the level and the coins (the top of every screen) and above the
        // controls at the bottom (CANCEL, the meter, the upgrades): over the scene, for its seconds.
        var pos = new Vector2((UiSystem.ReferenceWidth - size.X) / 2f, ToastTop);
        _ui.Push(Matrix3x2.CreateTranslation(pos) * canvas);
        _ui.Shapes.Fill(0, 0, size.X, size.Y, 28f, Gfx.WithAlpha(Ink, 0.92f * a));
        _ui.Shapes.Outline(0, 0, size.X, size.Y, 28f, 2f, Gfx.WithAlpha(Orange, a));
        UiRenderer.Pop();
        Text(text, 24f, Gfx.WithAlpha(Cream, a), TextAlign.Center, pos, size, canvas);
        UiRenderer.End();
    }

    /// <summary>Over a recorded match played back: that it is a replay, and that Esc ends it.</summary>
    public void DrawReplayCaption()
    {
        UiRenderer.Begin();
        var canvas = _ui.CanvasToScreen;
        var (pos, size) = (ReplayCaption.Position, ReplayCaption.Size);
        _ui.Push(Matrix3x2.CreateTranslation(pos) * canvas);
        _ui.Shapes.Fill(0, 0, size.X, size.Y, size.Y / 2f, Gfx.WithAlpha(Ink, 0.92f));
        _ui.Shapes.Outline(0, 0, size.X, size.Y, size.Y / 2f, 2f, Orange);
        UiRenderer.Pop();
        Text(ReplayCaption.Text, 18f, Cream, TextAlign.Center, pos, size, canvas);
        UiRenderer.End();
    }

    /// <summary>
    /// Places the box itself from pos, in canvas units, and the canvas matrix, so callers use it
    /// outside their Push and Pop pairs.
    /// </summary>
    private void Text(string text, float size, RColor color, TextAlign align, Vector2 pos, Vector2 box, Matrix3x2 canvas, bool shadow = false) =>
        _ui.DrawText(text, size, color, shadow ? new RColor(0, 0, 0, 120) : null, align, box, Matrix3x2.CreateTranslation(pos) * canvas, fit: true);
}
