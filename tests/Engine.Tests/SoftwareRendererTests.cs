/*
 * Checks that software rasterisers are recognised from the renderer's name alone, with no window
 * or graphics context needed.
 */
using Engine.Hosting;

namespace Engine.Tests;

/// <summary>The window turns multisampling off only for rasterisers that run on the processor.</summary>
public class SoftwareRendererTests
{
    /// <summary>
    /// Single words can mislead: "LLVM" and "Mesa" each occur in a software name and in a graphics
    /// card's. An empty name counts as a graphics card.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Offscreen swrast", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver / GDI Generic", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6800 (radeonsi, navi21, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    public void Names_of_software_rasterisers_are_told_apart_from_graphics_cards(string renderer, bool software) =>
        Assert.Equal(software, WindowHost.IsSoftwareRenderer(renderer));
}
