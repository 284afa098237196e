using Lexiquill.Engine.Services;

namespace Lexiquill.Tests.Platform;

/// <summary>Each system's own conventions: where progress is kept, what opens an address, where the game's assets lie.</summary>
public sealed class DesktopSystemTests
{
    public static TheoryData<DesktopSystem, string, string> Systems => new()
    {
        { new LinuxDesktop("/home/ana/.local/share"), "/home/ana/.local/share/lexiquill", "xdg-open" },
        { new WindowsDesktop("C:/Users/Ana/AppData/Local"), "C:/Users/Ana/AppData/Local/Lexiquill", "explorer.exe" },
        { new MacDesktop("/Users/ana"), "/Users/ana/Library/Application Support/Lexiquill", "open" },
        // A system that names no folder leaves the store to fall back to memory.
        { new LinuxDesktop(""), "", "xdg-open" },
        { new WindowsDesktop(""), "", "explorer.exe" },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Progress_is_kept_in_the_systems_own_per_user_folder(DesktopSystem system, string folder, string opener)
    {
        Assert.Equal(folder, system.DataFolder.Replace('\\', '/'));
        Assert.Equal(opener, system.AddressOpener);
    }

    [Fact]
    public void This_machine_is_linux_and_keeps_progress_where_it_always_has()
    {
        Assert.IsType<LinuxDesktop>(DesktopSystem.Current);
        var dataHome = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(dataHome, "lexiquill"), DesktopSystem.Current.DataFolder);
    }

    [Theory]
    [InlineData("lexiquill/assets/fonts/Face.ttf", "lexiquill", "lexiquill/assets/fonts/Face.ttf")]
    [InlineData("Lexiquill.app/Contents/Resources/assets/fonts/Face.ttf", "Lexiquill.app/Contents/MacOS", "Lexiquill.app/Contents/Resources/assets/fonts/Face.ttf")]
    [InlineData("elsewhere/assets/fonts/Face.ttf", "lexiquill", null)]
    public void Assets_are_found_beside_the_program_or_in_its_bundles_resources(string placed, string program, string? expected)
    {
        var root = Directory.CreateTempSubdirectory("lexiquill-assets-").FullName;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, placed))!);
            Directory.CreateDirectory(Path.Combine(root, program));
            File.WriteAllText(Path.Combine(root, placed), "");

            var found = AssetFiles.Find("fonts/Face.ttf", Path.Combine(root, program));

            Assert.Equal(expected is null ? null : Path.Combine(root, expected), found);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
