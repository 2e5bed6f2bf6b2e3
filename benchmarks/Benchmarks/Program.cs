using BenchmarkDotNet.Running;

// The benchmarks run in this process (--inProcess): the generated-project toolchain looks for a
// project file named after the assembly (Campus.Benchmarks), which this project's file is not.
if (!args.Contains("--inProcess") && !args.Contains("-i")) args = [.. args, "--inProcess"];
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
