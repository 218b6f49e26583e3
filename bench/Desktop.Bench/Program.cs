using Desktop.Bench;

// Stopwatch harness: both measurements need a real window, which BenchmarkDotNet's
// process-per-benchmark model handles poorly. Run under a display (or xvfb-run), in Release.
return Harness.Run(args);
