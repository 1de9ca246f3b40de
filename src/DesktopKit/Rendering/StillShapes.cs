using System.Numerics;

namespace SlapDuel.DesktopKit.Rendering;

/// <summary>
/// Which of a frame's shapes have kept still, so they can be drawn once into a cached picture and
/// copied each frame, and whether the picture last drawn still holds. Every frame the renderer
/// hands over its view and then each shape in the order it walks them (the same order from one
/// frame to the next while nothing is added or removed), with the shape's look: everything that
/// decides its pixels. No drawing happens here.
/// </summary>
public sealed class StillShapes
{
    /// <summary>Frames the view must stay the same before a picture is drawn.</summary>
    public const int SettleFrames = 3;

    /// <summary>Frames a shape must keep its look before it may join a picture; doubled each time it spoilt one.</summary>
    public const int JoinFrames = 30;

    private const int MaxSpoilt = 4;

    private struct Slot
    {
        public object? Key;
        public Matrix4x4 Look;
        public int Mesh;
        public int Still;
        public int Spoilt;
        public bool Cached;
    }

    private Slot[] _slots = new Slot[256];
    private int _count, _lastCount;
    private ViewKey _view;
    private int _viewStill;

    /// <summary>The cached picture shows this frame's still shapes as they are.</summary>
    public bool Valid { get; private set; }

    /// <summary>Shapes in the cached picture.</summary>
    public int CachedCount { get; private set; }

    /// <summary>Frames whose view was the same as the one before, up to a count that no longer matters.</summary>
    public int ViewStill => _viewStill;

    /// <summary>Starts a frame seen from this view; any change of view spoils the picture.</summary>
    public void BeginFrame(in ViewKey view)
    {
        if (view == _view)
        {
            if (_viewStill < int.MaxValue / 2) _viewStill++;
        }
        else
        {
            _view = view;
            _viewStill = 0;
            Valid = false;
        }
        _lastCount = _count;
        _count = 0;
    }

    /// <summary>The next shape of the walk and its look; returns its slot for <see cref="CanJoin"/> and <see cref="IsCached"/>.</summary>
    public int Track(object key, in Matrix4x4 look, int mesh)
    {
        if (_count == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        var i = _count++;
        ref var slot = ref _slots[i];
        if (i < _lastCount && ReferenceEquals(slot.Key, key) && slot.Mesh == mesh && slot.Look.Equals(look))
        {
            if (slot.Still < int.MaxValue / 2) slot.Still++;
            return i;
        }
        if (i < _lastCount && slot.Cached) Spoil(ref slot);
        if (!ReferenceEquals(slot.Key, key) || i >= _lastCount) slot.Spoilt = 0;
        slot.Key = key;
        slot.Look = look;
        slot.Mesh = mesh;
        slot.Still = 0;
        slot.Cached = false;
        return i;
    }

    private void Spoil(ref Slot slot)
    {
        Valid = false;
        slot.Cached = false;
        if (slot.Spoilt < MaxSpoilt) slot.Spoilt++;
    }

    /// <summary>Ends the walk: a cached shape that is gone spoils the picture too.</summary>
    public void EndFrame()
    {
        for (var i = _count; i < _lastCount; i++)
        {
            ref var slot = ref _slots[i];
            if (slot.Cached) Spoil(ref slot);
            slot.Key = null;
        }
    }

    /// <summary>A new picture is worth drawing now: the old one does not hold and the view has settled.</summary>
    public bool ShouldRedraw => !Valid && _viewStill >= SettleFrames;

    /// <summary>The shape has kept its look long enough to be drawn into the next picture.</summary>
    public bool CanJoin(int slot) => _slots[slot].Still >= JoinFrames << _slots[slot].Spoilt;

    /// <summary>The shape is in the cached picture (only meaningful while it is <see cref="Valid"/>).</summary>
    public bool IsCached(int slot) => _slots[slot].Cached;

    /// <summary>A new picture is being drawn: nothing is in it yet.</summary>
    public void BeginPicture()
    {
        for (var i = 0; i < _count; i++) _slots[i].Cached = false;
        CachedCount = 0;
    }

    /// <summary>The shape was drawn into the new picture.</summary>
    public void Join(int slot)
    {
        _slots[slot].Cached = true;
        CachedCount++;
    }

    /// <summary>The new picture is drawn and holds from now on.</summary>
    public void EndPicture() => Valid = true;

    /// <summary>Forgets the picture (the target was lost or resized).</summary>
    public void Invalidate() => Valid = false;
}

/// <summary>Everything outside the shapes that decides a frame's 3D pixels.</summary>
public readonly record struct ViewKey(
    Vector3 Eye, Vector3 Target, Vector3 Up, float FovY, int Width, int Height,
    Vector4 Light0, Vector4 Light1, Vector4 Light2, Vector4 Light3,
    Vector3 Color0, Vector3 Color1, Vector3 Color2, Vector3 Color3,
    Vector3 Ambient, Vector3 Sky, Vector3 Fog, float FogDensity);
