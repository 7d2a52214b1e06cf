using BenchmarkDotNet.Running;
using Strapdown.Bench;

// Whole-run figures:  dotnet run -c Release --project bench/Strapdown.Bench -- headless | soak | window | startup | alloc | fairness | wallet-kill | all
// Made levels:      dotnet run -c Release --project bench/Strapdown.Bench -- generate [--count 200] [--jobs J] [--out FILE.tsv]
//                    xvfb-run -a dotnet run -c Release --project bench/Strapdown.Bench -- forge-frames [--level N] [--frames N] [--rounds N] [--quality Q] [--jobs J]
// Colour vision:     dotnet run -c Release --project bench/Strapdown.Bench -- colourvision [SCREENSHOT.png ...] [--out docs/colour-vision]
// Micro benchmarks:   dotnet run -c Release --project bench/Strapdown.Bench -- --filter '*'
return WholeRun.TryRun(args, out int exit) ? exit : RunBenchmarks(args);

static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    return 0;
}

public partial class Program;
