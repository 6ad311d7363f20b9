/*
 * Defines the game's items and assembles in code the player, the enemies, the pickups and the
 * effects their weapons use. Callers ask CharacterTemplates for a template by id, and its builder
 * then creates objects, components and meshes in the given World. The player and enemy builders
 * share AddGun, which joins a gun's stats, feel and model by the gun's name. The GameItems ids tie
 * weapons, ammunition, starting items and pickups together, and HealthPackUser turns packs that
 * reach the player's inventory into health. CreatePlayerCamera needs a finished player, because it
 * links camera and controller to each other.
 */
using NeonPrecinct.Hud;
using System.Numerics;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Population;
using NeonPrecinct.Shop;

namespace NeonPrecinct.Content;

/// <summary>The inventory items of the game: the stick, the guns and their ammunition, and the bonuses.</summary>
public static class GameItems
{
    /// <summary>
    /// A gun's id plus 10 equals its ammunition's id, such as 3 and 13 for the shotgun, but the
    /// pairing is made by AmmoTypeId in the catalog, so a new gun has to set that.
    /// </summary>
    public const int Axe = 1, Pistol = 2, Shotgun = 3, AssaultRifle = 4, Smg = 5, GrenadeLauncher = 6;
    public const int PistolBullets = 12, ShotgunShells = 13, RifleBullets = 14, SmgRounds = 15, LauncherGrenades = 16;
    public const int HealthPack = 20, Coins = 21;

    /// <summary>
    /// Weapons have a capacity of 1 and ammunition 999, or 99 for grenades. Coins pass no capacity
    /// and so take the default of ItemType. The axe has no AmmoTypeId because it is a melee weapon.
    /// </summary>
    public static readonly ItemCatalog Catalog = new([
        new ItemType(Axe, "Axe", ItemKind.Primary, Capacity: 1),
        new ItemType(Pistol, "Pistol", ItemKind.Primary, Capacity: 1, AmmoTypeId: PistolBullets),
        new ItemType(Shotgun, "Shotgun", ItemKind.Primary, Capacity: 1, AmmoTypeId: ShotgunShells),
        new ItemType(AssaultRifle, "Assault Rifle", ItemKind.Primary, Capacity: 1, AmmoTypeId: RifleBullets),
        new ItemType(Smg, "SMG", ItemKind.Primary, Capacity: 1, AmmoTypeId: SmgRounds),
        new ItemType(GrenadeLauncher, "Grenade Launcher", ItemKind.Primary, Capacity: 1, AmmoTypeId: LauncherGrenades),
        new ItemType(PistolBullets, "Pistol Bullets", ItemKind.Consumable, Capacity: 999),
        new ItemType(ShotgunShells, "Shotgun Shells", ItemKind.Consumable, Capacity: 999),
        new ItemType(RifleBullets, "Rifle Bullets", ItemKind.Consumable, Capacity: 999),
        new ItemType(SmgRounds, "SMG Rounds", ItemKind.Consumable, Capacity: 999),
        new ItemType(LauncherGrenades, "Grenades", ItemKind.Consumable, Capacity: 99),
        new ItemType(HealthPack, "Health Pack", ItemKind.Consumable, Capacity: 99),
        new ItemType(Coins, "Coins", ItemKind.Consumable),
    ]);
}

/// <summary>Uses health packs as soon as they reach the inventory.</summary>
public sealed class HealthPackUser : Behaviour
{
    /// <summary>
    /// Health given per pack; a stack is used in one go, so two packs arriving together ask for 70.
    /// </summary>
    public float HealPerPack = 35f;
    Inventory? inventory;
    CharacterHealth? health;

    protected override void Awake()
    {
        // Both lookups may find nothing: without an inventory there is no subscription, and
        // without health OnCount leaves the packs where they are.
        inventory = GetComponent<Inventory>();
        health = GetComponent<CharacterHealth>();
        if (inventory != null) inventory.ItemCountChanged += OnCount;
    }

    protected override void OnDestroy()
    {
        // Takes back the subscription made in Awake, so that the inventory does not keep calling a
        // destroyed component.
        if (inventory != null) inventory.ItemCountChanged -= OnCount;
    }

    void OnCount(ItemType type, int count)
    {
        // Packs that arrive while the character is dead stay in the inventory. The count check
        // also ends the nested call if removing the packs below raises the event again with none
        // left.
        if (type.Id != GameItems.HealthPack || count <= 0 || health is not { IsAlive: true }) return;
        // The packs are removed before healing, so a further notice during Heal cannot spend the
        // same ones twice. The inventory is not null here, since this handler is attached only to
        // one that was found.
        inventory!.RemoveItem(type.Id, count);
        health.Heal(HealPerPack * count);
    }
}

/// <summary>The numbers of one kind of enemy.</summary>
public sealed record EnemyProfile(string Id, float Health, float Speed, float PreferredDistance, float AttackRange,
    float AimError, GunKind Gun, float Build = 1f);

/// <summary>
/// Chosen per profile and turned into a weapon by the switch in BuildEnemy. Pistol is handled by
/// the default arm there, so a new value gets a pistol until it has an arm of its own.
/// </summary>
public enum GunKind { Pistol, Shotgun, AssaultRifle }

