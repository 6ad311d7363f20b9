using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Utilities;

namespace NeonPrecinct.Hud;

/// <summary>
/// Captions for what the player hears but does not see: gunfire and explosions off screen, and an
/// engine close behind, each with the way it comes from ("GUNFIRE — BEHIND LEFT"). A sound whose
/// source is in view needs no caption. Lines fade out on real time; a cue already shown is renewed,
/// not repeated.
/// </summary>
public sealed class SoundCaptions : Behaviour
{
    public const string Gunfire = "GUNFIRE", Explosion = "EXPLOSION", Engine = "ENGINE";

    public Text[] lines = Array.Empty<Text>();
    /// <summary>Whose position the directions are taken from (the cop); the camera's when not set.</summary>
    public Transform? listener;
    public float duration = 2.5f;
    /// <summary>Shots and blasts farther than this make no caption.</summary>
    public float hearing = 70f;
    /// <summary>An engine closer than this behind the listener, moving at least <see cref="engineSpeed"/>, is captioned.</summary>
    public float engineRange = 14f;
    public float engineSpeed = 4f;

    readonly List<(string Cue, string Way, float Left)> shown = new();
    CombatEvents? combat;
    float engineCheck;

    /// <summary>The captions on screen, newest last.</summary>
    public IReadOnlyList<string> Shown => shown.Select(s => Line(s.Cue, s.Way)).ToList();

    /// <summary>Adds the caption lines to the HUD and the component that fills them.</summary>
    public static SoundCaptions Build(Transform root, World world)
    {
        // At the right edge, halfway down: clear of the minimap above, the weapon below and the hint strip at every HUD scale.
        var box = UiBuilder.Element(root, "SoundCaptions", new Vector2(1f, 0.5f), new Vector2(-24, -20), new Vector2(440, 78));
        var texts = new Text[3];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = UiBuilder.Label(box.Transform, "SoundCaption" + (char)('A' + i), "", new Vector2(0, 0), new Vector2(0, i * 26), new Vector2(440, 24), 18f, TextAlignment.MiddleRight, Color.White, true);
        return box.AddComponent<SoundCaptions>(c => { c.lines = texts; c.listener = world.FindWithTag("Player")?.Transform; });
    }

    protected override void OnEnable()
    {
        combat = World.System<CombatEvents>();
        combat.Fired += OnFired;
        combat.Exploded += OnExploded;
    }

    protected override void OnDisable()
    {
        if (combat != null) { combat.Fired -= OnFired; combat.Exploded -= OnExploded; }
        combat = null;
    }

    void OnFired(Vector3 muzzle)
    {
        // The cop's own shots are seen (and felt) already.
        if (listener != null && Vector3.DistanceSquared(listener.Position, muzzle) < 4f) return;
        Heard(Gunfire, muzzle, hearing);
    }

    void OnExploded(Vector3 centre, float radius) => Heard(Explosion, centre, hearing + radius);

    /// <summary>Captions a sound from this point, if it is within reach and off screen.</summary>
    public void Heard(string cue, Vector3 source, float reach)
    {
        var (position, forward) = Ear();
        if (Vector3.DistanceSquared(position, source) > reach * reach) return;
        if (Camera.Main is { } cam && OnScreen(cam, source)) return;
        if (Way(position, forward, source) is not { } way) return;
        Show(cue, way);
    }

    (Vector3 Position, Vector3 Forward) Ear()
    {
        if (Camera.Main is { } cam)
            return (listener?.Position ?? cam.Transform.Position, cam.Transform.Forward);
        return listener != null ? (listener.Position, listener.Forward) : (Vector3.Zero, Vector3.UnitZ);
    }

    static bool OnScreen(Camera cam, Vector3 p)
    {
        var v = cam.WorldToViewportPoint(p);
        return v.Z > 0f && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;
    }

    /// <summary>The way a source lies from a listener facing this way: "AHEAD", "BEHIND LEFT"…; null at the listener's own spot.</summary>
    public static string? Way(Vector3 position, Vector3 forward, Vector3 source)
    {
        var dir = DamageIndicator.RingDirection(position, forward, source);
        if (dir == Vector2.Zero) return null;
        // dir: x right, y down (down is behind). Eight sectors, named as a player says them.
        float deg = MathF.Atan2(dir.X, -dir.Y) * MathUtil.Rad2Deg; // 0 ahead, 90 right, ±180 behind
        return MathF.Abs(deg) switch
        {
            < 22.5f => "AHEAD",
            < 67.5f => deg > 0 ? "AHEAD RIGHT" : "AHEAD LEFT",
            < 112.5f => deg > 0 ? "RIGHT" : "LEFT",
            < 157.5f => deg > 0 ? "BEHIND RIGHT" : "BEHIND LEFT",
            _ => "BEHIND",
        };
    }

    static string Arrow(string way) => way switch
    {
        "AHEAD" => "↑",
        "BEHIND" => "↓",
        _ when way.EndsWith("LEFT", StringComparison.Ordinal) => "←",
        _ => "→",
    };

    public static string Line(string cue, string way) => Arrow(way) + " " + cue + " — " + way;

    void Show(string cue, string way)
    {
        int same = shown.FindIndex(s => s.Cue == cue && s.Way == way);
        if (same >= 0) shown.RemoveAt(same);
        shown.Add((cue, way, duration));
        if (shown.Count > lines.Length && lines.Length > 0) shown.RemoveAt(0);
        Apply();
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        engineCheck -= dt;
        if (engineCheck <= 0f)
        {
            engineCheck = 0.25f;
            CheckEngines();
        }
        if (shown.Count == 0) return;
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var s = shown[i];
            s.Left -= dt;
            if (s.Left <= 0f) shown.RemoveAt(i); else shown[i] = s;
        }
        Apply();
    }

    void CheckEngines()
    {
        // At the wheel the engines round the cop are the traffic he drives in.
        if (listener == null || NeonPrecinct.Mission.GameController.Instance is { isPlayerInCar: true }) return;
        var (position, forward) = Ear();
        foreach (var car in World.FindObjectsOfType<VehicleController>())
        {
            if (!car.IsActiveAndEnabled || car.Speed < engineSpeed) continue;
            var p = car.Transform.Position;
            if (Vector3.DistanceSquared(p, position) > engineRange * engineRange) continue;
            // The cop's own car is not "behind" him.
            if (listener.IsChildOf(car.Transform)) continue;
            if (Way(position, forward, p) is { } way && way.StartsWith("BEHIND", StringComparison.Ordinal) && !(Camera.Main is { } cam && OnScreen(cam, p)))
                Show(Engine, way);
        }
    }

    void Apply()
    {
        for (int i = 0; i < lines.Length; i++)
        {
            if (i < shown.Count)
            {
                lines[i].Value = Line(shown[i].Cue, shown[i].Way);
                lines[i].Alpha = Math.Clamp(shown[i].Left / 0.5f, 0f, 1f);
            }
            else lines[i].Value = "";
        }
    }
}
