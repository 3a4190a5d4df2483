/*
 * Checks how the window's antialiasing mode is settled, in two separate steps. `FromEnvironment`
 * turns a text into a requested mode plus an optional complaint, and `Resolve` turns a requested
 * mode and a renderer name into the mode to use. Both take plain strings, so the cases need
 * neither a GL context nor a real environment variable.
 */
using Platform.Desktop.Rendering;
using Xunit;

namespace Pelu.Tests.Desktop;

/// <summary>The window's antialiasing: asked for, or settled by the GL renderer that the probe found.</summary>
public sealed class AntialiasingChoiceTests
{
    /// <summary>
    /// The Radeon name contains "LLVM 15.0.6" yet must give Msaa, so a match on "LLVM" alone would
    /// be too wide. An unknown renderer, null or empty, is treated like hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", Antialiasing.Fxaa)]
    [InlineData("softpipe", Antialiasing.Fxaa)]
    [InlineData("Software Rasterizer", Antialiasing.Fxaa)]
    [InlineData("GDI Generic", Antialiasing.Fxaa)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", Antialiasing.Msaa)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", Antialiasing.Msaa)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", Antialiasing.Msaa)]
    [InlineData(null, Antialiasing.Msaa)]
    [InlineData("", Antialiasing.Msaa)]
    public void Automatic_is_the_edge_pass_on_a_software_renderer_and_multisampling_elsewhere(string? renderer, Antialiasing expected)
    {
        Assert.Equal(expected, AntialiasingChoice.Resolve(Antialiasing.Auto, renderer));
    }

    [Theory]
    [InlineData(Antialiasing.Msaa, "llvmpipe (LLVM 15.0.6, 256 bits)")]
    [InlineData(Antialiasing.Off, "llvmpipe (LLVM 15.0.6, 256 bits)")]
    [InlineData(Antialiasing.Fxaa, "NVIDIA GeForce GTX 1060/PCIe/SSE2")]
    [InlineData(Antialiasing.Off, null)]
    public void An_explicit_choice_stands_whatever_the_renderer(Antialiasing asked, string? renderer)
    {
        Assert.Equal(asked, AntialiasingChoice.Resolve(asked, renderer));
    }

    /// <summary>
    /// Letter case and surrounding spaces are ignored, and null or empty means Auto without
    /// complaint. "none" is not another spelling of Off: it falls back to Auto and is reported.
    /// </summary>
    [Theory]
    [InlineData(null, Antialiasing.Auto, false)]
    [InlineData("", Antialiasing.Auto, false)]
    [InlineData("msaa", Antialiasing.Msaa, false)]
    [InlineData(" FXAA ", Antialiasing.Fxaa, false)]
    [InlineData("Off", Antialiasing.Off, false)]
    [InlineData("auto", Antialiasing.Auto, false)]
    [InlineData("8x", Antialiasing.Auto, true)]
    [InlineData("none", Antialiasing.Auto, true)]
    public void The_environment_variable_chooses_and_a_bad_value_is_named_and_ignored(string? value, Antialiasing expected, bool complains)
    {
        Antialiasing mode = AntialiasingChoice.FromEnvironment(value, out string? problem);

        Assert.Equal(expected, mode);
        Assert.Equal(complains, problem is not null);
        if (complains)
        {
            Assert.Contains(AntialiasingChoice.EnvironmentVariable, problem!, StringComparison.Ordinal);
            Assert.Contains(value!, problem!, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Every_mode_has_the_name_it_parses_from()
    {
        // Walking the enum itself makes a mode added without a parsable name fail here.
        foreach (Antialiasing mode in Enum.GetValues<Antialiasing>())
        {
            Assert.True(AntialiasingChoice.TryParse(AntialiasingChoice.Name(mode), out Antialiasing parsed));
            Assert.Equal(mode, parsed);
        }
    }
}
