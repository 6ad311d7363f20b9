using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Rendering;

/// <summary>One stretch of rubber a sliding tyre left on the road.</summary>
public readonly record struct SkidSegment(Vector3 From, Vector3 To, float Width, double Time);

/// <summary>
/// The dark marks sliding tyres leave on the road, as segments in a fixed ring: they lie for a
/// while, fade, and a new one takes the oldest one's place. Not scene objects, so they cost the
/// game's state nothing; the renderer draws the ones still showing as strips on the ground.
/// </summary>
public sealed class SkidMarks : WorldSystem
{
    public const int Capacity = 1024;
    /// <summary>Seconds a mark lies on the road at full darkness, then the seconds it takes to fade.</summary>
    public const float HoldTime = 9f, FadeTime = 5f;

    readonly SkidSegment[] ring = new SkidSegment[Capacity];
    int next;
    int count;

    public int Count => count;
    public int TotalAdded { get; private set; }

    public void Add(Vector3 from, Vector3 to, float width)
    {
        ring[next] = new SkidSegment(from, to, width, World.Clock.GameTime);
        next = (next + 1) % Capacity;
        if (count < Capacity) count++;
        TotalAdded++;
    }

    /// <summary>The i-th most recent segment (0 = newest).</summary>
    public ref readonly SkidSegment Get(int i) => ref ring[((next - 1 - i) % Capacity + Capacity) % Capacity];

    /// <summary>How dark a segment shows at this time: 1 when fresh, 0 once faded.</summary>
    public static float Opacity(in SkidSegment s, double now)
    {
        float age = (float)(now - s.Time);
        if (age < 0f) return 0f;
        if (age <= HoldTime) return 1f;
        return MathF.Max(0f, 1f - (age - HoldTime) / FadeTime);
    }

    /// <summary>Segments still showing now.</summary>
    public int ShowingCount
    {
        get
        {
            double now = World.Clock.GameTime;
            int n = 0;
            for (int i = 0; i < count; i++) if (Opacity(Get(i), now) > 0f) n++;
            return n;
        }
    }

    public override void SceneUnloaded() { count = 0; next = 0; }
}
