using BenchmarkDotNet.Running;

// "fill DIR N" makes DIR/journal.db with N answers of a daily player, for measuring the game from outside.
if (args is ["fill", var folder, var count])
{
    Directory.CreateDirectory(folder);
    Lexiquill.Bench.History.Fill(folder, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Lexiquill.Bench.QuestionBench).Assembly).Run(args);
