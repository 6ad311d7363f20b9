/*
 * Carries achievement progress and level statistics from the store into a level and back again.
 * Start builds one counter per record by list position and loads the stored time, distance and
 * per-level figures. Update then adds play time and the player's movement, steps the hour and mile
 * counters, and pays score for distance; callers move a counter through Inc. A counter that
 * reaches its current target records the tier and its reward in the store at once, while its
 * running value waits for Save. OnDestroy writes the figures back to the store they were read
 * from.
 */
using System.Globalization;
using System.Numerics;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Achievements;

/// <summary>
/// Sixteen tiered counters that persist across missions, play time and distances, the per-level
/// statistics, and the score for walking and driving.
/// </summary>
public sealed class AchievementController : Behaviour
{
    /// <summary>A persistent counter with tiers; completing a tier pays its reward at once.</summary>
    public sealed class AchievementCounter
    {
        readonly ProgressStore store;
        public int value;
        /// <summary>
        /// Index of the tier being worked towards, which is also the number of tiers completed;
        /// once it equals the number of targets, the counter is finished.
        /// </summary>
        public int level;
        public Achievement achievement;
        /// <summary>
        /// False once the tiers are used up: Inc then returns at once, and Update checks it before
        /// stepping the hour and mile counters.
        /// </summary>
        public bool active;

        /// <summary>
        /// Restores the value and the tier from two separate keys. Nothing is paid here: a restored
        /// value already at its target waits for the next CheckTargetAchieved.
        /// </summary>
        public AchievementCounter(Achievement achievement, ProgressStore store)
        {
            this.achievement = achievement;
            this.store = store;
            active = true;
            value = store.GetInt(achievement.valueKey, 0);
            level = getCurrentLevel(value);
            CheckAchievementCompleted();
        }

        public void Inc()
        {
            if (!active) return;
            value = ProgressStore.SaturatingCount(value, 1);
            CheckTargetAchieved();
        }

        public void Inc(int i)
        {
            if (!active) return;
            value = ProgressStore.SaturatingCount(value, i);
            CheckTargetAchieved();
        }

        /// <summary>
        /// The tier is read from the store under the achievement's name, not worked out from the
        /// value, so Reset can zero the value without giving up tiers.
        /// </summary>
        public int getCurrentLevel(int currentValue) => store.GetInt(achievement.nameDescr, 0);

        public void CheckAchievementCompleted()
        {
            if (level >= achievement.targetValues.Length) active = false;
        }

        /// <summary>
        /// Pays at most one tier per call. With targets 10 and 20 at level 0, a jump to 25 pays the
        /// first tier and moves level to 1; the second is paid on the next call, as 25 is still
        /// above 20.
        /// </summary>
        public void CheckTargetAchieved()
        {
            var a = achievement;
            if (level >= a.targetValues.Length) { active = false; return; }
            if (value < a.targetValues[level]) return;
            // The reward lists may be shorter than the targets: a missing reward counts as 0 and a
            // missing key as empty, and with an empty key the tier advances without a payment.
            int reward = level < a.rewardValues.Length ? a.rewardValues[level] : 0;
            string key = level < a.rewardKeys.Length ? a.rewardKeys[level] : "";
            // The reward and the tier that paid it go together: a tier recorded without its
            // reward is lost, a reward without its tier paid again.
            using (var tx = store.BeginTransaction())
            {
                if (key.Length > 0)
                {
                    // A running mission takes the reward through its controller; with none, the
                    // amount is added straight to the stored count.
                    if (GameController.Instance is { } gc) gc.AddAchievementReward(key, reward);
                    else store.AddCount(key, reward);
                }
                store.SetInt(a.nameDescr, level + 1);
                tx.Commit();
            }
            // Comes after the commit, so the tier announced is already recorded. Level still holds
            // the old index here, so index 0 shows as LVL 1.
            GameUI.Instance?.OnAchievementCompleted(a.nameDescr + " (LVL " + (level + 1).ToString(CultureInfo.InvariantCulture) + ")", reward, key);
            level += 1;
            CheckAchievementCompleted();
        }

        public void Save() => store.SetInt(achievement.valueKey, value);

        /// <summary>
        /// Zeroes the progress in memory and in the store but keeps the tier, so completed tiers
        /// are not paid again.
        /// </summary>
        public void Reset()
        {
            store.SetInt(achievement.valueKey, 0);
            value = 0;
        }
    }

    /// <summary>
    /// At this factor a mile is about 1610 m.
    /// </summary>
    public const float metersToMiles = 0.000621f;

    public static AchievementController? Instance { get => World.Running<AchievementController>(); set => World.SetRunning(value); } // the running world's

