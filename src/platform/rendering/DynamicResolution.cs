namespace NeonPrecinct.Platform.Rendering;

/// <summary>
/// Holds a frame rate by moving the 3D view's render scale: down at once when frames run long,
/// up in small steps when there is room, and never back to a scale that just proved too slow
/// for a while, so it settles instead of swinging. Fed one frame time a frame; answers the scale
/// to draw the next frame at. The scale's pixel cost is taken to grow with its square.
/// </summary>
public sealed class DynamicResolution
{
    public const float MinScale = 0.5f, MaxScale = 1f, Step = 0.05f;
    /// <summary>Seconds between two changes: long enough for the new scale's frames to be measured.</summary>
    public const float SettleSeconds = 0.5f;
    /// <summary>How long a scale that ran too slow is not tried again.</summary>
    public const float CeilingSeconds = 8f;

    float average = -1f;
    float sinceChange;
    float ceiling = MaxScale;
    float sinceCeiling;

    public DynamicResolution(float targetFps, float startScale)
    {
        TargetFps = targetFps > 0f ? targetFps : 60f;
        Scale = Math.Clamp(startScale, MinScale, MaxScale);
    }

    public float TargetFps { get; set; }
    public float Scale { get; private set; }
    /// <summary>The smoothed frame time in seconds (about the last third of a second).</summary>
    public float AverageFrameTime => Math.Max(average, 0f);

    /// <summary>One frame took this long (seconds, frame start to frame start); answers the scale for the next.</summary>
    public float Update(float frameTime)
    {
        if (!(frameTime > 0f) || frameTime > 1f) return Scale; // a stall (a load, a dragged window) says nothing
        float budget = 1f / TargetFps;
        average = average < 0f ? frameTime : average + (frameTime - average) * 0.1f;
        sinceChange += frameTime;
        sinceCeiling += frameTime;
        if (sinceCeiling >= CeilingSeconds) ceiling = MaxScale;
        if (sinceChange < SettleSeconds) return Scale;

        if (average > budget * 1.08f && Scale > MinScale)
        {
            // Too slow: go down as far as the pixel cost says is needed (a few steps at most), and
            // remember that the scale we left was too much.
            float wanted = Scale * MathF.Sqrt(budget * 0.95f / average);
            float next = Math.Clamp(MathF.Floor(wanted / Step) * Step, MinScale, Scale - Step);
            next = Math.Max(next, Scale - 4 * Step);
            ceiling = Scale - Step * 0.5f;
            sinceCeiling = 0f;
            Change(next);
        }
        else if (Scale < MaxScale && Scale + Step <= ceiling)
        {
            // Room to spare even at the next step's cost: go up one step.
            float predicted = average * (Scale + Step) * (Scale + Step) / (Scale * Scale);
            if (predicted < budget * 0.92f) Change(Math.Min(MaxScale, Scale + Step));
        }
        return Scale;
    }

    void Change(float next)
    {
        Scale = MathF.Round(next * 100f) / 100f;
        sinceChange = 0f;
        // The new scale's frames are measured afresh.
        average = -1f;
    }
}
