using System.Globalization;
using System.Numerics;
using NeonPrecinct.Desktop.UI;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.Replay;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace NeonPrecinct.Desktop.Replay;

/// <summary>
/// A replay watched in the window. The desk's keys steer the watching, never the game: Space
/// pauses, 1, 4 and 6 play at 1×, 4× and 16×, C frees the camera (W A S D, Q/E, the right mouse
/// button to look, Shift faster) and C again follows the game's camera; Escape ends. The free
/// camera only draws: the world's camera is put back before the next frame, so what is watched
/// never changes what is played.
/// </summary>
public sealed class ReplayWindow : IOverlayPainter
{
    readonly ReplayPlayer player;
    readonly string name;
    bool paused;
    int speed = 1;
    bool free;
    Vector3 freePosition;
    float freeYaw, freePitch;
    (Vector3 Position, Quaternion Rotation) saved;
    bool swapped;

    public ReplayWindow(ReplayPlayer player, string name)
    {
        this.player = player;
        this.name = name;
    }

    public bool QuitRequested { get; private set; }

    /// <summary>Reads the desk's watching keys; answers how many recorded frames to play before this window frame is drawn.</summary>
    public int FramesThisTick()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) paused = !paused;
        if (Raylib.IsKeyPressed(KeyboardKey.One)) speed = 1;
        if (Raylib.IsKeyPressed(KeyboardKey.Four)) speed = 4;
        if (Raylib.IsKeyPressed(KeyboardKey.Six)) speed = 16;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) QuitRequested = true;
        if (Raylib.IsKeyPressed(KeyboardKey.C)) free = !free;
        // A replay that differs plays on, with the difference shown: what follows may look wrong.
        if (player.Finished || paused) return 0;
        return speed;
    }

    /// <summary>Before drawing: the free camera takes the main camera's place for this picture.</summary>
    public void BeginDraw(World world)
    {
        swapped = false;
        if (world.GetSystem<RenderScene>()?.MainCamera is not { } cam) return;
        var t = cam.Transform;
        if (!free)
        {
            freePosition = t.Position;
            var e = t.EulerAngles;
            freeYaw = e.Y;
            freePitch = e.X > 180f ? e.X - 360f : e.X;
            return;
        }
        float dt = Raylib.GetFrameTime();
        if (Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right))
        {
            var d = Raylib.GetMouseDelta();
            freeYaw += d.X * 0.15f;
            freePitch = Math.Clamp(freePitch + d.Y * 0.15f, -89f, 89f);
        }
        var rotation = MathUtil.Euler(freePitch, freeYaw, 0f);
        var move = Vector3.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.W)) move.Z += 1f;
        if (Raylib.IsKeyDown(KeyboardKey.S)) move.Z -= 1f;
        if (Raylib.IsKeyDown(KeyboardKey.D)) move.X += 1f;
        if (Raylib.IsKeyDown(KeyboardKey.A)) move.X -= 1f;
        float up = (Raylib.IsKeyDown(KeyboardKey.E) ? 1f : 0f) - (Raylib.IsKeyDown(KeyboardKey.Q) ? 1f : 0f);
        float v = 18f * (Raylib.IsKeyDown(KeyboardKey.LeftShift) ? 4f : 1f) * dt;
        freePosition += (Vector3.Transform(move, rotation) + Vector3.UnitY * up) * v;
        saved = (t.Position, t.Rotation);
        t.Position = freePosition;
        t.Rotation = rotation;
        swapped = true;
    }

    /// <summary>After drawing: the game's camera back where the game left it.</summary>
    public void EndDraw(World world)
    {
        if (!swapped || world.GetSystem<RenderScene>()?.MainCamera is not { } cam) return;
        cam.Transform.Position = saved.Position;
        cam.Transform.Rotation = saved.Rotation;
        swapped = false;
    }

    public void Paint(World world, int width, int height)
    {
        // Two short lines at the top centre, between the score and the pause button.
        float s = MathF.Min(width / 1280f, height / 720f);
        float size = MathF.Round(18f * s), help = MathF.Round(14f * s);
        string state = player.Divergence ?? (player.Finished ? "replay finished" : paused ? "paused" : $"{speed}x");
        string line = string.Create(CultureInfo.InvariantCulture, $"REPLAY {name}   {state}   frame {player.Frame}");
        string keys = $"Space pause   1 / 4 / 6 speed   C {(free ? "follow" : "free")} camera   Esc quit";
        var a = UiPainter.MeasureLine(line, size);
        var b = UiPainter.MeasureLine(keys, help);
        float pad = 8f * s;
        float boxW = MathF.Max(a.X, b.X) + 2 * pad;
        var box = new Rectangle((width - boxW) * 0.5f, 20f * s, boxW, a.Y + b.Y + 2 * pad);
        Raylib.DrawRectangleRec(box, new Color((byte)8, (byte)12, (byte)28, (byte)210));
        Raylib.DrawRectangleLinesEx(box, MathF.Max(1f, 2f * s), player.Divergence != null ? new Color((byte)255, (byte)70, (byte)90, (byte)255) : new Color((byte)38, (byte)242, (byte)255, (byte)255));
        UiPainter.DrawLine(line, new Vector2((width - a.X) * 0.5f, box.Y + pad * 0.6f), size, new Color((byte)235, (byte)245, (byte)255, (byte)255));
        UiPainter.DrawLine(keys, new Vector2((width - b.X) * 0.5f, box.Y + pad * 0.6f + a.Y), help, new Color((byte)170, (byte)190, (byte)215, (byte)255));
    }
}
