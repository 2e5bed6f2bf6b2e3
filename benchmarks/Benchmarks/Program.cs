using BenchmarkDotNet.Running;

// The benchmarks run in this process (--inProcess): the generated-project toolchain looks for a
// project file named after the assembly (Campus.Benchmarks), which this project's file is not.
// "window-frames ..." measures the window host's frame times instead (see WindowFrames);
// "fuzz-save [MUTANTS] [SEED]" runs the save-file mutation loop (see SaveFileFuzz);
// "ratios ..." prints the app's figures against its peers from one interleaved run (see RatiosCommand).
if (args.Length > 0 && args[0] == "window-frames") return Campus.Benchmarks.Window.WindowFrames.Run(args[1..]);
if (args.Length > 0 && args[0] == "fuzz-save") return Campus.Benchmarks.Data.SaveFileFuzz.Run(args[1..]);
if (args.Length > 0 && args[0] == "ratios") return Campus.Benchmarks.Ratios.RatiosCommand.Run(args[1..]);
if (args.Length > 1 && args[0] == "ratios-child") return Campus.Benchmarks.Ratios.RatiosCommand.RunChild(args[1..]);
if (!args.Contains("--inProcess") && !args.Contains("-i")) args = [.. args, "--inProcess"];
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
