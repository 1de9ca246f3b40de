using System.Numerics;
using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Ui;

/// <summary>The screen's canvases and the click routing onto them.</summary>
public sealed class UiSystem : IWorldSystem
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private readonly World _world;
    private readonly List<UiCanvas> _canvases = [];

    internal UiSystem(World world) => _world = world;

    private readonly List<UiCanvas> _hitBuffer = [];

    /// <summary>Live canvases, lowest sort order first (equal orders as they were made).</summary>
    public List<UiCanvas> LiveCanvases()
    {
        var live = new List<UiCanvas>();
        LiveCanvases(live);
        return live;
    }

    /// <summary>The live canvases into <paramref name="into"/>, cleared first: a frame's list without a new one.</summary>
    public void LiveCanvases(List<UiCanvas> into)
    {
        into.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsLive) continue;
            // insertion keeps canvases of one order as they were made, frame after frame
            var at = into.Count;
            while (at > 0 && into[at - 1].SortOrder > c.SortOrder) at--;
            into.Insert(at, c);
        }
    }

    string IWorldSystem.Name => "ui";
    void IWorldSystem.Register(Component c) => Register(c);
    // Clicks arrive through the inbox; the canvases only need keeping.
    void IWorldSystem.Step(float dt) { }
    void IWorldSystem.Purge() => Purge();

    private void Register(Component c)
    {
        if (c is UiCanvas canvas) _canvases.Add(canvas);
    }

    private void Purge() => _canvases.RemoveAll(static c => c.Removed || c.SceneObject.Destroyed);

    /// <summary>The topmost live widget under the point that takes clicks, or null.</summary>
    public Widget? HitTest(Vector2 canvasPoint)
    {
        var canvases = _hitBuffer;
        LiveCanvases(canvases);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(canvases[i].SceneObject, canvasPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Widget? HitTest(SceneObject obj, Vector2 point)
    {
        if (!obj.ActiveSelf) return null;
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(children[i].SceneObject, point);
            if (hit is not null) return hit;
        }
        foreach (var c in obj.Components)
        {
            if (c is Widget { BlocksClicks: true } w && w.IsLive && w is not UiCanvas && w.Contains(point)) return w;
        }
        return null;
    }

    /// <summary>Raised as a click at a canvas point is taken, whoever made it.</summary>
    public event Action<Vector2>? Clicking;

    /// <summary>A click at a canvas point: presses the button there, focuses a text field, or does nothing.</summary>
    public bool Click(Vector2 canvasPoint)
    {
        Clicking?.Invoke(canvasPoint);
        var hit = HitTest(canvasPoint);
        foreach (var field in _world.Live<TextField>()) field.Focused = field == hit;
        return hit is Button button && button.Press();
    }

    /// <summary>Maps a window point to the reference canvas, with the canvas letterboxed into the window.</summary>
    public static Vector2 WindowToCanvas(Vector2 window, float windowWidth, float windowHeight)
    {
        var (scale, offset) = Letterbox(windowWidth, windowHeight);
        return (window - offset) / scale;
    }

    /// <summary>The uniform scale and offset that fit the reference canvas into a window.</summary>
    public static (float Scale, Vector2 Offset) Letterbox(float windowWidth, float windowHeight)
    {
        var scale = MathF.Min(windowWidth / ReferenceWidth, windowHeight / ReferenceHeight);
        if (scale <= 0f) scale = 1f;
        var offset = new Vector2((windowWidth - ReferenceWidth * scale) / 2f, (windowHeight - ReferenceHeight * scale) / 2f);
        return (scale, offset);
    }
}
