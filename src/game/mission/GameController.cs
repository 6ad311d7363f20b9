using System.Collections;
using System.Globalization;
using System.Numerics;
using NeonPrecinct.Achievements;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Tweening;
using NeonPrecinct.Platform.UI;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Mission;

/// <summary>
/// The spine of a mission: start-up, kill accounting and rewards, score, messages and the
/// wave-cleared routine. Waves, pickups and boosters live in the other parts of this class.
/// </summary>
public sealed partial class GameController : Behaviour
{
    public static GameController? Instance { get => World.Running<GameController>(); set => World.SetRunning(value); } // the running world's

    // Scene values.
    public GameObject? player;
    public GameObject? playerCenter;
    public List<WaveLevelSettings> waveSettings = new();
    public Template[] pickUpWeaponsTemplates = Array.Empty<Template>();
    public int[] pickUpBulletsCount = Array.Empty<int>();
    public Template[] pickUpItemTemplates = Array.Empty<Template>();
    /// <summary>Where the templates' own heights come from; without it everything stands on the ground.</summary>
    public ISpawnHeights? spawnHeights;
    public float respawnTime = 300f;
    public int rewardValue = 50;
    public int failValue = 50;
    public string startMessage = "";
    public string[] endWaveMessages = Array.Empty<string>();
    /// <summary>Name of the object that carries the level builder, deactivated once the mission starts
    /// (not the city's root, which holds what was built).</summary>
    public string cityObjectName = "CityBuilder";

    // Run-time state.
    public int currentWave;
    public int currentWaveSettings;
    public float minEnemyDistance = 120f;
    public int enemiesLeft;
    public Text? missionText;
    public Text? coinsText;
    public int kills;
    public int sessionCoins;
    public int maxWaves = 10;
    public int coinsMult = 1;
    public int actualWave;
    public int halosNeeded = 1;
    public bool magnetEnabled;
    public float magnetRadius = 200f;
    public int magnetMask;
    public int score;
    public float timer;
    public bool canAddScore = true;
    public bool shieldEnabled;
    public bool isPlayerInCar;
    public PlayerState playerState = PlayerState.Walk;
    public Vector3 firstPosition;
    public Vector3 minBoundsPoint;
    public Vector3 maxBoundsPoint;
    public float boundsSize = float.NegativeInfinity;
    public bool isStickDelayed;
    public int xUsed;

    protected override void Awake()
    {
        Instance = this;
        InitWeaponDamage();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        Instance = this;
        messageTimeScale = NeonPrecinct.Progress.GameSettings.Load(World.Store).MessageTime;
        var hud = GameUI.Instance;
        missionText = hud?.missionText;
        coinsText = hud?.sessionCoinsText;
        CreateWave();
        CreateItems();
        // The builder's work is done: its city object goes, the city stays as built.
        World.Find(cityObjectName)?.SetActive(false);
        RemoveBuilderBookkeeping();
        CheckDailyReward();
        // After the daily reward opens: the mission's message waits for it instead of fading out behind it.
        ShowMessage(startMessage, 5f);
        coinsMult = 2;
        SetCoinsText(withMultiplier: true);
        magnetMask = LayerMask.GetMask("Triggers");
        timer = Time.GameTime;
        StartRoutine(InitAmmunitions(0.3f));
        InitVehicles();
    }

    protected override void Update()
    {
        if (World.Input.GetDevKeyDown(Key.I) && player != null)
        {
            player.GetComponent<CharacterHealth>()?.InstantDeath();
            SetStickKinematic(true);
        }
        if (magnetEnabled && !isPlayerInCar) MagnetSweep();
        AddScoreEachSecond();
        bool dialog = GameUI.Instance is { DialogOnScreen: true };
        // Under a dialog (the pause, the continue offer) the message steps out of sight and comes back with the play.
        if (missionText != null && missionText.Enabled == dialog) missionText.Enabled = !dialog;
        if (heldMessage is { } held && !dialog)
        {
            heldMessage = null;
            ShowMessage(held.Text, held.Time);
        }
    }

    // A message that came while a dialog covered the screen, shown when the dialog goes.
    (string Text, float Time)? heldMessage;

    /// <summary>The message being held back by a dialog on screen, if any.</summary>
    public string? HeldMessage => heldMessage?.Text;

    /// <summary>How many times longer than asked a message stays (the player's reading-time setting).</summary>
    public float messageTimeScale = 1f;

    public void ShowMessage(string text, float time)
    {
        var label = missionText;
        if (label == null) return;
        if (GameUI.Instance is { DialogOnScreen: true })
        {
            heldMessage = (text ?? "", time);
            return;
        }
        if (Tween.IsTweening(label.GameObject)) Tween.Cancel(label.GameObject);
        label.Color = label.Color.WithAlpha(0f);
        // Invariant: the texts are English, and a Turkish locale would turn "kill" into "KİLL".
        label.Value = (text ?? "").ToUpperInvariant();
        Tween.Alpha(label, 1f, 1f);
        Tween.Alpha(label, 0f, 1f).SetDelay(time * messageTimeScale);
    }

    public void AddScore(int value)
    {
        if (!canAddScore) return;
        score = ProgressStore.SaturatingCount(score, value);
        GameUI.Instance?.UpdateScoreLabel(score);
    }

    public void AddScoreEachSecond()
    {
        if (Time.GameTime - timer < 1f) return;
        timer = Time.GameTime;
        AddScore(10);
    }

