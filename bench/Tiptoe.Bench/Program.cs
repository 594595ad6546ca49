// Hands the arguments after a known command to that command's runner; all others go to
// BenchmarkDotNet's switcher, which ends with 0.
if (args.Length > 0 && args[0] == "window") return Tiptoe.Bench.WindowBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "more-games") return Tiptoe.Bench.MoreGamesBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "start") return Tiptoe.Bench.StartBench.Run(args[1..]);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Tiptoe.Bench.WindowBench).Assembly).Run(args);
return 0;
