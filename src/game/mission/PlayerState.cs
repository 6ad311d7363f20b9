namespace NeonPrecinct.Mission;

/// <summary>How the player moves; decides which kill counters count.</summary>
public enum PlayerState
{
    Walk = 0,
    DrivePoiceCar = 1,
    DriveStolenCar = 2,
}