/// <summary>
/// Templates of the characters and pickups, by id: the cop player, the enemies and the weapon
/// and bonus pickups. Each template builds a fresh hierarchy; meshes and materials are shared.
/// </summary>
public static class CharacterTemplates
{
    public const string Player = "player_cop";
    /// <summary>
    /// Number of rigs built for the player and for the menu figure. CopLook gives ids from 12 up
    /// the soldier look, so raising this to 15 would add a third soldier and not another officer.
    /// </summary>
    public const int CopCount = 14;

    /// <summary>
    /// In each profile the preferred distance lies below the attack range, and the attack range
    /// below the Range of the gun that BuildEnemy hands out: the thug has 7, 16 and 50. Keep that
    /// order when tuning, or an enemy may settle where it cannot attack or fire at targets its
    /// shots do not reach.
    /// </summary>
    public static readonly EnemyProfile[] EnemyProfiles =
    [
        new("enemy_thug", Health: 20f, Speed: 3.4f, PreferredDistance: 7f, AttackRange: 16f, AimError: 3f, GunKind.Pistol),
        new("enemy_gunner", Health: 25f, Speed: 3.0f, PreferredDistance: 12f, AttackRange: 24f, AimError: 2f, GunKind.AssaultRifle),
        new("enemy_brute", Health: 45f, Speed: 2.6f, PreferredDistance: 4f, AttackRange: 9f, AimError: 4f, GunKind.Shotgun, Build: 1.25f),
    ];

    /// <summary>
    /// Static fields are initialised in textual order, so Build runs once EnemyProfiles is filled
    /// but before the colours, looks and effect templates further down are set. This works because
    /// Build only wraps builders for later use; reading one of those fields directly in Build would
    /// give null or a default value.
    /// </summary>
    static readonly Dictionary<string, (Template Template, float Height)> Registry = Build();

    public static IReadOnlyCollection<string> Ids => Registry.Keys;
    public static IEnumerable<Template> All => Registry.Values.Select(static v => v.Template);

    /// <summary>
    /// Ids are compared ordinally, so case matters. An unknown id gives null here and a height of 0
    /// in HeightOf, and a null id throws in the dictionary lookup.
    /// </summary>
    public static Template? Get(string id) => Registry.TryGetValue(id, out var t) ? t.Template : null;

    /// <summary>The height a template's root stands at when placed (pickups float above the street).</summary>
    public static float HeightOf(string id) => Registry.TryGetValue(id, out var t) ? t.Height : 0f;

    static Dictionary<string, (Template, float)> Build()
    {
        // Each entry pairs a template with its placement height: 0 for characters, whose origin is
        // at their feet, and 0.6 for pickups.
        var d = new Dictionary<string, (Template, float)>(StringComparer.Ordinal)
        {
            [Player] = (new Template(Player, BuildPlayer), 0f),
        };
        // Each lambda captures its own profile, so the template builds that enemy whenever it is
        // used. Two profiles with the same Id would not fail: the later one would replace the
        // earlier.
        foreach (var p in EnemyProfiles) { var profile = p; d[p.Id] = (new Template(p.Id, w => BuildEnemy(w, profile)), 0f); }
        // A weapon pickup holds the gun, flagged to be equipped, and then a supply of its
        // ammunition, which is not.
        d["pickup_pistol"] = (PickupTemplate("pickup_pistol", new Color(0.3f, 0.8f, 1f), (GameItems.Pistol, 1, true), (GameItems.PistolBullets, 30, false)), 0.6f);
        d["pickup_shotgun"] = (PickupTemplate("pickup_shotgun", new Color(1f, 0.5f, 0.2f), (GameItems.Shotgun, 1, true), (GameItems.ShotgunShells, 16, false)), 0.6f);
        d["pickup_rifle"] = (PickupTemplate("pickup_rifle", new Color(0.6f, 1f, 0.3f), (GameItems.AssaultRifle, 1, true), (GameItems.RifleBullets, 90, false)), 0.6f);
        d["pickup_smg"] = (PickupTemplate("pickup_smg", new Color(0.2f, 1f, 0.9f), (GameItems.Smg, 1, true), (GameItems.SmgRounds, 120, false)), 0.6f);
        d["pickup_launcher"] = (PickupTemplate("pickup_launcher", new Color(1f, 0.3f, 0.7f), (GameItems.GrenadeLauncher, 1, true), (GameItems.LauncherGrenades, 6, false)), 0.6f);
        // The "bonus" prefix of this id and the next matters beyond naming: PickupTemplate reads
        // it to choose the minimap icon.
        d["bonus_health"] = (PickupTemplate("bonus_health", new Color(1f, 0.15f, 0.25f), (GameItems.HealthPack, 1, false)), 0.6f);
        d["bonus_coins"] = (PickupTemplate("bonus_coins", new Color(1f, 0.85f, 0.2f), (GameItems.Coins, 10, false)), 0.6f);
        return d;
    }

    // ---- looks ----

    static readonly Color[] SkinTones = [new(0.92f, 0.76f, 0.64f), new(0.78f, 0.58f, 0.44f), new(0.55f, 0.38f, 0.26f), new(0.36f, 0.24f, 0.16f)];

