using BenchmarkDotNet.Running;

namespace NeonPrecinct.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/NeonPrecinct.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
