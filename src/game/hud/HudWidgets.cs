using NeonPrecinct.Utilities;
using System.Globalization;
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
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
            healthText.Value = h.ToString(CultureInfo.InvariantCulture);
        }
        int s = (int)MathF.Ceiling(MathF.Max(0f, health.Shield));
        if (s != shownShield && shieldText != null)
        {
            shownShield = s;
            shieldText.Value = s.ToString(CultureInfo.InvariantCulture);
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
            ammoText.Value = item == null || ammo == int.MaxValue ? "" : ammo.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Ticks around the crosshair that flash when the player's weapon hits something with health,
/// heard from the world's <see cref="CombatEvents"/>; a kill flashes in its own colour.
/// The flash fades on real time so a hit that pauses the game (a completed achievement) still clears.
/// </summary>
public sealed class HitMarker : Behaviour
{
    public static HitMarker? Instance;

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
/// Marks where the last hits came from on a ring around the crosshair: straight up is ahead of the
/// cop, the right side his right. Marks follow the cop's turning while they fade.
/// </summary>
public sealed class DamageIndicator : Behaviour
{
    public CharacterHealth? health;
    public Transform? player;
    /// <summary>One image per mark shown at once; the oldest is reused.</summary>
    public Image[] marks = Array.Empty<Image>();
    public float ringRadius = 120f;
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
        sources[pick] = info.Position;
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
        mark.Alpha = duration > 0f ? left[i] / duration : 0f;
    }
}