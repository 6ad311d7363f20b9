using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Vehicles;

/// <summary>Makes a fire's light and flames waver.</summary>
public sealed class Flicker : Behaviour
{
    Light? light;
    float baseIntensity;

    protected override void Awake()
    {
        light = GetComponent<Light>();
        baseIntensity = light?.Intensity ?? 1f;
    }

    protected override void Update()
    {
        float t = (float)World.Clock.GameTime;
        float k = 0.75f + 0.25f * MathF.Sin(t * 17f) * MathF.Sin(t * 7.3f + 1.1f);
        if (light != null) light.Intensity = baseIntensity * k;
        Transform.LocalScale = new Vector3(1f, 0.85f + 0.3f * k, 1f);
    }
}
