using BenchmarkDotNet.Running;

namespace Nightfall.Bench;

public static class Program
{
    // Run all:   dotnet run -c Release --project bench/Nightfall.Bench -- --filter '*'
    // Run one:   dotnet run -c Release --project bench/Nightfall.Bench -- --filter '*FrameLoop*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
