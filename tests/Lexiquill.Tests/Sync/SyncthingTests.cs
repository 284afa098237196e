/*
 * Checks that play on one machine reaches another through Syncthing's own transfer rather than a
 * simulated copy. The test starts two instances, introduces each to the other, then alternates
 * runs of the game with waits for its logs to cross, comparing the marks stored in the two data
 * directories. Folders must be shared in both directions before the connection is awaited, and
 * logs must have arrived before a sync run can merge them. Waits poll under one common time limit,
 * and started processes are kept in a list so that disposal can end them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lexiquill.Engine.Preferences;
using Lexiquill.Progress;
using Lexiquill.Tests.Platform;
using Lexiquill.Tests.Preferences;

namespace Lexiquill.Tests.Sync;

/// <summary>
/// Two real Syncthing instances on the loopback address, each with its own home, sharing one folder set up
/// through their REST API: the game plays on one machine and the other sees its marks. Nothing leaves the
/// machine: no discovery, no relays, no NAT traversal, no usage or crash reports, no upgrades.
/// </summary>
public sealed partial class SyncthingTests : IDisposable
{
    private const string FolderId = "lexiquill-test";

    // The whole test, Syncthing's start and every wait included, ends within this.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(120);

    private readonly TempFolder _temp = new();
    /// <summary>
    /// Filled as soon as a process starts, so one whose start-up later fails is still ended by
    /// Dispose.
    /// </summary>
    private readonly List<Process> _instances = [];

    public void Dispose()
    {
        foreach (var instance in _instances)
        {
            if (!instance.HasExited)
            {
                // Kills child processes too, then waits up to five seconds, because the temp
                // folder deleted below holds the files Syncthing works in.
                instance.Kill(entireProcessTree: true);
                instance.WaitForExit(5000);
            }

            instance.Dispose();
        }

        _temp.Dispose();
    }

    [SyncthingFact]
    public async Task A_game_played_on_one_machine_shows_its_marks_on_the_other()
    {
        using var timeout = new CancellationTokenSource(Bound);
        var token = timeout.Token;
        var first = await Start("one", token);
        var second = await Start("two", token);
        await Share(first, second, token);
        await Share(second, first, token);
        // Syncthing connects only devices that know each other, so both Share calls have to come
        // first.
        await Until(async () => await Connected(first, second.Id, token), "the two instances to connect", token);

        // One machine plays; its log reaches the other machine's folder, which merges it.
        var home = Path.Combine(_temp.Path, "home");
        var played = await GameProcess.Run(home, "--autoplay", "40", "--seed", "7", "--data-dir", first.Data, "--sync-dir", first.Folder);
        Assert.Equal(0, played.ExitCode);
        var marks = Marks(first.Data);
        Assert.NotEmpty(marks);
        await Arrived(first, second, token);
        var merged = await GameProcess.Run(home, "sync", "--data-dir", second.Data, "--sync-dir", second.Folder);
        // Comparing the pair puts the error output beside the exit code when the assertion fails.
        Assert.Equal((0, ""), (merged.ExitCode, merged.Errors));
        Assert.Equal(marks, Marks(second.Data));

        // And back: the second machine plays on from there, and the first sees both.
        Assert.Equal(0, (await GameProcess.Run(home, "--autoplay", "30", "--seed", "8", "--data-dir", second.Data)).ExitCode);
        await Arrived(second, first, token);
        // Neither this run nor the one before names a sync folder: the game has to find the one it
        // was given earlier with the same data directory.
        Assert.Equal(0, (await GameProcess.Run(home, "sync", "--data-dir", first.Data)).ExitCode);
        Assert.Equal(Marks(second.Data), Marks(first.Data));
        // Equality alone would also hold if both sides had lost marks, so the count must not have
        // dropped below that of the first game.
        Assert.True(Marks(first.Data).Count >= marks.Count);
    }

    /// <summary>
    /// Generates a home, rewrites its configuration, launches Syncthing and returns once its REST
    /// API answers. The order matters: the settings must be in the file before the serve command
    /// reads it.
    /// </summary>
    private async Task<Instance> Start(string name, CancellationToken token)
    {
        var root = Path.Combine(_temp.Path, name);
        var home = Path.Combine(root, "syncthing");
        var folder = Path.Combine(root, "Sync");
        Directory.CreateDirectory(folder);
        var (gui, listen) = (FreePort(), FreePort());
        // The same key goes into the configuration, the command line and the request header, so
        // the REST calls are accepted.
        var key = Guid.NewGuid().ToString("N");

        var generate = await Run(Syncthing("generate", $"--home={home}", "--no-default-folder"), token);
        var id = DeviceIdLine().Match(generate).Groups[1].Value;
        // Without a match the group is an empty string, and the failure then shows what Syncthing
        // printed.
        Assert.False(string.IsNullOrEmpty(id), generate);

        // Everything that would reach beyond this machine is off before the instance first starts.
        var configPath = Path.Combine(home, "config.xml");
        var config = File.ReadAllText(configPath);
        foreach (var (element, value) in new[]
        {
            ("listenAddress", $"tcp://127.0.0.1:{listen}"), ("globalAnnounceEnabled", "false"), ("localAnnounceEnabled", "false"),
            ("relaysEnabled", "false"), ("natEnabled", "false"), ("startBrowser", "false"), ("urAccepted", "-1"),
            ("autoUpgradeIntervalH", "0"), ("crashReportingEnabled", "false"), ("stunKeepaliveStartS", "0"), ("stunServer", ""),
            ("globalAnnounceServer", ""), ("announceLANAddresses", "false"), ("apikey", key),
        })
        {
            var replaced = Regex.Replace(config, $"<{element}>[^<]*</{element}>", $"<{element}>{value}</{element}>");
            // Fails if the element is missing or already has this value, so a setting absent from
            // the generated file cannot be passed over unnoticed.
            Assert.NotEqual(config, replaced);
            config = replaced;
        }

        File.WriteAllText(configPath, config);
        var start = Syncthing("serve", $"--home={home}", "--no-browser", "--no-restart", "--no-upgrade",
            $"--gui-address=http://127.0.0.1:{gui}", $"--gui-apikey={key}", $"--logfile={Path.Combine(root, "syncthing.log")}");
        var process = Process.Start(start)!;
        _instances.Add(process);
        // Nobody uses these lines, but the redirected pipes must be drained or Syncthing would
        // block once one filled up.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{gui}/"), Timeout = TimeSpan.FromSeconds(10) };
        client.DefaultRequestHeaders.Add("X-API-Key", key);
        var instance = new Instance(client, id, listen, folder, Path.Combine(root, "data"));
        await Until(async () =>
        {
            // The message is built at every poll, even while the process runs, and ExitCode throws
            // before exit; hence the inner condition.
            Assert.False(process.HasExited, $"syncthing ended with {(process.HasExited ? process.ExitCode : 0)}");
            try
            {
                return (await client.GetAsync("rest/system/ping", token)).IsSuccessStatusCode;
            }
            catch (HttpRequestException)
            {
                // Refused connections are expected until the API listens, so they mean another
                // try.
                return false;
            }
        }, $"syncthing {name} to answer", token);
        return instance;
    }

    // The folder on one instance, shared with the other (which it knows only at its loopback address).
    private static async Task Share(Instance own, Instance other, CancellationToken token)
    {
        (await own.Client.PostAsJsonAsync("rest/config/devices", new
        {
            deviceID = other.Id,
            name = other.Id[..7],
            addresses = new[] { $"tcp://127.0.0.1:{other.Listen}" },
        }, token)).EnsureSuccessStatusCode();
        (await own.Client.PostAsJsonAsync("rest/config/folders", new
        {
            id = FolderId,
            label = "Lexiquill",
            path = own.Folder,
            type = "sendreceive",
            rescanIntervalS = 1,
            fsWatcherEnabled = false,
            devices = new[] { new { deviceID = own.Id }, new { deviceID = other.Id } },
        }, token)).EnsureSuccessStatusCode();
    }

    private static async Task<bool> Connected(Instance instance, string other, CancellationToken token)
    {
        using var connections = JsonDocument.Parse(await instance.Client.GetStringAsync("rest/system/connections", token));
        // A device missing from the reply counts as not connected.
        return connections.RootElement.GetProperty("connections").TryGetProperty(other, out var c) && c.GetProperty("connected").GetBoolean();
    }

    // Waits until the other folder holds every device log of this one as it is.
    private static async Task Arrived(Instance from, Instance to, CancellationToken token)
    {
        (await from.Client.PostAsync($"rest/db/scan?folder={FolderId}", null, token)).EnsureSuccessStatusCode();
        var logs = Path.Combine(from.Folder, "lexiquill");
        await Until(() => Task.FromResult(Directory.GetFiles(logs, "*.log").All(log =>
        {
            var copy = Path.Combine(to.Folder, "lexiquill", Path.GetFileName(log));
            // Comparing contents keeps an older copy of the same name from passing, as when a log
            // has grown since the last transfer.
            return File.Exists(copy) && File.ReadAllBytes(copy).AsSpan().SequenceEqual(File.ReadAllBytes(log));
        })), "the logs to reach the other folder", token);
    }

    private static async Task Until(Func<Task<bool>> done, string what, CancellationToken token)
    {
        while (!await done())
        {
            // The limit is tested only after a failed check, and the delay ignores the token so
            // that expiry during it is reported here, with the name of what was awaited.
            Assert.False(token.IsCancellationRequested, $"gave up waiting for {what}");
            await Task.Delay(250, CancellationToken.None);
        }
    }

    private static List<int> Marks(string data)
    {
        using var store = SqlitePreferenceStore.Open(Path.Combine(data, SqlitePreferenceStore.FileName));
        // Indexes 0 to 320 whose stored score is 5, in ascending order, so two stores compare as
        // lists: scores of 5 at 3 and 10 give [3, 10].
        return [.. Enumerable.Range(0, 321).Where(e => store.GetInt(StoredKeys.SpScore(e)) == 5)];
    }

    private static ProcessStartInfo Syncthing(params string[] arguments)
    {
        var start = GameProcess.Redirected("syncthing");
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["STNOUPGRADE"] = "1";
        start.Environment["STNORESTART"] = "1";
        start.Environment["STNODEFAULTFOLDER"] = "1";
        return start;
    }

    private static async Task<string> Run(ProcessStartInfo start, CancellationToken token)
    {
        using var process = Process.Start(start)!;
        // Both reads start before the wait, since a child blocked on a full pipe would never exit.
        var output = process.StandardOutput.ReadToEndAsync(token);
        var errors = process.StandardError.ReadToEndAsync(token);
        await process.WaitForExitAsync(token);
        return await output + await errors;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 makes the system pick a free one; the listener closes on return so that Syncthing
        // can bind it.
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// A device ID is eight groups of seven characters joined by seven hyphens: 56 + 7 = 63.
    /// </summary>
    [GeneratedRegex(@"Device ID: ([A-Z0-9-]{63})")]
    private static partial Regex DeviceIdLine();

    /// <summary>
    /// Data lies outside Folder, so Syncthing does not carry the game's own store across.
    /// </summary>
    private sealed record Instance(HttpClient Client, string Id, int Listen, string Folder, string Data);
}

/// <summary>A test that needs Syncthing: skipped, with the reason, where it is not installed.</summary>
public sealed class SyncthingFactAttribute : FactAttribute
{
    public SyncthingFactAttribute()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // Empty PATH entries are passed over, as they would otherwise look in the current
        // directory.
        if (!path.Split(Path.PathSeparator).Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, "syncthing"))))
        {
            Skip = "syncthing is not installed (Debian's syncthing package)";
        }
    }
}
