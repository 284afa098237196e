using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Lexiquill.Bench.QuestionBench).Assembly).Run(args);
