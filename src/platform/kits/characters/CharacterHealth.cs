using System.Numerics;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>What one hit did: where, how hard, who dealt it and what it struck.</summary>
public readonly record struct DamageInfo(float Amount, Vector3 Position, Vector3 Force, GameObject? Attacker, GameObject? HitObject);

/// <summary>Names of the events that the character kit raises on an object.</summary>
public static class CharacterEventNames
{
    /// <summary>Float argument: the new health.</summary>
    public const string HealthAmountChange = "OnHealthAmountChange";
    /// <summary>Float argument: the new shield.</summary>
    public const string ShieldAmountChange = "OnHealthShieldAmountChange";
    public const string Death = "OnDeath";
    public const string Respawn = "OnRespawn";
    /// <summary>Raised whenever health is set below half of the maximum, when the health asks for it.</summary>
    public const string LowHealth = "LowHealth";
    /// <summary>Raised when a take-down hit knocks the character down.</summary>
    public const string TakeDown = "OnTakeDown";

    /// <summary>A health notification at or below the smallest positive float means death.</summary>
    public static bool IsDeadValue(float health) => health <= float.Epsilon;
}

/// <summary>
/// Health and shield of a character or a vehicle. Damage empties the shield first. Every change is
/// announced through <see cref="ObjectEvents"/> on the object: health, shield, low health, death.
/// </summary>
public sealed class CharacterHealth : Behaviour
{
    public float MaxHealth = 100f;
    public float MaxShield;
    /// <summary>While set, damage and take-down hits do nothing (shield booster, vehicle shield).</summary>
    public bool Invincible;
    /// <summary>Send "LowHealth" whenever health is set below half of the maximum.</summary>
    public bool NotifyLowHealth;
    /// <summary>Objects created where the character dies (explosions, debris).</summary>
    public List<Template> SpawnOnDeath = new();
    /// <summary>Seconds a take-down keeps the character down; 0 keeps it down until <see cref="GetUp"/>.</summary>
    public float TakeDownRecoveryTime = 2f;

    float health = float.NaN; // NaN: not set yet, starts full
    float shield = float.NaN;
    bool alive = true;
    double knockedDownUntil;

    public float Health => float.IsNaN(health) ? MaxHealth : health;
    public float Shield => float.IsNaN(shield) ? MaxShield : shield;
    public bool IsAlive => alive;
    public bool IsKnockedDown { get; private set; }
    public DamageInfo LastDamage { get; private set; }
    /// <summary>
    /// The hit that ended the last life: who dealt it and with what. A death set by code (instant
    /// death, health set to 0) has no attacker. Read it in a death or health handler.
    /// </summary>
    public DamageInfo KillingBlow { get; private set; }

    /// <summary>Every hit that changed the shield or the health.</summary>
    public event Action<DamageInfo>? Damaged;
    public event Action<DamageInfo>? KnockedDown;
    public event Action? Died;

    protected override void Awake()
    {
        if (float.IsNaN(health)) health = MaxHealth;
        if (float.IsNaN(shield)) shield = MaxShield;
        alive = health > 0f;
        ObjectEvents.RegisterEvent(GameObject, CharacterEventNames.Respawn, OnRespawnEvent);
    }

    protected override void OnDestroy() =>
        ObjectEvents.UnregisterEvent(GameObject, CharacterEventNames.Respawn, OnRespawnEvent);

    protected override void Update()
    {
        if (IsKnockedDown && TakeDownRecoveryTime > 0f && World.Clock.GameTime >= knockedDownUntil) IsKnockedDown = false;
    }

    public void Damage(float amount, Vector3 position, Vector3 force, GameObject? attacker, GameObject? hitObject)
    {
        if (!alive || Invincible || !(amount > 0f)) return;
        var info = new DamageInfo(amount, position, force, attacker, hitObject);
        LastDamage = info;
        float rest = amount;
        float s = Shield;
        if (s > 0f)
        {
            float absorbed = MathF.Min(s, rest);
            rest -= absorbed;
            shield = s - absorbed;
            ObjectEvents.ExecuteEvent(GameObject, CharacterEventNames.ShieldAmountChange, shield);
        }
        Damaged?.Invoke(info);
        if (rest > 0f) ChangeHealth(Health - rest);
    }

    /// <summary>Sets the current health (clamped to 0..maximum); a positive value brings a dead character back.</summary>
    public void SetHealth(float value)
    {
        if (value > 0f) alive = true;
        else LastDamage = default;
        ChangeHealth(value);
    }

    /// <summary>Sets the current shield, clamped to 0..maximum shield.</summary>
    public void SetShield(float value)
    {
        shield = Math.Clamp(value, 0f, MathF.Max(MaxShield, 0f));
        ObjectEvents.ExecuteEvent(GameObject, CharacterEventNames.ShieldAmountChange, shield);
    }

    public void Heal(float amount)
    {
        if (alive && amount > 0f) ChangeHealth(Health + amount);
    }

    /// <summary>Kills at once, whatever the shield or the invincible flag; the attacker, when given, is the one the death is put down to.</summary>
    public void InstantDeath(GameObject? attacker = null)
    {
        if (!alive) return;
        LastDamage = new DamageInfo(Health, Transform.Position, Vector3.Zero, attacker, GameObject);
        ChangeHealth(0f);
    }

    /// <summary>A hit that knocks the character down (rammed by a vehicle) and deals its damage.</summary>
    public void TakeDown(float damage, Vector3 position, Vector3 force, GameObject? attacker, GameObject? hitObject)
    {
        if (!alive || Invincible) return;
        IsKnockedDown = true;
        knockedDownUntil = World.Clock.GameTime + TakeDownRecoveryTime;
        var info = new DamageInfo(damage, position, force, attacker, hitObject);
        KnockedDown?.Invoke(info);
        ObjectEvents.ExecuteEvent(GameObject, CharacterEventNames.TakeDown);
        Damage(damage, position, force, attacker, hitObject);
    }

    /// <summary>The controller stands the character up again.</summary>
    public void GetUp() => IsKnockedDown = false;

    void ChangeHealth(float value)
    {
        float h = Math.Clamp(value, 0f, MathF.Max(MaxHealth, 0f));
        health = h;
        // Known before anyone hears of the change, so a health handler seeing 0 can ask who did it.
        if (alive && CharacterEventNames.IsDeadValue(h)) KillingBlow = LastDamage;
        ObjectEvents.ExecuteEvent(GameObject, CharacterEventNames.HealthAmountChange, h);
        // Low health comes before death so that a wreck's handler can clear what low health showed.
        if (NotifyLowHealth && h < MaxHealth * 0.5f) ObjectEvents.ExecuteEvent(GameObject, CharacterEventNames.LowHealth);
        if (alive && CharacterEventNames.IsDeadValue(h)) Die();
    }

    void Die()
    {
        alive = false;
        IsKnockedDown = false;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        foreach (var t in SpawnOnDeath) World.Instantiate(t, pos, rot);
        Died?.Invoke();
        ObjectEvents.ExecuteEvent(GameObject, CharacterEventNames.Death);
    }

    void OnRespawnEvent()
    {
        // A respawn announced by the animation (revival) finds health already restored; make sure.
        if (!alive || Health <= 0f) SetHealth(MaxHealth);
    }
}
