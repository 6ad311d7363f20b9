using System.Numerics;
using NeonPrecinct.Desktop.UI;
using NeonPrecinct.DevTools;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;
using Raylib_cs;

namespace NeonPrecinct.Desktop.Replay;

/// <summary>
/// The main menu left alone for a while (its hub screen, with nothing opened over it) plays a demo mission: the seeded demo player in the first
/// level, on a store of its own, so nothing of it is saved. Any key, click, mouse movement, wheel or
/// pad input brings the menu back at once, on the player's own store.
/// </summary>
public sealed class AttractMode : IOverlayPainter
{
    public const float DefaultIdleSeconds = 30f;
    static readonly KeyboardKey[] AllKeys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();

    readonly float idleSeconds;
    readonly int level;
    ProgressStore? playerStore;
    SoakPlayer? demo;
    float idle;
    int demoRuns;

    public AttractMode(float idleSeconds = DefaultIdleSeconds, int level = 1)
    {
        this.idleSeconds = idleSeconds;
        this.level = level;
    }

    public bool Active => demo != null;

    /// <summary>Once a window frame, before input is sampled: counts idle time in the menu, starts and ends the demo.</summary>
    /// <returns>True while the demo plays (the desk's input is not the game's then).</returns>
    public bool Tick(World world, float frameTime, bool deskTouched)
    {
        if (demo != null)
        {
            if (deskTouched || world.ActiveSceneIndex != level)
            {
                Stop(world);
                return false;
            }
            demo.Drive(world);
            demo.Act(world);
            return true;
        }
        if (world.ActiveSceneIndex != 0 || world.SceneLoadPending || level >= world.SceneCount || deskTouched
            || !NeonPrecinct.Menus.MainMenu.AtTheHub(world))
        {
            idle = 0f;
            return false;
        }
        idle += frameTime;
        if (idle < idleSeconds) return false;
        Start(world);
        return true;
    }

    void Start(World world)
    {
        idle = 0f;
        playerStore = world.Store;
        // The demo's progress lives and dies here: the player's store is not touched.
        world.Store = new InMemoryProgressStore();
        world.Input.ReleaseAll();
        demo = new SoakPlayer(unchecked(1000 + demoRuns++)) { ThroughKeys = true };
        Log.Info("attract", "the menu was left alone: a demo mission plays until a key, the mouse or a pad is touched");
        world.LoadSceneNow(level);
    }

    void Stop(World world)
    {
        demo = null;
        world.Input.ReleaseAll();
        if (playerStore != null) world.Store = playerStore;
        playerStore = null;
        Log.Info("attract", "back to the menu");
        world.LoadSceneNow(0);
    }

    /// <summary>Any key, button, mouse movement, wheel or pad input on the desk this frame.</summary>
    public static bool DeskTouched()
    {
        // Read without taking anything from raylib's queue of presses: the game's input reads it too.
        foreach (var k in AllKeys)
            if (Raylib.IsKeyPressed(k)) return true;
        for (int b = 0; b <= (int)Raylib_cs.MouseButton.Middle; b++)
            if (Raylib.IsMouseButtonPressed((Raylib_cs.MouseButton)b)) return true;
        if (Raylib.GetMouseWheelMove() != 0f || Raylib.GetMouseDelta().LengthSquared() > 4f) return true;
        if (!Raylib.IsGamepadAvailable(0)) return false;
        for (int b = 1; b <= (int)GamepadButton.RightThumb; b++)
            if (Raylib.IsGamepadButtonPressed(0, (GamepadButton)b)) return true;
        for (int a = 0; a < 4; a++)
            if (MathF.Abs(Raylib.GetGamepadAxisMovement(0, (GamepadAxis)a)) > 0.35f) return true;
        return false;
    }

    public void Paint(World world, int width, int height)
    {
        if (demo == null) return;
        float s = MathF.Min(width / 1280f, height / 720f);
        float big = MathF.Round(36f * s), small = MathF.Round(16f * s);
        const string title = "DEMO", hint = "press any key";
        var t = UiPainter.MeasureLine(title, big);
        var h = UiPainter.MeasureLine(hint, small);
        // In the free gap at the top centre, between the score and the pause button, clear of the mission messages.
        float y = 24f * s;
        float pulse = 0.65f + 0.35f * MathF.Sin((float)world.Clock.RealTime * 3f);
        UiPainter.DrawLine(title, new Vector2((width - t.X) * 0.5f, y), big, new Color((byte)255, (byte)56, (byte)199, (byte)255));
        UiPainter.DrawLine(hint, new Vector2((width - h.X) * 0.5f, y + t.Y + 4f * s), small, new Color((byte)235, (byte)245, (byte)255, (byte)(255 * pulse)));
    }
}
