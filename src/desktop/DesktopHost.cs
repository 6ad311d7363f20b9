using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Progress;
using System.Diagnostics;
using System.Globalization;
using NeonPrecinct.DevTools;
using NeonPrecinct.Desktop.Audio;
using NeonPrecinct.Desktop.Rendering;
using NeonPrecinct.Desktop.UI;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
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
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }
        // The store and the log file share the data folder; neither may stop the game. The log
        // first, so what the store has to say about the folder is in it.
        var logSink = OpenLogFile(v.DataDir);
        var store = ProgressStoreFactory.Open(v.DataDir);
        try
        {
            return RunWindow(v, store);
        }
        finally
        {
            // Whatever ends the run, what could not be saved yet gets its last chance.
            store.Dispose();
            if (logSink != null)
            {
                Log.RemoveSink(logSink);
                logSink.Dispose();
            }
        }
    }

    static int RunWindow(LaunchOptions.Values v, ProgressStore store)
    {
        var scenes = v.Scenes;
        // A replay that cannot play says so before any window opens.
        NeonPrecinct.Platform.Replay.ReplayFile? replayFile = null;
        if (v.Replay is { } replayPath && (replayFile = Replay.ReplayRuns.Open(replayPath, out var replayError)) == null)
        {
            Console.Error.WriteLine(replayError);
            return 1;
        }
        int sceneIndex = v.Scene;
        Showcase.ExtraProps = v.SandboxProps;
        var stored = GameSettings.Load(store);
        var s = WithStoredSettings(v.Desktop, stored, v.DesktopGiven);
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
        var icon = AppIcon.Draw();
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape pauses the game; it does not close the window
        frameCap = s.FpsCap;
        if (s.Fullscreen && !Raylib.IsWindowFullscreen()) Raylib.ToggleBorderlessWindowed();
        else if (!v.DesktopGiven.Contains("size") && FitToMonitor(s.Width, s.Height) is var fit && fit != (s.Width, s.Height))
            Raylib.SetWindowSize(fit.Width, fit.Height);

        // A replay plays on a world as the recording found it, on a copy of the store it recorded.
        var world = replayFile != null ? NeonPrecinct.Platform.Replay.ReplayPlayer.Prepare(replayFile, scenes, out _) : new World(scenes, v.Seed, store);
        World = world;
        Replay.ReplayWindow? replayWindow = null;
        NeonPrecinct.Platform.Replay.ReplayRecorder? recorder = null;
        if (replayFile != null)
        {
            var replayPlayer = new NeonPrecinct.Platform.Replay.ReplayPlayer(replayFile, Replay.StateHash.Instance);
            world.FrameTap = replayPlayer;
            sceneIndex = replayFile.Scene;
            replayWindow = new Replay.ReplayWindow(replayPlayer, Path.GetFileName(v.Replay!));
        }
        else if (v.Record != null)
        {
            recorder = new NeonPrecinct.Platform.Replay.ReplayRecorder(world, Replay.ReplayIdentity.Maker, Replay.StateHash.Instance, v.Seed, v.DevKeys,
                v.DesktopGiven.Contains("mouse") ? s.MouseSensitivity : float.NaN);
            world.FrameTap = recorder;
        }
        // The settings' KEEP REPLAYS: each mission to the data folder's replays/ (not for a game that cannot save).
        Replay.MissionRecorder? missions = null;
        if (replayFile == null && v.Record == null && store is not InMemoryProgressStore { Notice: not null }
            && Path.GetDirectoryName(ProgressStoreLocation.FilePath(v.DataDir)) is { } dataFolder)
        {
            missions = new Replay.MissionRecorder(Path.Combine(dataFolder, "replays"), v.Seed, v.DevKeys,
                v.DesktopGiven.Contains("mouse") ? s.MouseSensitivity : float.NaN);
            world.FrameTap = missions;
        }
        NeonPrecinct.Platform.Core.World.Current = world;
        GameSettings.Changed += ApplyDisplaySettings;
        world.Input.DevKeysEnabled = v.DevKeys;
        var capture = new RaylibScreenCapture();
        world.ScreenCapture = capture;
        var input = new RaylibInput();
        var renderer = new SceneRenderer(tryInstancing: !v.NoBatching) { RenderScale = s.RenderScale, Batching = !v.NoBatching };
        var script = v.Script is { } ws ? new WindowScriptPlayer(ws) : null;
        // Scripted and measured runs step evenly, so they show the same moments on any machine.
        bool evenSteps = v.Screenshot != null || script != null || v.BenchFrames > 0;
        // The seeded player of the soak run, so a demo shows the same play on every machine:
        // it fights in the street and answers the mission's notices and offers.
        var demoPlayer = v.Demo ? new SoakPlayer(v.Seed, skill: v.Skill) { ThroughKeys = v.Record != null } : null;
        // The menu left alone plays a demo; not in measured, scripted or replayed runs.
        var attract = replayFile == null && v.Record == null && script == null && v.BenchFrames == 0 && !v.Demo
            ? new Replay.AttractMode(v.AttractAfter ?? Replay.AttractMode.DefaultIdleSeconds) : null;
        UiPainter.Init();
        if (!Painters.Any(p => p is UiOverlay)) Painters.Insert(0, new UiOverlay());
        // A game that cannot save says so where the player looks, not only in the log.
        Painters.RemoveAll(p => p is HostNoticePainter);
        if (store is InMemoryProgressStore { Notice: { } notice }) Painters.Add(new HostNoticePainter(notice));
        Painters.RemoveAll(p => p is Replay.ReplayWindow or Replay.AttractMode);
        if (replayWindow != null) Painters.Add(replayWindow);
        if (attract != null) Painters.Add(attract);
        DesktopAudio.Init();
        world.System<AudioSystem>().DeviceVolume = s.Volume;
        try { world.LoadSceneNow(sceneIndex); }
        catch (ContentLoadException e)
        {
            // Bad level data at start-up: its one line on the console and in the log file, then out.
            Log.Error("content", e.Message);
            DesktopAudio.Shutdown();
            UiPainter.Unload();
            renderer.Dispose();
            Raylib.CloseWindow();
            World = null;
            // The store and the log are closed by the caller.
            return 1;
        }
        if (v.Camera is { } pose && world.GetSystem<RenderScene>()?.MainCamera is { } mainCam)
        {
            // Before the first frame, so a flying camera takes this as its starting pose.
            mainCam.Transform.Position = pose.Position;
            mainCam.Transform.Rotation = MathUtil.Euler(pose.Pitch, pose.Yaw, 0f);
            // A following camera would put itself back behind the player: it holds the pose instead.
            if (mainCam.GetComponent<OrbitCamera>() is { } follow) follow.Enabled = false;
        }

        bool overlay = v.Screenshot == null && v.Script == null && v.BenchFrames == 0 && v.DevKeys;
        bool traffic = v.TrafficOverlay;
        // The bench: a warm-up, then each frame's time from one frame start to the next and its draw calls.
        const int benchWarmup = 30;
        var benchTimes = new double[v.BenchFrames];
        var benchCalls = new int[v.BenchFrames];
        // Where each measured frame went: the game's step, the 3D scene, the UI, the present (where a software rasteriser does its work).
        var benchSplit = new double[4, Math.Max(1, v.BenchFrames)];
        var benchLights = new int[v.BenchFrames];
        long frameStep = 0, frameScene = 0, frameUi = 0, frameSwap = 0;
        int frameLights = 0;
        int benchCount = 0;
        TimeSpan benchCpuStart = TimeSpan.Zero;
        TimeSpan? benchMainStart = null;
        long lastFrameStart = 0;
        string? pendingShot = null;
        var segments = new List<OverlaySegment>();
        // The graph is found once per scene (and when the overlay comes on); signals and cars every frame.
        var graph = new List<OverlaySegment>();
        var junctions = new List<NeonPrecinct.Platform.Kits.Vehicles.JunctionController>();
        bool graphStale = true;
        int graphScene = -1;
        int targetFrames = Math.Max(1, v.Frames);
        int frame = 0;
        bool screenshotOk = v.Screenshot == null;
        const int warmup = 10;
        var clock = new Stopwatch();
        double statsTime = 0;
        int statsFrames = 0;
        string statsLine = "";
        int lastDrawCalls = 0;
        bool clipHeld = false;
        long stepTicks = 0, drawTicks = 0, swapTicks = 0, frameWait = 0;
        int dpiMonitor = -1;
        (int Index, double At) lookScene = (-1, double.NaN);
        float dpi = MonitorDpi.Fallback;

        // The render scale that holds the frame rate: on unless the settings or a fixed --render-scale
        // say otherwise; measured and scripted runs keep their scale unless --dynamic-resolution asks.
        bool dynamicAllowed = v.DynamicResolution || (!evenSteps && !v.DesktopGiven.Contains("scale"));
        dynamicWanted = stored.DynamicResolution;
        shakeWanted = stored.CameraShake;
        qualityWanted = stored;
        var quality = new RenderQuality(renderer);
        // The first start measures a few seconds at the highest quality and keeps the preset the machine holds its rate in.
        // Measured and scripted runs keep the stored (or default) quality, so their numbers compare.
        var probe = !evenSteps && !GameSettings.HasQuality(store) ? new QualityProbe(TargetFrameRate(s.FpsCap)) : null;
        DynamicResolution? dynamic = null;
        double dynamicLogAt = 0;
        renderer.EmptyScene = v.Floor;
        if ((v.PassTimes && v.BenchFrames > 0) || (v.SkipPasses.Count > 0 && (v.BenchFrames > 0 || v.Screenshot != null)))
            renderer.Timing = new PassTimes(v.PassTimes && v.BenchFrames > 0, v.SkipPasses.Select(n => PassTimes.TryParse(n, out var p) ? p : (Pass?)null).OfType<Pass>().ToHashSet());

        while (!Raylib.WindowShouldClose())
        {
            long frameStart = Stopwatch.GetTimestamp();
            renderer.Shake.Enabled = shakeWanted;
            if (!ReferenceEquals(quality.Applied, qualityWanted)) quality.Apply(qualityWanted);
            if (probe != null && lastFrameStart != 0 && probe.Add((float)((frameStart - lastFrameStart) / (double)Stopwatch.Frequency)))
            {
                var preset = probe.Tier switch { 2 => QualityPreset.High, 1 => QualityPreset.Medium, _ => QualityPreset.Low };
                Log.Info("settings", string.Create(CultureInfo.InvariantCulture, $"first start: median frame {probe.MedianInterval * 1000:F1} ms, quality {preset}"));
                probe = null;
                GameSettings.Load(store).WithQuality(preset).Save(store);
            }
            // The measurement runs at a fixed scale: dynamic resolution starts once it is done.
            if (probe == null && dynamicAllowed && (dynamicWanted || v.DynamicResolution) && dynamic == null)
                dynamic = new DynamicResolution(TargetFrameRate(s.FpsCap), renderer.RenderScale);
            else if (dynamic != null && !dynamicWanted && !v.DynamicResolution)
            {
                dynamic = null;
                renderer.RenderScale = s.RenderScale;
            }
            if (dynamic != null && lastFrameStart != 0)
            {
                // What the last frame cost, without the wait for the frame cap: at the cap every
                // frame takes the budget exactly, and the scale could never be seen to have room.
                float worked = (float)((frameStart - lastFrameStart - frameWait) / (double)Stopwatch.Frequency);
                renderer.RenderScale = dynamic.Update(worked);
                if (v.DynamicResolution && clock.Elapsed.TotalSeconds >= dynamicLogAt)
                {
                    // Once a second: the scale over time, for the bench.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"dynamic: t {clock.Elapsed.TotalSeconds:F1} s scale {renderer.RenderScale:F2} frame {dynamic.AverageFrameTime * 1000:F1} ms target {1000f / dynamic.TargetFps:F1} ms"));
                    dynamicLogAt = Math.Floor(clock.Elapsed.TotalSeconds) + 1;
                }
            }
            if (v.BenchFrames > 0 && frame > benchWarmup && benchCount < benchTimes.Length)
            {
                // The process's CPU time over the measured frames: the rasteriser's threads included, and far
                // less swayed by other load on the machine than the frame's wall time.
                if (benchCount == 0)
                {
                    benchCpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                    benchMainStart = ThreadCpu.Current();
                }
                benchTimes[benchCount] = (frameStart - lastFrameStart) * 1000.0 / Stopwatch.Frequency;
                benchSplit[0, benchCount] = frameStep * 1000.0 / Stopwatch.Frequency;
                benchSplit[1, benchCount] = frameScene * 1000.0 / Stopwatch.Frequency;
                benchSplit[2, benchCount] = frameUi * 1000.0 / Stopwatch.Frequency;
                benchSplit[3, benchCount] = frameSwap * 1000.0 / Stopwatch.Frequency;
                benchLights[benchCount] = frameLights;
                benchCalls[benchCount++] = lastDrawCalls;
            }
            if (renderer.Timing is { } timing) timing.Recording = v.BenchFrames > 0 && frame >= benchWarmup;
            lastFrameStart = frameStart;
            if (v.BenchFrames > 0 && benchCount >= benchTimes.Length) break;
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            int monitor = Raylib.GetCurrentMonitor();
            if (monitor != dpiMonitor)
            {
                dpiMonitor = monitor;
                dpi = MonitorDpi.Current();
            }
            world.System<UiSystem>().SetScreen(w, h, dpi);
            // The settings screen offers no window larger than this monitor.
            world.System<UiSystem>().SetMonitor(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));

            // A sponsor clip owns the screen: the game hears nothing from the player until it ends.
            var clip = SponsorClipPainter.Playing(world);
            if (clip != null)
            {
                if (!clipHeld) world.Input.ReleaseAll();
                clipHeld = true;
                if (input.TakeLeftPress())
                    SponsorClipPainter.Click(clip, Raylib.GetMousePosition(), w, h);
            }
            else
            {
                clipHeld = false;
                bool scripted = script != null && !script.Finished;
                if (scripted)
                {
                    pendingShot = script!.Apply(world);
                    if (script.Failure != null || script.QuitRequested) break;
                }
                // The demo player plays on under a script too, so a script can take shots of its fight.
                if (demoPlayer != null)
                {
                    demoPlayer.Drive(world);
                    demoPlayer.Act(world);
                    input.Discard();
                }
                // The demo behind an idle menu: the desk's input only ends it.
                else if (attract != null && attract.Tick(world, evenSteps ? 1f / 60f : Raylib.GetFrameTime(), Replay.AttractMode.DeskTouched())) input.Discard();
                // A screenshot run plays without the desk's mouse and keys, so it shows the same picture
                // everywhere; a bench too, so it measures the same view whatever the pointer does.
                else if (v.Screenshot == null && v.BenchFrames == 0 && (!scripted || script!.DeskTurn) && replayWindow == null) input.Sample(world.Input);
                else input.Discard();
            }
            // The desk's keys, or a script's: the host's own overlays answer both.
            if (Raylib.IsKeyPressed(KeyboardKey.F3) || world.Input.GetKeyDown(Key.F3)) overlay = !overlay;
            if (Raylib.IsKeyPressed(KeyboardKey.F4) || world.Input.GetKeyDown(Key.F4)) { traffic = !traffic; graphStale = true; }
            // A bench measures a mission under way: today's reward, which holds game time until it
            // is collected, is collected at once, as a player would.
            if (v.BenchFrames > 0 && NeonPrecinct.Hud.GameUI.Instance is { panels.dailyRewardPanel.BlocksRaycasts: true } rewarded)
                rewarded.SetDailyRewardMenuVisible(false);
            float dt = evenSteps ? 1f / 60f : Raylib.GetFrameTime();
            long t0 = Stopwatch.GetTimestamp();
            if (replayWindow == null) world.Step(dt);
            else
            {
                // The recording gives each frame's time; the watcher chooses how many play now.
                for (int n = replayWindow.FramesThisTick(); n > 0; n--) world.Step(dt);
                if (replayWindow.QuitRequested) break;
            }
            if (v.DesktopGiven.Contains("mouse")) HoldCommandLineLook(world, ref lookScene);
            frameStep = Stopwatch.GetTimestamp() - t0;
            stepTicks += frameStep;
            DesktopAudio.Update(world);
            clip = SponsorClipPainter.Playing(world);
            input.ApplyCursor(world.Input, release: clip != null || !Raylib.IsWindowFocused() || replayWindow != null || attract is { Active: true });

            segments.Clear();
            if (traffic)
            {
                // A new scene, or the same one loaded again (its old junctions are gone).
                if (graphStale || graphScene != world.ActiveSceneIndex || (junctions.Count > 0 && junctions[0].IsDestroyed))
                {
                    graphScene = world.ActiveSceneIndex;
                    TrafficGraphOverlay.Collect(world, graph);
                    junctions.Clear();
                    junctions.AddRange(world.FindObjectsOfType<NeonPrecinct.Platform.Kits.Vehicles.JunctionController>());
                    graphStale = false;
                }
                segments.AddRange(graph);
                TrafficGraphOverlay.CollectLive(world, junctions, segments);
            }
            renderer.Lines = traffic ? segments : null;

            Raylib.BeginDrawing();
            renderer.DrawCalls = 0;
            t0 = Stopwatch.GetTimestamp();
            replayWindow?.BeginDraw(world);
            renderer.Draw(world, w, h);
            replayWindow?.EndDraw(world);
            frameScene = Stopwatch.GetTimestamp() - t0;
            drawTicks += frameScene;
            frameLights = renderer.LightsUsed;
            t0 = Stopwatch.GetTimestamp();
            foreach (var p in Painters)
            {
                try { p.Paint(world, w, h); }
                catch (Exception e) { world.ReportException(e, null); }
            }
            renderer.Timing?.Mark(Pass.Ui);
            frameUi = Stopwatch.GetTimestamp() - t0;
            if (clip != null) renderer.DrawCalls += SponsorClipPainter.Paint(clip, w, h);
            if (overlay)
            {
                Raylib.DrawText(statsLine, 10, 10, 20, Raylib_cs.Color.RayWhite);
                renderer.DrawCalls++;
            }
            lastDrawCalls = renderer.DrawCalls;
            frame++;
            if (v.Screenshot != null && frame >= targetFrames)
                screenshotOk = RaylibScreenCapture.Write(v.Screenshot, 1);
            if (pendingShot != null)
            {
                if (!RaylibScreenCapture.Write(pendingShot, 1)) screenshotOk = false;
                else Console.WriteLine($"script: screenshot {pendingShot}");
                pendingShot = null;
            }
            capture.Flush();
            t0 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            frameSwap = Stopwatch.GetTimestamp() - t0;
            swapTicks += frameSwap;
            frameWait = 0;
            if (frameCap > 0)
            {
                long waitStart = Stopwatch.GetTimestamp();
                double left = 1.0 / frameCap - (waitStart - frameStart) / (double)Stopwatch.Frequency;
                if (left > 0) Raylib.WaitTime(left);
                frameWait = Stopwatch.GetTimestamp() - waitStart;
            }

            if (frame == warmup) { clock.Restart(); stepTicks = drawTicks = swapTicks = 0; }
            statsFrames++;
            statsTime += Raylib.GetFrameTime();
            if (statsTime >= 0.5)
            {
                statsLine = string.Create(CultureInfo.InvariantCulture,
                    $"{statsFrames / statsTime:F0} fps  {statsTime * 1000 / statsFrames:F1} ms  {lastDrawCalls} draw calls  {world.Objects.Count} objects  {renderer.LightsUsed} lights  {(!renderer.Batching ? "unbatched" : renderer.InstancingWorks ? "instanced" : "single draws")}{(traffic ? "  traffic graph" : "")}  scale {renderer.RenderScale:F2}{(dynamic != null ? " (dynamic)" : "")}");
                statsTime = 0;
                statsFrames = 0;
            }
            if (v.Screenshot != null && frame >= targetFrames) break;
            if (world.QuitRequested) break;
        }

        if (script?.Failure is { } failure)
        {
            Console.Error.WriteLine("script: " + failure);
            screenshotOk = false;
        }
        if (v.BenchFrames > 0 && benchCount > 0)
        {
            Array.Sort(benchTimes, 0, benchCount);
            Array.Sort(benchCalls, 0, benchCount);
            double median = benchTimes[benchCount / 2];
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - benchCpuStart).TotalMilliseconds / benchCount;
            // The drawing thread's own share: the vertex work and binning a software renderer does there.
            string main = ThreadCpu.Current() is { } mainEnd && benchMainStart is { } mainStart
                ? string.Create(CultureInfo.InvariantCulture, $" main {(mainEnd - mainStart).TotalMilliseconds / benchCount:F2}") : "";
            var part = new double[benchCount];
            double Median(int k)
            {
                for (int i = 0; i < benchCount; i++) part[i] = benchSplit[k, i];
                Array.Sort(part);
                return part[benchCount / 2];
            }
            int mostLights = 0;
            for (int i = 0; i < benchCount; i++) mostLights = Math.Max(mostLights, benchLights[i]);
            Array.Sort(benchLights, 0, benchCount);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} frames {benchCount} median {median:F2} ms fps {1000.0 / median:F1} draw calls {benchCalls[benchCount / 2]} peak draws {benchCalls[benchCount - 1]} objects {world.Objects.Count} lights {renderer.LightsUsed} batching {(renderer.Batching ? "on" : "off")} instancing {(renderer.Batching && renderer.InstancingWorks ? "on" : "off")} step {Median(0):F2} scene {Median(1):F2} ui {Median(2):F2} present {Median(3):F2} cpu {cpu:F2}{main} pixel lights {benchLights[benchCount / 2]} most {mostLights} baked {renderer.BakedLights} scale {renderer.RenderScale:F2}{(v.Floor ? " floor" : "")} camera {BenchCamera(world)}"));
            if (v.PassTimes && renderer.Timing is { } times)
            {
                Console.WriteLine("passes: " + times.Summary());
                Console.WriteLine("main thread: " + times.MainSummary());
            }
        }
        if (frame > warmup)
        {
            double seconds = clock.Elapsed.TotalSeconds;
            int measured = frame - warmup;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} frames {frame} average {measured / seconds:F1} fps ({seconds * 1000 / measured:F2} ms) draw calls {lastDrawCalls} merged meshes {renderer.MergedMeshCount} lights {renderer.LightsUsed} instancing {(renderer.InstancingWorks ? "on" : "off")} exceptions {world.ExceptionCount} vertices {renderer.VerticesDrawn} moving {renderer.DynamicDrawn} ({renderer.DynamicVertices} vertices) (step {stepTicks * 1000.0 / Stopwatch.Frequency / measured:F1} ms, draw {drawTicks * 1000.0 / Stopwatch.Frequency / measured:F1} ms, pixel lights {renderer.LightsUsed}, present {swapTicks * 1000.0 / Stopwatch.Frequency / measured:F1} ms) render scale {renderer.RenderScale:F2} tracers {renderer.TotalTracersDrawn} flashes {renderer.TotalFlashLights} shaken {renderer.ShakenFrames} particles {renderer.Particles.TotalParticlesDrawn}"));
        }
        if (recorder != null && !Replay.ReplayRuns.Save(recorder, v.Record!, Console.Out)) screenshotOk = false;
        // Closed in the middle of a mission: its level's figures are written as if it had ended.
        try { world.Close(); }
        catch (Exception e) { world.ReportException(e, null); }
        missions?.Finish();
        DesktopAudio.Shutdown();
        UiPainter.Unload();
        renderer.Dispose();
        Raylib.CloseWindow();
        World = null;
        if (!screenshotOk) return 1;
        return world.ExceptionCount == 0 ? 0 : 1;
    }

    /// <summary>The log file beside the progress store; none (and one warning) when the folder is not writable.</summary>
    static FileLogSink? OpenLogFile(string? dataDir)
    {
        string? dir;
        try { dir = Path.GetDirectoryName(ProgressStoreLocation.FilePath(dataDir)); }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or System.Security.SecurityException) { dir = null; }
        if (dir == null) return null;
        var path = Path.Combine(dir, LogFileName);
        try
        {
            var sink = new FileLogSink(path);
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException)
        {
            Log.Warn("log", $"cannot write the log file \"{path}\" ({e.Message}); logging to the console only");
            return null;
        }
    }

    public const string LogFileName = "neon-precinct.log";

    /// <summary>The window options: what the command line named wins, the rest comes from the settings screen.</summary>
    internal static DesktopSettings WithStoredSettings(DesktopSettings cli, GameSettings stored, IReadOnlySet<string> given) => cli with
    {
        Width = given.Contains("size") ? cli.Width : stored.Width,
        Height = given.Contains("size") ? cli.Height : stored.Height,
        Fullscreen = given.Contains("fullscreen") ? cli.Fullscreen : stored.Fullscreen,
        VSync = given.Contains("vsync") ? cli.VSync : stored.VSync,
        FpsCap = given.Contains("fps") ? cli.FpsCap : stored.FrameCap,
        MouseSensitivity = given.Contains("mouse") ? cli.MouseSensitivity : stored.MouseSensitivity,
    };

    /// <summary>
    /// A --mouse-sensitivity on the command line holds in every scene: a level's camera takes the
    /// stored setting when it is made, so each newly loaded scene's camera is given the host's.
    /// </summary>
    static void HoldCommandLineLook(World world, ref (int Index, double At) seen)
    {
        var scene = (world.ActiveSceneIndex, world.Clock.LevelLoadGameTime);
        if (scene == seen) return;
        seen = scene;
        if (world.FindObjectOfType<OrbitCamera>() is { } orbit) orbit.MouseSensitivity = Settings.MouseSensitivity;
    }

    /// <summary>A stored window size from a larger monitor is cut to the one the window is on.</summary>
    static (int Width, int Height) FitToMonitor(int width, int height)
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return (width, height);
        return (Math.Min(width, mw), Math.Min(height, mh));
    }

    /// <summary>Where the main camera stood at the bench's end, as --camera takes it, so a view can be measured again.</summary>
    static string BenchCamera(World world)
    {
        if (world.GetSystem<RenderScene>()?.MainCamera is not { } cam) return "none";
        var p = cam.Transform.Position;
        var e = cam.Transform.EulerAngles;
        float pitch = e.X > 180f ? e.X - 360f : e.X;
        return string.Create(CultureInfo.InvariantCulture, $"{p.X:F1},{p.Y:F1},{p.Z:F1},{e.Y:F1},{pitch:F1}");
    }

    /// <summary>The settings' DYNAMIC RESOLUTION, as last loaded or saved.</summary>
    static bool dynamicWanted;
    // Explosions shake the drawn view unless the player turned camera shake off.
    static bool shakeWanted = true;
    // The quality rows the renderer should be drawing with: the stored ones, then each save's.
    static GameSettings qualityWanted = GameSettings.Default;

    /// <summary>
    /// The frame cap (0 for none). The host waits out the rest of each frame itself rather than
    /// leaving it to raylib, so it knows how long a frame worked and how long it only waited: a
    /// frame held back by the cap is not a frame that ran out of time.
    /// </summary>
    static int frameCap;

    /// <summary>The frame rate dynamic resolution holds: the monitor's refresh rate (60 where it cannot be read), or a lower frame cap.</summary>
    static float TargetFrameRate(int fpsCap)
    {
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        float target = refresh is > 0 and <= 1000 ? refresh : 60f;
        return fpsCap > 0 ? Math.Min(target, fpsCap) : target;
    }

    /// <summary>The settings screen saved new display settings: resize, switch mode and pacing now.</summary>
    static void ApplyDisplaySettings(GameSettings g)
    {
        if (!Raylib.IsWindowReady()) return;
        dynamicWanted = g.DynamicResolution;
        shakeWanted = g.CameraShake;
        qualityWanted = g;
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (g.Fullscreen != borderless) Raylib.ToggleBorderlessWindowed();
        if (!g.Fullscreen)
        {
            var (w, h) = FitToMonitor(g.Width, g.Height);
            Raylib.SetWindowSize(w, h);
        }
        if (g.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        frameCap = g.FrameCap;
        Settings = Settings with { Width = g.Width, Height = g.Height, Fullscreen = g.Fullscreen, VSync = g.VSync, FpsCap = g.FrameCap, MouseSensitivity = g.MouseSensitivity };
        // The camera of a running level follows the look settings at once.
        if (World?.FindObjectOfType<OrbitCamera>() is { } orbit)
        {
            orbit.MouseSensitivity = g.MouseSensitivity;
            orbit.InvertY = g.InvertLook;
            if (orbit.GetComponent<NeonPrecinct.Platform.Rendering.Camera>() is { } cam) cam.FieldOfView = g.FieldOfView;
        }
    }
}
