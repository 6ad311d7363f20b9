/*
 * Pins the exact text of the keys that progress and settings are stored under. Reflection collects
 * the string constants, and the tests hold them against a handwritten table and check their form.
 * Other tests cover the joining of prefix, number and suffix, including negative numbers and
 * changes of culture. Two tests open a SQLite store in a temporary directory, one to see what an
 * unwritten key reads as and one to find composed keys again after reopening.
 */
using System.Reflection;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;
using NeonPrecinct.Tests.Storage;
using Xunit;

namespace NeonPrecinct.Tests.Progress;

public sealed class ProgressKeysTests
{
    /// <summary>
    /// Expected texts are written out in full, so a change in a constant shows up as well as a
    /// change in the joining. The numbers 0, 1234567 and int.MaxValue would expose a dropped zero,
    /// a thousands separator or a shortened number.
    /// </summary>
    public static TheoryData<string, int, string, string> Composed => new()
    {
        { ProgressKeys.Skin, 12, ProgressKeys.Upgrade, "skin12upgrade" },
        { ProgressKeys.LevelKills, 3, "", "level_kills3" },
        { ProgressKeys.Weapon, 3, ProgressKeys.Upgrade, "weapon3upgrade" },
        { ProgressKeys.Weapon, 0, ProgressKeys.Damage, "weapon0damage" },
        { ProgressKeys.Vehicle, 7, ProgressKeys.Ammo, "vehicle7ammo" },
        { ProgressKeys.Skin, 10, ProgressKeys.Armor, "skin10armor" },
        { ProgressKeys.TimeSeconds, 100, "", "time_seconds100" },
        { ProgressKeys.DistanceDrived, 1, "", "distance_drived1" },
        { ProgressKeys.Vehicle, 1234567, "", "vehicle1234567" },
        { ProgressKeys.Skin, int.MaxValue, ProgressKeys.Speed, "skin2147483647speed" },
    };

    [Theory, MemberData(nameof(Composed))]
    public void Composed_keys_are_prefix_plain_number_and_suffix(string prefix, int number, string suffix, string expected)
    {
        Assert.Equal(expected, ProgressKeys.Compose(prefix, number, suffix));
        // A call without a suffix must give the same key as one with an empty suffix, so rows that
        // have no suffix are checked both ways.
        if (suffix.Length == 0) Assert.Equal(expected, ProgressKeys.Compose(prefix, number));
    }

    [SkippableFact]
    public void Composed_keys_ignore_the_machine_culture()
    {
        // These cultures differ in what could leak into a key: Turkish has its own casing of the
        // letter i, Arabic and Hindi have digits of their own, and Swiss German groups thousands
        // with an apostrophe. The 1,000,000 below is large enough to show grouping.
        foreach (var culture in new[] { "tr-TR", "ar-SA", "hi-IN", "de-CH" })
        {
            using var scope = new CultureScope(culture);
            Assert.Equal("skin12upgrade", ProgressKeys.Item(ProgressKeys.Skin, 12, ProgressKeys.Upgrade));
            Assert.Equal("level_coins1000000", ProgressKeys.PerLevel(ProgressKeys.LevelCoins, 1_000_000));
        }
    }

