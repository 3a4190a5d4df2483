namespace AssetForge;

public static class Program
{
    public static int Main(string[] args) =>
        args is ["--content-only", ..] ? Content.ContentForge.RunFromCommandLine(args) : 0;
}
