/*
 * Builds a small playable mission in a headless world for the mission tests. Start makes the game
 * and loads scene 1, whose builder, Assemble, fills in the fixture's fields; they hold null until
 * then. Assemble bakes the navigation mesh, runs the before hook, then creates the HUD, the
 * player, the achievements and last the controller, which refers to the player. Tests then step
 * the game, and use Enemies and KillOne to fight the wave. Enemies goes by the dropped flag, not
 * by health, and KillOne needs at least one enemy left.
 */
using System.Numerics;
using NeonPrecinct.Achievements;
using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Tests.Mission;

public sealed class TestGun : IVehicleGun
{
    public bool isFiring { get; set; }
}

/// <summary>
/// Stands in for a vehicle's driver with plain fields: a test sets gun and driving, and reads back
/// shield and repairs.
/// </summary>
public sealed class TestDriver : Behaviour, IVehicleDriver
{
    public bool shield;
    public TestGun? gun;
    public bool driving;
    public int repairs;
    public void SetShieldEnabled(bool enabled) => shield = enabled;
    public IVehicleGun? CurrentVehicleGun => gun;
    public bool IsDriving => driving;
    /// <summary>
    /// Counts a repair only while driving, so a call made on foot leaves repairs unchanged.
    /// </summary>
    public void RestoreCarHealth() => repairs += driving ? 1 : 0;
}

/// <summary>
/// A small level: a flat 400 × 400 navigation mesh, a HUD with its labels, the achievements, a
/// player at (200, 0, 200) with health, inventory, animator, stick and aim, and a mission controller.
/// </summary>
public sealed class MissionFixture
{
    /// <summary>
    /// The index of "Level" in the scene array built by Start. It must match that position, and
    /// tests also meet it as the level number that SaveProgress stores.
    /// </summary>
    public const int Level = 1;
    public HeadlessGame Game = null!;
    public GameController Controller = null!;
    public GameUI Hud = null!;
    public AchievementController Achievements = null!;
    public GameObject Player = null!;
    public Rigidbody Stick = null!;
    /// <summary>
    /// The ids link the items: the pistol's AmmoTypeId 2 is the id of Bullets. PickupTests writes 1
    /// and 2 as plain numbers, so changing an id here means changing them there.
    /// </summary>
    public static readonly ItemType Gun = new(1, "Pistol", ItemKind.Primary, AmmoTypeId: 2);
    public static readonly ItemType Bullets = new(2, "Bullets", ItemKind.Consumable);
    public static readonly ItemType Axe = new(3, "Axe", ItemKind.Primary);
    public static readonly ItemCatalog Catalog = new([Gun, Bullets, Axe]);

    public World World => Game.World;

    /// <summary>An enemy as the wave expects it: health, a mind with the two targets, an agent and the drop.</summary>
    public static Template Enemy(string name = "Enemy", Template? bonus = null) => new(name, w =>
    {
        var go = w.CreateObject(name);
        go.Tag = "Enemy";
        go.AddComponent<CharacterHealth>();
        // The tree holds the two shared variables by name, and its one task does nothing, so the
        // enemy's mind gives it no orders.
        go.AddComponent<BehaviourTreeRunner>(r => r.Tree = new BehaviorTree(new Idle(), new SharedGameObject("Doug"), new SharedGameObject("Doug Center")));
        go.AddComponent<NavMeshAgent>();
        go.AddComponent<MinimapMarker>();
        go.AddComponent<DropBonusOnDeath>(d => d.bonus = bonus);
        return go;
    });

    public static Template Pickup(string name, params ItemAmount[] items) => new(name, w =>
    {
        var go = w.CreateObject(name);
        // Pickups start on the "Triggers" layer; the magnet tests look for the move to "Default"
        // and back.
        go.Layer = LayerMask.NameToLayer("Triggers");
        go.AddComponent<SphereCollider>(c => { c.Radius = 1f; c.IsTrigger = true; });
        // Each pickup gets new ItemAmount objects, so a count changed on one placed pickup does
        // not carry over to others made from the same template.
        go.AddComponent<ItemPickup>(p => { foreach (var i in items) p.Items.Add(new ItemAmount(i.ItemTypeId, i.Amount, i.Equip)); });
        go.AddComponent<MinimapMarker>();
        go.AddComponent<MagnetItem>();
        return go;
    });

    /// <summary>
    /// Always reports Running, so the tree never completes and the enemy stays where the test
    /// expects it.
    /// </summary>
    sealed class Idle : TreeTask
    {
        protected override NodeStatus OnUpdate(BehaviorTree tree) => NodeStatus.Running;
    }