    /// <summary>The look of cop id: navy uniforms with cap and badge in shades and skin tones; 12 and 13 are soldiers in olive.</summary>
    public static RigLook CopLook(int id)
    {
        // Skin tones repeat every four ids, so id 5 gets tone 1. The id must not be negative, as
        // the remainder would then be a negative index.
        var skin = SkinTones[id % SkinTones.Length];
        if (id >= 12)
            return RigLook.Cop(skin, new Color(0.22f, 0.27f, 0.14f)) with
            {
                Pants = new Color(0.2f, 0.24f, 0.13f), CapColor = new Color(0.18f, 0.22f, 0.12f), Badge = false, Build = 1.1f,
            };
        // Integer division makes the uniform one step lighter per group of four: ids 0 to 3 get
        // 0.85, 4 to 7 get 0.90 and 8 to 11 get 0.95. Id 5 therefore has a blue of 0.32 * 0.90 =
        // 0.288 and, being odd, a height of 0.96.
        float shade = 0.85f + 0.05f * (id / SkinTones.Length);
        return RigLook.Cop(skin, new Color(0.08f * shade, 0.12f * shade, 0.32f * shade)) with { Height = id % 2 == 0 ? 1f : 0.96f };
    }

    /// <summary>
    /// Has to stay below SkinTones, which its initialiser reads. BuildEnemy makes one rig per entry
    /// for every enemy, so a longer list adds objects to each of them.
    /// </summary>
    static readonly RigLook[] StreetLooks =
    [
        new(SkinTones[1], new Color(0.6f, 0.08f, 0.1f), new Color(0.12f, 0.12f, 0.14f), new Color(0.9f, 0.9f, 0.9f), new Color(0.08f, 0.06f, 0.05f)),
        new(SkinTones[0], new Color(0.07f, 0.07f, 0.08f), new Color(0.15f, 0.2f, 0.35f), new Color(0.1f, 0.08f, 0.06f), new Color(0.5f, 0.35f, 0.15f)),
        new(SkinTones[2], new Color(0.1f, 0.4f, 0.2f), new Color(0.1f, 0.35f, 0.18f), new Color(0.95f, 0.95f, 0.95f), new Color(0.05f, 0.05f, 0.05f), Cap: true, CapColor: new Color(0.1f, 0.1f, 0.1f)),
        new(SkinTones[3], new Color(0.85f, 0.85f, 0.8f), new Color(0.25f, 0.3f, 0.5f), new Color(0.2f, 0.12f, 0.08f), new Color(0.04f, 0.03f, 0.03f)),
        new(SkinTones[1], new Color(0.45f, 0.25f, 0.55f), new Color(0.08f, 0.08f, 0.08f), new Color(0.6f, 0.1f, 0.1f), new Color(0.3f, 0.2f, 0.1f), Cap: true, CapColor: new Color(0.55f, 0.1f, 0.1f)),
    ];

    // ---- the player ----

