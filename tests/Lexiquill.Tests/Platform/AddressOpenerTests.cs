using Lexiquill.Engine.Services;
using Lexiquill.Engine.Speech;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Platform;

/// <summary>
/// Opening an address never waits on the opener, and a refusal is told to whoever listens: an opener
/// that cannot start, or one that exits non-zero where the system's opener means a refusal by it.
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
        // An opener still running after the watch has handed the address on.
        { "sleep 7", true, null },
        // The Windows file explorer exits 1 having opened the address.
        { "exit 1", false, null },
        { "", true, "missing-opener could not be started" },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void A_refusal_is_told_once_and_only_a_refusal(string script, bool statusTells, string? expected)
    {
        var opener = Path.Combine(_temp.Path, script.Length == 0 ? "missing-opener" : "opener");
        if (script.Length > 0 && !OperatingSystem.IsWindows())
        {
            File.WriteAllText(opener, $"#!/bin/sh\n{script}\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var errors = new StringWriter();
        var platform = new DesktopPlatform(TextWriter.Null, errors, new OpenerSystem(opener, statusTells));
        var told = new List<(string Address, string Reason)>();
        using var toldOnce = new SemaphoreSlim(0);
        platform.AddressRefused += (address, reason) =>
        {
            lock (told)
            {
                told.Add((address, reason));
            }

            toldOnce.Release();
        };

        platform.OpenAddress(Address);

        // A refusal comes within the opener's watch (5 s); an opener that says nothing is given 6 s.
        var came = toldOnce.Wait(TimeSpan.FromSeconds(expected is null ? 6 : 30));
        if (expected is null)
        {
            Assert.False(came);
            Assert.Empty(told);
            Assert.Equal("", errors.ToString());
        }
        else
        {
            Assert.True(came);
            Assert.Equal([(Address, expected)], told);
            Assert.StartsWith($"lexiquill: could not open {Address}: ", errors.ToString(), StringComparison.Ordinal);
        }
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
