using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Hud;

/// <summary>A road stretch as an axis-aligned rectangle on the ground plane (x, z).</summary>
public readonly record struct RoadRect(float MinX, float MinZ, float MaxX, float MaxZ);

/// <summary>
/// The minimap, north up, centred on the cop: roads as merged rectangles, the live markers and the
/// removal effects of the map data, all drawn with ordinary images clipped to a rounded square.
/// Images are pooled; the pools grow only when the city or the marker count grows.
/// </summary>
public sealed class MinimapView : Behaviour
{
    /// <summary>The map's side in canvas units.</summary>
    public float size = 200f;
    public float cornerRadius = 18f;
    /// <summary>Parents of the road and the marker images (squares of <see cref="size"/>, top-left origin; markers above roads).</summary>
    public Transform? roadLayer;
    public Transform? markerLayer;
    public Image? playerDot;
    public Image? headingDot;
    public Color roadColor = new(0.22f, 0.3f, 0.45f, 0.95f);

    readonly List<RoadRect> roads = new();
    readonly List<Image> roadImages = new();
    readonly List<Image> markerImages = new();
    readonly List<MinimapMarker> visible = new();
    RoadGrid? builtGrid;
    int builtSegments = -1;

    public IReadOnlyList<RoadRect> Roads => roads;
    public int ShownRoads { get; private set; }
    public int ShownMarkers { get; private set; }

    MinimapData Data => World.System<MinimapData>();

    protected override void LateUpdate()
    {
        var data = Data;
        if (data.Grid != builtGrid || (data.Grid == null && data.Roads.Count != builtSegments)) RebuildRoads(data);
        if (roadLayer == null || markerLayer == null) return;
        var centre = data.PlayerPosition;
        float k = size * 0.5f / MathF.Max(data.Radius, 0.001f);

        int shown = 0;
        for (int i = 0; i < roads.Count; i++)
        {
            var r = roads[i];
            float x0 = size * 0.5f + (r.MinX - centre.X) * k, x1 = size * 0.5f + (r.MaxX - centre.X) * k;
            float y0 = size * 0.5f - (r.MaxZ - centre.Z) * k, y1 = size * 0.5f - (r.MinZ - centre.Z) * k;
            if (!ClipToRoundedSquare(ref x0, ref y0, ref x1, ref y1, size, cornerRadius)) continue;
            var img = RoadImage(shown++);
            Place(img, x0, y0, x1 - x0, y1 - y0);
        }
        for (int i = shown; i < roadImages.Count; i++) roadImages[i].Enabled = false;
        ShownRoads = shown;

        int m = 0;
        data.VisibleMarkers(visible);
        var playerTransform = data.Player;
        for (int i = 0; i < visible.Count; i++)
        {
            var marker = visible[i];
            // The cop is drawn by the map itself, in the centre.
            if (playerTransform != null && marker.Transform == playerTransform) continue;
            if (!marker.ClampToEdge && !OnMap(marker.WorldPosition, centre, k, marker.Size)) continue;
            PlaceMarker(MarkerImage(m++), marker.WorldPosition, centre, k, marker.Size, marker.Color, marker.IconId);
        }
        double now = data.Now;
        var removals = data.Removals;
        for (int i = 0; i < removals.Count; i++)
        {
            var r = removals[i];
            if (!r.ClampToEdge && !OnMap(r.Position, centre, k, r.Size)) continue;
            PlaceMarker(MarkerImage(m++), r.Position, centre, k, r.SizeAt(now), r.ColorAt(now), r.IconId);
        }
        for (int i = m; i < markerImages.Count; i++) markerImages[i].Enabled = false;
        ShownMarkers = m;

        if (headingDot?.RectTransform is { } hr)
        {
            float a = data.PlayerHeading * MathF.PI / 180f;
            hr.AnchoredPosition = new Vector2(size * 0.5f + MathF.Sin(a) * 12f, size * 0.5f - MathF.Cos(a) * 12f);
            // The arrowhead points right unturned; the map has north up and headings turn clockwise.
            headingDot.SpriteRotation = data.PlayerHeading - 90f;
        }
    }

