using System.Numerics;
using NeonPrecinct.Platform.Core;
using Raylib_cs;
using static NeonPrecinct.Desktop.Rendering.RenderResources;

namespace NeonPrecinct.Desktop.Rendering;

/// <summary>
/// The view raylib draws: the game camera's pose plus the explosion shake. Only the drawn
/// picture shakes; culling, lighting and the game keep the camera where the game put it.
/// </summary>
sealed class ShakenView : IDisposable
{
    /// <summary>The explosion shake added to the drawn view (never to the game's camera).</summary>
    public CameraShake Shake { get; } = new();
    /// <summary>Frames drawn shaken since the window opened.</summary>
    public long ShakenFrames { get; private set; }
    // Blasts heard during the step, felt when the frame is drawn: centre and radius.
    readonly Vector4[] blasts = new Vector4[8];
    int blastCount;
    // The world whose explosions are heard; a new world is listened to from its first frame drawn.
    NeonPrecinct.Platform.Kits.Characters.CombatEvents? combat;

    public void ListenTo(World world)
    {
        var events = world.System<NeonPrecinct.Platform.Kits.Characters.CombatEvents>();
        if (events == combat) return;
        if (combat != null) combat.Exploded -= OnExploded;
        combat = events;
        combat.Exploded += OnExploded;
    }

    void OnExploded(Vector3 center, float radius)
    {
        if (blastCount < blasts.Length) blasts[blastCount++] = new Vector4(center, radius);
    }

    public Camera3D For(World world, Platform.Rendering.Camera cam)
    {
        var camPos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        var up = cam.Transform.Up;
        // Blasts are felt by the player; the camera's own position stands in when it follows no one.
        var listener = cam.GetComponent<NeonPrecinct.Platform.Kits.Characters.OrbitCamera>()?.Target is { } target ? target.Position : camPos;
        for (int i = 0; i < blastCount; i++)
            Shake.Add(Vector3.Distance(listener, new Vector3(blasts[i].X, blasts[i].Y, blasts[i].Z)), blasts[i].W);
        blastCount = 0;
        Shake.Update(world.Clock.UnscaledDeltaTime);
        var (offset, turn) = Shake.Current();
        if (offset != Vector2.Zero || turn != Vector2.Zero)
        {
            ShakenFrames++;
            var right = Vector3.Normalize(Vector3.Cross(up, fwd));
            camPos += right * offset.X + up * offset.Y;
            fwd = Vector3.Normalize(fwd + right * MathF.Tan(turn.X * MathF.PI / 180f) + up * MathF.Tan(turn.Y * MathF.PI / 180f));
        }
        return new Camera3D(ToRender(camPos), ToRender(camPos + fwd), ToRender(up), cam.FieldOfView, CameraProjection.Perspective);
    }

    public void Dispose()
    {
        if (combat != null) combat.Exploded -= OnExploded;
        combat = null;
    }
}
