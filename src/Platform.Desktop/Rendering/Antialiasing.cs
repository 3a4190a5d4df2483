namespace Platform.Desktop.Rendering;

/// <summary>How the window smooths the edges of the 3D scene.</summary>
public enum Antialiasing
{
    /// <summary>By the GL renderer: multisampling on a GPU, the edge pass on a software renderer.</summary>
    Auto,

    /// <summary>4x multisampling of the window's frame buffer.</summary>
    Msaa,

    /// <summary>One full-screen pass over the finished 3D scene that blends along the edges it finds (FXAA-style).</summary>
    Fxaa,

    Off,
}

/// <summary>Parses the choice and settles <see cref="Antialiasing.Auto"/> against the renderer found.</summary>
public static class AntialiasingChoice
{
    /// <summary>The environment variable that chooses when no option does.</summary>
    public const string EnvironmentVariable = "PELU_ANTIALIASING";

    /// <summary>The accepted words, in the order the help lists them.</summary>
    public static readonly string[] Names = ["auto", "msaa", "fxaa", "off"];

    // Mesa's llvmpipe, softpipe and swrast, Windows' GDI fallback, Apple's software renderer.
    private static readonly string[] SoftwareMarks = ["llvmpipe", "softpipe", "swrast", "software", "gdi generic"];

    public static bool TryParse(string? text, out Antialiasing mode)
    {
        mode = Antialiasing.Auto;
        int i = Array.IndexOf(Names, text?.Trim().ToLowerInvariant());
        if (i < 0)
        {
            return false;
        }

        mode = (Antialiasing)i;
        return true;
    }

    public static string Name(Antialiasing mode) => Names[(int)mode];

    /// <summary>True when the GL_RENDERER string names a renderer that rasterises on the CPU.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer))
        {
            return false;
        }

        foreach (string mark in SoftwareMarks)
        {
            if (renderer.Contains(mark, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The mode to draw with: an explicit request stands; automatic is the edge pass on a software renderer and
    /// multisampling otherwise, also when the renderer is unknown (as the window always had it).
    /// </summary>
    public static Antialiasing Resolve(Antialiasing requested, string? renderer)
    {
        if (requested != Antialiasing.Auto)
        {
            return requested;
        }

        return IsSoftware(renderer) ? Antialiasing.Fxaa : Antialiasing.Msaa;
    }

    /// <summary>The request of the environment, or automatic when it is unset or not one of <see cref="Names"/>.</summary>
    public static Antialiasing FromEnvironment(string? value, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(value))
        {
            return Antialiasing.Auto;
        }

        if (TryParse(value, out Antialiasing mode))
        {
            return mode;
        }

        problem = $"{EnvironmentVariable}='{value}' is not one of {string.Join(", ", Names)}; choosing by the renderer";
        return Antialiasing.Auto;
    }
}
