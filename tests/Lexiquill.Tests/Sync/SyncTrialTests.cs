using Lexiquill.Tests.Preferences;
using Xunit.Abstractions;

namespace Lexiquill.Tests.Sync;

/// <summary>
/// The sync trial (see <see cref="SyncTrial"/>) on real game processes: a short form at every test run,
/// and a long one of hundreds of kills on demand (<c>LEXIQUILL_SYNC_TRIAL_ROUNDS=N</c>, or
/// <c>scripts/sync-trial.sh</c>), whose figures the README's RELIABILITY section gives.
/// </summary>
public sealed class SyncTrialTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task Two_installations_then_a_copied_third_killed_at_random_keep_every_acknowledged_answer_once_everywhere()
    {
        var keep = Environment.GetEnvironmentVariable("LEXIQUILL_SYNC_TRIAL_KEEP") is { Length: > 0 } k ? k : _temp.Path;
        var report = await new SyncTrial(new TrialPlan(2, 24, 32) { CloneAfter = 8, PoisonBefore = 4 }, keep).Run();
        output.WriteLine(report.ToString());

        Assert.Empty(report.Faults);
        Assert.True(report.AcknowledgedAnswers > 0, report.ToString());
        Assert.True(report.NewIds >= 1, "the copied data folder took no new id: " + report);
    }

    [Fact]
    public async Task Three_installations_on_one_shared_sync_folder_killed_at_random_keep_every_acknowledged_answer_once_everywhere()
    {
        var report = await new SyncTrial(new TrialPlan(3, 10, 33) { Shared = true, PoisonBefore = 2 }, _temp.Path).Run();
        output.WriteLine(report.ToString());

        Assert.Empty(report.Faults);
        Assert.True(report.AcknowledgedAnswers > 0, report.ToString());
    }

    [LongTrialFact]
    public async Task Long_trial()
    {
        var rounds = int.Parse(Environment.GetEnvironmentVariable(LongTrialFactAttribute.Variable)!, System.Globalization.CultureInfo.InvariantCulture);
        var seed = int.TryParse(Environment.GetEnvironmentVariable("LEXIQUILL_SYNC_TRIAL_SEED"), out var s) ? s : 2027;
        var report = await new SyncTrial(new TrialPlan(3, rounds, seed) { CloneAfter = rounds / 3, PoisonBefore = rounds / 5 }, _temp.Path).Run();
        output.WriteLine(report.ToString());
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "lexiquill-sync-trial.txt"), report + "\n");

        Assert.Empty(report.Faults);
    }
}

/// <summary>A test that runs only when <see cref="Variable"/> names how many rounds to play.</summary>
public sealed class LongTrialFactAttribute : FactAttribute
{
    /// <summary>The environment variable that asks for the long trial, and how many rounds.</summary>
    public const string Variable = "LEXIQUILL_SYNC_TRIAL_ROUNDS";

    public LongTrialFactAttribute()
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable(Variable), out var rounds) || rounds <= 0)
        {
            Skip = $"the long sync trial runs on demand: {Variable}=200 (or scripts/sync-trial.sh)";
        }
    }
}
