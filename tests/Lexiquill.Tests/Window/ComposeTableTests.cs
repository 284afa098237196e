using System.Runtime.InteropServices;
using Lexiquill.Engine.Window.Native;

namespace Lexiquill.Tests.Window;

/// <summary>
/// The X library's table of composed characters is left out of the window system's start only where the
/// player names none, through the C library's environment, and put back once the window is made.
/// </summary>
[Collection(XvfbFixture.Collection)]
public sealed class ComposeTableTests
{
    public static TheoryData<string, string?, string?, string[], bool> Cases => new()
    {
        // name, XCOMPOSEFILE, XDG_CONFIG_HOME, files that exist, may skip
        { "nothing of the player's", null, null, [], true },
        { "XCOMPOSEFILE set", "/home/p/my.compose", null, [], false },
        { "XCOMPOSEFILE set empty", "", null, [], false },
        { "~/.XCompose", null, null, ["/home/p/.XCompose"], false },
        { "~/.config/XCompose", null, null, ["/home/p/.config/XCompose"], false },
        { "$XDG_CONFIG_HOME/XCompose", null, "/cfg", ["/cfg/XCompose"], false },
        { "a file in ~/.config while XDG_CONFIG_HOME names another folder", null, "/cfg", ["/home/p/.config/XCompose"], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_player_who_names_no_compose_table_has_it_left_out(string name, string? composeFile, string? configHome, string[] files, bool maySkip)
    {
        var variables = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XCOMPOSEFILE"] = composeFile, ["XDG_CONFIG_HOME"] = configHome };

        Assert.True(maySkip == LinuxNativeSupport.MaySkipComposeTable(v => variables.GetValueOrDefault(v), files.Contains), name);
    }

    [Fact]
    public void Skipping_sets_the_c_librarys_variable_and_restoring_takes_it_away_again()
    {
        if (!OperatingSystem.IsLinux() || !LinuxNativeSupport.MaySkipComposeTable(Environment.GetEnvironmentVariable, File.Exists))
        {
            return;
        }

        var native = new LinuxNativeSupport();
        try
        {
            native.SkipComposeTable();
            Assert.Equal("/dev/null", Marshal.PtrToStringUTF8(Libc.GetEnv("XCOMPOSEFILE")));
        }
        finally
        {
            native.RestoreComposeTable();
        }

        Assert.Equal(0, Libc.GetEnv("XCOMPOSEFILE"));
        Assert.Null(Environment.GetEnvironmentVariable("XCOMPOSEFILE"));
    }
}
