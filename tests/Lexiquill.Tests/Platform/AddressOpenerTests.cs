using Lexiquill.Engine.Platform;
using Lexiquill.Engine.Speech;
using Lexiquill.Tests.Preferences;
using Microsoft.Extensions.Time.Testing;

namespace Lexiquill.Tests.Platform;

/// <summary>
/// Opening an address never waits on the opener, and a refusal is told to whoever listens: an opener
/// that cannot start, or one that exits non-zero where the system's opener means a refusal by it. The
/// watch's five seconds are stepped on a manual clock.
/// </summary>
public sealed class AddressOpenerTests : IDisposable
{
    private const string Address = "https://store.example.test/store/apps/details?id=x";
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    public static TheoryData<string, bool, string?> Openers => new()
    {
        { "exit 0", true, null },
        { "exit 3", true, "opener found no program to open it (exit status 3)" },
        // The Windows file explorer exits 1 having opened the address.
        { "exit 1", false, null },
        { "", true, "missing-opener could not be started" },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public async Task A_refusal_is_told_once_and_only_a_refusal(string script, bool statusTells, string? expected)
    {
        var (platform, errors, told) = Opening(script, statusTells, new FakeTimeProvider());

        platform.OpenAddress(Address);

        // The opener exits by itself: the watch ends with it, whatever the clock says.
        await platform.Watching.WaitAsync(Patience);
        if (expected is null)
        {
            Assert.Empty(told);
            Assert.Equal("", errors.ToString());
        }
        else
        {
            Assert.Equal([(Address, expected)], told);
            Assert.StartsWith($"lexiquill: could not open {Address}: ", errors.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task An_opener_still_running_when_the_watch_ends_has_handed_the_address_on()
    {
        var clock = new FakeTimeProvider();
        var pid = Path.Combine(_temp.Path, "pid");
        var (platform, errors, told) = Opening($"echo $$ > {pid}\nexec sleep 60", statusTells: true, clock);

        platform.OpenAddress(Address);
        try
        {
            // The watch lasts five seconds of the clock: not a tick less, and no longer.
            clock.Advance(TimeSpan.FromSeconds(5) - TimeSpan.FromTicks(1));
            Assert.False(platform.Watching.IsCompleted);
            clock.Advance(TimeSpan.FromTicks(1));
            await platform.Watching.WaitAsync(Patience);
            Assert.Empty(told);
            Assert.Equal("", errors.ToString());
        }
        finally
        {
            await Stop(pid);
        }
    }

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private (DesktopPlatform Platform, StringWriter Errors, List<(string Address, string Reason)> Told) Opening(
        string script, bool statusTells, TimeProvider clock)
    {
        var opener = Path.Combine(_temp.Path, script.Length == 0 ? "missing-opener" : "opener");
        if (script.Length > 0 && !OperatingSystem.IsWindows())
        {
            File.WriteAllText(opener, $"#!/bin/sh\n{script}\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var errors = new StringWriter();
        var platform = new DesktopPlatform(TextWriter.Null, errors, new OpenerSystem(opener, statusTells), clock);
        var told = new List<(string Address, string Reason)>();
        platform.AddressRefused += (address, reason) =>
        {
            lock (told)
            {
                told.Add((address, reason));
            }
        };

        return (platform, errors, told);
    }

    // Ends the opener left running, once it has said who it is.
    private static async Task Stop(string pidFile)
    {
        using var patience = new CancellationTokenSource(Patience);
        while (!File.Exists(pidFile) || (await File.ReadAllTextAsync(pidFile, patience.Token)).Trim().Length == 0)
        {
            await Task.Delay(10, patience.Token);
        }

        using var opener = System.Diagnostics.Process.GetProcessById(int.Parse((await File.ReadAllTextAsync(pidFile, patience.Token)).Trim(), System.Globalization.CultureInfo.InvariantCulture));
        opener.Kill();
    }

    private sealed class OpenerSystem(string opener, bool statusTells) : DesktopSystem
    {
        public override string Name => "test";

        public override string DataFolder => "";

        public override string LogFolder => "";

        public override string AddressOpener => opener;

        public override bool OpenerExitStatusTells => statusTells;

        public override ISpeechSynthesiser? FindSpeech(out string? whyNot)
        {
            whyNot = "none";
            return null;
        }
    }
}