    /// <summary>Whether a world point's icon fits inside the map without being pushed to the rim.</summary>
    bool OnMap(Vector3 world, Vector3 centre, float k, float iconSize)
    {
        float half = iconSize * 0.5f + 4f;
        float x = size * 0.5f + (world.X - centre.X) * k, y = size * 0.5f - (world.Z - centre.Z) * k;
        return x >= half && x <= size - half && y >= half && y <= size - half;
    }

    /// <summary>The HUD icon a marker kind is drawn with on the map; enemies, people and plain markers are dots, cars small squares.</summary>
    static string? MapSprite(string iconId) => iconId switch
    {
        "" or "dot" or "enemy" or "person" or "car" => null,
        "bonus" => "star",
        "weapon" => "crosshair",
        _ => iconId,
    };

    void PlaceMarker(Image img, Vector3 world, Vector3 centre, float k, float iconSize, Color color, string iconId)
    {
        float half = iconSize * 0.5f;
        // Off-map markers sit on the rim, so the cop can see which way an enemy is.
        float x = Math.Clamp(size * 0.5f + (world.X - centre.X) * k, half + 4f, size - half - 4f);
        float y = Math.Clamp(size * 0.5f - (world.Z - centre.Z) * k, half + 4f, size - half - 4f);
        var sprite = MapSprite(iconId);
        bool dot = sprite == null;
        img.SpriteId = sprite;
        // A car is a square with soft corners, so traffic never reads as an enemy's dot.
        img.CornerRadius = !dot ? 0f : string.Equals(iconId, "car", StringComparison.Ordinal) ? half * 0.3f : half;
        img.Color = color;
        Place(img, x - half, y - half, iconSize, iconSize);
    }

    static void Place(Image img, float x, float y, float w, float h)
    {
        img.Enabled = true;
        if (img.RectTransform is not { } rt) return;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
    }

    Image RoadImage(int i)
    {
        while (roadImages.Count <= i)
        {
            var go = UiBuilder.Element(roadLayer!, "Road", Vector2.Zero, Vector2.Zero, Vector2.One);
            roadImages.Add(go.AddComponent<Image>(img => { img.Color = roadColor; img.RaycastTarget = false; }));
        }
        return roadImages[i];
    }

    Image MarkerImage(int i)
    {
        while (markerImages.Count <= i)
        {
            var go = UiBuilder.Element(markerLayer!, "Marker", Vector2.Zero, Vector2.Zero, Vector2.One);
            markerImages.Add(go.AddComponent<Image>(img => img.RaycastTarget = false));
        }
        return markerImages[i];
    }

    void RebuildRoads(MinimapData data)
    {
        builtGrid = data.Grid;
        builtSegments = data.Roads.Count;
        roads.Clear();
        if (data.Grid != null) MergeRuns(data.Grid, roads);
        else SegmentsToRects(data.Roads, roads);
    }

