using System.Numerics;
using Raylib_cs;
using SlapDuel.DesktopKit.Rendering;
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Ui;
using Image = SlapDuel.Platform.Ui.Image;
using RColor = Raylib_cs.Color;

namespace SlapDuel.Desktop.Rendering;

/// <summary>
/// Draws the screen's canvases: every widget in hierarchy order, laid out on the 1280×720 canvas
/// and letterboxed into the window. Text is drawn with a font loaded at its on-screen pixel size.
/// </summary>
public sealed class UiRenderer
{
    private const float PressSeconds = 0.18f;

    private readonly FontCache _fonts;
    private readonly SpriteTextures _sprites;
    private readonly Draw2D _draw = new();
    private readonly List<Button> _buttons = [];
    private float _fontScale = -1f;
    private Vector2 _screenSize;
    private double _time;

    public UiRenderer(FontCache fonts, SpriteTextures sprites)
    {
        _fonts = fonts;
        _sprites = sprites;
    }

    /// <summary>Canvas to window: uniform scale and the letterbox offset, in window (screen) units.</summary>
    public float Scale { get; private set; } = 1f;
    public Vector2 Offset { get; private set; }
    /// <summary>Render pixels per screen unit (above 1 on HiDPI displays).</summary>
    public float Dpi { get; private set; } = 1f;
    /// <summary>The live buttons drawn in the last frame, in drawing order.</summary>
    public IReadOnlyList<Button> Buttons => _buttons;
    /// <summary>The focused text field drawn in the last frame, or null.</summary>
    public TextField? FocusedField { get; private set; }
    public Draw2D Shapes => _draw;
    public FontCache Fonts => _fonts;

    public void BeginFrame(int screenWidth, int screenHeight, float dpi)
    {
        _screenSize = new Vector2(screenWidth, screenHeight);
        (Scale, Offset) = UiSystem.Letterbox(screenWidth, screenHeight);
        Dpi = dpi > 0f ? dpi : 1f;
        var fontScale = Scale * Dpi;
        if (MathF.Abs(fontScale - _fontScale) > 1e-3f)
        {
            // Fonts are loaded at their drawn size: a new scale means new atlases.
            _fonts.Clear();
            _fontScale = fontScale;
        }
    }

    /// <summary>Canvas points to window points.</summary>
    public Matrix3x2 CanvasToScreen => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(Offset);

    public void Draw(World world, List<UiCanvas> canvases)
    {
        _buttons.Clear();
        FocusedField = null;
        _time = world.Time;
        Begin();
        foreach (var canvas in canvases) DrawObject(canvas.SceneObject, Matrix3x2.Identity, 0f);
        End();
    }

    /// <summary>2D state for widgets: faces of both windings (a mirrored widget must still show).</summary>
    public static void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawObject(SceneObject obj, Matrix3x2 extra, float brighten)
    {
        if (!obj.ActiveSelf || obj.Destroyed) return;
        var components = obj.Components;
        var first = obj.Get<Widget>();
        if (first is not null && first.Alpha <= 0.002f) return;

        // A button eases its subtree: a little larger and brighter under the pointer, a quick squash when pressed.
        var button = obj.Get<Button>();
        if (button is { IsLive: true })
        {
            _buttons.Add(button);
            var since = (float)(_time - button.LastPressedAt);
            var k = 1f;
            if (since >= 0f && since < PressSeconds)
            {
                var t = since / PressSeconds;
                k = 0.92f + 0.08f * t;
                brighten = MathF.Max(brighten, 0.25f * (1f - t));
            }
            else if (button.Hovered && button.Interactable)
            {
                k = 1.035f;
                brighten = MathF.Max(brighten, 0.1f);
            }
            if (k != 1f)
            {
                var c = button.CanvasCentre;
                extra = Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(c) * extra;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget w || !w.IsLive || w is UiCanvas) continue;
            var alpha = w.EffectiveAlpha;
            if (alpha <= 0.002f) continue;
            var toScreen = w.CanvasMatrix * extra * CanvasToScreen;
            // A panel slid out of the window (the settings panel waits off its left edge) costs nothing.
            if (!ScreenBox.Touches(w.Size, toScreen, _screenSize)) continue;
            switch (w)
            {
                case Image image when IsCover(image):
                    // A plain box over the whole canvas is a cover: it reaches over the letterbox bars too.
                    Push(Matrix3x2.CreateScale(_screenSize.X / image.Size.X, _screenSize.Y / image.Size.Y));
                    DrawImage(image, alpha, brighten);
                    Pop();
                    break;
                case Image image:
                    Push(toScreen);
                    DrawImage(image, alpha, brighten);
                    Pop();
                    break;
                case Label label:
                    DrawText(label.ShownText ?? label.Text, label.FontSize, label.Color.ToRaylib(alpha), label.Shadow?.ToRaylib(alpha), label.Align, w.Size, toScreen, fit: true,
                        label.Outline?.ToRaylib(alpha), label.OutlineWidth);
                    break;
                case Bar bar:
                    Push(toScreen);
                    DrawBar(bar, alpha);
                    Pop();
                    break;
                case TextField field:
                    DrawField(field, alpha, toScreen, obj.Get<Image>() is not null);
                    break;
            }
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) DrawObject(children[i].SceneObject, extra, brighten);
        if (button is { IsLive: true, Hovered: true, Interactable: true }) DrawFocusRing(button, obj.Get<Image>(), extra);
    }

