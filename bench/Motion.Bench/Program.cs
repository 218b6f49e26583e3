using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Motion.Bench -- --filter '*' --job short
BenchmarkSwitcher.FromAssembly(typeof(Motion.Bench.MotionFrameBench).Assembly).Run(args);
