using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Vehicles;

/// <summary>
/// Rubber on the road and smoke off the tyres while they slide: in a handbrake turn (the locked
/// rear wheels), in a skid (any wheel sliding across) and under hard braking at speed. Each
/// sliding wheel lays a mark from where it was to where it is and puffs smoke now and then.
/// Every vehicle controller has one and runs it after its wheels have moved; it only reads the
/// wheels, so the driving is the same with or without it.
/// </summary>
public sealed class TyreMarks
{
    /// <summary>Width of the mark a tyre leaves, metres.</summary>
    public float markWidth = 0.28f;
    /// <summary>A mark is laid in pieces at least this long.</summary>
    public float pieceLength = 0.35f;
    /// <summary>No marks below this speed, metres per second.</summary>
    public float minSpeed = 2.5f;
    /// <summary>Smoke only above this speed, and one puff a wheel every so many seconds.</summary>
    public float smokeSpeed = 5f;
    public float smokeInterval = 0.09f;
    /// <summary>Braking this hard above <see cref="hardBrakeSpeed"/> marks the road too.</summary>
    public float hardBrake = 0.6f;
    public float hardBrakeSpeed = 8f;

    Vector3[] last = Array.Empty<Vector3>();
    bool[] marking = Array.Empty<bool>();
    float[] smokeTimer = Array.Empty<float>();

    /// <summary>Whether a wheel is laying a mark now.</summary>
    public bool IsMarking(int wheel) => wheel >= 0 && wheel < marking.Length && marking[wheel];

    /// <summary>One frame of the marks of <paramref name="controller"/>'s wheels.</summary>
    public void Update(VehicleController controller, World world, float dt)
    {
        var wheels = controller.Wheels;
        if (wheels.Length != marking.Length)
        {
            last = new Vector3[wheels.Length];
            marking = new bool[wheels.Length];
            smokeTimer = new float[wheels.Length];
        }
        if (!controller.Enabled) { Array.Clear(marking); return; }
        float speed = controller.Speed;
        var input = controller.Input;
        bool hardBraking = controller.IsBraking && input.Brake >= hardBrake && controller.ForwardSpeed > hardBrakeSpeed;
        for (int i = 0; i < wheels.Length; i++)
        {
            ref readonly var w = ref wheels[i];
            bool slides = w.Grounded && speed > minSpeed && (w.Sliding || (input.Handbrake && w.Rear) || hardBraking);
            if (!slides) { marking[i] = false; continue; }
            // A hair above the road so the mark is not lost in it.
            var at = w.ContactPoint + w.ContactNormal * 0.02f;
            if (!marking[i]) { marking[i] = true; last[i] = at; smokeTimer[i] = 0f; continue; }
            if (Vector3.DistanceSquared(at, last[i]) >= pieceLength * pieceLength)
            {
                // A wheel that jumped (a teleport, a respawn) starts a new mark instead of drawing across the city.
                if (Vector3.DistanceSquared(at, last[i]) < 16f) world.System<SkidMarks>().Add(last[i], at, markWidth);
                last[i] = at;
            }
            if (speed < smokeSpeed) continue;
            smokeTimer[i] -= dt;
            if (smokeTimer[i] > 0f) continue;
            smokeTimer[i] = smokeInterval;
            world.System<Particles>().Emit(BurstKind.TyreSmoke, at, Vector3.UnitY);
        }
    }
}
