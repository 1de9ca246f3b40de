using System.Runtime.InteropServices;
using Raylib_cs;

namespace SlapDuel.Desktop.Rendering;

/// <summary>
/// An off-screen colour and depth picture of the window's size, drawn into like the window and
/// copied into the window's own colour and depth at the start of a frame.
/// </summary>
internal sealed partial class LayerTarget : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColorBit = 0x4000, DepthBit = 0x100;

    private RenderTexture2D _target;
    private (int Width, int Height) _refused;

    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;
    public bool Ready => _target.Id != 0;

    /// <summary>Makes the target this size (a new one when the size changed); false when the driver refused it.</summary>
    public bool Ensure(int width, int height)
    {
        if (Ready && Width == width && Height == height) return true;
        // A driver that refused this size is not asked again every frame.
        if (_refused == (width, height)) return false;
        Dispose();
        _refused = (width, height);
        if (width <= 0 || height <= 0) return false;
        var id = Rlgl.LoadFramebuffer();
        if (id == 0) return false;
        Rlgl.EnableFramebuffer(id);
        unsafe
        {
            var color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            var depth = Rlgl.LoadTextureDepth(width, height, true);
            Rlgl.FramebufferAttach(id, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            _target = new RenderTexture2D
            {
                Id = id,
                Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 },
            };
        }
        var complete = Rlgl.FramebufferComplete(id);
        Rlgl.DisableFramebuffer();
        if (!complete) Dispose();
        else _refused = default;
        return complete;
    }

    /// <summary>Draws go into the target until <see cref="End"/>.</summary>
    public void Begin() => Raylib.BeginTextureMode(_target);

    public static void End() => Raylib.EndTextureMode();

    /// <summary>Copies the picture, colour and depth, over the window's.</summary>
    public void CopyToWindow()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // the far corner, not a size: the copy is pixel for pixel
        Blit(0, 0, Width, Height, 0, 0, Width, Height, ColorBit | DepthBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void Blit(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int mask);

    public void Dispose()
    {
        if (!Ready) return;
        Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