    public Transform? player;
    public bool measureWalking = true;
    /// <summary>The achievement records, in the order of the counters below (level data).</summary>
    public List<Achievement> records = new();

    /// <summary>
    /// Null until Start, and afterwards wherever records has no entry at that position, so each use
    /// needs a null check.
    /// </summary>
    public AchievementCounter? firstKillsCounter, totalKillsCounter, coinsCounter, timeCounter, strokeKillsCounter,
        copCarKillsCounter, stolenCarKillsCounter, pistolKillsCounter, stickKillsCounter, shotgunKillsCounter,
        assaultKillsCounter, pickupCounter, driveCounter, stepCounter, explosionCounter, deathCounter;

    /// <summary>
    /// The stored times as Start read them. The played times are recomputed from these plus the
    /// time since the level loaded, not summed frame by frame.
    /// </summary>
    public float savedTimeLevel, savedTimeTotal;
    public float timePlayedSecondsAtLevel, timePlayedSecondsTotal;
    public float distanceWalked, distanceDrived;
    public float milesWalked, milesDriven;
    public int earnedCoinsAtLevel, killsAtLevel, gunsCollectedAtLevel;
    public Vector3 lastPosition;
    public int levelID = 1;
    /// <summary>
    /// Where score was last paid: the walking mark is in metres, the driving mark in miles.
    /// </summary>
    public float lastWalkDistance, lastDriveMiles;

    /// <summary>
    /// Set at the end of Start. Without it OnDestroy would overwrite the stored figures with the
    /// fields' initial zeros.
    /// </summary>
    bool started;
    // The store this level's figures were read from, and so are written back to: a demo mission
    // plays on a store of its own, and the player's is back in place by the time the level goes.
    ProgressStore? levelStore;

    /// <summary>The counters in record order.</summary>
    public IEnumerable<AchievementCounter?> Counters =>
    [
        firstKillsCounter, totalKillsCounter, coinsCounter, timeCounter, strokeKillsCounter, copCarKillsCounter,
        stolenCarKillsCounter, pistolKillsCounter, stickKillsCounter, shotgunKillsCounter, assaultKillsCounter,
        pickupCounter, driveCounter, stepCounter, explosionCounter, deathCounter,
    ];

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        var store = levelStore = World.Store;
        // The position in records decides which counter a record feeds, so reordering the level
        // data moves achievements to other counters.
        AchievementCounter? Make(int i) => i < records.Count ? new AchievementCounter(records[i], store) : null;
        firstKillsCounter = Make(0);
        totalKillsCounter = Make(1);
        coinsCounter = Make(2);
        timeCounter = Make(3);
        strokeKillsCounter = Make(4);
        copCarKillsCounter = Make(5);
        stolenCarKillsCounter = Make(6);
        pistolKillsCounter = Make(7);
        stickKillsCounter = Make(8);
        shotgunKillsCounter = Make(9);
        assaultKillsCounter = Make(10);
        pickupCounter = Make(11);
        driveCounter = Make(12);
        stepCounter = Make(13);
        explosionCounter = Make(14);
        deathCounter = Make(15);
        if (records.Count < 16) Log.Warn("achievements", $"only {records.Count} achievement records; counters beyond them stay off");

