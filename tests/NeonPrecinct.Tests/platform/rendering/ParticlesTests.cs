/*
 * Tests two effects kept in rings of fixed size: particle bursts and skid marks. A particle is not
 * stepped; Particles.Evaluate works it out from the burst, its index and a time, so most tests
 * build a Burst by hand with At and sample it at chosen moments through Live. The seed and ring
 * tests instead emit into the Particles system of a headless game and let its clock run. The skid
 * mark tests follow the same split, with opacity computed for one segment and the ring exercised
 * in a game.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Rendering;

/// <summary>Bursts of particles worked out from their seed and age: how they move, that they end, and that the ring holds.</summary>
public class ParticlesTests
{
    /// <summary>
    /// The burst starts at time 10 and height 1, so code that confuses a burst's age with the
    /// absolute time shows up. Ground is given as a height: the default puts it level with the
    /// origin at 1, and groundBelow 1 puts it at 0.
    /// </summary>
    static Burst At(BurstKind kind, float size = 1f, uint seed = 12345u, float groundBelow = 0f) =>
        new(kind, new Vector3(3f, 1f, -2f), Vector3.UnitY, size, 10.0, seed, 1f - groundBelow);

    /// <summary>Every live particle of a burst at a time.</summary>
    static List<Particle> Live(in Burst b, double t)
    {
        // Evaluate returns false for an index with nothing to show at that time, so the list may
        // be shorter than CountOf. It stays in index order, which the debris test relies on.
        var list = new List<Particle>();
        for (int i = 0; i < Particles.CountOf(b.Kind); i++)
            if (Particles.Evaluate(b, i, t, out var p)) list.Add(p);
        return list;
    }

    /// <summary>
    /// Takes the cases from the enum, so a newly added kind is tested without touching this class.
    /// </summary>
    public static TheoryData<BurstKind> Kinds() => new(Enum.GetValues<BurstKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_burst_shows_while_it_lives_and_is_gone_when_its_time_is_up(BurstKind kind)
    {
        var b = At(kind);
        Assert.Empty(Live(b, b.Time - 0.01));
        int shown = 0;
        // Samples the whole life every 0.02 s. Particles may start late or end early, so a single
        // moment can be empty; only the total over the life has to be above zero.
        for (double t = b.Time; t < b.Until; t += 0.02)
        {
            var live = Live(b, t);
            shown += live.Count;
            Assert.All(live, p =>
            {
                Assert.True(float.IsFinite(p.Position.X) && float.IsFinite(p.Position.Y) && float.IsFinite(p.Position.Z), $"{kind} at {t - b.Time:F2} s: {p.Position}");
                Assert.True(p.Size > 0f && p.Color.A >= 0f && p.Color.A <= 1f, $"{kind}: size {p.Size}, alpha {p.Color.A}");
            });
        }
        Assert.True(shown > 0, $"{kind} never showed a particle");
        Assert.Empty(Live(b, b.Until + 1e-3));
    }

    [Theory]
    [InlineData(BurstKind.Smoke)]
    [InlineData(BurstKind.FireSmoke)]
    [InlineData(BurstKind.TyreSmoke)]
    public void Smoke_rises_spreads_and_drifts_on_the_wind(BurstKind kind)
    {
        var b = At(kind);
        var spec = Particles.Spec(kind);
        // The early sample waits out the longest delay and the late one comes before the shortest
        // life is up. The averages then compare the whole burst with itself, not a few early
        // particles with a few survivors.
        double early = b.Time + spec.MaxDelay + 0.2, late = b.Time + spec.MinLife * 0.9;
        var a = Live(b, early);
        var z = Live(b, late);
        Assert.NotEmpty(a);
        Assert.NotEmpty(z);
        float Mean(List<Particle> ps, Func<Particle, float> f) => ps.Average(f);
        Assert.True(Mean(z, p => p.Position.Y) > Mean(a, p => p.Position.Y) + 0.3f, "the smoke does not rise");
        Assert.True(Mean(z, p => p.Size) > Mean(a, p => p.Size), "the smoke does not spread");
        var wind = Vector3.Normalize(Particles.Wind);
        // The wind is normalised, so the dot product is the distance in metres travelled downwind
        // from the origin.
        float drift(Particle p) => Vector3.Dot(p.Position - b.Origin, wind);
        Assert.True(Mean(z, drift) > Mean(a, drift) + 0.2f, "the smoke does not drift downwind");
        // And it thins out as it goes.
        Assert.True(Mean(z, p => p.Color.A) < Mean(Live(b, b.Time + spec.MaxDelay + 0.5), p => p.Color.A));
    }

    [Fact]
    public void Debris_flies_up_lands_on_the_ground_and_lies_still()
    {
        // Thrown from a wreck standing on a street 1 m below the origin.
        var b = At(BurstKind.Debris, groundBelow: 1f);
        var spec = Particles.Spec(BurstKind.Debris);
        bool flewUp = false;
        // Stops at the shortest life, and checks every 0.01 s so that a brief dip through the
        // ground during a bounce or landing is caught.
        for (double t = b.Time; t < b.Time + spec.MinLife; t += 0.01)
            foreach (var p in Live(b, t))
            {
                Assert.True(p.Position.Y >= b.Ground, $"a chunk sank to {p.Position.Y} below the ground at {b.Ground}");
                // One chunk rising above height 3, two metres over the origin, is enough for the
                // whole burst.
                flewUp |= p.Position.Y > b.Origin.Y + 2f;
            }
        Assert.True(flewUp, "no chunk was thrown up");
        double rest = b.Time + spec.MinLife * 0.9;
        var still = Live(b, rest);
        var later = Live(b, rest + 0.1);
        Assert.Equal(still.Count, later.Count);
        // With equal counts, the same position in both lists is taken as the same chunk. Velocity
        // and position are compared without tolerance, so even a slow creep after landing fails.
        for (int i = 0; i < still.Count; i++)
        {
            Assert.Equal(Vector3.Zero, still[i].Velocity);
            Assert.Equal(still[i].Position, later[i].Position);
            Assert.True(still[i].Position.Y - b.Ground < 0.2f, $"a chunk hangs at {still[i].Position.Y - b.Ground:F2} m over the ground");
        }
    }

    [Fact]
    public void Sparks_fly_off_along_the_burst_s_direction_and_fall()
    {
        var dir = Vector3.Normalize(new Vector3(1f, 0.3f, 0f));
        var b = new Burst(BurstKind.Sparks, Vector3.Zero, dir, 1f, 0.0, 99u, -1f);
        var first = Live(b, 0.01);
        // At 0.01 s the full number must already be visible, so sparks may not have a delay longer
        // than that.
        Assert.Equal(Particles.CountOf(BurstKind.Sparks), first.Count);
        Assert.All(first, p => Assert.True(Vector3.Dot(p.Velocity, dir) > 0f, $"a spark flies back into the wall: {p.Velocity}"));
        var later = Live(b, 0.15);
        Assert.True(later.Average(p => p.Velocity.Y) < first.Average(p => p.Velocity.Y), "the sparks do not fall");
    }

    [Fact]
    public void The_same_emissions_give_the_same_particles_and_other_seeds_differ()
    {
        Particle Sample(HeadlessGame g, int burst)
        {
            // Get counts back from the newest burst: 0 is the one emitted after the step and 1 the
            // one before it.
            var ps = g.World.System<Particles>();
            Particles.Evaluate(ps.Get(burst), 2, g.World.Clock.GameTime + 0.1, out var p);
            return p;
        }
        HeadlessGame Run()
        {
            // Both games make the same calls in the same order, with one step between two
            // otherwise identical emissions. Seeds must therefore repeat between games yet differ
            // within one.
            var g = TestWorld.Create();
            var ps = g.World.System<Particles>();
            ps.Emit(BurstKind.Sparks, Vector3.Zero, Vector3.UnitX);
            g.Step();
            ps.Emit(BurstKind.Sparks, Vector3.Zero, Vector3.UnitX);
            return g;
        }
        var a = Run();
        var b = Run();
        Assert.Equal(Sample(a, 0).Position, Sample(b, 0).Position);
        Assert.Equal(Sample(a, 1).Position, Sample(b, 1).Position);
        // Two bursts at the same place are not copies of each other.
        Assert.NotEqual(a.World.System<Particles>().Get(0).Seed, a.World.System<Particles>().Get(1).Seed);
    }

    [Fact]
    public void The_ring_keeps_the_newest_bursts_and_none_outlives_its_time()
    {
        var game = TestWorld.Create();
        var ps = game.World.System<Particles>();
        // Emits 40 more than fit, without a step between, so the bursts share one age. Origin.X
        // carries the emission number: the newest is Capacity + 39 and the oldest one kept is 40,
        // since 0 to 39 were overwritten.
        for (int i = 0; i < Particles.Capacity + 40; i++)
            ps.Emit(BurstKind.Dust, new Vector3(i, 0f, 0f), Vector3.UnitY);
        Assert.Equal(Particles.Capacity, ps.Count);
        Assert.Equal(Particles.Capacity + 39f, ps.Get(0).Origin.X);
        Assert.Equal(40f, ps.Get(Particles.Capacity - 1).Origin.X);
        Assert.Equal(Particles.Capacity, ps.AliveCount);
        game.StepSeconds(Particles.Spec(BurstKind.Dust).MaxAge + 0.1f);
        // Expired bursts stop counting as alive; it is the scene change below that must empty the
        // ring itself.
        Assert.Equal(0, ps.AliveCount);
        game.LoadScene(1);
        Assert.Equal(0, ps.Count);
    }
}

/// <summary>Skid marks lie, fade and go; the ring keeps the newest.</summary>
public class SkidMarksTests
{
    [Theory]
    [InlineData(0.0, 1f)]
    [InlineData(SkidMarks.HoldTime, 1f)]
    [InlineData(SkidMarks.HoldTime + SkidMarks.FadeTime * 0.5, 0.5f)]
    [InlineData(SkidMarks.HoldTime + SkidMarks.FadeTime, 0f)]
    [InlineData(SkidMarks.HoldTime + SkidMarks.FadeTime + 30.0, 0f)]
    [InlineData(-1.0, 0f)]
    public void A_mark_shows_dark_then_fades_away(double age, float opacity)
    {
        // Laid at time 100, so the age of -1 asks about a moment before the mark existed and must
        // give 0. Halfway through the fade the opacity is 0.5.
        var s = new SkidSegment(Vector3.Zero, Vector3.UnitX, 0.2f, 100.0);
        Assert.Equal(opacity, SkidMarks.Opacity(s, 100.0 + age), 3);
    }

    [Fact]
    public void The_ring_keeps_the_newest_marks_and_all_fade_in_time()
    {
        var game = TestWorld.Create();
        var marks = game.World.System<SkidMarks>();
        // Five marks too many: From.X numbers them, so the newest, at index 0, must read Capacity
        // + 4.
        for (int i = 0; i < SkidMarks.Capacity + 5; i++) marks.Add(new Vector3(i, 0f, 0f), new Vector3(i + 0.5f, 0f, 0f), 0.2f);
        Assert.Equal(SkidMarks.Capacity, marks.Count);
        Assert.Equal(SkidMarks.Capacity + 4f, marks.Get(0).From.X);
        Assert.Equal(SkidMarks.Capacity, marks.ShowingCount);
        game.StepSeconds(SkidMarks.HoldTime + SkidMarks.FadeTime + 0.1f);
        Assert.Equal(0, marks.ShowingCount);
    }
}
