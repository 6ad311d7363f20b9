/*
 * Checks how lights are split between a baked ground map and a per-pixel list chosen each time for
 * one camera. Street builds the common scene and steps it once; a test then bakes its static lamp,
 * or calls ChooseDynamic, which needs no bake first. Choosing fills the list of lights, the
 * per-tile masks and the counters that the tests read back. The static helpers Reach, GroundLight
 * and ReflectionPoint are tested on their own as plain geometry.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Rendering;

public class SceneLightingTests
{
    // A 60 m square of ground, one baked lamp at (20, 6, 30), a camera at the south edge looking north.
    static (HeadlessGame Game, RenderScene Scene, Camera Cam) Street(Action<World>? more = null)
    {
        // The camera is created inside the setup callback, so this variable is filled by the time
        // Create returns.
        Camera cam = null!;
        var game = TestWorld.Create(w =>
        {
            var ground = w.CreateObject("Ground");
            // With a height scale of 1, a centre at -0.5 puts the top of a unit-high mesh at y =
            // 0, and the 60 m scale spans 0 to 60 on X and Z.
            ground.Transform.Position = new Vector3(30f, -0.5f, 30f);
            ground.Transform.LocalScale = new Vector3(60f, 1f, 60f);
            ground.AddComponent<MeshRenderer>(r => r.IsStatic = true);
            var lamp = w.CreateObject("Lamp");
            lamp.Transform.Position = new Vector3(20f, 6f, 30f);
            lamp.AddComponent<Light>(l => { l.Range = 18f; l.Intensity = 2f; l.Color = new Color(1f, 0.6f, 0.25f); l.IsStatic = true; });
            var c = w.CreateObject("Cam");
            c.Transform.Position = new Vector3(30f, 1.7f, 0f);
            cam = c.AddComponent<Camera>(x => x.Aspect = 16f / 9f);
            // Extra objects join before the first step, so they go through the same first frame as
            // the street itself.
            more?.Invoke(w);
        });
        game.Step();
        return (game, game.World.GetSystem<RenderScene>()!, cam);
    }

    [Fact]
    public void BakedLampLightsThePoolUnderItAndNothingBeyondItsReach()
    {
        var (_, scene, _) = Street();
        var lighting = new SceneLighting();
        lighting.Bake(scene);
        Assert.Single(lighting.Lamps);
        // Sample takes world X and Z. The lamp stands at (20, 30) with a range of 18, so the three
        // points lie 0, 12 and 19 m from it along X; the last is out of reach and must be exactly
        // zero, not merely dim.
        var under = lighting.Sample(20f, 30f);
        var edge = lighting.Sample(20f + 12f, 30f);
        var beyond = lighting.Sample(20f + 19f, 30f);
        Assert.True(under.X > 0.5f, $"under the lamp: {under}");
        Assert.True(under.X > edge.X && edge.X > 0f, $"falls off: {under} then {edge}");
        Assert.Equal(Vector3.Zero, beyond);
        // The lamp's colour survives the bake (amber, not white).
        Assert.True(under.X > under.Y && under.Y > under.Z);
        // What the map stores is what the falloff gives, within a texel and a byte.
        var lamp = lighting.Lamps[0];
        var exact = SceneLighting.GroundLight(lamp, new Vector3(20.25f, 0f, 30.25f));
        // The map stores light in steps of area and brightness, so it is compared with the direct
        // falloff formula under a tolerance instead of for equality.
        Assert.True(Vector3.Distance(exact, under) < 0.05f, $"{under} against {exact}");
    }

    /// <summary>
    /// The street's lamp is static and the added flash is not. Each must show up on exactly one
    /// side: a light in both would be added twice, and one in neither would go dark.
    /// </summary>
    [Fact]
    public void OnlyStaticLightsAreBakedAndOnlyDynamicOnesAreLitPerPixel()
    {
        Light flash = null!;
        var (_, scene, cam) = Street(w =>
        {
            var f = w.CreateObject("Flash");
            f.Transform.Position = new Vector3(30f, 1.5f, 10f);
            flash = f.AddComponent<Light>(l => { l.Range = 6f; l.Intensity = 3f; });
        });
        var lighting = new SceneLighting();
        lighting.Bake(scene);
        Assert.Single(lighting.Lamps);
        lighting.ChooseDynamic(scene, cam, 130f);
        Assert.Equal(1, lighting.ChosenCount);
        Assert.Same(flash, lighting.Chosen[0].Source);
    }

    [Fact]
    public void ALightMarksOnlyTheTilesItCanReach()
    {
        var (_, scene, cam) = Street(w =>
        {
            // A small light to the right of the view, 20 m ahead.
            var f = w.CreateObject("Right");
            f.Transform.Position = new Vector3(38f, 1.7f, 20f);
            f.AddComponent<Light>(l => { l.Range = 2f; });
        });
        var lighting = new SceneLighting();
        lighting.ChooseDynamic(scene, cam, 130f);
        Assert.Equal(1, lighting.ChosenCount);
        int marked = 0;
        // Tiles are numbered row by row, so the remainder by TileCols is the column. A mask of 0
        // means that no chosen light reaches the tile.
        for (int t = 0; t < SceneLighting.TileCount; t++)
        {
            if (lighting.TileMasks[t] == 0) continue;
            marked++;
            Assert.True(t % SceneLighting.TileCols >= SceneLighting.TileCols / 2, $"tile {t} is on the left half");
        }
        // The lower limit keeps the loop from passing on an empty grid, and the upper one rejects
        // masks that mark far more than a small light needs.
        Assert.InRange(marked, 1, SceneLighting.TileCount / 4);
        // Every pixel its sphere covers on screen lies in a marked tile.
        var v = cam.WorldToViewportPoint(new Vector3(38f, 1.7f, 20f));
        // The light hangs at the camera's own height, so it projects to v.Y = 0.5, the middle of
        // the grid. Moved up or down, the direction in which rows are counted would start to
        // matter here.
        int tx = (int)(v.X * SceneLighting.TileCols), ty = (int)(v.Y * SceneLighting.TileRows);
        Assert.NotEqual(0, lighting.TileMasks[ty * SceneLighting.TileCols + tx]);
    }

    [Fact]
    public void TheBudgetGoesToTheNearestAndTheHighestPriority()
    {
        var lights = new List<Light>();
        var (_, scene, cam) = Street(w =>
        {
            for (int i = 0; i < 20; i++)
            {
                var o = w.CreateObject($"Headlight {i}");
                // The lights stand in a line away from the camera at z = 5, 9, 13 and so on up to
                // 81, so their list order is also their order of distance.
                o.Transform.Position = new Vector3(30f, 1f, 5f + i * 4f);
                lights.Add(o.AddComponent<Light>(l => { l.Type = LightType.Spot; l.Range = 3f; }));
            }
            // A camera at the lights' side: they all stand in view.
        });
        // This light would lose on distance alone, so finding it among the chosen proves that
        // priority can outweigh being far away.
        lights[19].Priority = 200f; // the furthest, but a flash
        var lighting = new SceneLighting();
        lighting.ChooseDynamic(scene, cam, 130f);
        Assert.Equal(SceneLighting.MaxLights, lighting.ChosenCount);
        var chosen = new HashSet<Light>();
        foreach (var c in lighting.Chosen) chosen.Add(c.Source);
        Assert.Contains(lights[19], chosen);
        // One place goes to the raised light, which leaves MaxLights - 1 for the nearest ones,
        // taken from the start of the list.
        for (int i = 0; i < SceneLighting.MaxLights - 1; i++) Assert.Contains(lights[i], chosen);
        // Candidates are counted before the budget cuts them, so all twenty show up here although
        // fewer are chosen.
        Assert.True(lighting.CandidateCount >= 20);
        Assert.InRange(lighting.MostInATile, 1, SceneLighting.MaxLights);
    }

    [Theory]
    [InlineData(0f, 0f, 70f)]
    [InlineData(10f, 0f, 70f)]
    [InlineData(-35f, 120f, 40f)]
    [InlineData(80f, 45f, 100f)]
    public void A_spots_reach_holds_every_point_it_lights_and_no_more_than_its_sphere(float pitch, float yaw, float angle)
    {
        var (game, _, _) = Street();
        var o = game.World.CreateObject("Spot");
        o.Transform.Position = new Vector3(5f, 1f, 5f);
        o.Transform.Rotation = MathUtil.Euler(pitch, yaw, 0f);
        var spot = o.AddComponent<Light>(l => { l.Type = LightType.Spot; l.Range = 32f; l.SpotAngle = angle; });
        var reach = SceneLighting.Reach(spot, o.Transform.Position);
        var sphere = new Bounds(o.Transform.Position, new Vector3(32f));
        // Extents are half sizes, but the factor of 8 between their product and the volume cancels
        // out when two boxes are compared. For a range of 32 the limit is 0.6 × 32768, about
        // 19661.
        Assert.True(reach.Extents.X * reach.Extents.Y * reach.Extents.Z < sphere.Extents.X * sphere.Extents.Y * sphere.Extents.Z * 0.6f, $"{reach} is nearly the sphere");
        // Points of the lit sector: inside the range and inside the cone, all in the box.
        var rng = new Rng(3);
        var fwd = o.Transform.Forward;
        // SpotAngle is the full opening in degrees, so half of it is the widest angle from the
        // axis: 70 gives cos 35° = 0.819, and a direction with a smaller dot product is outside
        // the cone.
        float cosHalf = MathF.Cos(angle * 0.5f * MathF.PI / 180f);
        int inside = 0;
        for (int i = 0; i < 4000; i++)
        {
            var d = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            // Points outside the unit ball are dropped, as are those so near the centre that
            // normalising would give no reliable direction.
            if (d.LengthSquared() < 1e-4f || d.LengthSquared() > 1f) continue;
            var dir = Vector3.Normalize(d);
            if (Vector3.Dot(dir, fwd) < cosHalf) continue;
            // The unit ball is stretched to 31.9, a little under the range of 32, so rounding
            // cannot push a sample past the edge.
            var p = o.Transform.Position + dir * (d.Length() * 31.9f);
            // Per axis this is the distance from the box's centre minus its half size, so zero or
            // less means inside.
            var rel = Vector3.Abs(p - reach.Center) - reach.Extents;
            Assert.True(rel.X <= 1e-3f && rel.Y <= 1e-3f && rel.Z <= 1e-3f, $"{p} is lit but outside {reach}");
            inside++;
        }
        // The narrowest cone, 40°, holds about 3% of the ball, or roughly 63 of the 4000 samples.
        // Fewer samples or a narrower cone could fall below this limit.
        Assert.True(inside > 50);
        // A point light keeps its whole sphere.
        spot.Type = LightType.Point;
        // Reach reads the type at the time of the call, so the same light now gives the full box
        // around its range.
        Assert.Equal(sphere, SceneLighting.Reach(spot, o.Transform.Position));
    }

    [Fact]
    public void A_light_with_a_pixel_distance_is_lit_per_pixel_only_that_near()
    {
        Light near = null!, far = null!, plain = null!;
        var (_, scene, cam) = Street(w =>
        {
            // Both heads are alike except for their distance from the camera, about 30 and 60 m,
            // on either side of the 45 m limit. The plain light also stands about 60 m off but
            // sets no limit, so it shows that distance alone is not what drops the far one.
            Light Head(string name, float z) { var o = w.CreateObject(name); o.Transform.Position = new Vector3(30f, 1f, z); return o.AddComponent<Light>(l => { l.Type = LightType.Spot; l.Range = 32f; l.PixelDistance = 45f; }); }
            near = Head("Near", 30f);
            far = Head("Far", 60f);
            var p = w.CreateObject("Plain");
            p.Transform.Position = new Vector3(32f, 1f, 60f);
            plain = p.AddComponent<Light>(l => l.Range = 5f);
        });
        var lighting = new SceneLighting();
        lighting.ChooseDynamic(scene, cam, 130f);
        var chosen = lighting.Chosen.ToArray().Select(c => c.Source).ToList();
        Assert.Contains(near, chosen);
        Assert.Contains(plain, chosen);
        Assert.DoesNotContain(far, chosen);
    }

    [Theory]
    // eye height, lamp height, lamp distance: the reflection lies eye/(eye+lamp) of the way there.
    [InlineData(1.7f, 6f, 30f, 30f * 1.7f / 7.7f)]
    [InlineData(12f, 6f, 30f, 20f)]
    [InlineData(6f, 6f, 10f, 5f)]
    public void TheReflectionSitsWhereTheRayToTheMirroredLampMeetsTheGround(float eye, float lamp, float dist, float expected)
    {
        // The ray to the mirrored lamp falls eye + lamp over the whole distance, so it meets the
        // ground after eye / (eye + lamp) of it. An eye at 12 and a lamp at 6, 30 m apart, give 30
        // × 12 / 18 = 20.
        Assert.True(SceneLighting.ReflectionPoint(new Vector3(0f, eye, 0f), new Vector3(0f, lamp, dist), 0f, out var p));
        Assert.Equal(expected, p.Z, 3);
        Assert.Equal(0f, p.Y);
    }

    [Fact]
    public void NoReflectionFromBelowTheGround() =>
        Assert.False(SceneLighting.ReflectionPoint(new Vector3(0f, -1f, 0f), new Vector3(0f, 6f, 10f), 0f, out _));
}
