namespace NeonPrecinct.Progress;

/// <summary>
/// Every key of the progress store, with the defaults read for it. Composed keys are a prefix,
/// a plain decimal number and an optional suffix ("weapon" + 3 + "upgrade" = "weapon3upgrade").
/// Composing allocates the key; code that reads a composed key every frame keeps it.
/// </summary>
public static class ProgressKeys
{
    // Coins and consumables (integers, default 0).
    public const string Coins = "coins";
    public const string Halo = "halo";
    public const string Gear = "gear";
    public const string AidKit = "aidkit";
    public const string Shield = "shield";
    public const string Magnet = "magnet";
    public const string Multiplier = "multiplier";

    /// <summary>Mystery boxes bought in the store screen and not opened yet (integer, default 0).</summary>
    public const string UnopenedBoxes = "unopened_boxes";

    // Prizes of the current mission (integers, default 0).
    public const string SessionHalo = "session_halo";
    public const string SessionMultiplier = "session_multiplier";
    public const string SessionMagnet = "session_magnet";
    public const string SessionAidKit = "session_aidkit";
    public const string SessionGear = "session_gear";
    public const string SessionShield = "session_shield";
    public const string SessionCoins = "session_coins";

    /// <summary>Every mission tally key, in the order the HUD resets them.</summary>
    public static readonly IReadOnlyList<string> SessionKeys =
        [SessionHalo, SessionMultiplier, SessionMagnet, SessionAidKit, SessionGear, SessionShield, SessionCoins];

    // Multiplier booster state (integers).
    public const string CurMult = "cur_mult";
    public const string NextMult = "next_mult";
    public const string NextMultCost = "next_mult_cost";
    public const int CurMultDefault = 1;
    public const int NextMultDefault = 2;
    public const int NextMultCostDefault = 1;
    /// <summary>Written to "next_mult" and "next_mult_cost" once no further step is left.</summary>
    public const int NoneLeft = -1;

    // Records and settings (integers).
    public const string Highscore = "highscore";
    public const string Killstreak = "killstreak";
    public const string Progress = "progress";
    public const string Sound = "sound";
    // The Options screen's volumes, floats 0..1 (1 when never set).
    public const string VolumeMaster = "volume_master";
    public const string VolumeEffects = "volume_effects";
    public const string VolumeMusic = "volume_music";
    public const string MaxCars = "maxcars";
    public const string MaxHumans = "maxhumans";
    public const int SoundDefault = 1;
    public const int SoundOn = 1;
    public const int SoundOff = 0;
    public const int MaxCarsDefault = 10;
    public const int MaxHumansDefault = 10;

    /// <summary>String: UTC date and time of the last daily reward ("…Z"; earlier builds wrote local time without a zone); absent until the first one.</summary>
    public const string LastBonus = "last_bonus";

    /// <summary>Only ever deleted.</summary>
    public const string Continue = "continue";

    // Totals of the achievements (floats, default 0).
    public const string TotalTimeSeconds = "total_time_seconds";
    public const string MilesWalkedTotal = "miles_walked_total";
    public const string MilesDrivenTotal = "miles_driven_total";

    // Per-level prefixes, followed by the level's build index.
    public const string TimeSeconds = "time_seconds";          // float
    public const string DistanceWalked = "distance_walked";    // float
    public const string DistanceDrived = "distance_drived";    // float
    public const string LevelKills = "level_kills";            // integer
    public const string LevelCoins = "level_coins";            // integer
    public const string LevelCollected = "level_collected";    // integer

    // Shop prefixes: alone the selected id, + id whether bought, + id + suffix the item's levels.
    public const string Skin = "skin";
    public const string Vehicle = "vehicle";
    public const string Weapon = "weapon";

    /// <summary>The shop prefixes by item kind: cops 0, vehicles 1, weapons 2.</summary>
    public static readonly IReadOnlyList<string> ShopPrefixes = [Skin, Vehicle, Weapon];

    public const string Upgrade = "upgrade";
    public const string Health = "health";
    public const string Armor = "armor";
    public const string Speed = "speed";
    public const string Damage = "damage";
    public const string Ammo = "ammo";

    /// <summary>Prefix + number in plain decimal (invariant, no leading zeros, no separators).</summary>
    public static string Compose(string prefix, int number) => Compose(prefix, number, "");

    /// <summary>Prefix + number in plain decimal + suffix. Numbers are ids or levels, never negative.</summary>
    public static string Compose(string prefix, int number, string suffix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        suffix ??= "";
        ArgumentOutOfRangeException.ThrowIfNegative(number);
        int digits = CountDigits(number);
        return string.Create(prefix.Length + digits + suffix.Length, (prefix, number, suffix), static (span, s) =>
        {
            s.prefix.CopyTo(span);
            // Digits by hand: no culture can reach them.
            int n = s.number;
            int end = s.prefix.Length + CountDigits(n);
            for (int i = end - 1; i >= s.prefix.Length; i--)
            {
                span[i] = (char)('0' + n % 10);
                n /= 10;
            }
            s.suffix.CopyTo(span[end..]);
        });
    }

    static int CountDigits(int n)
    {
        int d = 1;
        while (n >= 10) { n /= 10; d++; }
        return d;
    }

    /// <summary>"time_seconds" + level and the like.</summary>
    public static string PerLevel(string prefix, int level) => Compose(prefix, level);

    /// <summary>"skin" + id: 1 when the item was bought.</summary>
    public static string Item(string shopPrefix, int id) => Compose(shopPrefix, id);

    /// <summary>"skin" + id + "upgrade" and the like.</summary>
    public static string Item(string shopPrefix, int id, string suffix) => Compose(shopPrefix, id, suffix);
}