    [Fact]
    public void Negative_numbers_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ProgressKeys.Compose(ProgressKeys.Skin, -1));
        // int.MinValue has no positive counterpart in an int, so a range check that relied on
        // negating the number would miss it.
        Assert.Throws<ArgumentOutOfRangeException>(() => ProgressKeys.Item(ProgressKeys.Weapon, int.MinValue, ProgressKeys.Ammo));
        Assert.Throws<ArgumentNullException>(() => ProgressKeys.Compose(null!, 1));
    }

    /// <summary>
    /// Reads the constants by reflection, so a new one is covered without being listed here.
    /// IsLiteral keeps const fields and drops static readonly ones, and the type test drops
    /// constants that are not strings.
    /// </summary>
    static IEnumerable<(string Name, string Key)> KeyConstants() =>
        typeof(ProgressKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (f.Name, (string)f.GetRawConstantValue()!));

    /// <summary>
    /// The keys as players' stores hold them, written out once here and nowhere else. Everything
    /// else reads keys through the constants, so a constant misspelt would read and write a new
    /// key and leave a player's gems, items and settings behind under the old one.
    /// </summary>
    static readonly Dictionary<string, string> StoredNames = new(StringComparer.Ordinal)
    {
        ["Coins"] = "coins", ["Halo"] = "halo", ["Gear"] = "gear", ["AidKit"] = "aidkit", ["Shield"] = "shield",
        ["Magnet"] = "magnet", ["Multiplier"] = "multiplier",
        ["SessionHalo"] = "session_halo", ["SessionMultiplier"] = "session_multiplier", ["SessionMagnet"] = "session_magnet",
        ["SessionAidKit"] = "session_aidkit", ["SessionGear"] = "session_gear", ["SessionShield"] = "session_shield",
        ["SessionCoins"] = "session_coins",
        ["CurMult"] = "cur_mult", ["NextMult"] = "next_mult", ["NextMultCost"] = "next_mult_cost",
        ["Highscore"] = "highscore", ["Killstreak"] = "killstreak", ["Progress"] = "progress", ["Sound"] = "sound",
        ["VolumeMaster"] = "volume_master", ["VolumeEffects"] = "volume_effects", ["VolumeMusic"] = "volume_music",
        ["MaxCars"] = "maxcars", ["MaxHumans"] = "maxhumans", ["LastBonus"] = "last_bonus", ["Continue"] = "continue",
        ["UnopenedBoxes"] = "unopened_boxes",
        ["TotalTimeSeconds"] = "total_time_seconds", ["MilesWalkedTotal"] = "miles_walked_total", ["MilesDrivenTotal"] = "miles_driven_total",
        ["TimeSeconds"] = "time_seconds", ["DistanceWalked"] = "distance_walked", ["DistanceDrived"] = "distance_drived",
        ["LevelKills"] = "level_kills", ["LevelCoins"] = "level_coins", ["LevelCollected"] = "level_collected",
        ["Skin"] = "skin", ["Vehicle"] = "vehicle", ["Weapon"] = "weapon",
        ["Upgrade"] = "upgrade", ["Health"] = "health", ["Armor"] = "armor", ["Speed"] = "speed", ["Damage"] = "damage", ["Ammo"] = "ammo",
        ["ResolutionWidth"] = "settings_resolution_width", ["ResolutionHeight"] = "settings_resolution_height",
        ["Fullscreen"] = "settings_fullscreen", ["VSync"] = "settings_vsync", ["FrameCap"] = "settings_frame_cap",
        ["FieldOfView"] = "settings_fov", ["MouseSensitivity"] = "settings_mouse_sensitivity",
        ["InvertLook"] = "settings_invert_look", ["Bindings"] = "settings_bindings", ["KeepReplays"] = "settings_keep_replays", ["DynamicResolution"] = "settings_dynamic_resolution",
        ["UiScale"] = "settings_ui_scale", ["ColorVision"] = "settings_color_vision", ["CameraShake"] = "settings_camera_shake", ["ScreenFlashes"] = "settings_screen_flashes",
        ["AimToggle"] = "settings_aim_toggle", ["SoundCaptions"] = "settings_sound_captions", ["MessageTime"] = "settings_message_time",
        ["Quality"] = "settings_quality", ["PixelLights"] = "settings_pixel_lights", ["DrawDistance"] = "settings_draw_distance", ["FullEffects"] = "settings_full_effects",
        ["Rain"] = "settings_rain",
    };

    /// <summary>
    /// Takes in the settings keys as well. Names from both classes are looked up in the one table,
    /// so a name declared in both would need the same text in both.
    /// </summary>
    static IEnumerable<(string Name, string Key)> StoreKeyConstants() =>
        new[] { typeof(ProgressKeys), typeof(SettingsKeys) }.SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (f.Name, (string)f.GetRawConstantValue()!));

    /// <summary>
    /// Compares both ways: each constant must be in the table with the same text, and each table
    /// entry must still have its constant. Adding, renaming or removing a constant therefore fails
    /// until the table is changed too.
    /// </summary>
    [Fact]
    public void Every_key_constant_spells_the_key_as_stores_hold_it()
    {
        var constants = StoreKeyConstants().ToList();
        foreach (var (name, key) in constants)
        {
            Assert.True(StoredNames.TryGetValue(name, out var stored), $"{name} = \"{key}\" is a new key: add it to the table as it is to be stored");
            Assert.True(stored == key, $"{name} is \"{key}\", stores hold \"{stored}\"");
        }
        // Catches a constant that was removed or renamed, which the loop above cannot see because
        // it walks only the constants that exist.
        Assert.Empty(StoredNames.Keys.Except(constants.Select(c => c.Name)));
    }

    [Fact]
    public void Every_key_text_is_distinct_and_lower_case()
    {
        var keys = KeyConstants().ToList();
        // The odd spelling is the stored one and has to stay. Finding it also proves that
        // reflection returned something, since the loops below would pass on an empty list.
        Assert.Contains(keys, k => k.Key == "distance_drived");
        // Two constants with the same text would overwrite each other's value in the store.
        foreach (var group in keys.GroupBy(k => k.Key, StringComparer.Ordinal))
            Assert.True(group.Count() == 1, $"{string.Join(", ", group.Select(g => g.Name))} share the text \"{group.Key}\"");
        // Digits are barred because a number follows the prefix in composed keys: a prefix "skin1"
        // with number 2 would give "skin12", the same key as "skin" with number 12.
        foreach (var (name, key) in keys)
            Assert.True(key.Length > 0 && key == key.ToLowerInvariant() && !key.Any(char.IsDigit), $"{name} = \"{key}\"");
        Assert.Equal(7, ProgressKeys.SessionKeys.Distinct().Count());
        Assert.All(ProgressKeys.SessionKeys, k => Assert.StartsWith("session_", k, StringComparison.Ordinal));
        // The comparison covers order as well as content, so rearranging the prefixes fails here.
        Assert.Equal(["skin", "vehicle", "weapon"], ProgressKeys.ShopPrefixes);
    }

    [Fact]
    public void A_fresh_store_reads_every_key_as_its_default()
    {
        using var dir = new TempDir();
        using var store = SqliteProgressStore.Open(dir.StoreFile);
        // Opening a store must not write any of these keys, so the reads below show the defaults
        // and not stored values.
        foreach (var (_, key) in KeyConstants()) Assert.False(store.HasKey(key), key);

        Assert.Equal(0, store.GetInt(ProgressKeys.Coins));
        // The default constants are checked against plain numbers, so changing one of them fails
        // here. Without a default argument, as for the coins above, an unwritten key reads as 0.
        Assert.Equal(1, store.GetInt(ProgressKeys.Sound, ProgressKeys.SoundDefault));
        Assert.Equal(10, store.GetInt(ProgressKeys.MaxCars, ProgressKeys.MaxCarsDefault));
        Assert.Equal(10, store.GetInt(ProgressKeys.MaxHumans, ProgressKeys.MaxHumansDefault));
        Assert.Equal(1, store.GetInt(ProgressKeys.CurMult, ProgressKeys.CurMultDefault));
        Assert.Equal(2, store.GetInt(ProgressKeys.NextMult, ProgressKeys.NextMultDefault));
        Assert.Equal(1, store.GetInt(ProgressKeys.NextMultCost, ProgressKeys.NextMultCostDefault));
        Assert.Equal(0, store.GetInt(ProgressKeys.Skin));
        Assert.Equal(0, store.GetInt(ProgressKeys.Item(ProgressKeys.Skin, 12, ProgressKeys.Upgrade)));
        Assert.Equal(0f, store.GetFloat(ProgressKeys.PerLevel(ProgressKeys.TimeSeconds, 3)));
    }

    [SkippableFact]
    public void Composed_keys_written_under_one_culture_are_found_under_another()
    {
        using var dir = new TempDir();
        // The store is the inner of the two usings, so it is written and closed while the Turkish
        // culture is still in force. The reopening below happens after that scope has ended.
        using (new CultureScope("tr-TR"))
        using (var store = SqliteProgressStore.Open(dir.StoreFile))
        {
            store.SetInt(ProgressKeys.PerLevel(ProgressKeys.LevelKills, 3), 41);
            store.SetFloat(ProgressKeys.PerLevel(ProgressKeys.DistanceWalked, 3), 1234.5f);
        }
        using var again = SqliteProgressStore.Open(dir.StoreFile);
        // The keys are spelled out here, because composing them again could repeat the same
        // mistake on both sides. 1234.5 has a fraction, which Turkish writes with a comma, and is
        // exact as a float, so strict equality holds.
        Assert.Equal(41, again.GetInt("level_kills3"));
        Assert.Equal(1234.5f, again.GetFloat("distance_walked3"));
    }
}
