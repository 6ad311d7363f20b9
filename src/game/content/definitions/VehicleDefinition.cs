using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Content.Definitions;

public enum VehicleKind { Car, Bike }

public enum VehicleStyle { Sedan, Taxi, Patrol, Sports, Van, Armoured, Pickup, Bike }

public enum VehicleGunKind { None, Hitscan, Launcher }

/// <summary>A mounted gun's numbers.</summary>
public sealed record VehicleGunDefinition(VehicleGunKind Kind, float FireRate, float Damage, float ImpactForce, int Ammo);

/// <summary>The chase camera's distance, height and downward angle for a vehicle.</summary>
public sealed record VehicleCameraDefinition(float Distance, float Height, float Angle);

/// <summary>
/// One vehicle's numbers: what it is and looks like, how it drives, how much it takes, what it
/// carries. Shop ids 0–4 are the player's vehicles; the rest are traffic.
/// </summary>
public sealed record VehicleDefinition(
    string Id,
    int? ShopId,
    VehicleKind Kind,
    VehicleStyle Style,
    bool Police,
    float Mass,
    float EnginePower,
    float ShiftPower,
    float RamDamageFactor,
    float Drag,
    float Grip,
    float Health,
    float Width,
    float Height,
    float Length,
    Color BodyColor,
    Color TrimColor,
    float CruiseSpeed,
    bool TrafficDriver,
    VehicleCameraDefinition Camera,
    VehicleGunDefinition? Gun);
