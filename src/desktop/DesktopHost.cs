using System.Diagnostics;
using System.Globalization;
using NeonPrecinct.Content;
using NeonPrecinct.Desktop.Rendering;
using NeonPrecinct.Platform.Core;
using Raylib_cs;

namespace NeonPrecinct.Desktop;

/// <summary>Something drawn over the 3D view each frame (the UI, the HUD).</summary>
public interface IOverlayPainter
{
    void Paint(World world, int width, int height);
}

/// <summary>The window: samples input, steps the world with real time, draws it, repeats.</summary>
public static class DesktopHost
{
    /// <summary>Painters drawn after the scene, in order; the UI adds itself here.</summary>
    public static List<IOverlayPainter> Painters { get; } = new();

    /// <summary>The world of the running window, once it is open.</summary>
    public static World? World { get; private set; }
    public static DesktopSettings Settings { get; private set; } = new();

    public static int Run(LaunchOptions.Values v)
    {
        IReadOnlyList<SceneDefinition> scenes = v.Showcase ? [new SceneDefinition("Showcase", Showcase.Assemble)] : GameScenes.BuildList;
        int sceneIndex = v.Showcase ? 0 : v.Scene;
        if (sceneIndex < 0 || sceneIndex >= scenes.Count)
        {
            Console.Error.WriteLine($"--scene {v.Scene} is not a scene of the build list (0 to {scenes.Count - 1})");
            return 2;
        }
        var s = v.Desktop;
        Settings = s;
        var flags = ConfigFlags.ResizableWindow;
        if (s.VSync) flags |= ConfigFlags.VSyncHint;
        if (s.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(s.Width, s.Height, "Neon Precinct");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("could not open a window: no display, or no OpenGL 3.3 driver");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape pauses the game; it does not close the window
        if (s.FpsCap > 0) Raylib.SetTargetFPS(s.FpsCap);

        var world = new World(scenes, v.Seed);
        World = world;
        world.Input.DevKeysEnabled = v.DevKeys;
        var capture = new RaylibScreenCapture();
        world.ScreenCapture = capture;
        var input = new RaylibInput();
        var renderer = new SceneRenderer();
        world.LoadSceneNow(sceneIndex);

        bool overlay = v.Screenshot == null && v.DevKeys;
        int targetFrames = Math.Max(1, v.Frames);
        int frame = 0;
        bool screenshotOk = v.Screenshot == null;
        const int warmup = 10;
        var clock = new Stopwatch();
        double statsTime = 0;
        int statsFrames = 0;
        string statsLine = "";
        int lastDrawCalls = 0;

        while (!Raylib.WindowShouldClose())
        {
            input.Sample(world.Input);
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) overlay = !overlay;
            // A screenshot run steps evenly, so frame N shows the same moment on any machine.
            float dt = v.Screenshot != null ? 1f / 60f : Raylib.GetFrameTime();
            world.Step(dt);
            input.ApplyCursor(world.Input);

            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            Raylib.BeginDrawing();
            renderer.DrawCalls = 0;
            renderer.Draw(world, w, h);
            foreach (var p in Painters)
            {
                try { p.Paint(world, w, h); }
                catch (Exception e) { world.ReportException(e, null); }
            }
            if (overlay)
            {
                Raylib.DrawText(statsLine, 10, 10, 20, Raylib_cs.Color.RayWhite);
                renderer.DrawCalls++;
            }
            lastDrawCalls = renderer.DrawCalls;
            frame++;
            if (v.Screenshot != null && frame >= targetFrames)
                screenshotOk = RaylibScreenCapture.Write(v.Screenshot, 1);
            capture.Flush();
            Raylib.EndDrawing();

            if (frame == warmup) clock.Restart();
            statsFrames++;
            statsTime += Raylib.GetFrameTime();
            if (statsTime >= 0.5)
            {
                statsLine = string.Create(CultureInfo.InvariantCulture,
                    $"{statsFrames / statsTime:F0} fps  {lastDrawCalls} draw calls  {renderer.LightsUsed} lights  {(renderer.InstancingWorks ? "instanced" : "single draws")}");
                statsTime = 0;
                statsFrames = 0;
            }
            if (v.Screenshot != null && frame >= targetFrames) break;
        }

        if (frame > warmup)
        {
            double seconds = clock.Elapsed.TotalSeconds;
            int measured = frame - warmup;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} frames {frame} average {measured / seconds:F1} fps ({seconds * 1000 / measured:F2} ms) draw calls {lastDrawCalls} merged meshes {renderer.MergedMeshCount} lights {renderer.LightsUsed} instancing {(renderer.InstancingWorks ? "on" : "off")} exceptions {world.ExceptionCount}"));
        }
        renderer.Dispose();
        Raylib.CloseWindow();
        World = null;
        if (!screenshotOk) return 1;
        return world.ExceptionCount == 0 ? 0 : 1;
    }
}
