using System.Numerics;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Population;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Content.Scenes;

/// <summary>
/// The city's people and traffic: the traffic manager's maxima from the player's options scaled to
/// the city's size, the pedestrians it may spawn, the street map that keeps them on the pavements,
/// the spawner and the keeper that holds the population around the player.
/// </summary>
public static class PopulationSetup
{
    /// <summary>Cities of this many cells get the player's numbers as they stand; bigger ones more, smaller fewer.</summary>
    public const int ReferenceCells = 32 * 32;
    /// <summary>Traffic cars per step of the options' car slider (0–20), in a reference city.</summary>
    public const int CarsPerStep = 3;
    /// <summary>Pedestrians per step of the people slider.</summary>
    public const int PeoplePerStep = 3;

    /// <summary>Size factor: the square root of the city's cells over the reference, kept within 0.5–2.</summary>
    public static float SizeFactor(int width, int height) =>
        Math.Clamp(MathF.Sqrt(width * height / (float)ReferenceCells), 0.5f, 2f);

    public static int Scaled(int setting, int perStep, float factor) =>
        (int)MathF.Round(Math.Clamp(setting, 0, 20) * perStep * factor, MidpointRounding.ToEven);

    public static CreateAI Add(World world, CityBuild city, CityTheme theme, TrafficManager traffic, int minCars = 0, int minPeople = 0)
    {
        var model = city.Model;
        var store = world.Store;
        float k = SizeFactor(model.Width, model.Height);
        traffic.maxVehicles = Scaled(store.GetInt(ProgressKeys.MaxCars, ProgressKeys.MaxCarsDefault), CarsPerStep, k);
        traffic.maxPedestrians = Scaled(store.GetInt(ProgressKeys.MaxHumans, ProgressKeys.MaxHumansDefault), PeoplePerStep, k);
        // The level's own floor, except where the player has switched the street off altogether.
        if (traffic.maxVehicles > 0) traffic.maxVehicles = Math.Max(traffic.maxVehicles, minCars);
        if (traffic.maxPedestrians > 0) traffic.maxPedestrians = Math.Max(traffic.maxPedestrians, minPeople);
        traffic.pedestrianTemplates = [.. PedestrianTemplates.All];
        world.System<StreetMap>().Set(model, theme.SidewalkWidth);

        var centre = new Vector3((model.Width - 1) * 0.5f * model.CellSize.X, 0f, (model.Height - 1) * 0.5f * model.CellSize.Y);
        float reach = MathF.Sqrt(model.Width * model.Width * model.CellSize.X * model.CellSize.X + model.Height * model.Height * model.CellSize.Y * model.CellSize.Y) * 0.5f + 20f;
        var spawnerObj = world.CreateObject("CreateAI");
        spawnerObj.Transform.Position = centre;
        var spawner = spawnerObj.AddComponent<CreateAI>(s => s.worldArea = reach);
        traffic.vehicleSpawner = () => { spawner.CreateVehicle(); return spawner.AiVehicleCreated; };
        traffic.GameObject.AddComponent<TrafficPopulation>(p =>
        {
            p.spawnVehicleNear = at => spawner.CreateVehicleNear(at, 60f, p.removeRadius - 10f);
            p.spawnPedestrianNear = at => spawner.CreatePedestrianNear(at, 35f, p.removeRadius - 20f);
            p.moveVehicleNear = (car, at) => spawner.MoveVehicleNear(car, at, 60f, p.removeRadius - 10f);
            p.movePedestrianNear = (person, at) => spawner.MovePedestrianNear(person, at, 35f, p.removeRadius - 20f);
            p.keepAwake = (car, near) => car.GetComponentInChildren<VehicleOptimizer>()?.SetNearPlayer(near);
        });
        return spawner;
    }
}
