using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Vehicles;

/// <summary>Makes a fire's light and flames waver.</summary>
public sealed class Flicker : Behaviour
{
    Light? light;
    float baseIntensity;
    /// <summary>How much of the fire is left, 0 to 1: the light and the flames' height follow it.</summary>
    public float strength = 1f;

    protected override void Awake()
    {
        light = GetComponent<Light>();
        baseIntensity = light?.Intensity ?? 1f;
    }

    protected override void Update()
    {
        float t = (float)World.Clock.GameTime;
        float k = 0.75f + 0.25f * MathF.Sin(t * 17f) * MathF.Sin(t * 7.3f + 1.1f);
        float s = Math.Clamp(strength, 0f, 1f);
        if (light != null) light.Intensity = baseIntensity * k * s;
        // Dying down, the flames sink and draw in before they go.
        float spread = 0.25f + 0.75f * s;
        Transform.LocalScale = new Vector3(spread, (0.85f + 0.3f * k) * s, spread);
    }
}
