using NeonPrecinct.Content.Definitions;
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;

namespace NeonPrecinct.DevTools;

/// <summary>
/// The soak player's hands on foot: a newcomer who knows the basics. Walks the navigation mesh to
/// the nearest enemy (or to a health pack when hurt, or to a weapon lying close by), turns the view
/// with the mouse at a human rate, aims at an enemy in sight, fires when the crosshair is on him,
/// keeps a fighting distance with a little strafing, switches guns when one runs dry and steps
/// aside when stuck. Everything it does goes through the same keys and mouse a player uses. Its
/// skill (<see cref="SoakSkillSettings"/>) sets how soon it reacts, how steady its aim is and how far
/// round the view it notices an enemy.
/// </summary>
public sealed class SoakFighter
{
    /// <summary>Degrees per second the view may turn: quick, but a person's wrist, not a snap.</summary>
    public float TurnRate = 400f;
    /// <summary>Enemies in sight within this distance are fought; farther ones are walked to.</summary>
    public float EngageRange = 32f;
    /// <summary>The fighting distance kept from the target: closer backs off, farther closes in.</summary>
    public float NearDistance = 5f, FarDistance = 14f;
    /// <summary>Below this share of health a health pack is worth a detour.</summary>
    public float HurtShare = 0.6f;
    /// <summary>Weapon pickups this close are fetched when no fight is on.</summary>
    public float PickupDetour = 25f;

    const int RefreshFrames = 15;
    const float RepathSeconds = 1f;

    readonly Rng rng;
    readonly NavMeshPath path = new();
    readonly List<GameObject> enemies = new();
    readonly List<ItemPickup> pickups = new();
    World? world;
    GameObject? player;
    ThirdPersonController? controller;
    CharacterHealth? health;
    Inventory? inventory;
    OrbitCamera? view;
    int frame, corner;
    double repathAt, stuckCheckAt, sidestepUntil, strafeUntil, switchCooldownUntil;
    Vector3 destination, stuckFrom, sidestep;
    float strafeSide = 1f;
    bool switchHeld;
    Vector2 aimWobble;

    /// <summary>Within this distance an enemy is heard whatever the view shows.</summary>
    public float HearRange = 6f;
    /// <summary>Seconds a hit keeps its shooter in mind (the damage marks point him out).</summary>
    public float HurtMemory = 2f;

    public SoakSkillSettings Skill { get; }

    public SoakFighter(Rng rng, SoakSkillSettings? skill = null)
    {
        this.rng = rng;
        Skill = skill ?? SoakSkillSettings.Full;
        TurnRate = Skill.TurnRate;
    }

    GameObject? noticed;
    double noticedAt, hurtAt = double.NegativeInfinity;
    GameObject? hurtBy;
    CharacterHealth? listening;

    /// <summary>The enemy being fought or walked to (null when none is known).</summary>
    public GameObject? Target { get; private set; }
    /// <summary>True while the target is in sight and in range, with the gun raised at him.</summary>
    public bool Engaged { get; private set; }
    public int ShotsFired { get; private set; }

    /// <summary>The keys and buttons the fighter uses; anything else on the input is left alone.</summary>
    static readonly Key[] Keys = [Key.W, Key.A, Key.S, Key.D, Key.LeftShift, Key.Q];
    readonly bool[] keys = new bool[Keys.Length];
    bool aimButton, fireButton;

    /// <summary>Sets this frame's keys and mouse to what the fight asks for.</summary>
    public void Drive(World w)
    {
        Array.Clear(keys);
        aimButton = fireButton = false;
        Engaged = false;
        if (Bind(w) && w.Clock.TimeScale > 0f && health is { IsAlive: true } && !controller!.IsKnockedDown) Fight(w);
        // Only changes are written, so a held key is not pressed again every frame.
        var input = w.Input;
        for (int i = 0; i < Keys.Length; i++) if (input.GetKey(Keys[i]) != keys[i]) input.SetKey(Keys[i], keys[i]);
        if (input.GetMouseButton(MouseButton.Right) != aimButton) input.SetMouseButton(MouseButton.Right, aimButton);
        if (input.GetMouseButton(MouseButton.Left) != fireButton) input.SetMouseButton(MouseButton.Left, fireButton);
    }

    void Hold(Key key)
    {
        int i = Array.IndexOf(Keys, key);
        keys[i] = true;
    }