        // Stroke kills start over with each level. This must follow Make(4), whose constructor
        // loads the old value.
        strokeKillsCounter?.Reset();
        // Kept for the controller's lifetime, so OnDestroy writes under the same per-level keys
        // that are read here.
        levelID = World.ActiveSceneIndex;
        int l = levelID;
        savedTimeLevel = store.GetFloat(ProgressKeys.PerLevel(ProgressKeys.TimeSeconds, l), 0f);
        savedTimeTotal = store.GetFloat(ProgressKeys.TotalTimeSeconds, 0f);
        distanceWalked = store.GetFloat(ProgressKeys.PerLevel(ProgressKeys.DistanceWalked, l), 0f);
        milesWalked = store.GetFloat(ProgressKeys.MilesWalkedTotal, 0f);
        distanceDrived = store.GetFloat(ProgressKeys.PerLevel(ProgressKeys.DistanceDrived, l), 0f);
        milesDriven = store.GetFloat(ProgressKeys.MilesDrivenTotal, 0f);
        killsAtLevel = store.GetInt(ProgressKeys.PerLevel(ProgressKeys.LevelKills, l), 0);
        earnedCoinsAtLevel = store.GetInt(ProgressKeys.PerLevel(ProgressKeys.LevelCoins, l), 0);
        gunsCollectedAtLevel = store.GetInt(ProgressKeys.PerLevel(ProgressKeys.LevelCollected, l), 0);
        // A scene that ends (or saves) before its first frame must not write the stored times back as 0.
        timePlayedSecondsAtLevel = savedTimeLevel + Time.TimeSinceLevelLoad;
        timePlayedSecondsTotal = savedTimeTotal + Time.TimeSinceLevelLoad;
        // The first measurement would otherwise count the walk from the world origin to the spawn.
        if (player != null) lastPosition = player.Position;
        started = true;
    }

    protected override void Update()
    {
        float t = Time.TimeSinceLevelLoad;
        timePlayedSecondsAtLevel = savedTimeLevel + t;
        timePlayedSecondsTotal = savedTimeTotal + t;
        // The counter holds whole hours. At 7300 s (2.03 h) with value 1, the difference of 1.03
        // steps it to 2; on the next frame 0.03 is left and nothing happens. A larger gap closes
        // by one hour a frame.
        if (timeCounter is { active: true } tc && timePlayedSecondsTotal / 3600f - tc.value >= 1f)
        {
            tc.value += 1;
            tc.CheckTargetAchieved();
        }
        if (player == null) return;
        var pos = player.Position;
        float d = Vector3.Distance(lastPosition, pos);
        if (measureWalking)
        {
            distanceWalked += d;
            milesWalked += d * metersToMiles;
            if (stepCounter is { active: true } sc && milesWalked - sc.value >= 1f)
            {
                sc.value += 1;
                sc.CheckTargetAchieved();
            }
            // Both branches move lastPosition, so a switch between walking and driving does not
            // count a stretch twice.
            lastPosition = pos;
            UpdateWalkScore();
        }
        else
        {
            distanceDrived += d;
            milesDriven += d * metersToMiles;
            if (driveCounter is { active: true } dc && milesDriven - dc.value >= 1f)
            {
                dc.value += 1;
                dc.CheckTargetAchieved();
            }
            lastPosition = pos;
            UpdateDriveScore();
        }
    }

    /// <summary>
    /// Pays once at least 1 m has been walked since the mark. The mark jumps to the current
    /// distance, so 1.8 m in one frame still pays 5 points and the extra 0.8 m is not carried over.
    /// </summary>
    public void UpdateWalkScore()
    {
        if (distanceWalked - lastWalkDistance < 1f) return;
        lastWalkDistance = distanceWalked;
        GameController.Instance?.AddScore(5);
    }

    /// <summary>
    /// Works like the walking score, but in miles: 0.1 mile is about 161 m.
    /// </summary>
    public void UpdateDriveScore()
    {
        float m = distanceDrived * metersToMiles;
        if (m - lastDriveMiles < 0.1f) return;
        lastDriveMiles = m;
        GameController.Instance?.AddScore(20);
    }

    /// <summary>
    /// Moves the mark of the mode being entered up to its current distance, so a stretch left
    /// unpaid before the switch does not count towards the next award.
    /// </summary>
    public void SetMeasureWalking(bool enabled)
    {
        measureWalking = enabled;
        if (enabled) lastWalkDistance = distanceWalked;
        else lastDriveMiles = distanceDrived * metersToMiles;
    }

    /// <summary>
    /// Covers only the counter values and the total time; distances and per-level figures are left
    /// to OnDestroy.
    /// </summary>
    public void SaveAll()
    {
        foreach (var c in Counters) c?.Save();
        (levelStore ?? World.Store).SetFloat(ProgressKeys.TotalTimeSeconds, timePlayedSecondsTotal);
    }

    protected override void OnDestroy()
    {
        // Clears the slot only while it still holds this controller, so one that has since
        // registered stays in place.
        if (Instance == this) Instance = null;
        if (!started) return;
        SaveAll();
        var store = levelStore ?? World.Store;
        int l = levelID;
        store.SetFloat(ProgressKeys.PerLevel(ProgressKeys.DistanceWalked, l), distanceWalked);
        store.SetFloat(ProgressKeys.PerLevel(ProgressKeys.DistanceDrived, l), distanceDrived);
        store.SetFloat(ProgressKeys.MilesWalkedTotal, milesWalked);
        store.SetFloat(ProgressKeys.MilesDrivenTotal, milesDriven);
        store.SetFloat(ProgressKeys.PerLevel(ProgressKeys.TimeSeconds, l), timePlayedSecondsAtLevel);
        store.SetInt(ProgressKeys.PerLevel(ProgressKeys.LevelKills, l), killsAtLevel);
        store.SetInt(ProgressKeys.PerLevel(ProgressKeys.LevelCoins, l), earnedCoinsAtLevel);
        store.SetInt(ProgressKeys.PerLevel(ProgressKeys.LevelCollected, l), gunsCollectedAtLevel);
    }
}
