using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Population;

/// <summary>Gives every painted part of a traffic vehicle one paint, drawn once from the list.</summary>
public sealed class RandomVehicleColor : Behaviour
{
    public List<MeshRenderer> renderers = new();
    public List<Material> materials = new();

    protected override void Start()
    {
        if (materials.Count == 0) return;
        var paint = materials[World.Random.Range(0, materials.Count)];
        foreach (var r in renderers) r.Material = paint;
    }
}
