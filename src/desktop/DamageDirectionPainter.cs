using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Rendering;
using Raylib_cs;

namespace NeonPrecinct.Desktop;

/// <summary>
/// Red arcs around the crosshair pointing to where the player was shot from, fading in about a
/// second. The direction is taken again every frame from the camera, so an arc keeps pointing
/// at the shooter while the player turns.
/// </summary>
public sealed class DamageDirectionPainter : IOverlayPainter
{
    public const float ShowSeconds = 1.1f;
    const int Slots = 4;

    readonly (Vector3 From, double Time, float Strength)[] hits = new (Vector3, double, float)[Slots];
    int next;
    World? world;
    CharacterHealth? player;
    bool lookup = true;
    int lookupWait;

    public void Paint(World world, int width, int height)
    {
        Attach(world);
        if (player == null) return;
        var cam = world.GetSystem<RenderScene>()?.MainCamera;
        if (cam == null) return;
        double now = world.Clock.RealTime;
        var fwd = cam.Transform.Forward;
        var flatFwd = new Vector3(fwd.X, 0f, fwd.Z);
        if (flatFwd.LengthSquared() < 1e-6f) flatFwd = cam.Transform.Up with { Y = 0f };
        if (flatFwd.LengthSquared() < 1e-6f) return;
        flatFwd = Vector3.Normalize(flatFwd);
        var flatRight = new Vector3(flatFwd.Z, 0f, -flatFwd.X);
        var center = new Vector2(width * 0.5f, height * 0.5f);
        float s = MathF.Min(width / 1280f, height / 720f);
        float inner = 120f * s, outer = 134f * s;
        var at = player.Transform.Position;
        for (int i = 0; i < Slots; i++)
        {
            ref var h = ref hits[i];
            float age = (float)(now - h.Time);
            if (h.Time <= 0 || age < 0f || age > ShowSeconds) continue;
            var to = h.From - at;
            to.Y = 0f;
            if (to.LengthSquared() < 1e-4f) continue;
            float angle = ScreenAngle(to, flatFwd, flatRight);
            float alpha = (1f - age / ShowSeconds) * h.Strength;
            var color = new Raylib_cs.Color((byte)235, (byte)40, (byte)45, (byte)Math.Clamp(alpha * 220f, 0f, 255f));
            // raylib's ring angles run clockwise from the right; straight ahead is up the screen.
            float mid = angle - 90f;
            Raylib.DrawRing(center, inner, outer, mid - 24f, mid + 24f, 16, color);
            Raylib.DrawRing(center, outer, outer + 5f * s, mid - 8f, mid + 8f, 6, color);
        }
    }

    /// <summary>Degrees clockwise from straight ahead (up the screen) to a flat direction; behind is ±180.</summary>
    public static float ScreenAngle(Vector3 flatDirection, Vector3 flatForward, Vector3 flatRight) =>
        MathF.Atan2(Vector3.Dot(flatDirection, flatRight), Vector3.Dot(flatDirection, flatForward)) * 180f / MathF.PI;

    void Attach(World w)
    {
        if (!ReferenceEquals(w, world))
        {
            if (world != null) world.SceneLoaded -= OnSceneLoaded;
            w.SceneLoaded += OnSceneLoaded;
            world = w;
            lookup = true;
        }
        if (player != null && player.GameObject.IsDestroyed) SetPlayer(null);
        // A scene without a player (the menu) is asked again only now and then: the search walks every object.
        if (player == null && (lookup || ++lookupWait >= 60))
        {
            lookup = false;
            lookupWait = 0;
            SetPlayer(w.FindWithTag("Player")?.GetComponent<CharacterHealth>());
        }
    }

    void OnSceneLoaded(int index)
    {
        SetPlayer(null);
        lookup = true;
    }

    void SetPlayer(CharacterHealth? p)
    {
        if (ReferenceEquals(p, player)) return;
        if (player != null) player.Damaged -= OnDamaged;
        player = p;
        Array.Clear(hits);
        if (player != null) player.Damaged += OnDamaged;
    }

    void OnDamaged(DamageInfo info)
    {
        if (player == null || world == null) return;
        // From the attacker when known, else back along the push of the hit.
        Vector3 from;
        if (info.Attacker is { IsDestroyed: false } a && a != player.GameObject) from = a.Transform.Position;
        else if (info.Force.LengthSquared() > 1e-8f) from = player.Transform.Position - Vector3.Normalize(info.Force) * 5f;
        else return;
        float strength = Math.Clamp(0.55f + info.Amount / 20f, 0.55f, 1f);
        hits[next] = (from, world.Clock.RealTime, strength);
        next = (next + 1) % Slots;
    }
}