    void Fight(World w)
    {
        var input = w.Input;
        double now = w.Clock.GameTime;
        if (frame++ % RefreshFrames == 0) Refresh(w);

        var at = player!.Transform.Position;
        Target = Nearest(at);
        bool inSight = Target != null && Vector3.Distance(Target.Transform.Position, at) <= EngageRange && InSight(Target);
        // In sight is not yet seen: the enemy must be noticed, and the player takes his time to react.
        bool aware = inSight && Notices(Target!, at, now);
        if (!aware) noticed = null;
        else if (!ReferenceEquals(noticed, Target)) { noticed = Target; noticedAt = now; }
        bool reacting = aware && now - noticedAt < Skill.ReactionSeconds;
        inSight = aware && !reacting;

        // Where to walk: to a health pack when hurt, to a gun nearby when nothing is in sight, else to the enemy.
        var goal = Target?.Transform.Position;
        bool hurt = health!.Health < health.MaxHealth * HurtShare, healing = false;
        if (hurt && NearestPickup(at, healthOnly: true, 80f) is { } pack) { goal = pack.Transform.Position; healing = true; }
        else if (!inSight && NearestPickup(at, healthOnly: false, PickupDetour) is { } gun) goal = gun.Transform.Position;

        Vector3 walk = Vector3.Zero;
        if (goal is { } g) walk = Steer(at, g, now);

        Vector3 lookAt;
        if (inSight && !healing)
        {
            Engaged = true;
            lookAt = AimPointOf(Target!);
            float d = MathUtil.Flat(Target!.Transform.Position - at).Length();
            var toward = MathUtil.Flat(Target.Transform.Position - at);
            toward = toward.LengthSquared() > 1e-4f ? Vector3.Normalize(toward) : Vector3.UnitZ;
            var side = new Vector3(toward.Z, 0f, -toward.X);
            if (now >= strafeUntil) { strafeSide = rng.Chance(0.5f) ? 1f : -1f; strafeUntil = now + rng.Range(0.8f, 2f); }
            walk = d > FarDistance ? walk : d < NearDistance ? -toward + side * strafeSide * 0.5f : side * strafeSide;
            aimButton = true;
        }
        else if (reacting && !healing)
        {
            // Caught sight of him: the head turns before the gun comes up.
            lookAt = AimPointOf(Target!);
        }
        else
        {
            // Look where we walk, a little down the street.
            var ahead = walk.LengthSquared() > 1e-4f ? Vector3.Normalize(walk) : MathUtil.Flat(view!.Transform.Forward);
            lookAt = view!.Pivot + ahead * 10f - Vector3.UnitY * 1.2f;
            if (walk.LengthSquared() > 1e-4f && (Target == null || Vector3.Distance(Target.Transform.Position, at) > EngageRange)) Hold(Key.LeftShift);
        }

        if (now < sidestepUntil) walk = sidestep;
        Walk(walk);
        float error = Look(input, lookAt, w.Clock.DeltaTime);

        if (Engaged)
        {
            // Fire once the crosshair sits on the body: the angle a chest subtends at this distance.
            float dist = Vector3.Distance(view!.Transform.Position, lookAt);
            float tolerance = MathF.Max(1.2f, MathF.Atan2(0.3f, MathF.Max(dist, 0.1f)) * MathUtil.Rad2Deg);
            bool onMark = Skill.WaitsForTheMark ? error <= tolerance && CrosshairOn(Target!) : error <= tolerance * 1.5f;
            if (onMark) { fireButton = true; ShotsFired++; }
        }
        SwitchWhenDry(now);
        CheckStuck(at, walk, now);
    }

    bool Bind(World w)
    {
        if (!ReferenceEquals(w, world) || player is not { IsDestroyed: false } || view is not { IsDestroyed: false })
        {
            world = w;
            player = w.FindWithTag("Player");
            controller = player?.GetComponent<ThirdPersonController>();
            health = player?.GetComponent<CharacterHealth>();
            inventory = player?.GetComponent<Inventory>();
            view = controller?.ViewCamera ?? w.FindObjectOfType<OrbitCamera>();
            if (listening != null) listening.Damaged -= OnHurt;
            listening = health;
            if (listening != null) listening.Damaged += OnHurt;
            noticed = null;
            hurtBy = null;
            frame = 0;
            repathAt = 0;
            Target = null;
        }
        return player != null && controller != null && view != null && controller.Enabled && player.ActiveInHierarchy;
    }