    /// <summary>
    /// Road cells merged into rectangles: horizontal runs of two or more cells first, then what is
    /// left into vertical runs, so every road cell is covered once.
    /// </summary>
    public static void MergeRuns(RoadGrid grid, List<RoadRect> into)
    {
        int w = grid.Width, h = grid.Height;
        var taken = new bool[w * h];
        float cs = grid.CellSize;
        for (int y = 0; y < h; y++)
        {
            int x = 0;
            while (x < w)
            {
                if (!grid.At(x, y)) { x++; continue; }
                int end = x;
                while (end + 1 < w && grid.At(end + 1, y)) end++;
                if (end > x)
                {
                    for (int i = x; i <= end; i++) taken[y * w + i] = true;
                    into.Add(new RoadRect(grid.Origin.X + x * cs, grid.Origin.Y + y * cs, grid.Origin.X + (end + 1) * cs, grid.Origin.Y + (y + 1) * cs));
                }
                x = end + 1;
            }
        }
        for (int x = 0; x < w; x++)
        {
            int y = 0;
            while (y < h)
            {
                if (!grid.At(x, y) || taken[y * w + x]) { y++; continue; }
                int end = y;
                while (end + 1 < h && grid.At(x, end + 1) && !taken[(end + 1) * w + x]) end++;
                into.Add(new RoadRect(grid.Origin.X + x * cs, grid.Origin.Y + y * cs, grid.Origin.X + (x + 1) * cs, grid.Origin.Y + (end + 1) * cs));
                y = end + 1;
            }
        }
    }

    /// <summary>Road segments as rectangles: axis-aligned ones whole, slanted ones as a chain of squares.</summary>
    public static void SegmentsToRects(IReadOnlyList<RoadSegment> segments, List<RoadRect> into)
    {
        foreach (var s in segments)
        {
            float hw = MathF.Max(s.Width, 0.5f) * 0.5f;
            var d = s.To - s.From;
            if (MathF.Abs(d.X) < 0.01f || MathF.Abs(d.Y) < 0.01f)
            {
                into.Add(new RoadRect(MathF.Min(s.From.X, s.To.X) - hw, MathF.Min(s.From.Y, s.To.Y) - hw,
                    MathF.Max(s.From.X, s.To.X) + hw, MathF.Max(s.From.Y, s.To.Y) + hw));
                continue;
            }
            int steps = Math.Clamp((int)MathF.Ceiling(d.Length() / (hw * 2f)), 1, 256);
            for (int i = 0; i <= steps; i++)
            {
                var p = s.From + d * (i / (float)steps);
                into.Add(new RoadRect(p.X - hw, p.Y - hw, p.X + hw, p.Y + hw));
            }
        }
    }

    /// <summary>
    /// Shrinks a rectangle (map units, top-left origin) to lie inside a square of side s with
    /// rounded corners of radius r. A wide rectangle gives up width in a corner, a tall one height.
    /// False when nothing is left.
    /// </summary>
    public static bool ClipToRoundedSquare(ref float x0, ref float y0, ref float x1, ref float y1, float s, float r)
    {
        x0 = MathF.Max(x0, 0f); y0 = MathF.Max(y0, 0f);
        x1 = MathF.Min(x1, s); y1 = MathF.Min(y1, s);
        if (x1 - x0 <= 0.01f || y1 - y0 <= 0.01f) return false;
        r = Math.Clamp(r, 0f, s * 0.5f);
        if (r <= 0f) return true;
        bool wide = x1 - x0 >= y1 - y0;
        for (int corner = 0; corner < 4; corner++)
        {
            bool left = (corner & 1) == 0, top = corner < 2;
            float cx = left ? r : s - r, cy = top ? r : s - r;
            // The rectangle's point nearest this corner.
            float nx = left ? x0 : x1, ny = top ? y0 : y1;
            bool inX = left ? nx < cx : nx > cx, inY = top ? ny < cy : ny > cy;
            if (!inX || !inY) continue;
            if (wide)
            {
                float dy = MathF.Abs(cy - ny);
                float reach = r - MathF.Sqrt(MathF.Max(0f, r * r - dy * dy));
                if (left) x0 = MathF.Max(x0, reach);
                else x1 = MathF.Min(x1, s - reach);
            }
            else
            {
                float dx = MathF.Abs(cx - nx);
                float reach = r - MathF.Sqrt(MathF.Max(0f, r * r - dx * dx));
                if (top) y0 = MathF.Max(y0, reach);
                else y1 = MathF.Min(y1, s - reach);
            }
        }
        return x1 - x0 > 0.01f && y1 - y0 > 0.01f;
    }
}
