/*
 * Checks how multisampling is settled from the player's choice and the renderer's name. One theory
 * covers telling a software renderer from a graphics card by name alone. The other covers two
 * decisions in turn: what to ask for before the renderer is known, and what to want once it is.
 * Renderer names are plain strings in the rows, so no window is opened.
 */
using Loftrun.Desktop;
using Loftrun.Engine;

namespace Loftrun.Cli.Tests;

public class MultisamplePolicyTests
{
    /// <summary>
    /// A shared word must not decide the matter: the Radeon name holds "LLVM" and the Intel one
    /// "Mesa", yet both count as graphics cards, while zink running over llvmpipe counts as
    /// software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("zink Vulkan 1.3(llvmpipe (LLVM 17.0.6, 256 bits) (MESA_LLVMPIPE))", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.7, DRM 3.49, 6.1.0)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_software_renderer_is_told_by_its_name(string? renderer, bool software)
        => Assert.Equal(software, MultisamplePolicy.IsSoftware(renderer));

    /// <summary>
    /// The two expected values may differ in one row: with Auto and a graphics card last time,
    /// llvmpipe is asked for with multisampling (true) and then not wanted (false).
    /// </summary>
    [Theory]
    // Forced either way, the renderer does not matter.
    [InlineData(Multisampling.On, null, "llvmpipe (LLVM 15.0.7, 256 bits)", true, true)]
    [InlineData(Multisampling.Off, false, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false, false)]
    // Auto: opens as last time's renderer wanted (never seen: without), then follows the renderer it got.
    [InlineData(Multisampling.Auto, null, "llvmpipe (LLVM 15.0.7, 256 bits)", false, false)]
    [InlineData(Multisampling.Auto, null, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false, true)]
    [InlineData(Multisampling.Auto, false, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true, true)]
    [InlineData(Multisampling.Auto, false, "llvmpipe (LLVM 15.0.7, 256 bits)", true, false)]
    [InlineData(Multisampling.Auto, true, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false, true)]
    // A renderer that cannot be read is taken for a graphics card.
    [InlineData(Multisampling.Auto, true, null, false, true)]
    public void Multisampling_opens_as_last_time_and_follows_the_renderer(Multisampling choice, bool? softwareLastTime, string? renderer, bool askedWhenOpening, bool wanted)
    {
        Assert.Equal(askedWhenOpening, MultisamplePolicy.AskWhenOpening(choice, softwareLastTime));
        Assert.Equal(wanted, MultisamplePolicy.Wanted(choice, renderer));
    }
}
