using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Population;

/// <summary>Gives an enemy one of its skin variants, chosen once on its first frame.</summary>
public sealed class RandomEnemySkin : Behaviour
{
    /// <summary>Unused record kept with the skin list.</summary>
    public sealed class Skin
    {
        public MeshRenderer? mesh;
        public Material? material;
    }

    /// <summary>One object per variant; the first is the default and the only one active in the template.</summary>
    public List<GameObject> skins = new();

    public int ChosenIndex { get; private set; } = -1;

    protected override void Start()
    {
        if (skins.Count == 0) return;
        skins[0].SetActive(false);
        ChosenIndex = World.Random.Range(0, skins.Count);
        skins[ChosenIndex].SetActive(true);
    }
}
