namespace NeonPrecinct.Content.Definitions;

/// <summary>The numbers of one kind of enemy.</summary>
public sealed record EnemyProfile(string Id, float Health, float Speed, float PreferredDistance, float AttackRange,
    float AimError, GunKind Gun, float Build = 1f);

public enum GunKind { Pistol, Shotgun, AssaultRifle }