    // The focus ring (also the hover look): a light ring with a dark edge, clear on any colour.
    private void DrawFocusRing(Button button, Image? face, Matrix3x2 extra)
    {
        const float gap = 6f;
        var size = button.Size + new Vector2(gap * 2f);
        var radius = (face?.CornerRadius ?? 12f) + gap;
        var alpha = button.EffectiveAlpha;
        Push(Matrix3x2.CreateTranslation(-gap, -gap) * button.CanvasMatrix * extra * CanvasToScreen);
        _draw.Outline(-2f, -2f, size.X + 4f, size.Y + 4f, radius + 2f, 7f, new RColor((byte)26, (byte)19, (byte)48, (byte)(220 * alpha)));
        _draw.Outline(0f, 0f, size.X, size.Y, radius, 4f, new RColor((byte)255, (byte)246, (byte)229, (byte)(255 * alpha)));
        Pop();
    }

    // The rlgl stack carries the widget's placement, so shapes are drawn in its own units (0..Size).
    public void Push(in Matrix3x2 toScreen)
    {
        _draw.PixelsPerUnit = MathF.Sqrt(MathF.Abs(toScreen.GetDeterminant())) * Dpi;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Gfx.ToRaylib(Gfx.To3D(Snap(toScreen))));
    }

    public static void Pop() => Rlgl.PopMatrix();

    // Whole-pixel placement for unrotated widgets keeps edges and text sharp.
    private static Matrix3x2 Snap(Matrix3x2 m)
    {
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f) return m;
        m.M31 = MathF.Round(m.M31);
        m.M32 = MathF.Round(m.M32);
        return m;
    }

    private void DrawImage(Image image, float alpha, float brighten)
    {
        var size = image.Size;
        var tint = Gfx.Brighten(image.Color.ToRaylib(alpha), brighten);
        if (image.Dial is { } dial)
        {
            DrawDial(dial, image.Pivot * size, alpha, brighten);
            return;
        }
        if (image.Sprite is { } sprite)
        {
            if (_sprites.TryGet(sprite, MathF.Max(size.X, size.Y) * _draw.PixelsPerUnit, out var texture, out var flipped))
            {
                var source = new Rectangle(0, 0, texture.Width, flipped ? -texture.Height : texture.Height);
                Raylib.DrawTexturePro(texture, source, new Rectangle(0, 0, size.X, size.Y), Vector2.Zero, 0f, tint);
                return;
            }
            if (sprite.Pixels is null && sprite.LikenessOf is null)
            {
                tint = Gfx.Brighten(Multiply(sprite.Tint.ToRaylib(), image.Color.ToRaylib(alpha)), brighten);
            }
            else
            {
                return;
            }
        }
        var bottom = image.GradientTo is { } g ? Gfx.Brighten(g.ToRaylib(alpha), brighten) : tint;
        // a clear box (a glow waiting to show) leaves nothing on screen
        if (tint.A > 0 || bottom.A > 0) _draw.Fill(0, 0, size.X, size.Y, image.CornerRadius, tint, bottom);
        if (image.Outline is { } outline)
        {
            _draw.Outline(0, 0, size.X, size.Y, image.CornerRadius, MathF.Max(2f, MathF.Min(size.X, size.Y) * 0.04f), outline.ToRaylib(alpha));
        }
    }

    private static bool IsCover(Image image)
    {
        if (image.Sprite is not null || image.Dial is not null || image.CornerRadius > 0f) return false;
        var m = image.CanvasMatrix;
        return MathF.Abs(m.M11 * image.Size.X - UiSystem.ReferenceWidth) < 0.5f && MathF.Abs(m.M22 * image.Size.Y - UiSystem.ReferenceHeight) < 0.5f
            && MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && MathF.Abs(m.M31) < 0.5f && MathF.Abs(m.M32) < 0.5f;
    }

    private static RColor Multiply(RColor a, RColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    // Half-ring face around the widget's pivot, centred on straight up; colour runs from Centre to Edge.
    private static void DrawDial(DialShape dial, Vector2 centre, float alpha, float brighten)
    {
        const int slices = 48;
        var sweep = Math.Clamp(dial.SweepDegrees, 1f, 360f);
        var from = 270f - sweep / 2f;
        var step = sweep / slices;
        var mid = Gfx.Brighten(dial.Centre.ToRaylib(alpha), brighten);
        var edge = Gfx.Brighten(dial.Edge.ToRaylib(alpha), brighten);
        for (var i = 0; i < slices; i++)
        {
            var a0 = from + i * step;
            var t = MathF.Abs(a0 + step / 2f - 270f) / (sweep / 2f);
            // Overlap a hair so no seams show between slices.
            Raylib.DrawRing(centre, dial.InnerRadius, dial.OuterRadius, a0, a0 + step + 0.3f, 2, Gfx.Lerp(mid, edge, t));
        }
    }

    private void DrawBar(Bar bar, float alpha)
    {
        var size = bar.Size;
        var r = MathF.Min(size.Y * 0.35f, 10f);
        if (bar.DrawBack)
        {
            _draw.Fill(0, 0, size.X, size.Y, r, bar.Back.ToRaylib(alpha));
        }
        var fraction = Math.Clamp(bar.Fraction, 0f, 1f);
        var width = size.X * fraction;
        if (width < 0.5f) return;
        var x = bar.FromRight ? size.X - width : 0f;
        var start = bar.Fill.ToRaylib(alpha);
        var end = (bar.FillEnd ?? bar.Fill).ToRaylib(alpha);
        // The gradient is laid along the whole bar, so a fuller bar shows more of the end colour.
        if (bar.FromRight) _draw.Fill(x, 0, width, size.Y, r, end, start, horizontal: true, gradientStart: 0f, gradientLength: size.X);
        else _draw.Fill(x, 0, width, size.Y, r, start, end, horizontal: true, gradientStart: 0f, gradientLength: size.X);
        var gloss = new RColor((byte)255, (byte)255, (byte)255, (byte)(50 * alpha));
        _draw.Fill(x + 2f, 2f, MathF.Max(0f, width - 4f), size.Y * 0.38f, MathF.Max(0f, r - 2f), gloss);
    }

    private const float CaretWidth = 3f;

    private void DrawField(TextField field, float alpha, Matrix3x2 toScreen, bool hasOwnBack)
    {
        var size = field.Size;
        if (field.Focused) FocusedField = field;
        if (!hasOwnBack)
        {
            Push(toScreen);
            _draw.Fill(0, 0, size.X, size.Y, 10f, new RColor((byte)250, (byte)248, (byte)240, (byte)(240 * alpha)));
            _draw.Outline(0, 0, size.X, size.Y, 10f, field.Focused ? 3f : 2f,
                field.Focused ? new RColor((byte)245, (byte)166, (byte)35, (byte)(255 * alpha)) : new RColor((byte)60, (byte)60, (byte)80, (byte)(200 * alpha)));
            Pop();
        }
        var empty = field.Text.Length == 0;
        var text = empty ? field.Placeholder : field.Text;
        var color = empty ? new RColor((byte)110, (byte)110, (byte)125, (byte)(255 * alpha)) : new RColor((byte)28, (byte)28, (byte)40, (byte)(255 * alpha));
        var pad = new Vector2(14f, 0f);
        var inner = size - pad * 2f;
        // The hint of an empty field steps aside for the caret, which stands where typing begins.
        var hintStep = empty && field.Focused ? new Vector2(CaretWidth + 9f, 0f) : Vector2.Zero;
        var end = DrawText(text, field.FontSize, color, null, TextAlign.Left, inner - hintStep, Matrix3x2.CreateTranslation(pad + hintStep) * toScreen, fit: false);
        if (field.Focused && ((int)(_time * 2.0) & 1) == 0)
        {
            var caretX = empty ? 0f : end;
            var h = field.FontSize * 1.1f;
            var m = Matrix3x2.CreateTranslation(pad.X + caretX + 2f, (size.Y - h) / 2f) * toScreen;
            Push(m);
            _draw.Fill(0, 0, CaretWidth, h, 0f, new RColor((byte)28, (byte)28, (byte)40, (byte)(255 * alpha)));
            Pop();
        }
    }

    /// <summary>Draws one line of text inside a box of <paramref name="box"/> units; returns where the text ends, in box units.</summary>
    public float DrawText(string text, float fontSize, RColor color, RColor? shadow, TextAlign align, Vector2 box, Matrix3x2 toScreen, bool fit,
        RColor? outline = null, float outlineWidth = 0f)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return 0f;
        var font = _fonts.Get((int)MathF.Round(fontSize * _fontScale));
        var system = _fonts.UsesSystemFont;
        var size = system ? fontSize : MathF.Max(10f, MathF.Round(fontSize * _fontScale / 10f) * 10f) / _fontScale;
        var spacing = system ? 0f : size / 10f;
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        if (fit && measured.X > box.X && measured.X > 0f)
        {
            // Too long for its box: shrink to fit rather than spill.
            var k = MathF.Max(0.55f, box.X / measured.X);
            size *= k;
            spacing *= k;
            measured *= k;
        }
        var x = align switch
        {
            TextAlign.Left => 0f,
            TextAlign.Right => box.X - measured.X,
            _ => (box.X - measured.X) / 2f,
        };
        var y = (box.Y - measured.Y) / 2f;
        var unrotated = MathF.Abs(toScreen.M12) < 1e-4f && MathF.Abs(toScreen.M21) < 1e-4f && toScreen.M11 > 0f && toScreen.M22 > 0f;
        if (unrotated)
        {
            // Straight text goes to whole screen pixels at its screen size: the sharpest result.
            var p = Vector2.Transform(new Vector2(x, y), toScreen);
            p = new Vector2(MathF.Round(p.X * Dpi) / Dpi, MathF.Round(p.Y * Dpi) / Dpi);
            var screenSize = size * toScreen.M22;
            var screenSpacing = spacing * toScreen.M22;
            if (shadow is { } sc)
            {
                var d = MathF.Max(1f, MathF.Round(screenSize * 0.06f));
                Raylib.DrawTextEx(font, text, p + new Vector2(d * 0.6f, d), screenSize, screenSpacing, sc);
            }
            if (outline is { } oc) DrawOutline(font, text, p, screenSize, screenSpacing, MathF.Max(1f, screenSize * outlineWidth), oc);
            Raylib.DrawTextEx(font, text, p, screenSize, screenSpacing, color);
        }
        else
        {
            Push(toScreen);
            if (shadow is { } sc)
            {
                var d = MathF.Max(1f, size * 0.06f);
                Raylib.DrawTextEx(font, text, new Vector2(x + d * 0.6f, y + d), size, spacing, sc);
            }
            if (outline is { } oc) DrawOutline(font, text, new Vector2(x, y), size, spacing, MathF.Max(0.5f, size * outlineWidth), oc);
            Raylib.DrawTextEx(font, text, new Vector2(x, y), size, spacing, color);
            Pop();
        }
        return x + measured.X;
    }

    // The letters stamped in a ring around their place draw an even outline: as many stamps as keep
    // the ring's outer edge within a fifth of a pixel of a circle, eight for a thin one, at most sixteen.
    private static void DrawOutline(Font font, string text, Vector2 at, float size, float spacing, float width, RColor color)
    {
        var stamps = OutlineStamps(width);
        for (var i = 0; i < stamps; i++)
        {
            var a = i * 2f * MathF.PI / stamps;
            Raylib.DrawTextEx(font, text, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * width, size, spacing, color);
        }
    }

    internal static int OutlineStamps(float width) =>
        width <= 0.2f ? 8 : Math.Clamp(4 * (int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - 0.2f / width) / 4f), 8, 16);
}
