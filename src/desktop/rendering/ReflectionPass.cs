using System.Numerics;
using NeonPrecinct.Platform.Rendering;
using Raylib_cs;
using static NeonPrecinct.Desktop.Rendering.RenderResources;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// The lamps mirrored in the wet street: a soft streak on the ground from each reflection
/// point toward the lamp's foot, added onto the picture and hidden by whatever stands in front.
/// Costs the streaks' pixels only, never a loop over lamps per pixel.
/// </summary>
sealed class ReflectionPass(FrameStats stats)
{
    /// <summary>Height the reflections lie at: just above the road so the depth test keeps them under curbs and walls.</summary>
    const float GroundY = 0.03f;
    /// <summary>How much of a lamp's light its reflection shows.</summary>
    public float ReflectionStrength { get; set; } = 0.35f;
    /// <summary>Reflections of the lamps on the wet street are drawn out to here.</summary>
    public float ReflectionDistance { get; set; } = 70f;
    /// <summary>Lamp reflections drawn this frame.</summary>
    public int ReflectionsDrawn { get; private set; }

    public void Draw(IReadOnlyList<SceneLighting.Lamp> lamps, Vector3 camPos, Platform.Rendering.Camera cam, float fogDensity)
    {
        ReflectionsDrawn = 0;
        if (lamps.Count == 0) return;
        float max2 = ReflectionDistance * ReflectionDistance;
        bool begun = false;
        for (int i = 0; i < lamps.Count; i++)
        {
            var lamp = lamps[i];
            var foot = new Vector3(lamp.Position.X, GroundY, lamp.Position.Z);
            var flat = new Vector3(foot.X - camPos.X, 0f, foot.Z - camPos.Z);
            float dist2 = flat.LengthSquared();
            if (dist2 > max2 || dist2 < 1f) continue;
            if (!SceneLighting.ReflectionPoint(camPos, lamp.Position, GroundY, out var at)) continue;
            float dist = MathF.Sqrt(dist2);
            var along = flat / dist;
            var across = new Vector3(-along.Z, 0f, along.X);
            // The streak stretches toward the lamp the further off it is, as on a real wet road.
            float toFoot = Vector3.Distance(at, foot);
            float back = MathF.Min(1.5f, Vector3.Distance(at, camPos with { Y = GroundY }) * 0.5f), ahead = MathF.Max(1.5f, toFoot * 0.85f);
            float width = 0.22f + dist * 0.008f;
            var mid = at + along * (ahead - back) * 0.5f;
            if (!cam.IsVisible(new Bounds(mid, new Vector3((ahead + back) * 0.5f + width, 0.1f, (ahead + back) * 0.5f + width)))) continue;
            float fd = Vector3.Distance(at, camPos) * fogDensity;
            float strength = MathF.Exp(-fd * fd) * (1f - dist / ReflectionDistance) * ReflectionStrength;
            if (strength <= 0.01f) continue;
            var c = lamp.Color * strength;
            if (!begun)
            {
                Rlgl.DisableBackfaceCulling();
                Raylib.BeginBlendMode(BlendMode.Additive);
                Rlgl.Begin(DrawMode.Triangles);
                begun = true;
            }
            var s0 = at - along * back;
            var s2 = at + along * ahead;
            // Bright at the reflection point, fading to nothing at both ends and both edges.
            Strip(s0, at, across * width, Vector3.Zero, c);
            Strip(at, s2, across * width, c, Vector3.Zero);
            ReflectionsDrawn++;
        }
        if (!begun) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        stats.DrawCalls++;
    }

    // Two triangles each side of the centre line, colour at the centre, black at the edge.
    static void Strip(Vector3 from, Vector3 to, Vector3 half, Vector3 cFrom, Vector3 cTo)
    {
        Tri(from, cFrom, to, cTo, from + half, Vector3.Zero);
        Tri(to, cTo, to + half, Vector3.Zero, from + half, Vector3.Zero);
        Tri(from, cFrom, from - half, Vector3.Zero, to, cTo);
        Tri(to, cTo, from - half, Vector3.Zero, to - half, Vector3.Zero);
    }

    static void Tri(Vector3 a, Vector3 ca, Vector3 b, Vector3 cb, Vector3 c, Vector3 cc)
    {
        V(a, ca); V(b, cb); V(c, cc);
        static void V(Vector3 p, Vector3 col)
        {
            Rlgl.Color4f(MathF.Min(col.X, 1f), MathF.Min(col.Y, 1f), MathF.Min(col.Z, 1f), 1f);
            var r = ToRender(p);
            Rlgl.Vertex3f(r.X, r.Y, r.Z);
        }
    }
}
