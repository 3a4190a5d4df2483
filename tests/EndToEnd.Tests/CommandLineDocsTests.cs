/*
 * Holds the README and the build's version against the running code. Program.Run is called in
 * process and its output caught in a StringWriter, then compared with names that Section and the
 * generated patterns cut from the README. Script usages are also filled with sample values by
 * Example and handed to ScriptParser.
 */
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;
using Pelu.Driver;

namespace EndToEnd.Tests;

/// <summary>The README's tables of options and script commands say what the program's parsers take.</summary>
public sealed partial class CommandLineDocsTests
{
    /// <summary>
    /// Climbs five directories from the program's binary. A missing README throws in this static
    /// initializer and so fails the whole class.
    /// </summary>
    private static readonly string Readme = File.ReadAllText(Path.Combine(Path.GetDirectoryName(PeluProcess.binaryPath)!, "..", "..", "..", "..", "..", "README.md"));

    [Fact]
    public void The_options_table_lists_exactly_the_options_of_the_help()
    {
        var help = new StringWriter();
        Assert.Equal(0, Pelu.Program.Run(["--help"], help, TextWriter.Null));
        var fromHelp = HelpOption().Matches(help.ToString()).Select(m => m.Groups[1].Value).ToHashSet();
        var fromReadme = Section("## Options").Split('\n')
            .Select(l => ReadmeOption().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToHashSet();

        // Two empty sets would compare equal, so one known option proves that the help pattern
        // still matches.
        Assert.Contains("--script", fromHelp);
        Assert.Equal(fromHelp.Order(), fromReadme.Order());
    }

    [Fact]
    public void Version_prints_the_one_version_of_the_build()
    {
        var output = new StringWriter();
        Assert.Equal(0, Pelu.Program.Run(["--version"], output, TextWriter.Null));

        string props = File.ReadAllText(Path.Combine(Path.GetDirectoryName(PeluProcess.binaryPath)!, "..", "..", "..", "..", "..", "Directory.Build.props"));
        string version = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.NotEmpty(version);
        Assert.Equal(version, output.ToString().Trim());
    }

    [Fact]
    public void The_script_table_lists_every_command_and_each_row_parses()
    {
        var rows = Section("## Scripts").Split('\n').Where(l => l.StartsWith("| `", StringComparison.Ordinal)).ToList();
        // A row starts with a bar, so Split leaves an empty part at 0 and the first cell at 1,
        // which may hold several usages.
        var usages = rows.SelectMany(r => Backticked().Matches(r.Split('|')[1]).Select(m => m.Groups[1].Value)).ToList();

        Assert.Equal(ScriptParser.CommandNames.Order(), usages.Select(u => u.Split(' ')[0]).Distinct().Order());
        foreach (string usage in usages)
        {
            // For example, the usage tap X Y is parsed as tap 10 10.
            string line = string.Join(' ', usage.Split(' ').Select(Example));
            ScriptParser.Parse(line, out List<ScriptError> errors);
            Assert.True(errors.Count == 0, $"README row '{usage}' as '{line}': {string.Join("; ", errors.Select(e => e.message))}");
        }
    }

    /// <summary>
    /// Words without an arm pass unchanged, as command names must, so a new placeholder usually
    /// needs an arm here.
    /// </summary>
    private static string Example(string word) => word switch
    {
        "S" or "N" => "2",
        "X" or "Y" or "X1" or "Y1" or "X2" or "Y2" => "10",
        "NAME" => "Escape",
        "BUTTON" => "A",
        "DX" or "DY" => "0.5",
        "STRING" => "hello",
        "PATH.png" => "shot.png",
        _ => word,
    };

    private static string Section(string heading)
    {
        int start = Readme.IndexOf("\n" + heading + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, heading + " is missing from the README");
        // Searches from the line break that ends the heading, so an empty section stops at once;
        // deeper headings such as ### stay inside.
        int end = Readme.IndexOf("\n## ", start + heading.Length + 1, StringComparison.Ordinal);
        return end < 0 ? Readme[start..] : Readme[start..end];
    }

    /// <summary>
    /// Skips short forms before the long name: an indented -h, --help yields --help.
    /// </summary>
    [GeneratedRegex(@"^\s+(?:-\S+, )*(--[a-z][a-z-]*)", RegexOptions.Multiline)]
    private static partial Regex HelpOption();

    [GeneratedRegex(@"^\| `(--[a-z][a-z-]*)")]
    private static partial Regex ReadmeOption();

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Backticked();
}
