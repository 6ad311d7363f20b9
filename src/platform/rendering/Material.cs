namespace NeonPrecinct.Platform.Rendering;

/// <summary>How a surface looks: base colour, emissive colour (lit windows, neon), a generated texture.</summary>
public sealed class Material
{
    static int nextId;

    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string Name { get; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Light the surface gives off by itself; black for none.</summary>
    public Color Emissive { get; set; } = Color.Black;
    /// <summary>A texture the host generates in code ("asphalt", "windows", ...); null for plain colour.</summary>
    public string? TextureId { get; set; }
    /// <summary>Texture repeats per unit of the mesh's UVs (merged static boxes get UVs in metres).</summary>
    public float TextureScale { get; set; } = 1f;
    /// <summary>0 for matte, towards 1 for wet or polished surfaces that mirror the lights.</summary>
    public float Smoothness { get; set; }
    public bool Transparent => Color.A < 0.999f;

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public Material Clone(string? name = null) => new(name ?? Name, Color) { Emissive = Emissive, TextureId = TextureId, TextureScale = TextureScale, Smoothness = Smoothness };
}
