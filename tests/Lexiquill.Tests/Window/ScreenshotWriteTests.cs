/*
 * Checks, on a tmpfs of 64 KiB, that a 256 KiB screenshot makes ScreenshotWriter.Write return a
 * failure and leave no file at its path.
 */
using Lexiquill.Engine.Window.Drawing;
using Lexiquill.Tests.Preferences;
using Lexiquill.Tests.Storage;

namespace Lexiquill.Tests.Window;

public sealed class ScreenshotWriteTests
{
    [TmpfsFact]
    public void A_screenshot_that_does_not_fit_on_the_disk_says_why_and_leaves_no_file()
    {
        using var temp = new TempFolder();
        var shots = Path.Combine(temp.Path, "shots");
        var (disk, refused) = Tmpfs.TryMount(shots, kilobytes: 64);
        Assert.True(disk is not null, refused);
        using (disk)
        {
            var path = Path.Combine(shots, "shot-001.png");

            var failure = ScreenshotWriter.Write(path, new byte[256 * 1024]);

            Assert.NotNull(failure);
            Assert.False(File.Exists(path), "a partial screenshot was left behind");
            // Null means success. The same path must take 1 KiB straight after the failure, so the
            // failed write may not keep the disk full.
            Assert.Null(ScreenshotWriter.Write(path, new byte[1024]));
            Assert.Equal(1024, new FileInfo(path).Length);
        }
    }
}
