using NeonPrecinct.Utilities;
using System.Globalization;
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Hud;

/// <summary>The cop's health and shield bars, read from the player's health component every frame.</summary>
public sealed class HudStatusBars : Behaviour
{
    public CharacterHealth? health;
    public Image? healthFill;
    public Image? shieldFill;
    public Text? healthText;
    public Text? shieldText;
    /// <summary>Below this share of health the bar turns to its warning colour.</summary>
    public float lowHealthShare = 0.3f;
    public Color healthColor = NeonStyle.Cyan;
    public Color lowHealthColor = NeonStyle.Danger;

    int shownHealth = int.MinValue, shownShield = int.MinValue;

    protected override void Update()
    {
        if (health == null || health.IsDestroyed) return;
        float hShare = health.MaxHealth > 0f ? health.Health / health.MaxHealth : 0f;
        float sShare = health.MaxShield > 0f ? health.Shield / health.MaxShield : 0f;
        if (healthFill != null)
        {
            healthFill.FillAmount = hShare;
            healthFill.Color = hShare < lowHealthShare ? lowHealthColor : healthColor;
        }
        if (shieldFill != null) shieldFill.FillAmount = sShare;
        // Text only when the whole number changes: a label per frame would allocate.
        int h = (int)MathF.Ceiling(MathF.Max(0f, health.Health));
        if (h != shownHealth && healthText != null)
        {
            shownHealth = h;
            healthText.SetNumber(h, null, CultureInfo.InvariantCulture);
        }
        int s = (int)MathF.Ceiling(MathF.Max(0f, health.Shield));
        if (s != shownShield && shieldText != null)
        {
            shownShield = s;
            shieldText.SetNumber(s, null, CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The current weapon's name and its ammunition, from the player's inventory.</summary>
public sealed class WeaponReadout : Behaviour
{
    public Inventory? inventory;
    public Text? weaponText;
    public Text? ammoText;

    ItemType? shownItem;
    int shownAmmo = int.MinValue;
    bool shownAny;

    protected override void Update()
    {
        if (inventory == null || inventory.IsDestroyed) return;
        var item = inventory.CurrentPrimaryItem;
        int ammo = inventory.CurrentAmmo;
        if (shownAny && item == shownItem && ammo == shownAmmo) return;
        shownAny = true;
        shownItem = item;
        shownAmmo = ammo;
        if (weaponText != null) weaponText.Value = item == null ? "UNARMED" : item.Name.ToUpperInvariant();
        if (ammoText != null)
        {
            if (item == null || ammo == int.MaxValue) ammoText.Value = "";
            else ammoText.SetNumber(ammo, null, CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>
/// Ticks around the crosshair that flash when the player's weapon hits something with health,
/// heard from the world's <see cref="CombatEvents"/>; a kill flashes in its own colour.
/// The flash fades on real time so a hit that pauses the game (a completed achievement) still clears.
/// </summary>
public sealed class HitMarker : Behaviour
{
    public static HitMarker? Instance { get => World.Running<HitMarker>(); set => World.SetRunning(value); } // the running world's

    public Image[] ticks = Array.Empty<Image>();
    public float duration = 0.25f;
    public Color hitColor = Color.White;
    public Color killColor = NeonStyle.Magenta;
    /// <summary>Whose hits flash the marker (the player); hits by anyone else, an enemy's on the player, do not.</summary>
    public GameObject? shooter;

    float left;
    CombatEvents? combat;

    public float Remaining => left;

    /// <summary>Flashes the hit marker of the running HUD, if there is one.</summary>
    public static void Show(bool kill = false) => Instance?.Flash(kill);

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        combat = World.System<CombatEvents>();
        combat.Hit += OnHit;
    }

    protected override void OnDisable()
    {
        if (combat != null) combat.Hit -= OnHit;
        combat = null;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    void OnHit(WeaponHit hit)
    {
        if (shooter != null && hit.Shooter != shooter) return;
        Flash(hit.Killed);
    }

    public void Flash(bool kill)
    {
        left = duration;
        var c = kill ? killColor : hitColor;
        foreach (var t in ticks) t.Color = c;
        Apply();
    }

    protected override void Update()
    {
        if (left <= 0f) return;
        left = MathF.Max(0f, left - Time.UnscaledDeltaTime);
        Apply();
    }

    void Apply()
    {
        float a = duration > 0f ? left / duration : 0f;
        foreach (var t in ticks) t.Alpha = a;
    }
}

/// <summary>
/// Marks where the last hits came from as arcs on a wide ring around the crosshair, near the
/// screen's edge: straight up is ahead of the cop, the right side his right. Each arc is turned to
/// face its direction and follows the cop's turning while it fades. They are HUD images only:
/// nothing is put in the street.
/// </summary>
public sealed class DamageIndicator : Behaviour
{
    public CharacterHealth? health;
    public Transform? player;
    /// <summary>One image per mark shown at once; the oldest is reused.</summary>
    public Image[] marks = Array.Empty<Image>();
    public float ringRadius = 290f;
    public float duration = 1.2f;

    Vector3[] sources = Array.Empty<Vector3>();
    float[] left = Array.Empty<float>();
    Action<DamageInfo>? onDamaged;
    CharacterHealth? subscribed;

    protected override void Start()
    {
        sources = new Vector3[marks.Length];
        left = new float[marks.Length];
        foreach (var m in marks) m.Alpha = 0f;
        onDamaged = OnDamaged;
        Subscribe();
    }

    void Subscribe()
    {
        if (health == null || health == subscribed || onDamaged == null) return;
        health.Damaged += onDamaged;
        subscribed = health;
    }

    protected override void OnDestroy()
    {
        if (subscribed != null && onDamaged != null) subscribed.Damaged -= onDamaged;
        subscribed = null;
    }

    void OnDamaged(DamageInfo info)
    {
        if (marks.Length == 0) return;
        int pick = 0;
        for (int i = 1; i < left.Length; i++)
            if (left[i] < left[pick]) pick = i;
        // The shooter's place when known: the hit point on the cop's own body says little of the side.
        sources[pick] = info.Attacker is { IsDestroyed: false } a ? a.Transform.Position : info.Position;
        left[pick] = duration;
        Place(pick);
    }

    /// <summary>Where on the ring (unit offset, y down) a hit from a world point shows, or zero when it came from the cop's own spot.</summary>
    public static Vector2 RingDirection(Vector3 playerPosition, Vector3 playerForward, Vector3 source)
    {
        float dx = source.X - playerPosition.X, dz = source.Z - playerPosition.Z;
        var f = new Vector2(playerForward.X, playerForward.Z);
        if (f.LengthSquared() < 1e-8f) f = new Vector2(0f, 1f);
        f = Vector2.Normalize(f);
        // Left-handed, Y up: with forward +Z the right is +X.
        var right = new Vector2(f.Y, -f.X);
        float x = dx * right.X + dz * right.Y;
        float y = dx * f.X + dz * f.Y;
        float len = MathF.Sqrt(x * x + y * y);
        if (len < 1e-4f) return Vector2.Zero;
        return new Vector2(x / len, -y / len);
    }

    protected override void Update()
    {
        Subscribe();
        for (int i = 0; i < marks.Length; i++)
        {
            if (left[i] <= 0f) continue;
            left[i] = MathF.Max(0f, left[i] - Time.UnscaledDeltaTime);
            Place(i);
        }
    }

    void Place(int i)
    {
        var mark = marks[i];
        var dir = player != null ? RingDirection(player.Position, player.Forward, sources[i]) : Vector2.Zero;
        if (dir == Vector2.Zero) { mark.Alpha = 0f; return; }
        if (mark.RectTransform is { } rt) rt.AnchoredPosition = dir * ringRadius;
        mark.SpriteRotation = ArcRotation(dir);
        mark.Alpha = duration > 0f ? left[i] / duration : 0f;
    }

    /// <summary>Degrees clockwise from straight up of a ring direction (x right, y down).</summary>
    public static float ArcRotation(Vector2 dir) => MathF.Atan2(dir.X, -dir.Y) * MathUtil.Rad2Deg;
}

/// <summary>
/// Arrows at the screen's edge towards enemies close by that the camera does not show (behind the
/// cop or off to a side), so a fight at his back is not only a dot on the minimap. Enemies come
/// from the minimap's markers; the nearest few get an arrow, brighter the closer they are.
/// </summary>
public sealed class EnemyEdgeArrows : Behaviour
{
    public Transform? player;
    public Image[] arrows = Array.Empty<Image>();
    /// <summary>Enemies farther than this get no arrow.</summary>
    public float range = 30f;
    /// <summary>Half the canvas's size less a margin: the rectangle the arrows run round.</summary>
    public Vector2 halfExtent = new(590f, 300f);
    /// <summary>The share of the view near its border that counts as off screen (a body cut by the edge).</summary>
    public float edgeMargin = 0.03f;

    readonly List<(float Distance, Vector2 Direction)> shown = new();

    public int ShownCount { get; private set; }

    protected override void Start()
    {
        foreach (var a in arrows) a.Alpha = 0f;
    }

    protected override void LateUpdate()
    {
        shown.Clear();
        var cam = World.GetSystem<RenderScene>()?.MainCamera;
        var data = World.GetSystem<MinimapData>();
        if (cam != null && data != null && player is { GameObject.IsDestroyed: false })
        {
            var from = player.Position;
            var markers = data.Markers;
            for (int i = 0; i < markers.Count; i++)
            {
                var m = markers[i];
                if (!string.Equals(m.IconId, "enemy", StringComparison.Ordinal) || m.IsDestroyed || !m.GameObject.ActiveInHierarchy) continue;
                if (m.GetComponent<CharacterHealth>() is { IsAlive: false }) continue;
                var at = m.Transform.Position;
                float d = Vector3.Distance(at, from);
                if (d > range) continue;
                if (OffScreenDirection(cam, at + new Vector3(0f, 1.2f, 0f), edgeMargin) is { } dir) shown.Add((d, dir));
            }
        }
        shown.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        ShownCount = Math.Min(shown.Count, arrows.Length);
        for (int i = 0; i < arrows.Length; i++)
        {
            var arrow = arrows[i];
            if (i >= ShownCount) { arrow.Alpha = 0f; continue; }
            var (d, dir) = shown[i];
            if (arrow.RectTransform is { } rt) rt.AnchoredPosition = OnEdge(dir, halfExtent);
            arrow.SpriteRotation = MathF.Atan2(dir.Y, dir.X) * MathUtil.Rad2Deg;
            arrow.Alpha = 0.45f + 0.55f * (1f - MathUtil.Clamp01(d / MathF.Max(range, 1e-3f)));
        }
    }

    /// <summary>
    /// The screen direction (x right, y down, unit) from the view's centre towards a point the view
    /// does not show; null when it is on screen. A point behind the camera points the way it lies.
    /// </summary>
    public static Vector2? OffScreenDirection(Camera cam, Vector3 point, float margin)
    {
        var v = cam.WorldToViewportPoint(point);
        bool inFront = v.Z > cam.NearClip;
        if (inFront && v.X > margin && v.X < 1f - margin && v.Y > margin && v.Y < 1f - margin) return null;
        Vector2 dir;
        if (inFront) dir = new Vector2(v.X - 0.5f, 0.5f - v.Y) * new Vector2(cam.Aspect, 1f);
        else
        {
            // Behind: the side it lies on in the camera's frame; straight behind shows at the bottom.
            var local = point - cam.Transform.Position;
            float x = Vector3.Dot(local, cam.Transform.Right), y = Vector3.Dot(local, cam.Transform.Up);
            dir = new Vector2(x, -y);
            if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0f, 1f);
            else if (MathF.Abs(dir.X) < 0.2f * dir.Length()) dir = new Vector2(dir.X, MathF.Abs(dir.Y) + 0.5f * dir.Length());
        }
        float len = dir.Length();
        return len < 1e-6f ? new Vector2(0f, 1f) : dir / len;
    }

    /// <summary>Where a ray from the centre along a unit direction leaves a rectangle of the given half size.</summary>
    public static Vector2 OnEdge(Vector2 dir, Vector2 half)
    {
        float tx = MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue;
        return dir * MathF.Min(tx, ty);
    }
}