    void OnHurt(DamageInfo info)
    {
        if (info.Attacker == null || world == null) return;
        hurtBy = info.Attacker;
        hurtAt = world.Clock.GameTime;
    }

    /// <summary>
    /// Whether the player has noticed this enemy: always at full skill; otherwise when he stands
    /// within the view's reach of the look-around angle, is close enough to be heard, or has just hit him.
    /// </summary>
    bool Notices(GameObject enemy, Vector3 at, double now)
    {
        if (Skill.LookAroundDegrees >= 180f) return true;
        if (ReferenceEquals(enemy, noticed)) return true;
        var to = MathUtil.Flat(enemy.Transform.Position - at);
        if (to.LengthSquared() <= HearRange * HearRange) return true;
        if (ReferenceEquals(enemy, hurtBy) && now - hurtAt <= HurtMemory) return true;
        var ahead = MathUtil.Flat(view!.Transform.Forward);
        if (ahead.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return true;
        float cos = Vector3.Dot(Vector3.Normalize(ahead), Vector3.Normalize(to));
        return cos >= MathF.Cos(Skill.LookAroundDegrees * MathUtil.Deg2Rad);
    }

    void Refresh(World w)
    {
        enemies.Clear();
        foreach (var e in w.FindAllWithTag("Enemy"))
            if (e.ActiveInHierarchy && e.GetComponent<CharacterHealth>() is { IsAlive: true }) enemies.Add(e);
        pickups.Clear();
        foreach (var p in w.FindObjectsOfType<ItemPickup>())
            if (!p.IsPickedUp && p.GameObject.ActiveInHierarchy) pickups.Add(p);
    }

    GameObject? Nearest(Vector3 at)
    {
        GameObject? best = null;
        float bestD = float.MaxValue;
        foreach (var e in enemies)
        {
            if (e.IsDestroyed || e.GetComponent<CharacterHealth>() is not { IsAlive: true }) continue;
            // The one in sight wins over a nearer one behind a wall.
            float d = Vector3.DistanceSquared(e.Transform.Position, at) * (ReferenceEquals(e, Target) ? 0.7f : 1f);
            if (d < bestD) { bestD = d; best = e; }
        }
        return best;
    }

    ItemPickup? NearestPickup(Vector3 at, bool healthOnly, float within)
    {
        ItemPickup? best = null;
        float bestD = within * within;
        foreach (var p in pickups)
        {
            if (p.IsDestroyed || p.IsPickedUp || !p.GameObject.ActiveInHierarchy) continue;
            bool isHealth = p.Items.Exists(static i => i.ItemTypeId == GameItems.HealthPack);
            bool isGun = p.Items.Exists(static i => GameItems.Catalog.Get(i.ItemTypeId) is { IsPrimary: true });
            if (healthOnly ? !isHealth : !isGun) continue;
            float d = Vector3.DistanceSquared(p.Transform.Position, at);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    /// <summary>The next corner of a path over the mesh to the goal, as a flat direction.</summary>
    Vector3 Steer(Vector3 at, Vector3 goal, double now)
    {
        if (now >= repathAt || Vector3.DistanceSquared(goal, destination) > 4f)
        {
            destination = goal;
            repathAt = now + RepathSeconds;
            corner = 1;
            if (!NavMesh.SamplePosition(goal, out var end, 4f, NavAreas.Walkable) ||
                !NavMesh.CalculatePath(at, end.Position, NavAreas.Walkable, path) || path.Status == NavMeshPathStatus.PathInvalid)
                path.ClearCorners();
        }
        var corners = path.Corners;
        while (corner < corners.Count && MathUtil.Flat(corners[corner] - at).LengthSquared() < 0.6f * 0.6f) corner++;
        var next = corner < corners.Count ? corners[corner] : goal;
        var dir = MathUtil.Flat(next - at);
        return dir.LengthSquared() > 0.04f ? Vector3.Normalize(dir) : Vector3.Zero;
    }

    /// <summary>The keys nearest a world direction, seen from the view's heading.</summary>
    void Walk(Vector3 world)
    {
        if (world.LengthSquared() < 1e-4f) return;
        var local = Vector3.Transform(world, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -view!.Yaw * MathUtil.Deg2Rad));
        local = Vector3.Normalize(local);
        const float k = 0.38f;
        if (local.Z > k) Hold(Key.W);
        if (local.Z < -k) Hold(Key.S);
        if (local.X > k) Hold(Key.D);
        if (local.X < -k) Hold(Key.A);
    }

    /// <summary>Moves the mouse to turn the view towards a point; answers the angle still off, in degrees.</summary>
    float Look(InputState input, Vector3 point, float dt)
    {
        var cam = view!;
        var to = point - cam.Transform.Position;
        if (to.LengthSquared() < 1e-4f || dt <= 0f) return 180f;
        // A newcomer's hand wobbles a little round the mark, less the longer he holds it.
        aimWobble = aimWobble * 0.9f + new Vector2(rng.Range(-1f, 1f), rng.Range(-1f, 1f)) * Skill.AimWander;
        float wantYaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg + aimWobble.X;
        float wantPitch = -MathF.Asin(Math.Clamp(to.Y / to.Length(), -1f, 1f)) * MathUtil.Rad2Deg + aimWobble.Y;
        float dYaw = MathUtil.DeltaAngle(cam.Yaw, wantYaw);
        float dPitch = wantPitch - cam.Pitch;
        float step = TurnRate * dt;
        float len = MathF.Sqrt(dYaw * dYaw + dPitch * dPitch);
        float scale = len > step ? step / len : 1f;
        float sens = MathF.Max(cam.MouseSensitivity, 1e-3f);
        float pitchSign = cam.InvertY ? -1f : 1f;
        input.AddMouseDelta(new Vector2(dYaw * scale / sens, pitchSign * dPitch * scale / sens));
        // What will be left after this frame's turn.
        return len * (1f - scale);
    }

    static Vector3 AimPointOf(GameObject enemy)
    {
        var aim = enemy.GetComponent<IAimTarget>()?.AimPoint;
        return aim?.Position ?? enemy.Transform.Position + new Vector3(0f, 1.2f, 0f);
    }

    /// <summary>A clear line from the cop's eyes to the enemy's chest (buildings and walls block it).</summary>
    bool InSight(GameObject enemy)
    {
        var from = view!.Pivot;
        var to = AimPointOf(enemy);
        var dir = to - from;
        float d = dir.Length();
        if (d < 1e-3f) return true;
        if (!Physics.Raycast(from, dir / d, out var hit, d, view.AimRayLayers)) return true;
        return hit.Collider?.GetComponentInParent<CharacterHealth>() is { } h && ReferenceEquals(h.GameObject, enemy);
    }

    /// <summary>What the crosshair's ray meets first is the target (no wall, no other enemy's body in the way matters).</summary>
    bool CrosshairOn(GameObject enemy)
    {
        var cam = view!;
        if (!Physics.Raycast(cam.Transform.Position, cam.Transform.Forward, out var hit, cam.AimRange, cam.AimRayLayers)) return false;
        return hit.Collider?.GetComponentInParent<CharacterHealth>() is { IsAlive: true } h && h.GameObject.CompareTag("Enemy");
    }

    void SwitchWhenDry(double now)
    {
        // Q is tapped: held one frame, released the next.
        if (switchHeld) { switchHeld = false; return; }
        if (now < switchCooldownUntil) return;
        bool dry = controller!.CurrentWeapon switch
        {
            ShootableWeapon gun => gun.Ammo <= 0,
            MeleeWeapon => HasLoadedGun(),
            _ => true,
        };
        if (!dry) return;
        Hold(Key.Q);
        switchHeld = true;
        switchCooldownUntil = now + 0.3;
    }

    bool HasLoadedGun()
    {
        if (inventory == null) return false;
        foreach (var item in inventory.PrimaryItems)
            if (item.UsesAmmo && inventory.GetItemCount(item.AmmoTypeId) > 0) return true;
        return false;
    }

    /// <summary>Walking without getting anywhere for a second and a half: a sidestep in a random direction, then a new path.</summary>
    void CheckStuck(Vector3 at, Vector3 walk, double now)
    {
        if (now < stuckCheckAt) return;
        bool trying = walk.LengthSquared() > 1e-4f && now >= sidestepUntil;
        if (trying && MathUtil.Flat(at - stuckFrom).LengthSquared() < 0.5f * 0.5f)
        {
            float a = rng.Range(0f, MathF.Tau);
            sidestep = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            sidestepUntil = now + 0.7;
            repathAt = 0;
        }
        stuckFrom = at;
        stuckCheckAt = now + 1.5;
    }
}
