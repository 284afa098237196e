/*
 * Runs shell scripts in place of a speech program and checks that flooding, failing and hanging
 * each end in a SpeechFailedException and leave no process behind. Each script writes its process
 * id to a file before it misbehaves, and AssertEnded later looks that id up under /proc, which
 * ties the class to Linux.
 */
using Lexiquill.Engine.Speech;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Speech;

/// <summary>A synthesiser program that floods or hangs costs a bounded amount of memory and time, and is never left running.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SynthesiserBoundsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    private string PidFile => Path.Combine(_temp.Path, "pid");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The scripts with exec replace the shell, so the noted id is that of head or sleep itself.
    /// The second keeps the shell, which must go on to exit with 3. That is reached only if its
    /// messages are drained, since a full pipe would block head. The 20 s patience keeps the time
    /// limit from being the cause of failure in the flooding cases.
    /// </summary>
    [Theory]
    [InlineData("floods its output", "exec head -c 104857600 /dev/zero", "more than 10 MB", 20)]
    [InlineData("floods its messages and fails", "head -c 104857600 /dev/zero >&2; exit 3", "exit code 3", 20)]
    [InlineData("hangs", "exec sleep 600", "took longer than 0.5 s", 0.5)]
    public async Task A_synthesiser_that_misbehaves_fails_in_bounds_and_is_killed(string what, string script, string said, double patience)
    {
        var synthesiser = Synthesiser(script, TimeSpan.FromSeconds(patience));

        // The outer limit of 60 s raises a TimeoutException, which fails the assertion rather than
        // letting the test hang.
        var failure = await Assert.ThrowsAsync<SpeechFailedException>(() =>
            synthesiser.SynthesiseAsync("abjure", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60)));

        Assert.Contains(said, failure.Message, StringComparison.Ordinal);
        AssertEnded(what);
    }

    [Fact]
    public async Task Every_synthesiser_still_running_is_killed_when_the_game_ends()
    {
        // With a patience of ten minutes, only StopAll can end this run within the 30 s allowed
        // below.
        var synthesis = Synthesiser("exec sleep 600", TimeSpan.FromMinutes(10)).SynthesiseAsync("abjure", CancellationToken.None);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The shell creates the file before it writes the id, so an existing but empty file still
        // means waiting.
        while (!File.Exists(PidFile) || File.ReadAllText(PidFile).Length == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the synthesiser did not start");
            await Task.Delay(20);
        }

        SystemSpeech.StopAll();

        await Assert.ThrowsAsync<SpeechFailedException>(() => synthesis.WaitAsync(TimeSpan.FromSeconds(30)));
        AssertEnded("stopped at the end");
    }

    // A shell script standing in for the synthesiser; it notes its process id first.
    private CommandSynthesiser Synthesiser(string script, TimeSpan patience)
    {
        var program = Path.Combine(_temp.Path, "synthesiser");
        File.WriteAllText(program, $"#!/bin/sh\necho $$ > '{PidFile}'\n{script}\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return new CommandSynthesiser(program, (text, _) => [text], patience: patience);
    }

    private void AssertEnded(string what)
    {
        var pid = File.ReadAllText(PidFile).Trim();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // A killed process that its parent has not yet reaped keeps its /proc entry with state Z,
        // as in "123 (sleep) Z 1", and counts as ended.
        while (Directory.Exists($"/proc/{pid}") && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline, $"the synthesiser that {what} is still running");
            Thread.Sleep(20);
        }
    }
}
