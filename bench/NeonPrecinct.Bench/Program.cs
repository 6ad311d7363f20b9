using BenchmarkDotNet.Running;
using NeonPrecinct.Bench.Mission;

namespace NeonPrecinct.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/NeonPrecinct.Bench -- --filter '*'
    // dotnet run -c Release --project bench/NeonPrecinct.Bench -- probe [scene] [enemies] [warm-up frames] [sampled frames]
    // dotnet run -c Release --project bench/NeonPrecinct.Bench -- probe population [cars] [people] [enemies] [warm-up frames] [car spacing]
    // dotnet run -c Release --project bench/NeonPrecinct.Bench -- probe minds [enemies] [still|moving] [sampled frames]
    // dotnet run -c Release --project bench/NeonPrecinct.Bench -- probe crowd [walkers]
    // dotnet run -c Release --project bench/NeonPrecinct.Bench -- soak scene seconds [seed]
    public static void Main(string[] args)
    {
        if (args.Length > 1 && args[0] == "probe" && args[1] == "population")
        {
            NeonPrecinct.Bench.Population.PopulationProbe.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "probe")
        {
            AllocationProbe.Run(args);
            return;
        }
        // dotnet run -c Release --project bench/NeonPrecinct.Bench -- traffic [cars] [frames] [passes]
        if (args.Length > 0 && args[0] == "traffic")
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            Vehicles.TrafficProbe.Run(args.Length > 1 ? int.Parse(args[1], inv) : 200, args.Length > 2 ? int.Parse(args[2], inv) : 600, Console.Out,
                args.Length > 3 ? int.Parse(args[3], inv) : 3);
            return;
        }
        // dotnet run -c Release --project bench/NeonPrecinct.Bench -- physics [passes] | physics export FILE
        if (args.Length > 0 && args[0] == "physics")
        {
            if (args.Length > 2 && args[1] == "export") { using var f = File.CreateText(args[2]); Physics.CityPhysicsScene.Export(f); return; }
            Physics.CityPhysicsProbe.Run(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3);
            return;
        }
        if (args.Length > 0 && args[0] == "soak")
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            NeonPrecinct.DevTools.SoakRun.Run(int.Parse(args[1], inv), float.Parse(args[2], inv), args.Length > 3 ? int.Parse(args[3], inv) : 1, Console.Out);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
