/*
 * Checks two steps that work together: reading the renderer's name from a start-up log line, and
 * deciding from that name and the saved choice whether to use multisampling. Both are plain
 * functions of their arguments, so no window or graphics card is needed.
 */
using SlapDuel.DesktopKit.Rendering;

namespace SlapDuel.Tests.Desktop;

public class GraphicsTests
{
    /// <summary>
    /// The name is found behind any log prefix and trimmed at both ends. A blank name gives null,
    /// not an empty string.
    /// </summary>
    [Theory]
    [InlineData("INFO raylib:     > Renderer: llvmpipe (LLVM 15.0.6, 256 bits)", "llvmpipe (LLVM 15.0.6, 256 bits)")]
    [InlineData("    > Renderer: NVIDIA GeForce RTX 3060/PCIe/SSE2  ", "NVIDIA GeForce RTX 3060/PCIe/SSE2")]
    [InlineData("    > Vendor:   Mesa/X.org", null)]
    [InlineData("    > Renderer:   ", null)]
    [InlineData("GL: OpenGL device information:", null)]
    public void The_renderer_is_read_from_its_start_up_line(string line, string? expected)
    {
        Assert.Equal(expected, Graphics.RendererIn(line));
    }

    /// <summary>
    /// The last row pairs a number outside the named choices with an upper-case name: neither may
    /// throw or turn multisampling on.
    /// </summary>
    [Theory]
    // the saved choice wins; unset, only a graphics card seen last time turns multisampling on
    [InlineData(Antialias.On, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData(Antialias.Off, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(Antialias.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(Antialias.Auto, "softpipe", false)]
    [InlineData(Antialias.Auto, "Apple Software Renderer", false)]
    [InlineData(Antialias.Auto, "Software Rasterizer", false)]
    [InlineData(Antialias.Auto, "GDI Generic", false)]
    [InlineData(Antialias.Auto, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData(Antialias.Auto, "", false)]
    [InlineData((Antialias)7, "LLVMPIPE", false)]
    public void Multisampling_follows_the_choice_and_the_renderer(Antialias choice, string lastRenderer, bool expected)
    {
        Assert.Equal(expected, Graphics.Multisample(choice, lastRenderer));
    }
}