    static GameObject BuildPlayer(World w)
    {
        var root = w.CreateObject("Player");
        root.Tag = "Player";
        root.Layer = LayerMask.NameToLayer("Player");
        root.AddComponent<CharacterHealth>(h => { h.MaxHealth = 100f; h.NotifyLowHealth = true; });
        root.AddComponent<Inventory>(inv =>
        {
            // The inventory gets the shared catalog, so its item ids and capacities are the same
            // ones the pickups and weapons refer to.
            inv.Catalog = GameItems.Catalog;
            inv.StartingItems.Add(new ItemAmount(GameItems.Axe, 1));
            // Of the starting items only the pistol is flagged to be equipped; the axe and the
            // other guns are just carried.
            inv.StartingItems.Add(new ItemAmount(GameItems.Pistol, 1, equip: true));
            inv.StartingItems.Add(new ItemAmount(GameItems.PistolBullets, 60));
            // The whole arsenal, in the order switching walks through it after the pistol.
            foreach (var (gun, ammo, amount) in StartingGuns)
            {
                inv.StartingItems.Add(new ItemAmount(gun, 1));
                inv.StartingItems.Add(new ItemAmount(ammo, amount));
            }
        });
        // Added after CharacterHealth and Inventory, so that both are present when its Awake looks
        // for them.
        root.AddComponent<HealthPackUser>();
        root.AddComponent<OnPlayerDeath>();
        // A kinematic body takes part in physics queries and contacts without being pushed by
        // forces or gravity, which leaves movement to the controller added below.
        root.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        // The centre is half of the height, so the capsule stands on the root's origin and reaches
        // from 0 to 1.8.
        root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });

        var center = w.CreateObject("PlayerCenter", root.Transform);
        center.Transform.LocalPosition = new Vector3(0, 1.25f, 0);

        var holder = w.CreateObject("WeaponHolder", root.Transform);
        holder.Transform.LocalPosition = new Vector3(0.3f, 1.0f, 0.3f);
        // Despite its name this is the set of layers the player's weapons can hit. It leaves out
        // Player so that shots do not strike the shooter, and Triggers so that they pass through
        // pickups.
        int ignore = LayerMask.Everything & ~LayerMask.GetMask("Triggers", "Ignore Raycast", "Player");
        var axe = w.CreateObject("Axe", holder.Transform);
        axe.AddComponent<MeleeWeapon>(m => { m.ItemTypeId = GameItems.Axe; m.DamageAmount = 10f; m.HitLayers = ignore; });
        // The stick's body never falls off the hand: frozen and weightless, only its kinematic flag matters.
        axe.AddComponent<Rigidbody>(b => { b.UseGravity = false; b.Constraints = RigidbodyConstraints.FreezeAll; });
        // The cylinder is turned to lie along Z and centred at half of its 0.7 length, so it
        // starts at the hand and points forward.
        Model(w, axe.Transform, "Stick", Mesh.Cylinder, new Vector3(0, 0, 0.35f), new Vector3(0.05f, 0.7f, 0.05f), new Color(0.15f, 0.12f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        AddGun(w, holder.Transform, "Pistol", GameItems.Pistol, damage: 12f, rate: 3f, spread: 0.8f, pellets: 1, range: 80f, ignore);
        AddGun(w, holder.Transform, "Shotgun", GameItems.Shotgun, damage: 7f, rate: 1.1f, spread: 5f, pellets: 8, range: 35f, ignore);
        AddGun(w, holder.Transform, "Assault Rifle", GameItems.AssaultRifle, damage: 9f, rate: 9f, spread: 1.8f, pellets: 1, range: 100f, ignore);
        AddGun(w, holder.Transform, "SMG", GameItems.Smg, damage: 5f, rate: 14f, spread: 3.2f, pellets: 1, range: 60f, ignore);
        // Uses the same damage constant as the grenade itself, so the figure on the weapon and the
        // one in LauncherGrenadeTemplate cannot drift apart.
        var launcher = AddGun(w, holder.Transform, "Grenade Launcher", GameItems.GrenadeLauncher, damage: LauncherGrenadeDamage, rate: 0.9f, spread: 0.5f, pellets: 1, range: 60f, ignore);
        // Set on the returned weapon because AddGun only fills in what all guns have in common;
        // the launcher alone fires a projectile template.
        launcher.ProjectileTemplate = LauncherGrenadeTemplate;
        launcher.ProjectileLoft = 4f;

        // Created before the rigs, whose animators take their speed references from it: 3.2 for
        // walking and 3.2 * 1.9 = 6.08 for running. These are copied once, so a later change of
        // WalkSpeed does not reach the animators through this code.
        var controller = root.AddComponent<ThirdPersonController>(c => { c.WalkSpeed = 3.2f; c.RunSpeedMultiplier = 1.9f; });
        var skins = new List<GameObject>();
        for (int id = 0; id < CopCount; id++)
        {
            var rig = HumanoidRig.Build(w, root.Transform, CopLook(id), "Cop" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            rig.GameObject.AddComponent<ProceduralAnimator>(a => { a.Rig = rig; a.WeaponHolder = holder.Transform; a.WalkSpeedReference = controller.WalkSpeed; a.RunSpeedReference = controller.WalkSpeed * controller.RunSpeedMultiplier; });
            // All the rigs exist from the start and only cop 0 is active. The list is filled in id
            // order, so an index into skins is also the id given to CopLook.
            rig.GameObject.SetActive(id == 0);
            skins.Add(rig.GameObject);
        }
        root.AddComponent<SetPlayerSkin>(s => s.skins = skins);
        root.AddComponent<SetupUpgrades>();
        var animator = root.AddComponent<Animator>(a => a.Controller = PlayerAnimatorController());
        // Needs the animator from the line above, so the two cannot change places.
        root.AddComponent<AnimatorMonitor>(m => { m.Animator = animator; m.DisableAnimatorOnDeath = true; });
        root.AddComponent<MinimapMarker>(m => { m.IconId = "player"; m.Color = new Color(0.3f, 0.7f, 1f); m.RotateWithObject = true; m.Size = 16f; });
        return root;
    }

    /// <summary>
    /// The cop standing in the menu: every cop's model, with the selected one shown, and a gentle
    /// idle pose. It has no controller, weapons or health.
    /// </summary>
    public static GameObject CreateDisplayCop(World w, Vector3 position, Quaternion rotation)
    {
        var root = w.CreateObject("MenuCharacter");
        root.Transform.SetPositionAndRotation(position, rotation);
        var skins = new List<GameObject>();
        for (int id = 0; id < CopCount; id++)
        {
            var rig = HumanoidRig.Build(w, root.Transform, CopLook(id), "Cop" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // No weapon holder or speed references are set, as the menu figure has neither a
            // weapon nor a controller to take them from.
            rig.GameObject.AddComponent<ProceduralAnimator>(a => a.Rig = rig);
            rig.GameObject.SetActive(id == 0);
            skins.Add(rig.GameObject);
        }
        root.AddComponent<SetPlayerSkin>(s => s.skins = skins);
        return root;
    }

    /// <summary>"Idle" and "Walk" follow the speed; "Revive" plays once and goes back to idle, clearing nothing itself.</summary>
    public static AnimatorController PlayerAnimatorController()
    {
        // A new controller is made on each call, so players do not share states or parameters.
        var c = new AnimatorController();
        c.AddParameter("revived", AnimatorParameterType.Bool);
        c.AddState("Idle", 1f, loop: true);
        var revive = c.AddState("Revive", 1.5f);
        // Revive is not added as a loop the way Idle is, and its way out depends on exit time and
        // not on the "revived" parameter.
        revive.AddTransition("Idle", exitTime: 1f);
        revive.AddBehaviour<RevivedAnimationState>();
        c.DefaultState = "Idle";
        return c;
    }

    /// <summary>The guns the cop carries from the start besides the pistol, with their ammunition.</summary>
    static readonly (int Gun, int Ammo, int Amount)[] StartingGuns =
    [
        (GameItems.Shotgun, GameItems.ShotgunShells, 16),
        (GameItems.AssaultRifle, GameItems.RifleBullets, 90),
        (GameItems.Smg, GameItems.SmgRounds, 120),
        (GameItems.GrenadeLauncher, GameItems.LauncherGrenades, 6),
    ];

    /// <summary>What one grenade of the launcher deals at its centre (half at the edge of its radius).</summary>
    public const float LauncherGrenadeDamage = 60f;
    /// <summary>
    /// The radius and the fuse go into LauncherGrenadeTemplate only. At a steady speed of 24, a
    /// fuse of 1.6 allows about 38 units of travel before the burst.
    /// </summary>
    public const float LauncherGrenadeRadius = 4.5f;
    public const float LauncherGrenadeFuse = 1.6f;

    /// <summary>How a gun sounds, kicks and flashes, and how far its muzzle sits in front of the grip.</summary>
    sealed record GunFeel(float MuzzleZ, AudioClip Sound, float Volume, float Pitch, float Recoil, Template Flash);

    /// <summary>
    /// Matches the gun's name exactly, as GunModel does. A renamed or misspelled gun raises no
    /// error but gets the pistol's feel and shape, so a new gun needs an arm in both. MuzzleZ
    /// follows the model: the shotgun's barrel is centred at 0.48 and 0.6 long, so it ends at 0.48
    /// + 0.3 = 0.78. The SMG shares the pistol's clip and is told apart by its higher pitch and
    /// lower volume.
    /// </summary>
    static GunFeel FeelOf(string name) => name switch
    {
        "Shotgun" => new(0.78f, AudioClips.Shotgun, 1f, 1f, 3.5f, ShotgunFlashTemplate),
        "Assault Rifle" => new(0.74f, AudioClips.RifleBurst, 0.75f, 1f, 0.7f, MuzzleFlashTemplate),
        "SMG" => new(0.42f, AudioClips.Gunshot, 0.55f, 1.4f, 0.45f, SmallFlashTemplate),
        "Grenade Launcher" => new(0.6f, AudioClips.Grenade, 1f, 1f, 4f, LauncherPuffTemplate),
        _ => new(0.24f, AudioClips.Gunshot, 0.8f, 1f, 1.2f, SmallFlashTemplate),
    };

    /// <summary>
    /// Builds the gun object, its fire point and its visible parts under the holder, and returns
    /// the weapon so that the caller can adjust it, as the player does for the launcher and enemies
    /// do for ammunition. The layers argument decides what its shots can hit, so it differs between
    /// player and enemy.
    /// </summary>
    static ShootableWeapon AddGun(World w, Transform holder, string name, int item, float damage, float rate, float spread, int pellets, float range, int layers)
    {
        var feel = FeelOf(name);
        var go = w.CreateObject(name, holder);
        var fire = w.CreateObject("FirePoint", go.Transform);
        // Puts the fire point at the front end of the model, so shots and flashes start at the
        // muzzle and not at the grip.
        fire.Transform.LocalPosition = new Vector3(0, 0.06f, feel.MuzzleZ);
        var gun = go.AddComponent<ShootableWeapon>(g =>
        {
            g.ItemTypeId = item; g.HitscanDamageAmount = damage; g.FireRate = rate; g.Spread = spread; g.PelletsPerShot = pellets;
            g.Range = range; g.ImpactLayers = layers; g.FirePoint = fire.Transform; g.MuzzleFlash = feel.Flash; g.ImpactDecal = BulletHoleTemplate;
            g.FireSound = feel.Sound; g.FireSoundVolume = feel.Volume; g.FireSoundPitch = feel.Pitch; g.RecoilKick = feel.Recoil;
        });
        GunModel(w, go.Transform, name);
        return gun;
    }

    static readonly Color Steel = new(0.1f, 0.1f, 0.11f), Polymer = new(0.05f, 0.05f, 0.06f), Wood = new(0.3f, 0.17f, 0.08f), Olive = new(0.22f, 0.26f, 0.14f);
    /// <summary>
    /// A quarter turn about X takes the Y axis onto Z. For a cylinder using it, the Y part of its
    /// size is therefore the length along the barrel.
    /// </summary>
    static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>
    /// Leans a part within the plane of the gun, seen from the side; a positive angle turns +Y
    /// towards +Z.
    /// </summary>
    static Quaternion Tilt(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);

    /// <summary>Each gun's silhouette, built from boxes and cylinders, pointing along +Z from the grip.</summary>
    static void GunModel(World w, Transform gun, string name)
    {
        // Positions are relative to the grip, with the stock behind it at negative Z. When a
        // barrel's position or length changes, MuzzleZ in FeelOf has to change with it, or the
        // flash leaves the muzzle.
        switch (name)
        {
            case "Shotgun":
                Model(w, gun, "Receiver", Mesh.Box, new Vector3(0, 0.05f, 0.08f), new Vector3(0.065f, 0.09f, 0.22f), Steel);
                Model(w, gun, "Barrel", Mesh.Cylinder, new Vector3(0, 0.07f, 0.48f), new Vector3(0.045f, 0.6f, 0.045f), Steel, AlongZ);
                Model(w, gun, "Pump", Mesh.Box, new Vector3(0, 0.025f, 0.45f), new Vector3(0.07f, 0.055f, 0.2f), Wood);
                Model(w, gun, "Stock", Mesh.Box, new Vector3(0, 0.01f, -0.17f), new Vector3(0.055f, 0.1f, 0.3f), Wood, Tilt(-8f));
                Model(w, gun, "Grip", Mesh.Box, new Vector3(0, -0.04f, 0.0f), new Vector3(0.045f, 0.11f, 0.055f), Wood, Tilt(-20f));
                break;
            case "Assault Rifle":
                Model(w, gun, "Receiver", Mesh.Box, new Vector3(0, 0.05f, 0.16f), new Vector3(0.06f, 0.1f, 0.42f), Polymer);
                Model(w, gun, "Barrel", Mesh.Cylinder, new Vector3(0, 0.07f, 0.56f), new Vector3(0.03f, 0.36f, 0.03f), Steel, AlongZ);
                Model(w, gun, "Magazine", Mesh.Box, new Vector3(0, -0.07f, 0.22f), new Vector3(0.04f, 0.17f, 0.07f), Steel, Tilt(15f));
                Model(w, gun, "Stock", Mesh.Box, new Vector3(0, 0.03f, -0.16f), new Vector3(0.05f, 0.09f, 0.24f), Polymer);
                Model(w, gun, "Grip", Mesh.Box, new Vector3(0, -0.04f, 0.02f), new Vector3(0.045f, 0.11f, 0.05f), Polymer, Tilt(-15f));
                Model(w, gun, "Sight", Mesh.Box, new Vector3(0, 0.12f, 0.14f), new Vector3(0.03f, 0.03f, 0.08f), Steel, emissive: new Color(0.3f, 1f, 0.3f) * 0.6f);
                break;
            case "SMG":
                Model(w, gun, "Body", Mesh.Box, new Vector3(0, 0.05f, 0.12f), new Vector3(0.055f, 0.085f, 0.26f), Polymer);
                Model(w, gun, "Barrel", Mesh.Cylinder, new Vector3(0, 0.06f, 0.33f), new Vector3(0.03f, 0.16f, 0.03f), Steel, AlongZ);
                Model(w, gun, "Magazine", Mesh.Box, new Vector3(0, -0.1f, 0.16f), new Vector3(0.032f, 0.22f, 0.045f), Steel);
                Model(w, gun, "Grip", Mesh.Box, new Vector3(0, -0.04f, 0.0f), new Vector3(0.045f, 0.11f, 0.05f), Polymer, Tilt(-12f));
                Model(w, gun, "Strip", Mesh.Box, new Vector3(0.03f, 0.06f, 0.12f), new Vector3(0.005f, 0.015f, 0.2f), Polymer, emissive: new Color(0.2f, 1f, 0.9f) * 0.7f);
                break;
            case "Grenade Launcher":
                Model(w, gun, "Tube", Mesh.Cylinder, new Vector3(0, 0.08f, 0.33f), new Vector3(0.11f, 0.5f, 0.11f), Olive, AlongZ);
                Model(w, gun, "Drum", Mesh.Cylinder, new Vector3(0, 0.05f, 0.08f), new Vector3(0.19f, 0.16f, 0.19f), Steel, AlongZ);
                Model(w, gun, "Band", Mesh.Cylinder, new Vector3(0, 0.08f, 0.56f), new Vector3(0.12f, 0.03f, 0.12f), Olive, AlongZ, new Color(1f, 0.45f, 0.1f) * 0.8f);
                Model(w, gun, "Stock", Mesh.Box, new Vector3(0, 0.02f, -0.16f), new Vector3(0.06f, 0.1f, 0.22f), Olive);
                Model(w, gun, "Grip", Mesh.Box, new Vector3(0, -0.05f, 0.0f), new Vector3(0.05f, 0.12f, 0.055f), Polymer, Tilt(-15f));
                break;
            default:
                Model(w, gun, "Slide", Mesh.Box, new Vector3(0, 0.05f, 0.1f), new Vector3(0.05f, 0.065f, 0.24f), Steel);
                Model(w, gun, "Grip", Mesh.Box, new Vector3(0, -0.03f, 0.02f), new Vector3(0.045f, 0.12f, 0.06f), new Color(0.12f, 0.09f, 0.07f), Tilt(-15f));
                break;
        }
    }

    /// <summary>
    /// Creates one visible part with a renderer and no collider, so parts do not affect what shots
    /// hit. The size becomes the part's own scale and is applied before the rotation, which is why
    /// lengths are given along the unrotated axes.
    /// </summary>
    static void Model(World w, Transform parent, string name, Mesh mesh, Vector3 at, Vector3 size, Color color, Quaternion? rot = null, Color emissive = default)
    {
        var go = w.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = rot ?? Quaternion.Identity;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = HumanoidRig.MaterialFor(color, emissive); });
    }

    public static readonly Template MuzzleFlashTemplate = FlashTemplate("MuzzleFlash", new Vector3(0.12f, 0.12f, 0.2f), new Color(1f, 0.75f, 0.4f), 2.5f, 8f, 0.06f);
    /// <summary>A pistol's or SMG's quick, small flash.</summary>
    public static readonly Template SmallFlashTemplate = FlashTemplate("SmallFlash", new Vector3(0.08f, 0.08f, 0.12f), new Color(1f, 0.85f, 0.5f), 1.8f, 6f, 0.04f);
    /// <summary>A shotgun's wide bloom.</summary>
    public static readonly Template ShotgunFlashTemplate = FlashTemplate("ShotgunFlash", new Vector3(0.24f, 0.24f, 0.3f), new Color(1f, 0.65f, 0.3f), 4f, 11f, 0.08f);
    /// <summary>A launcher's slow orange puff.</summary>
    public static readonly Template LauncherPuffTemplate = FlashTemplate("LauncherPuff", new Vector3(0.2f, 0.2f, 0.2f), new Color(1f, 0.5f, 0.2f), 2f, 7f, 0.12f, Mesh.Sphere);

    /// <summary>
    /// Builds a glowing shape, a light of the same colour and a timer. The shape is moved forward
    /// by 0.4 of its length, so a box 0.2 long reaches from -0.02 to 0.18 around the origin: most
    /// of it lies ahead of the muzzle while its back end still touches it.
    /// </summary>
    static Template FlashTemplate(string name, Vector3 size, Color color, float intensity, float range, float time, Mesh? mesh = null) => new(name, w =>
    {
        var go = w.CreateObject(name);
        Model(w, go.Transform, "Flash", mesh ?? Mesh.Box, new Vector3(0, 0, size.Z * 0.4f), size, color, emissive: color);
        go.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = color; l.Intensity = intensity; l.Range = range; });
        go.AddComponent<MuzzleFlash>(m => m.VisibleTime = time);
        return go;
    });

    /// <summary>The launcher's round: bounces off the street and walls, bursts on a character or when its fuse runs out; spares its shooter.</summary>
    public static readonly Template LauncherGrenadeTemplate = new("LauncherGrenade", w =>
    {
        var go = w.CreateObject("LauncherGrenade");
        // The grenade's own collision mask leaves this layer out, as do the gun masks, so grenades
        // neither bounce off each other nor stop bullets.
        go.Layer = LayerMask.NameToLayer("Ignore Raycast");
        Model(w, go.Transform, "Shell", Mesh.Sphere, Vector3.Zero, new Vector3(0.12f, 0.12f, 0.16f), Olive, emissive: new Color(1f, 0.45f, 0.1f) * 0.5f);
        go.AddComponent<Grenade>(g =>
        {
            g.Speed = 24f; g.DamageAmount = LauncherGrenadeDamage; g.ExplosionRadius = LauncherGrenadeRadius; g.FuseTime = LauncherGrenadeFuse;
            // The player's layer stays in the damage mask below, so it is SparesOriginator that
            // keeps the blast from hurting its shooter, not the mask.
            g.Bounciness = 0.35f; g.ImpactForce = 14f; g.ExplodeOnCharacterHit = true; g.SparesOriginator = true;
            g.DamageLayers = LayerMask.Everything & ~LayerMask.GetMask("Triggers", "Ignore Raycast");
            g.CollisionLayers = LayerMask.Everything & ~LayerMask.GetMask("Triggers", "Ignore Raycast");
            // ExplosionTemplate is declared further down, which is fine because it is read when a
            // grenade is built and not when this field is set.
            g.ExplosionEffect = ExplosionTemplate; g.ExplosionSound = AudioClips.Explosion;
        });
        return go;
    });

    /// <summary>A grenade's blast: a bright ball and a flash of light on the street for a moment.</summary>
    public static readonly Template ExplosionTemplate = new("Explosion", w =>
    {
        var go = w.CreateObject("Explosion");
        Model(w, go.Transform, "Fireball", Mesh.Sphere, new Vector3(0, 0.3f, 0), new Vector3(2.2f, 2.2f, 2.2f), new Color(1f, 0.55f, 0.15f), emissive: new Color(1f, 0.5f, 0.1f));
        go.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.6f, 0.25f); l.Intensity = 6f; l.Range = 16f; });
        // Reuses the muzzle flash timer to limit how long the blast shows. The fireball is only an
        // effect, and its size does not follow LauncherGrenadeRadius.
        go.AddComponent<MuzzleFlash>(m => m.VisibleTime = 0.35f);
        return go;
    });

    /// <summary>
    /// The box is only 0.005 thick along Z, so the mark lies flat when its Z axis points along the
    /// normal of the surface that was hit.
    /// </summary>
    public static readonly Template BulletHoleTemplate = new("BulletHole", w =>
    {
        var go = w.CreateObject("BulletHole");
        Model(w, go.Transform, "Hole", Mesh.Box, Vector3.Zero, new Vector3(0.08f, 0.08f, 0.005f), new Color(0.03f, 0.03f, 0.03f));
        return go;
    });

    // ---- enemies ----

    static GameObject BuildEnemy(World w, EnemyProfile p)
    {
        var root = w.CreateObject(p.Id);
        root.Tag = "Enemy";
        root.Layer = LayerMask.NameToLayer("Enemy");
        root.AddComponent<CharacterHealth>(h => h.MaxHealth = p.Health);
        root.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        // Build widens the capsule but not its height: the brute's radius is 0.35 * 1.25 = 0.4375.
        // The navigation agent keeps a radius of 0.35 for every profile.
        root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f * p.Build; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        root.AddComponent<NavMeshAgent>(a => { a.Speed = p.Speed; a.AngularSpeed = 360f; a.Acceleration = 12f; a.StoppingDistance = 0.5f; a.AreaMask = NavAreas.Walkable; a.Radius = 0.35f; });

        var aim = w.CreateObject("AimPoint", root.Transform);
        aim.Transform.LocalPosition = new Vector3(0, 1.25f, 0);
        root.AddComponent<EnemyAimPoint>(e => e.point = aim.Transform);

        var holder = w.CreateObject("WeaponHolder", root.Transform);
        holder.Transform.LocalPosition = new Vector3(0.3f, 1.0f, 0.3f);
        // Unlike the player's mask, this one keeps the Player layer, without which enemy shots
        // could not hit the player.
        int layers = LayerMask.Everything & ~LayerMask.GetMask("Triggers", "Ignore Raycast");
        // Enemies get the same gun models as the player but weaker numbers of their own, such as a
        // pistol damage of 4 where the player's deals 12.
        var gun = p.Gun switch
        {
            GunKind.Shotgun => AddGun(w, holder.Transform, "Shotgun", GameItems.Shotgun, damage: 3f, rate: 0.8f, spread: 6f, pellets: 6, range: 30f, layers),
            GunKind.AssaultRifle => AddGun(w, holder.Transform, "Assault Rifle", GameItems.AssaultRifle, damage: 2f, rate: 4f, spread: 2.5f, pellets: 1, range: 60f, layers),
            _ => AddGun(w, holder.Transform, "Pistol", GameItems.Pistol, damage: 4f, rate: 1.2f, spread: 1.5f, pellets: 1, range: 50f, layers),
        };
        // The enemy root has no Inventory component, so there is no ammunition count for the gun
        // to draw on.
        gun.UseInventoryAmmo = false; // enemies never run dry

        var skins = new List<GameObject>();
        for (int i = 0; i < StreetLooks.Length; i++)
        {
            // The with expression copies the shared street look before setting the build, so a
            // brute does not widen the looks other enemies use.
            var rig = HumanoidRig.Build(w, root.Transform, StreetLooks[i] with { Build = p.Build }, "Skin" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Running is taken as twice the profile's speed, so for the thug the references are
            // 3.4 and 6.8.
            rig.GameObject.AddComponent<ProceduralAnimator>(a => { a.Rig = rig; a.WeaponHolder = holder.Transform; a.WalkSpeedReference = p.Speed; a.RunSpeedReference = p.Speed * 2f; });
            rig.GameObject.SetActive(i == 0);
            skins.Add(rig.GameObject);
        }
        root.AddComponent<RandomEnemySkin>(s => s.skins = skins);
        var runner = root.AddComponent<BehaviourTreeRunner>(r => r.TickRate = 10f);
        var mind = root.AddComponent<EnemyMind>(m => { m.PreferredDistance = p.PreferredDistance; m.AttackRange = p.AttackRange; m.AimError = p.AimError; });
        // Comes last because Install needs the runner, and by now the mind has its distances and
        // aim error from the profile.
        mind.Install(runner);
        root.AddComponent<MinimapMarker>(m => { m.IconId = "enemy"; m.Color = new Color(1f, 0.2f, 0.2f); });
        return root;
    }

    // ---- pickups ----

    static Template PickupTemplate(string id, Color glow, params (int Item, int Amount, bool Equip)[] items) => new(id, w =>
    {
        var root = w.CreateObject(id);
        // The weapon and grenade masks leave out Triggers, so pickups neither stop shots nor take
        // blast damage.
        root.Layer = LayerMask.NameToLayer("Triggers");
        // With the root placed at 0.6, a radius of 1 reaches from 0.4 below the street to 1.6
        // above it, so a character walking by touches it without jumping.
        root.AddComponent<SphereCollider>(c => { c.Radius = 1f; c.IsTrigger = true; });
        root.AddComponent<ItemPickup>(p => { foreach (var (item, amount, equip) in items) p.Items.Add(new ItemAmount(item, amount, equip)); });
        Model(w, root.Transform, "Model", Mesh.Box, Vector3.Zero, new Vector3(0.5f, 0.3f, 0.5f), glow, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f), glow * 0.8f);
        var light = w.CreateObject("Glow", root.Transform);
        light.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = glow; l.Intensity = 0.8f; l.Range = 3f; });
        root.AddComponent<MinimapMarker>(m => { m.IconId = id.StartsWith("bonus", StringComparison.Ordinal) ? "bonus" : "weapon"; m.Color = glow; m.Size = 8f; });
        // Every pickup spins while it waits and flies to the cop while the magnet is on.
        root.AddComponent<NeonPrecinct.Mission.RotatePickupObject>();
        root.AddComponent<NeonPrecinct.Mission.MagnetItem>();
        return root;
    });

    /// <summary>The on-foot camera for a player made from the template, linked to its controller.</summary>
    public static OrbitCamera CreatePlayerCamera(World w, GameObject player)
    {
        // The player's display and look settings from the settings screen.
        var settings = NeonPrecinct.Progress.GameSettings.Load(w.Store);
        // The settings are read once, when the camera is made; a later change in them does not
        // reach this camera through this code.
        var go = w.CreateObject("PlayerCamera");
        go.AddComponent<Camera>(c => { c.FieldOfView = settings.FieldOfView; c.FarClip = 600f; });
        // Shots and blasts are heard from the camera, so their loudness follows the distance to it.
        go.AddComponent<AudioListener>();
        var controller = player.GetComponent<ThirdPersonController>();
        var cam = go.AddComponent<OrbitCamera>(o =>
        {
            o.Target = player.Transform;
            o.Controller = controller;
            o.MouseSensitivity = settings.MouseSensitivity;
            o.InvertY = settings.InvertLook;
        });
        // Controller and camera refer to each other, and this second half of the link has to wait
        // until the camera exists. A player without a controller still gets a camera that follows
        // it.
        if (controller != null) controller.ViewCamera = cam;
        return cam;
    }
}
