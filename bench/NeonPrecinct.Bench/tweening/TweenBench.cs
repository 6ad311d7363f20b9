/*
 * Measures a frame's cost in three separate worlds, each holding 10,000 tweens: plain moves, a mix
 * of five kinds, and short tweens that restart on completion. Setup makes all three through Build,
 * which fills the scene and runs it for 120 frames before anything is timed. Each benchmark then
 * steps only its own world by a sixtieth of a second, continuing from where the last call left it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Tweening;

namespace NeonPrecinct.Bench.Tweening;

/// <summary>Frame cost of 10,000 running tweens (bar: 1 ms, 0 bytes a frame in steady state).</summary>
[MemoryDiagnoser]
public class TweenBench
{
    /// <summary>
    /// Gives the alpha tweens a component to write to; it only stores the value, so no drawing work
    /// enters the figure.
    /// </summary>
    public sealed class Fade : Component, IAlphaTarget
    {
        public float Alpha { get; set; }
    }

    HeadlessGame moves = null!;
    HeadlessGame mixed = null!;
    HeadlessGame churn = null!;
    static float sink;

    static HeadlessGame Build(Action<World, TweenEngine> fill)
    {
        var game = new HeadlessGame([new SceneDefinition("bench", w => fill(w, w.System<TweenEngine>()))]);
        game.LoadScene(0);
        game.Step(120); // warm up lists, pools and the id table
        return game;
    }

    [GlobalSetup]
    public void Setup()
    {
        moves = Build((w, t) =>
        {
            // Durations cycle through seven values from 1.0 to 1.6 seconds, which keeps the
            // turning points of the ping-pong loops from all falling on the same frame.
            for (int i = 0; i < 10_000; i++)
                t.Move(w.CreateObject("m" + i), new Vector3(i, 0, 10), 1f + (i % 7) * 0.1f).SetLoopPingPong();
        });
        mixed = Build((w, t) =>
        {
            // One delegate is shared by all the value tweens, and writing to a static field means
            // it captures nothing.
            Action<float> onStep = v => sink = v;
            for (int i = 0; i < 10_000; i++)
            {
                var go = w.CreateObject("x" + i);
                switch (i % 5)
                {
                    case 0: t.Move(go, new Vector3(0, 0, 10), 2f).SetLoopClamp().SetEase(Ease.InOutSine); break;
                    case 1: t.RotateAround(go, Vector3.UnitY, 360f, 3f).SetLoopClamp(); break;
                    case 2: t.Scale(go, Vector3.One * 2f, 1f).SetLoopPingPong().SetUseRealTime(); break;
                    case 3: go.AddComponent<Fade>(); t.Alpha(go, 1f, 0.5f).SetLoopPingPong(); break;
                    default: t.Value(go, 0f, 1f, 60f, onStep).SetLoopClamp(); break;
                }
            }
        });
        // Short tweens that end and are started again from the pool all the time.
        churn = Build((w, t) =>
        {
            var objects = new GameObject[10_000];
            for (int i = 0; i < objects.Length; i++) objects[i] = w.CreateObject("c" + i);
            Action<object?> again = null!;
            // The lambda names itself, so the variable must be assigned before it. The object
            // arrives as the callback's argument, which lets one delegate restart every tween
            // without a closure per object.
            again = o =>
            {
                var go = (GameObject)o!;
                t.Move(go, go.Transform.Position + Vector3.UnitX, 0.25f).SetOnComplete(again, go);
            };
            // First durations run from 0.05 to 0.23 seconds (object 13 gets 0.11), so completions
            // are staggered. Each restart then lasts 0.25 seconds, about 15 frames, which makes
            // roughly 670 tweens end and begin per frame.
            for (int i = 0; i < objects.Length; i++)
                t.Move(objects[i], Vector3.UnitX, 0.05f + (i % 10) * 0.02f).SetOnComplete(again, objects[i]);
        });
    }

    [Benchmark]
    public void Frame_10k_move_tweens() => moves.World.Step(1f / 60f);

    [Benchmark]
    public void Frame_10k_mixed_tweens() => mixed.World.Step(1f / 60f);

    [Benchmark]
    public void Frame_10k_tweens_ending_and_restarting() => churn.World.Step(1f / 60f);
}