    /// <summary>Records whose tiers a test mission never reaches, so no completion popup pauses it.</summary>
    public static List<Achievement> Records()
    {
        var list = new List<Achievement>();
        // Sixteen records, so that indexes 0 to 15 exist, each with its own value key from
        // "ach_value0" on.
        for (int i = 0; i < 16; i++)
            list.Add(new Achievement
            {
                nameDescr = "Ach" + i,
                targetDescr = ["a", "b", "c"],
                targetValues = [1_000_000, 2_000_000, 3_000_000],
                valueKey = "ach_value" + i,
                rewardValues = [1, 2, 3],
                rewardKeys = ["coins", "coins", "halo"],
            });
        return list;
    }

    /// <summary>
    /// The before hook sees the world while it has no objects, which suits store values read at
    /// creation. The configure hook sees the controller after the defaults are set, so it can
    /// replace them or use gc.player. With step false the caller gets the scene as loaded, before
    /// its first step.
    /// </summary>
    public static MissionFixture Start(Action<GameController>? configure = null, Action<World>? before = null, int seed = 7, Func<DateTime>? clock = null, bool step = true,
        NeonPrecinct.Platform.Storage.ProgressStore? store = null)
    {
        var f = new MissionFixture();
        var scenes = new[]
        {
            new SceneDefinition("Menu", _ => { }),
            new SceneDefinition("Level", w => f.Assemble(w, configure, before, clock)),
        };
        f.Game = new HeadlessGame(scenes, seed, store);
        // Set before the scene loads, so that errors during assembly count as well.
        f.Game.World.RethrowExceptions = true;
        f.Game.LoadScene(Level);
        if (step) f.Game.Step();
        return f;
    }

    void Assemble(World w, Action<GameController>? configure, Action<World>? before, Func<DateTime>? clock)
    {
        var nav = new NavMeshBuilder();
        nav.AddWalkableRect(0f, 0f, 400f, 400f);
        w.System<NavMeshWorld>().Bake(nav);
        before?.Invoke(w);

        var hudObj = w.CreateObject("HUD");
        Hud = hudObj.AddComponent<GameUI>(h =>
        {
            h.missionText = w.CreateObject("MissionText").AddComponent<Text>();
            h.sessionCoinsText = w.CreateObject("CoinsText").AddComponent<Text>();
            h.sessionKillsText = w.CreateObject("KillsText").AddComponent<Text>();
            h.totalScoreText = w.CreateObject("ScoreText").AddComponent<Text>();
        });

        // The player comes before the achievements and the controller because both take a
        // reference to it while they are being added.
        Player = w.CreateObject("Player");
        Player.Tag = "Player";
        Player.Transform.Position = new Vector3(200f, 0f, 200f);
        Player.AddComponent<CharacterHealth>();
        Player.AddComponent<Inventory>(i => i.Catalog = Catalog);
        var controllerDef = new AnimatorController().AddParameter("revived", AnimatorParameterType.Bool);
        controllerDef.AddState("Idle");
        controllerDef.AddState("Revive", 1f).AddBehaviour<RevivedAnimationState>().AddTransition("Idle", 1f);
        Player.AddComponent<Animator>(a => a.Controller = controllerDef);
        Player.AddComponent<AnimatorMonitor>();
        Player.AddComponent<OnPlayerDeath>();
        // The kit's controller, still: only its aim flag is used here.
        Player.AddComponent<ThirdPersonController>(c => c.Enabled = false);
        var center = w.CreateObject("PlayerCenter", Player.Transform);
        var stick = w.CreateObject("Stick", Player.Transform);
        Stick = stick.AddComponent<Rigidbody>(b => b.UseGravity = false);
        // The stick carries the axe's item id, which ties this weapon to the "Axe" item in the
        // catalog.
        stick.AddComponent<MeleeWeapon>(m => m.ItemTypeId = Axe.Id);

        var achObj = w.CreateObject("Achievements");
        Achievements = achObj.AddComponent<AchievementController>(a => { a.records = Records(); a.player = Player.Transform; });

        var gcObj = w.CreateObject("GameController");
        Controller = gcObj.AddComponent<GameController>(gc =>
        {
            gc.player = Player;
            gc.playerCenter = center;
            gc.startMessage = "Go";
            gc.endWaveMessages = ["Cleared"];
            gc.waveSettings = [new WaveLevelSettings { enemyTemplates = [Enemy()] }];
            if (clock != null) gc.clock = clock;
            // Runs last in the initialiser, so a test's own waves or templates win over the ones
            // above.
            configure?.Invoke(gc);
        });
    }

    /// <summary>The enemies alive in the scene.</summary>
    public List<GameObject> Enemies() =>
        World.FindObjectsOfType<DropBonusOnDeath>().Where(d => !d.dropped).Select(d => d.GameObject).ToList();

    /// <summary>The cop kills the first enemy alive (his blow, so it pays).</summary>
    public void KillOne() => Enemies()[0].GetComponent<CharacterHealth>()!.InstantDeath(Player);
}
