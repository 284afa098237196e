/*
 * Checks the metainfo and man page in the scripts folder against the game's own assembly and its
 * command line options, so that a new version or option fails here until the documents follow.
 * Outside programs judge the syntax through Scripts.Run, while the XML and regular expression
 * checks compare the content. The two attributes at the end skip a test whose program is missing,
 * and the man page's content check runs without any.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Lexiquill.Tests.Packaging;

/// <summary>The AppStream metainfo and the man page: valid, and telling the truth about this build.</summary>
public sealed partial class DesktopMetadataTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);
    private static readonly string Version = typeof(CommandLine).Assembly.GetName().Version!.ToString(3);
    private static readonly string Metainfo = Path.Combine(Scripts.Folder, "com.marrowfen.lexiquill.metainfo.xml");
    private static readonly string ManPage = Path.Combine(Scripts.Folder, "lexiquill.6");

    [ProgramFact("appstreamcli", "appstream")]
    public void The_metainfo_passes_the_validator_and_names_this_release_and_the_desktop_entry()
    {
        var result = Scripts.Run("appstreamcli", ["validate", "--no-net", "--explain", Metainfo], new Dictionary<string, string?>(), Patience);

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        // Lines marked as errors or warnings fail the test even when the exit code is 0.
        Assert.DoesNotMatch("(?m)^[EW]: ", result.Output);
        var component = XDocument.Load(Metainfo).Root!;
        // Only the first release element is compared, so the entry for a new version has to go on
        // top.
        Assert.Equal(Version, (string?)component.Element("releases")!.Elements("release").First().Attribute("version"));
        Assert.Equal("com.marrowfen.lexiquill.desktop", (string?)component.Element("launchable"));
        Assert.True(File.Exists(Path.Combine(Scripts.Folder, (string)component.Element("launchable")!)));
    }

    [Fact]
    public void The_man_page_is_of_this_version_and_documents_every_option_where_help_lists_it()
    {
        var text = File.ReadAllText(ManPage);

        Assert.Matches($"(?m)^\\.TH LEXIQUILL 6 \\S+ \"Lexiquill {Regex.Escape(Version)}\"", text);
        var options = Section(text, "OPTIONS");
        var development = Section(text, "DEVELOPMENT");
        foreach (var option in CommandLine.Options)
        {
            // Roff writes each dash of an option as \-.
            var roff = option.Name.Replace("-", "\\-", StringComparison.Ordinal);
            // An option documented in the wrong one of the two sections fails here, even though
            // its text is in the page.
            Assert.True((option.ForDevelopment ? development : options).Contains(roff, StringComparison.Ordinal), $"{option.Name} is not in its section");
            // Each option has one entry: a tagged paragraph that starts with it.
            Assert.True(Regex.Matches(text, $"(?m)^\\.TP\n\\.B[IR]? {Regex.Escape(roff)}( |$)").Count == 1, $"{option.Name} has more than one entry, or none");
        }

        Assert.Contains("\\-\\-help\\-all", options, StringComparison.Ordinal);
        Assert.Contains("\\-\\-version", options, StringComparison.Ordinal);
        Assert.Contains("lexiquill.log", Section(text, "FILES"), StringComparison.Ordinal);
    }

    [ProgramFact("groff", "groff-base")]
    public void The_man_page_renders_without_a_warning()
    {
        // The -z option suppresses the rendered page and -ww turns on all warnings, so what
        // matters arrives on the error stream, which must be empty.
        var result = Scripts.Run("groff", ["-man", "-ww", "-z", ManPage], new Dictionary<string, string?>(), Patience);

        Assert.Equal((0, ""), (result.ExitCode, result.Errors));
    }

    private static string Section(string text, string name)
    {
        // The lazy match runs from the heading to the next .SH line or the end of the text. The
        // end is \z because $ matches at each line end in this mode.
        var match = Regex.Match(text, $"(?ms)^\\.SH {name}$(.*?)(?=^\\.SH |\\z)");
        Assert.True(match.Success, $"no section {name}");
        return match.Groups[1].Value;
    }
}

/// <summary>A fact that runs a program: skipped, with the reason, where it is not on the PATH.</summary>
public sealed class ProgramFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip while the attribute is constructed makes xUnit report the test as skipped and
    /// not run its body.
    /// </summary>
    public ProgramFactAttribute(string program, string package)
    {
        if (!Scripts.OnPath(program))
        {
            Skip = $"needs {program} (apt-get install {package})";
        }
    }
}

/// <summary>A theory that runs a program: skipped, with the reason, where it is not on the PATH.</summary>
public sealed class ProgramTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Here the skip covers the theory with all its data rows.
    /// </summary>
    public ProgramTheoryAttribute(string program, string package)
    {
        if (!Scripts.OnPath(program))
        {
            Skip = $"needs {program} (apt-get install {package})";
        }
    }
}
