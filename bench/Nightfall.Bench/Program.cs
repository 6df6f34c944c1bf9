using BenchmarkDotNet.Running;

namespace Nightfall.Bench;

public static class Program
{
    // Run all:   dotnet run -c Release --project bench/Nightfall.Bench -- --filter '*'
    // Run one:   dotnet run -c Release --project bench/Nightfall.Bench -- --filter '*FrameLoop*'
    // Cast:      dotnet run -c Release --project bench/Nightfall.Bench -- cast-probe [hall|garden] [SECONDS]
    // Loading:   dotnet run -c Release --project bench/Nightfall.Bench -- load-steps [SCENE]
    // Monkey:    dotnet run -c Release --project bench/Nightfall.Bench -- monkey [--seed N] [--seeds N] [--frames N]
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "cast-probe") { CastFrameProbe.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "monkey") { Environment.Exit(HouseMonkey.Run(args[1..])); }
        if (args.Length > 0 && args[0] == "dump") { SceneDump.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "load-steps")
        {
            LoadStepsProbe.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
