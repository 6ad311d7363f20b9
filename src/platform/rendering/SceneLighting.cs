using System.Numerics;
namespace NeonPrecinct.Platform.Rendering;

/// <summary>
/// The city's light as the renderer sees it. Static lamps are baked once into a light map of
/// the ground (what the shader reads with one texture fetch per pixel); what moves or flashes
/// is chosen per frame, at most <see cref="MaxLights"/>, and each screen tile is told which
/// of them reach it, so a pixel with no flash near it loops over nothing. Pure arithmetic, no
/// drawing library, so tests read it directly.
/// </summary>
public sealed class SceneLighting
{
    /// <summary>Light map values are stored over this range (bytes 0..255 for 0..scale).</summary>
    public const float LightMapScale = 4f;
    /// <summary>Metres of ground per light map texel, at finest.</summary>
    public const float FinestTexel = 0.5f;
    public const int MaxLightMapSize = 2048;
    /// <summary>Dynamic lights lit per pixel in a frame (one bit each in a tile's mask).</summary>
    public const int MaxLights = 8;
    /// <summary>The screen is cut into this many columns and rows of tiles for the dynamic lights.</summary>
    public const int TileCols = 16, TileRows = 9;
    public const int TileCount = TileCols * TileRows;

    public readonly struct Lamp(Vector3 position, Vector3 color, float range)
    {
        public Vector3 Position { get; } = position;
        /// <summary>Colour times intensity.</summary>
        public Vector3 Color { get; } = color;
        public float Range { get; } = range;
    }

    readonly List<Lamp> lamps = new();
    /// <summary>The baked lamps of the scene, in world space.</summary>
    public IReadOnlyList<Lamp> Lamps => lamps;
    /// <summary>RGBA bytes of the light map, row by row from its lower corner (world X along a row, world Z down the rows).</summary>
    public byte[] LightMap { get; private set; } = [];
    public int MapWidth { get; private set; }
    public int MapHeight { get; private set; }
    /// <summary>World X and Z of the map's lower corner.</summary>
    public Vector2 MapOrigin { get; private set; }
    public float Texel { get; private set; } = FinestTexel;

