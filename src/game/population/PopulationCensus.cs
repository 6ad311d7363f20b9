using System.Globalization;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;

namespace NeonPrecinct.Population;

/// <summary>How many cars drive and how many people walk in a world, for summaries and reports.</summary>
public static class PopulationCensus
{
    /// <summary>Traffic cars driving on their own.</summary>
    public static int Cars(World world)
    {
        int n = 0;
        foreach (var ai in world.FindObjectsOfType<TrafficAI>())
            if (ai.status == VehicleStatus.TrafficDriven && !ai.GameObject.IsDestroyed) n++;
        return n;
    }

    /// <summary>Pedestrians still alive.</summary>
    public static int Pedestrians(World world)
    {
        int n = 0;
        foreach (var p in world.FindObjectsOfType<PedestrianBehaviour>())
            if (!p.IsDead && !p.GameObject.IsDestroyed) n++;
        return n;
    }

    /// <summary>" cars N pedestrians M", for the end of a summary line.</summary>
    public static string Describe(World world) =>
        string.Create(CultureInfo.InvariantCulture, $" cars {Cars(world)} pedestrians {Pedestrians(world)}");
}
