using System.Runtime.InteropServices;
using Lexiquill.Engine.Storage;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Storage;

/// <summary>A reader's hold of a file alone (as stats holds the journal), against a game's instance lock.</summary>
public sealed class PlainFilesTests : IDisposable
{
    private readonly TempFolder _temp = new();

    private string FilePath => Path.Combine(_temp.Path, "journal.db");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_file_held_alone_keeps_games_out_until_the_hold_ends_though_a_started_program_has_a_copy_of_its_handle()
    {
        File.WriteAllBytes(FilePath, new byte[4096]);
        using (InstanceLock.Share(FilePath))
        using (var file = PlainFiles.OpenToRead(FilePath))
        {
            Assert.Null(PlainFiles.TryLockAlone(file));
        }

        var reader = PlainFiles.OpenToRead(FilePath);
        // A program another thread starts at this moment holds a copy of every handle until it runs.
        var copy = Dup((int)reader.SafeFileHandle.DangerousGetHandle());
        Assert.True(copy >= 0);
        try
        {
            using (var hold = PlainFiles.TryLockAlone(reader))
            {
                Assert.NotNull(hold);
                Assert.Throws<IOException>(() => InstanceLock.Share(FilePath).Dispose());
            }

            reader.Dispose();
            InstanceLock.Share(FilePath).Dispose();
            File.ReadAllBytes(FilePath);
        }
        finally
        {
            reader.Dispose();
            _ = Close(copy);
        }
    }

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