    /// <summary>Bakes every enabled static point and spot light of the scene over the ground the static geometry covers.</summary>
    public void Bake(RenderScene scene)
    {
        lamps.Clear();
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var r in scene.StaticRenderers)
        {
            var b = r.WorldBounds;
            minX = MathF.Min(minX, b.Min.X); minZ = MathF.Min(minZ, b.Min.Z);
            maxX = MathF.Max(maxX, b.Max.X); maxZ = MathF.Max(maxZ, b.Max.Z);
        }
        foreach (var l in scene.Lights)
        {
            if (!l.IsStatic || !l.IsActiveAndEnabled || l.Type == LightType.Directional || l.Intensity <= 0f || l.Range <= 0f) continue;
            var c = l.Color;
            lamps.Add(new Lamp(l.Transform.Position, new Vector3(c.R, c.G, c.B) * l.Intensity, l.Range));
        }
        if (lamps.Count == 0 || minX > maxX)
        {
            LightMap = [];
            MapWidth = MapHeight = 0;
            return;
        }
        float extent = MathF.Max(maxX - minX, maxZ - minZ);
        Texel = MathF.Max(FinestTexel, extent / MaxLightMapSize);
        MapOrigin = new Vector2(minX, minZ);
        MapWidth = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / Texel));
        MapHeight = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / Texel));
        var sum = new Vector3[MapWidth * MapHeight];
        foreach (var lamp in lamps) Splat(sum, lamp);
        var bytes = new byte[sum.Length * 4];
        for (int i = 0; i < sum.Length; i++)
        {
            var s = sum[i] / LightMapScale;
            bytes[i * 4] = ToByte(s.X);
            bytes[i * 4 + 1] = ToByte(s.Y);
            bytes[i * 4 + 2] = ToByte(s.Z);
            bytes[i * 4 + 3] = 255;
        }
        LightMap = bytes;
    }

    // The light of one lamp on level ground, with the falloff the per-pixel lights use.
    void Splat(Vector3[] sum, in Lamp lamp)
    {
        var p = lamp.Position;
        float r = lamp.Range;
        int x0 = Math.Max(0, (int)MathF.Floor((p.X - r - MapOrigin.X) / Texel)), x1 = Math.Min(MapWidth - 1, (int)MathF.Ceiling((p.X + r - MapOrigin.X) / Texel));
        int z0 = Math.Max(0, (int)MathF.Floor((p.Z - r - MapOrigin.Y) / Texel)), z1 = Math.Min(MapHeight - 1, (int)MathF.Ceiling((p.Z + r - MapOrigin.Y) / Texel));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var at = new Vector3(MapOrigin.X + (x + 0.5f) * Texel, 0f, MapOrigin.Y + (z + 0.5f) * Texel);
                sum[z * MapWidth + x] += GroundLight(lamp, at);
            }
    }

    /// <summary>Light a lamp throws on an upward-facing surface at a point.</summary>
    public static Vector3 GroundLight(in Lamp lamp, Vector3 at)
    {
        var d = lamp.Position - at;
        float dist = d.Length();
        if (dist >= lamp.Range || dist < 1e-4f) return Vector3.Zero;
        float att = 1f - dist / lamp.Range;
        att *= att;
        return lamp.Color * (att * MathF.Max(d.Y / dist, 0f));
    }

    /// <summary>The baked light at a ground point, as the shader reads it (nearest texel, before filtering).</summary>
    public Vector3 Sample(float x, float z)
    {
        if (MapWidth == 0) return Vector3.Zero;
        int ix = Math.Clamp((int)MathF.Floor((x - MapOrigin.X) / Texel), 0, MapWidth - 1);
        int iz = Math.Clamp((int)MathF.Floor((z - MapOrigin.Y) / Texel), 0, MapHeight - 1);
        int i = (iz * MapWidth + ix) * 4;
        return new Vector3(LightMap[i], LightMap[i + 1], LightMap[i + 2]) * (LightMapScale / 255f);
    }

    static byte ToByte(float f) => (byte)Math.Clamp(f * 255f + 0.5f, 0f, 255f);

    // ---- dynamic lights ----

    public struct DynamicLight
    {
        public Light Source;
        public Vector3 Position;
        public float Score;
    }

    DynamicLight[] candidates = new DynamicLight[32];
    int candidateCount;
    readonly DynamicLight[] chosen = new DynamicLight[MaxLights];
    /// <summary>Per screen tile, one bit per chosen light that reaches it (bit i for <see cref="Chosen"/>[i]).</summary>
    public int[] TileMasks { get; } = new int[TileCount];
    public int ChosenCount { get; private set; }
    public ReadOnlySpan<DynamicLight> Chosen => chosen.AsSpan(0, ChosenCount);
    /// <summary>Dynamic lights in view this frame, chosen or not.</summary>
    public int CandidateCount => candidateCount;
    /// <summary>Most chosen lights any one tile loops over this frame.</summary>
    public int MostInATile { get; private set; }

    /// <summary>Dynamic lights chosen at most in a frame (1 to <see cref="MaxLights"/>): the quality setting's per-pixel lights.</summary>
    public int Limit
    {
        get => limit;
        set => limit = Math.Clamp(value, 1, MaxLights);
    }
    int limit = MaxLights;

    /// <summary>
    /// Picks the dynamic lights of the frame (nearest by the edge of their reach, a high
    /// <see cref="Light.Priority"/> counts as that many metres nearer) among those whose reach the camera sees,
    /// and marks the screen tiles each one can touch.
    /// </summary>
    public void ChooseDynamic(RenderScene scene, Camera cam, float lightDistance)
    {
        candidateCount = 0;
        var camPos = cam.Transform.Position;
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.IsStatic || l.Type == LightType.Directional || !l.IsActiveAndEnabled || l.Intensity <= 0f || l.Range <= 0f) continue;
            var p = l.Transform.Position;
            float dist = Vector3.Distance(p, camPos);
            if (dist - l.Range > lightDistance || (l.PixelDistance > 0f && dist > l.PixelDistance)) continue;
            if (!cam.IsVisible(Reach(l, p))) continue;
            float score = dist - l.Range - l.Priority;
            if (candidateCount == candidates.Length) Array.Resize(ref candidates, candidateCount * 2);
            candidates[candidateCount++] = new DynamicLight { Source = l, Position = p, Score = score };
        }
        // A partial selection: the budget is a handful, the candidates a few dozen.
        int n = Math.Min(candidateCount, limit);
        for (int k = 0; k < n; k++)
        {
            int best = k;
            for (int j = k + 1; j < candidateCount; j++) if (candidates[j].Score < candidates[best].Score) best = j;
            (candidates[k], candidates[best]) = (candidates[best], candidates[k]);
            chosen[k] = candidates[k];
        }
        ChosenCount = n;
        Array.Clear(TileMasks);
        for (int k = 0; k < n; k++) MarkTiles(cam, Reach(chosen[k].Source, chosen[k].Position), 1 << k);
        int most = 0;
        for (int t = 0; t < TileCount; t++) most = Math.Max(most, System.Numerics.BitOperations.PopCount((uint)TileMasks[t]));
        MostInATile = most;
    }

    /// <summary>
    /// The box round what a light can reach: its sphere, or for a spot only the sector of it inside
    /// the cone (the apex, and the cylinder round the axis from where the cone meets the sphere to
    /// its tip). A headlight's cone is a fraction of its sphere, and the sphere alone gave it most of the screen.
    /// </summary>
    public static Bounds Reach(Light l, Vector3 p)
    {
        float range = MathF.Max(l.Range, 0.01f);
        float half = l.SpotAngle * 0.5f * MathF.PI / 180f;
        var d = l.Transform.Forward;
        if (l.Type != LightType.Spot || half >= MathF.PI / 2f || d.LengthSquared() < 1e-6f) return new Bounds(p, new Vector3(range));
        d = Vector3.Normalize(d);
        float rho = range * MathF.Sin(half);
        // The disc's half size along each axis: its radius times the sine of its tilt to that axis.
        var ext = rho * new Vector3(MathF.Sqrt(MathF.Max(0f, 1f - d.X * d.X)), MathF.Sqrt(MathF.Max(0f, 1f - d.Y * d.Y)), MathF.Sqrt(MathF.Max(0f, 1f - d.Z * d.Z)));
        var near = p + d * (range * MathF.Cos(half));
        var tip = p + d * range;
        var min = Vector3.Min(p, Vector3.Min(near - ext, tip - ext));
        var max = Vector3.Max(p, Vector3.Max(near + ext, tip + ext));
        return new Bounds((min + max) * 0.5f, (max - min) * 0.5f);
    }

    /// <summary>Sets the bit in every tile the light's reach can cover on screen (one tile of margin for the shake).</summary>
    void MarkTiles(Camera cam, Bounds reach, int bit)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var e = reach.Extents + new Vector3(cam.NearClip * 2f);
        var rel = Vector3.Abs(cam.Transform.Position - reach.Center);
        bool whole = rel.X < e.X && rel.Y < e.Y && rel.Z < e.Z;
        for (int c = 0; c < 8 && !whole; c++)
        {
            var ex = reach.Extents;
            var corner = reach.Center + new Vector3((c & 1) == 0 ? -ex.X : ex.X, (c & 2) == 0 ? -ex.Y : ex.Y, (c & 4) == 0 ? -ex.Z : ex.Z);
            var v = cam.WorldToViewportPoint(corner);
            // A corner behind the camera projects nowhere sensible: the light may cover anything.
            if (v.Z <= cam.NearClip) { whole = true; break; }
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
        }
        int tx0 = 0, tx1 = TileCols - 1, ty0 = 0, ty1 = TileRows - 1;
        if (!whole)
        {
            tx0 = Math.Max(0, (int)MathF.Floor(minX * TileCols) - 1);
            tx1 = Math.Min(TileCols - 1, (int)MathF.Floor(maxX * TileCols) + 1);
            ty0 = Math.Max(0, (int)MathF.Floor(minY * TileRows) - 1);
            ty1 = Math.Min(TileRows - 1, (int)MathF.Floor(maxY * TileRows) + 1);
        }
        for (int y = ty0; y <= ty1; y++)
            for (int x = tx0; x <= tx1; x++)
                TileMasks[y * TileCols + x] |= bit;
    }

    // ---- reflections ----

    /// <summary>
    /// Where a lamp's reflection sits on wet level ground for an eye: the point where the ray to
    /// the lamp's mirror image below the ground meets the ground. False when the eye or the lamp
    /// is not above the ground.
    /// </summary>
    public static bool ReflectionPoint(Vector3 eye, Vector3 lamp, float groundY, out Vector3 point)
    {
        float he = eye.Y - groundY, hl = lamp.Y - groundY;
        point = default;
        if (he <= 0.05f || hl <= 0.05f) return false;
        float t = he / (he + hl);
        point = new Vector3(eye.X + (lamp.X - eye.X) * t, groundY, eye.Z + (lamp.Z - eye.Z) * t);
        return true;
    }
}