    /// <summary>
    /// An enemy of the wave died. Only a kill of the cop's own (<paramref name="byPlayer"/>) pays its
    /// reward and counts for the kills, the streak and the achievements; a death by anything else
    /// (traffic, a gang member's stray round) still ends that enemy's part of the wave.
    /// </summary>
    public void DecreaseEnemies(bool byPlayer = true)
    {
        enemiesLeft -= 1;
        if (!byPlayer)
        {
            if (enemiesLeft == 0) StartRoutine(OnMissionEnd());
            return;
        }
        AddKillReward();
        kills += 1;
        GameUI.Instance?.sessionKillsText?.SetNumber(kills, null, CultureInfo.InvariantCulture);

        var ach = AchievementController.Instance;
        if (ach != null)
        {
            ach.strokeKillsCounter?.Inc();
            ach.firstKillsCounter?.Inc();
            ach.totalKillsCounter?.Inc();
            ach.killsAtLevel += 1;
            switch (playerState)
            {
                case PlayerState.DriveStolenCar:
                    ach.stolenCarKillsCounter?.Inc();
                    break;
                case PlayerState.DrivePoiceCar:
                    ach.copCarKillsCounter?.Inc();
                    break;
                case PlayerState.Walk:
                    var weapon = player?.GetComponent<Inventory>()?.CurrentPrimaryItemName ?? "";
                    var counter = weapon switch
                    {
                        "Axe" => ach.stickKillsCounter,
                        "Pistol" => ach.pistolKillsCounter,
                        "Shotgun" => ach.shotgunKillsCounter,
                        "Assault Rifle" => ach.assaultKillsCounter,
                        _ => null,
                    };
                    counter?.Inc();
                    break;
            }
        }
        if (enemiesLeft == 0) StartRoutine(OnMissionEnd());
    }

    public void AddKillReward()
    {
        // Figured in long and held within the integer: no wave is high enough to wrap it negative.
        int reward = ProgressStore.SaturatingCount(0, (long)coinsMult * (rewardValue + currentWave * 10L));
        sessionCoins = ProgressStore.SaturatingCount(sessionCoins, reward);
        SetCoinsText(withMultiplier: true);
        ShowMessage("+" + reward.ToString(CultureInfo.InvariantCulture) + " gems", 3f);
        GameUI.Instance?.IncreaseTotalCoins(reward);
        var ach = AchievementController.Instance;
        if (ach != null)
        {
            ach.coinsCounter?.Inc(reward);
            ach.earnedCoinsAtLevel = ProgressStore.SaturatingCount(ach.earnedCoinsAtLevel, reward);
        }
        AddScore(ProgressStore.SaturatingCount(0, reward * 5L));
    }

    /// <summary>Gems from a bonus the cop picked up: paid into the wallet and the session like a kill's reward, without the kill.</summary>
    public void AddBonusCoins(int value)
    {
        if (value <= 0) return;
        sessionCoins = ProgressStore.SaturatingCount(sessionCoins, value);
        SetCoinsText(withMultiplier: true);
        ShowMessage("+" + value.ToString(CultureInfo.InvariantCulture) + " gems", 3f);
        GameUI.Instance?.IncreaseTotalCoins(value);
        var ach = AchievementController.Instance;
        if (ach != null)
        {
            ach.coinsCounter?.Inc(value);
            ach.earnedCoinsAtLevel = ProgressStore.SaturatingCount(ach.earnedCoinsAtLevel, value);
        }
    }

    public void DecreaseScore()
    {
        int s = sessionCoins;
        sessionCoins = s - failValue;
        if (s - failValue < 0)
        {
            GameUI.Instance?.DecreaseTotalCoins(s);
            sessionCoins = 0;
        }
        else
        {
            GameUI.Instance?.DecreaseTotalCoins(failValue);
        }
        SetCoinsText(withMultiplier: false);
        ShowMessage("Don't kill peaceful people! -" + failValue.ToString(CultureInfo.InvariantCulture) + " gems", 3f);
    }

    /// <summary>Halos stored cover the price of the next revive.</summary>
    public bool hasEnoughHalos() => World.Store.GetInt(ProgressKeys.Halo, 0) >= halosNeeded;

    /// <summary>An achievement tier paid its reward into the store key it names.</summary>
    public void AddAchievementReward(string name, int value) => World.Store.AddCount(name, value);

    public string getMultiplierUI() =>
        coinsMult < 2 ? "" : " (" + coinsMult.ToString(CultureInfo.InvariantCulture) + "x)";

    public void SaveProgress()
    {
        int level = World.ActiveSceneIndex;
        if (World.Store.GetInt(ProgressKeys.Progress, 0) < level) World.Store.SetInt(ProgressKeys.Progress, level);
    }

    public IEnumerator OnMissionEnd()
    {
        if (endWaveMessages.Length > 0)
            ShowMessage(endWaveMessages[World.Random.Range(0, endWaveMessages.Length)], 5f);
        currentWave = Math.Min(currentWave + 1, maxWaves);
        actualWave += 1;
        yield return new WaitForSeconds(2f);
        CreateWave();
    }

    void SetCoinsText(bool withMultiplier)
    {
        if (coinsText == null) return;
        coinsText.Value = sessionCoins.ToString(CultureInfo.InvariantCulture) + (withMultiplier ? getMultiplierUI() : "");
    }

    // Provided by the other parts of the mission controller (waves, pickups, boosters).
    public partial void CreateWave();
    public partial void CreateItems();
    public partial void CheckDailyReward();
    public partial void SetStickKinematic(bool isKinematic);
    partial void MagnetSweep();
    partial void RemoveBuilderBookkeeping();

    // The player's loadout from the shop (GameController.Loadout); the vehicle's comes with the vehicles.
    partial void InitWeaponDamage();
    partial void InitVehicles();

    float SpawnHeight(Template template) => spawnHeights?.HeightOf(template) ?? 0f;
}
