/*
 * Checks a character's health: shield, clamping, death, revival, take-downs and the named events
 * that announce them. Fixture builds one character and records its events as text in the order
 * they are raised, so many tests compare the whole list and thereby fix the order as well as the
 * values. Damage goes through Hit, time through the fixture's game. A change in the order in which
 * events are raised will break these tests even if the final health is right.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Characters;

public class HealthTests
{
    /// <summary>A character with health and a journal of every named event it raised.</summary>
    sealed class Fixture
    {
        public readonly HeadlessGame Game;
        public readonly CharacterHealth Health;
        public readonly List<string> Events = new();

        public Fixture(float maxHealth = 100f, float maxShield = 0f, bool lowHealth = false)
        {
            CharacterHealth h = null!;
            Game = TestWorld.Create(w =>
            {
                var go = w.CreateObject("hero");
                // The maxima are set in the configuration callback, so the character starts with
                // full health and shield at these values.
                h = go.AddComponent<CharacterHealth>(c => { c.MaxHealth = maxHealth; c.MaxShield = maxShield; c.NotifyLowHealth = lowHealth; });
            });
            Health = h;
            var obj = h.GameObject;
            // Handlers are registered once the world is built, so the journal starts empty and
            // holds only what the test causes.
            ObjectEvents.RegisterEvent(obj, "OnHealthAmountChange", v => Events.Add($"health {v}"));
            ObjectEvents.RegisterEvent(obj, "OnHealthShieldAmountChange", v => Events.Add($"shield {v}"));
            ObjectEvents.RegisterEvent(obj, "OnDeath", () => Events.Add("death"));
            ObjectEvents.RegisterEvent(obj, "LowHealth", () => Events.Add("low"));
            ObjectEvents.RegisterEvent(obj, "OnTakeDown", () => Events.Add("takedown"));
        }

        public void Hit(float amount) => Health.Damage(amount, Vector3.Zero, Vector3.UnitZ, null, Health.GameObject);
    }

    [Fact]
    public void Shield_absorbs_damage_before_health()
    {
        var f = new Fixture(100, 30);
        f.Hit(20);
        Assert.Equal((100f, 10f), (f.Health.Health, f.Health.Shield));
        f.Hit(25); // 10 from the shield, 15 from health
        Assert.Equal((85f, 0f), (f.Health.Health, f.Health.Shield));
        Assert.Equal(["shield 10", "shield 0", "health 85"], f.Events);
    }

    [Fact]
    public void Invincible_character_ignores_damage_and_take_downs_but_not_instant_death()
    {
        var f = new Fixture(100, 50);
        f.Health.Invincible = true;
        // Ten times the shield's 50, so any leak would show. The empty journal also proves that
        // ignored damage is not announced with unchanged values.
        f.Hit(500);
        f.Health.TakeDown(500, Vector3.Zero, Vector3.Zero, null, null);
        Assert.Equal((100f, 50f, false), (f.Health.Health, f.Health.Shield, f.Health.IsKnockedDown));
        Assert.Empty(f.Events);
        f.Health.InstantDeath();
        Assert.False(f.Health.IsAlive);
        Assert.Equal(["health 0", "death"], f.Events);
    }

    [Fact]
    public void Death_is_raised_once_and_later_hits_change_nothing()
    {
        var f = new Fixture(30);
        // More damage than the 30 available: health stops at 0 instead of falling to -20. The
        // later hit and the instant death then add no event.
        f.Hit(50);
        f.Hit(10);
        f.Health.InstantDeath();
        Assert.Equal(["health 0", "death"], f.Events);
        Assert.False(f.Health.IsAlive);
    }

    /// <summary>
    /// The third value is the smallest positive float and still counts as dead, whereas 0.001
    /// counts as alive. The test therefore is not a plain comparison with zero.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-5f, true)]
    [InlineData(1.401298464324817e-45f, true)]
    [InlineData(0.001f, false)]
    public void Dead_test_on_notified_values(float value, bool dead) =>
        Assert.Equal(dead, CharacterEventNames.IsDeadValue(value));

    [Fact]
    public void Set_health_to_zero_kills_and_a_positive_value_revives_for_the_next_death()
    {
        var f = new Fixture(100);
        f.Health.SetHealth(0);
        Assert.False(f.Health.IsAlive);
        // Setting a positive value also arms death again; without that, the second "death" would
        // be missing from the list.
        f.Health.SetHealth(100);
        Assert.True(f.Health.IsAlive);
        f.Hit(100);
        Assert.Equal(["health 0", "death", "health 100", "health 0", "death"], f.Events);
    }

    [Fact]
    public void Set_values_are_clamped_to_their_maximum_and_announced()
    {
        var f = new Fixture(100, 40);
        f.Health.SetHealth(250);
        f.Health.SetShield(90);
        Assert.Equal((100f, 40f), (f.Health.Health, f.Health.Shield));
        Assert.Equal(["health 100", "shield 40"], f.Events);
    }

    [Fact]
    public void Low_health_notice_comes_for_every_value_below_half_and_before_death()
    {
        var f = new Fixture(100, 0, lowHealth: true);
        f.Hit(50); // exactly half: not low
        Assert.DoesNotContain("low", f.Events);
        f.Hit(10);
        f.Health.SetHealth(30);
        // Two notices for two values, 40 and 30: the notice repeats with each change below half
        // and is not limited to the first crossing.
        Assert.Equal(2, f.Events.Count(e => e == "low"));
        f.Events.Clear();
        f.Hit(30);
        Assert.Equal(["health 0", "low", "death"], f.Events);
    }

    [Fact]
    public void Low_health_notice_stays_silent_when_not_asked_for()
    {
        var f = new Fixture(100);
        f.Hit(90);
        Assert.DoesNotContain("low", f.Events);
    }

    [Fact]
    public void Take_down_knocks_down_deals_damage_and_recovers_after_its_time()
    {
        var f = new Fixture(100);
        f.Health.TakeDownRecoveryTime = 1f;
        DamageInfo? seen = null;
        f.Health.KnockedDown += d => seen = d;
        var force = new Vector3(0, 0, 3000);
        f.Health.TakeDown(40, new Vector3(1, 0, 2), force, null, null);
        Assert.True(f.Health.IsKnockedDown);
        Assert.Equal(60f, f.Health.Health);
        Assert.Equal(force, seen!.Value.Force);
        // The take-down is announced before its damage, so a listener to "OnTakeDown" runs while
        // health still has its former value.
        Assert.Equal(["takedown", "health 60"], f.Events);
        // Half of the recovery time has passed here; the next 0.6 s bring the total to 1.1 s, past
        // the one second set above.
        f.Game.StepSeconds(0.5f);
        Assert.True(f.Health.IsKnockedDown);
        f.Game.StepSeconds(0.6f);
        Assert.False(f.Health.IsKnockedDown);
    }

    [Fact]
    public void Templates_are_spawned_where_the_character_dies()
    {
        var f = new Fixture(10);
        // Moved away from the origin so that a template spawned at the default position would
        // fail.
        f.Health.Transform.Position = new Vector3(5, 0, 7);
        f.Health.SpawnOnDeath.Add(new Template("boom", w => w.CreateObject("boom")));
        f.Hit(10);
        var boom = f.Game.Get("boom");
        Assert.Equal(new Vector3(5, 0, 7), boom.Transform.Position);
    }

    [Fact]
    public void Health_set_before_creation_callbacks_is_kept()
    {
        CharacterHealth h = null!;
        TestWorld.Create(w =>
        {
            // Health is set between BeginBuild and EndBuild, before the creation callbacks run.
            // They must not refill it, or the enemy would end with 15 instead of 12.
            w.BeginBuild();
            h = w.CreateObject("enemy").AddComponent<CharacterHealth>();
            h.MaxHealth = 15;
            h.SetHealth(12);
            w.EndBuild();
        });
        Assert.Equal(12f, h.Health);
    }

    [Fact]
    public void Respawn_event_brings_a_dead_character_back_at_full_health()
    {
        var f = new Fixture(80);
        f.Hit(80);
        // Respawn is asked for by event name alone, with no direct call on the health component,
        // which has to listen for it even while dead.
        ObjectEvents.ExecuteEvent(f.Health.GameObject, "OnRespawn");
        Assert.True(f.Health.IsAlive);
        Assert.Equal(80f, f.Health.Health);
    }
}
