using NeonPrecinct.Utilities;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Mission;
using NeonPrecinct.Hud;
using System.Numerics;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Population;
using NeonPrecinct.Shop;

namespace NeonPrecinct.Content.Templates;

/// <summary>
/// Templates of the characters and pickups, by id: the cop player, the enemies and the weapon
/// and bonus pickups. Each template builds a fresh hierarchy; meshes and materials are shared.
/// </summary>
public static class CharacterTemplates
{
    static ContentCatalog Data => ContentCatalog.Shipped;

    public static string Player => Data.Characters.Player.Id;
    public static int CopCount => Data.Characters.Player.Skins;

    /// <summary>
    /// Each read copies the catalogue's list into a new array, so a caller can reorder or change
    /// the array without touching the catalogue, but should keep the result when looping.
    /// </summary>
    public static EnemyProfile[] EnemyProfiles => [.. Data.Characters.Enemies];

    /// <summary>Every character and pickup template with its facts, keyed by id.</summary>
    public static TemplateRegistry Registry => registry.Value;

    /// <summary>
    /// Lazy keeps a failure as well as a result: if Build throws, each later use of the registry
    /// throws the same exception again without running Build a second time.
    /// </summary>
    static readonly Lazy<TemplateRegistry> registry = new(Build);

    public static IReadOnlyCollection<string> Ids => Registry.Ids;
    public static IEnumerable<Template> All => Registry.All;

    /// <summary>
    /// An unknown id gives null here but height 0 from HeightOf, the same as a character's, so test
    /// for a missing template with this method and not by its height.
    /// </summary>
    public static Template? Get(string id) => Registry.Find(id);

    /// <summary>The height a template's root stands at when placed (pickups float above the street).</summary>
    public static float HeightOf(string id) => Registry.FactsOf(id)?.Height ?? 0f;

    /// <summary>
    /// HeightOf hands this to whoever places a pickup; the template itself does not raise its root.
    /// </summary>
    const float PickupHeight = 0.6f;

    static TemplateRegistry Build()
    {
        // Registration stores each template beside its facts. The player and enemy builders run
        // later, per instance, while Pickup below works out its item list right away, once for all
        // instances.
        var r = new TemplateRegistry();
        r.Register(Player, new Template(Player, BuildPlayer), new TemplateFacts(0f, "player", TemplateKind.Player));
        // The lambda holds on to its own profile, so each enemy id goes on building its own kind
        // after the loop has moved on.
        foreach (var p in EnemyProfiles) { var profile = p; r.Register(p.Id, new Template(p.Id, w => BuildEnemy(w, profile)), new TemplateFacts(0f, "enemy", TemplateKind.Enemy)); }
        foreach (var p in Data.Pickups.Pickups) Pickup(r, p);
        return r;
    }

    static void Pickup(TemplateRegistry r, PickupDefinition p)
    {
        // The pickup's colour serves three uses in PickupTemplate: the box, its light and its
        // minimap marker.
        var glow = new Color(p.Glow.X, p.Glow.Y, p.Glow.Z);
        (int, int, bool)[] items;
        // Each entry of items is item id, amount and whether to equip it. A bonus gives one entry
        // that is not equipped; a weapon gives itself once, equipped, and its ammunition if it
        // uses any.
        TemplateFacts facts;
        if (p.IsBonus)
        {
            items = [(p.Item, p.Amount, false)];
            facts = new TemplateFacts(PickupHeight, "bonus", TemplateKind.Bonus);
        }
        else
        {
            // A pickup that is not a bonus must name a weapon in the data; nothing here checks for
            // a missing name.
            var weapon = Data.Weapons.Get(p.Weapon!);
            // Zero stands for "no ammunition", whether the catalogue lacks the item or the item
            // has no ammunition type. With type 7 and 30 rounds the list becomes (weapon, 1,
            // true), (7, 30, false); with type 0 only the weapon is left.
            int ammo = GameItems.Catalog.Get(weapon.Item)?.AmmoTypeId ?? 0;
            items = ammo > 0 ? [(weapon.Item, 1, true), (ammo, p.Ammo, false)] : [(weapon.Item, 1, true)];
            facts = new TemplateFacts(PickupHeight, "weapon", TemplateKind.WeaponPickup);
        }
        // Gems chime; guns, ammunition and health packs give the plain pickup sound.
        var sound = p.IsBonus && p.Item == GameItems.Coins ? AudioClips.Coin : AudioClips.Pickup;
        // The icon is taken from the facts just made, so the marker on the built pickup and the
        // registered facts cannot disagree.
        r.Register(p.Id, PickupTemplate(p.Id, glow, facts.MinimapIcon, items, sound), facts);
    }

    // ---- looks ----

    static readonly Color[] SkinTones = [new(0.92f, 0.76f, 0.64f), new(0.78f, 0.58f, 0.44f), new(0.55f, 0.38f, 0.26f), new(0.36f, 0.24f, 0.16f)];

    /// <summary>The reflective stripes of every uniform: pale silver-yellow, they catch the eye in any street.</summary>
    public static readonly Color ReflectiveTrim = new(0.72f, 0.8f, 0.42f);

    /// <summary>The look of cop id: navy uniforms with cap, badge and reflective stripes in shades and skin tones; 12 and 13 are soldiers in olive.</summary>
    public static RigLook CopLook(int id)
    {
        // Ids run through the four skin tones in turn, so id 5 gets tone 1. The id must not be
        // negative, since the remainder would then be a negative index.
        var skin = SkinTones[id % SkinTones.Length];
        // Every id from 12 up takes this branch and differs only by skin tone: 12 gets tone 0, 13
        // tone 1, and 16 would look just like 12.
        if (id >= 12)
            return RigLook.Cop(skin, new Color(0.22f, 0.27f, 0.14f)) with
            {
                Pants = new Color(0.2f, 0.24f, 0.13f), CapColor = new Color(0.18f, 0.22f, 0.12f), Badge = false, Build = 1.1f, Trim = ReflectiveTrim,
            };
        // Integer division moves the shade up one step per full round of skin tones: ids 0–3 get
        // 0.85, 4–7 get 0.90 and 8–11 get 0.95. Id 9 therefore has tone 1, shade 0.95 and, being
        // odd, height 0.96. A fifth skin tone would shift these groups.
        float shade = 0.85f + 0.05f * (id / SkinTones.Length);
        return RigLook.Cop(skin, new Color(0.08f * shade, 0.12f * shade, 0.32f * shade)) with { Height = id % 2 == 0 ? 1f : 0.96f, Trim = ReflectiveTrim };
    }

    static readonly RigLook[] StreetLooks =
    [
        new(SkinTones[1], new Color(0.6f, 0.08f, 0.1f), new Color(0.12f, 0.12f, 0.14f), new Color(0.9f, 0.9f, 0.9f), new Color(0.08f, 0.06f, 0.05f)) { ShortSleeves = true },
        new(SkinTones[0], new Color(0.07f, 0.07f, 0.08f), new Color(0.15f, 0.2f, 0.35f), new Color(0.1f, 0.08f, 0.06f), new Color(0.5f, 0.35f, 0.15f)),
        new(SkinTones[2], new Color(0.1f, 0.4f, 0.2f), new Color(0.1f, 0.35f, 0.18f), new Color(0.95f, 0.95f, 0.95f), new Color(0.05f, 0.05f, 0.05f), Cap: true, CapColor: new Color(0.1f, 0.1f, 0.1f)),
        new(SkinTones[3], new Color(0.85f, 0.85f, 0.8f), new Color(0.25f, 0.3f, 0.5f), new Color(0.2f, 0.12f, 0.08f), new Color(0.04f, 0.03f, 0.03f)) { ShortSleeves = true },
        new(SkinTones[1], new Color(0.45f, 0.25f, 0.55f), new Color(0.08f, 0.08f, 0.08f), new Color(0.6f, 0.1f, 0.1f), new Color(0.3f, 0.2f, 0.1f), Cap: true, CapColor: new Color(0.55f, 0.1f, 0.1f)) { Hat = HatStyle.Beanie },
    ];

    /// <summary>A gang's outfit over a street look: what tells its silhouette from the others' across a street.</summary>
    static RigLook Dress(RigLook look, string outfit) => outfit switch
    {
        "hood" => look with { Hood = true, Cap = false, ShortSleeves = false },
        "bandana" => look with { Bandana = true, Collar = true, ShortSleeves = false },
        "vest" => look with { Vest = true, Cap = false },
        _ => look,
    };

    /// <summary>
    /// One rig per look under the root, each with its animator, the first shown. Without a weapon
    /// holder the animator keeps its own speed references (the menu's display cop stands still).
    /// </summary>
    static List<GameObject> Skins(World w, Transform root, int count, Func<int, RigLook> look, string prefix,
        Transform? holder = null, float walkSpeed = 0f, float runSpeed = 0f)
    {
        var skins = new List<GameObject>(count);
        for (int i = 0; i < count; i++)
        {
            var rig = HumanoidRig.Build(w, root, look(i), prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            rig.GameObject.AddComponent<ProceduralAnimator>(a =>
            {
                a.Rig = rig;
                // A model on show turns on its stand as one piece.
                if (holder == null) { a.PlantFeet = false; return; }
                a.WeaponHolder = holder; a.WalkSpeedReference = walkSpeed; a.RunSpeedReference = runSpeed;
            });
            rig.GameObject.SetActive(i == 0);
            skins.Add(rig.GameObject);
        }
        return skins;
    }

    /// <summary>The palette a character's "looks" names, and how many skins it gets from it.</summary>
    static (int Count, Func<int, RigLook> Look) Looks(string id, int count, float build) => id switch
    {
        "cop" => (count, CopLook),
        "street" => (Math.Min(count, StreetLooks.Length), i => StreetLooks[i] with { Build = build }),
        _ => throw new ContentException(Data.Characters.File, "looks", $"one of \"{string.Join("\", \"", CharacterDataLoader.LookIds)}\" (got \"{id}\")"),
    };

    // ---- the player ----

    static GameObject BuildPlayer(World w)
    {
        var root = w.CreateObject("Player");
        root.Tag = "Player";
        root.Layer = LayerMask.NameToLayer("Player");
        var def = Data.Characters.Player;
        root.AddComponent<CharacterHealth>(h => h.MaxHealth = def.Health);
        root.AddComponent<Inventory>(inv =>
        {
            inv.Catalog = GameItems.Catalog;
            // In the order switching walks through it.
            foreach (var entry in def.Loadout)
            {
                if (!entry.Carried) continue;
                var weapon = Data.Weapons.Get(entry.Weapon);
                inv.StartingItems.Add(new ItemAmount(weapon.Item, 1, entry.Equip));
                int ammo = GameItems.Catalog.Get(weapon.Item)?.AmmoTypeId ?? 0;
                if (ammo > 0 && entry.Ammo > 0) inv.StartingItems.Add(new ItemAmount(ammo, entry.Ammo));
            }
        });
        root.AddComponent<HealthPackUser>();
        root.AddComponent<OnPlayerDeath>();
        root.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });

        var center = w.CreateObject("PlayerCenter", root.Transform);
        center.Transform.LocalPosition = new Vector3(0, 1.25f, 0);

        var holder = w.CreateObject("WeaponHolder", root.Transform);
        holder.Transform.LocalPosition = new Vector3(0.3f, 1.0f, 0.3f);
        int ignore = LayerMask.Everything & ~LayerMask.GetMask("Triggers", "Ignore Raycast", "Player");
        foreach (var entry in def.Loadout)
        {
            var weapon = Data.Weapons.Get(entry.Weapon);
            if (weapon.Melee) AddMelee(w, holder.Transform, weapon, ignore);
            else AddGun(w, holder.Transform, weapon, ignore);
        }

        var settings = NeonPrecinct.Progress.GameSettings.Load(w.Store);
        var controller = root.AddComponent<ThirdPersonController>(c =>
        {
            c.WalkSpeed = def.WalkSpeed; c.RunSpeedMultiplier = def.RunMultiplier;
            c.Input = new BoundCharacterInput(w.Input, w) { AimToggles = settings.AimToggle };
        });
        var (count, ownLook) = Looks(def.Looks, def.Skins, 1f);
        var palette = VisionPalette.For(settings.ColorVision);
        // A colour-blind set swaps the reflective trim for one that stands apart from every gang's.
        Func<int, RigLook> look = palette == VisionPalette.Normal ? ownLook : i => ownLook(i) with { Trim = palette.CopTrim };
        var skins = Skins(w, root.Transform, count, look, "Cop", holder.Transform, controller.WalkSpeed, controller.WalkSpeed * controller.RunSpeedMultiplier);
        root.AddComponent<SetPlayerSkin>(s => s.skins = skins);
        root.AddComponent<SetupUpgrades>();
        var animator = root.AddComponent<Animator>(a => a.Controller = PlayerAnimatorController());
        root.AddComponent<AnimatorMonitor>(m => { m.Animator = animator; m.DisableAnimatorOnDeath = true; });
        root.AddComponent<MinimapMarker>(m => { m.IconId = "player"; m.Color = palette.Friendly; m.RotateWithObject = true; m.Size = 16f; });
        root.AddComponent<NeonPrecinct.Vehicles.PlayerVehicleDriver>();
        root.AddComponent<TrafficObstacle>();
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
        // Takes CopLook directly and does not go through Looks, so skin i here matches skin i in a
        // level as long as the player's data names the "cop" palette.
        var skins = Skins(w, root.Transform, CopCount, CopLook, "Cop");
        root.AddComponent<SetPlayerSkin>(s => s.skins = skins);
        return root;
    }

    /// <summary>"Idle" and "Walk" follow the speed; "Revive" plays once and goes back to idle, clearing nothing itself.</summary>
    public static AnimatorController PlayerAnimatorController()
    {
        // A new controller is made on each call, so no two animators share one.
        var c = new AnimatorController();
        c.AddParameter("revived", AnimatorParameterType.Bool);
        c.AddState("Idle", 1f, loop: true);
        // No transition added here leads into this state, so other code has to start it; its only
        // way out goes to "Idle".
        var revive = c.AddState("Revive", 1.5f);
        revive.AddTransition("Idle", exitTime: 1f);
        revive.AddBehaviour<RevivedAnimationState>();
        c.DefaultState = "Idle";
        return c;
    }

    /// <summary>
    /// The weapon data must keep this id and give it a grenade block: the three values below and
    /// LauncherGrenadeTemplate all read it without a null check.
    /// </summary>
    static WeaponDefinition Launcher => Data.Weapons.Get("grenade_launcher");

    /// <summary>What one grenade of the launcher deals at its centre (half at the edge of its radius).</summary>
    public static float LauncherGrenadeDamage => Launcher.Grenade!.Damage;
    public static float LauncherGrenadeRadius => Launcher.Grenade!.Radius;
    public static float LauncherGrenadeFuse => Launcher.Grenade!.Fuse;

    static void AddMelee(World w, Transform holder, WeaponDefinition weapon, int layers)
    {
        var go = w.CreateObject(weapon.Name, holder);
        // Melee weapons get the same layer mask as the player's guns, but no fire point, flash or
        // sound, so their data needs no feel.
        go.AddComponent<MeleeWeapon>(m => { m.ItemTypeId = weapon.Item; m.DamageAmount = weapon.Damage; m.HitLayers = layers; });
        // The stick's body never falls off the hand: frozen and weightless, only its kinematic flag matters.
        go.AddComponent<Rigidbody>(b => { b.UseGravity = false; b.Constraints = RigidbodyConstraints.FreezeAll; });
        WeaponModel(w, go.Transform, weapon);
    }

    static ShootableWeapon AddGun(World w, Transform holder, WeaponDefinition weapon, int layers)
    {
        var feel = weapon.Feel!;
        var sound = AudioClips.Find(feel.Sound) ?? throw new ContentException(Data.Weapons.File, $"feels.{feel.Id}.sound", $"the name of a sound (got \"{feel.Sound}\")");
        var flash = FlashOf(feel);
        var go = w.CreateObject(weapon.Name, holder);
        var fire = w.CreateObject("FirePoint", go.Transform);
        fire.Transform.LocalPosition = new Vector3(0, 0.06f, feel.MuzzleZ);
        var gun = go.AddComponent<ShootableWeapon>(g =>
        {
            g.ItemTypeId = weapon.Item; g.HitscanDamageAmount = weapon.Damage; g.FireRate = weapon.FireRate; g.Spread = weapon.Spread; g.PelletsPerShot = weapon.Pellets;
            g.Range = weapon.Range; g.ImpactLayers = layers; g.FirePoint = fire.Transform; g.MuzzleFlash = flash; g.ImpactDecal = BulletHoleTemplate; g.CharacterImpact = HitSparkTemplate;
            g.FireSound = sound; g.FireSoundVolume = feel.Volume; g.FireSoundPitch = feel.Pitch; g.RecoilKick = feel.Recoil;
            g.TracerWidth = TracerWidthOf(feel);
            // A pistol at arm's length, an SMG a little in, the long guns held to the shoulder.
            g.HoldReach = weapon.Model switch { "pistol" => 1f, "smg" => 0.78f, _ => 0.55f };
        });
        if (weapon.InfiniteAmmo) gun.UseInventoryAmmo = false;
        if (weapon.Grenade != null)
        {
            gun.ProjectileTemplate = LauncherGrenadeTemplate;
            gun.ProjectileLoft = weapon.Grenade.Loft;
        }
        WeaponModel(w, go.Transform, weapon);
        return gun;
    }

    static Template FlashOf(WeaponFeel feel) => feel.Flash switch
    {
        "small" => SmallFlashTemplate,
        "muzzle" => MuzzleFlashTemplate,
        "shotgun" => ShotgunFlashTemplate,
        "launcher_puff" => LauncherPuffTemplate,
        _ => throw new ContentException(Data.Weapons.File, $"feels.{feel.Id}.flash", $"one of \"small\", \"muzzle\", \"shotgun\", \"launcher_puff\" (got \"{feel.Flash}\")"),
    };

    /// <summary>A rifle's round streaks heavier than a pistol's; a shotgun's pellets are fine threads.</summary>
    static float TracerWidthOf(WeaponFeel feel) => feel.Flash switch
    {
        "small" => 0.75f,
        "muzzle" => 1.15f,
        "shotgun" => 0.5f,
        _ => 1f,
    };

    static readonly Color Steel = new(0.1f, 0.1f, 0.11f), Polymer = new(0.05f, 0.05f, 0.06f), Wood = new(0.3f, 0.17f, 0.08f), Olive = new(0.22f, 0.26f, 0.14f);
    /// <summary>
    /// Turns a cylinder's Y axis onto +Z. For parts using it, the second number of the size is
    /// therefore the length along the barrel: the shotgun barrel's (0.045, 0.6, 0.045) is 0.6 long
    /// and 0.045 thick.
    /// </summary>
    static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>
    /// A positive angle swings a part's top towards +Z and its lower end back: the rifle magazine's
    /// 15 degrees brings its foot towards the stock. Negative angles do the opposite.
    /// </summary>
    static Quaternion Tilt(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);

    /// <summary>Each weapon's silhouette, built from boxes and cylinders, pointing along +Z from the grip.</summary>
    static void WeaponModel(World w, Transform gun, WeaponDefinition weapon)
    {
        // Chosen by the data's model name, not the weapon's id, so several weapons can share a
        // shape. Each part's position is its centre measured from the grip, which is why stocks
        // have a negative z.
        switch (weapon.Model)
        {
            case "stick":
                Model(w, gun, "Stick", Mesh.Cylinder, new Vector3(0, 0, 0.35f), new Vector3(0.05f, 0.7f, 0.05f), new Color(0.15f, 0.12f, 0.1f), AlongZ);
                break;
            case "shotgun":
                Model(w, gun, "Receiver", Mesh.Box, new Vector3(0, 0.05f, 0.08f), new Vector3(0.065f, 0.09f, 0.22f), Steel);
                Model(w, gun, "Barrel", Mesh.Cylinder, new Vector3(0, 0.07f, 0.48f), new Vector3(0.045f, 0.6f, 0.045f), Steel, AlongZ);
                Model(w, gun, "Pump", Mesh.Box, new Vector3(0, 0.025f, 0.45f), new Vector3(0.07f, 0.055f, 0.2f), Wood);
                Model(w, gun, "Stock", Mesh.Box, new Vector3(0, 0.01f, -0.17f), new Vector3(0.055f, 0.1f, 0.3f), Wood, Tilt(-8f));
                Model(w, gun, "Grip", Mesh.Box, new Vector3(0, -0.04f, 0.0f), new Vector3(0.045f, 0.11f, 0.055f), Wood, Tilt(-20f));
                break;
            case "assault_rifle":
                Model(w, gun, "Receiver", Mesh.Box, new Vector3(0, 0.05f, 0.16f), new Vector3(0.06f, 0.1f, 0.42f), Polymer);
                Model(w, gun, "Barrel", Mesh.Cylinder, new Vector3(0, 0.07f, 0.56f), new Vector3(0.03f, 0.36f, 0.03f), Steel, AlongZ);
                Model(w, gun, "Magazine", Mesh.Box, new Vector3(0, -0.07f, 0.22f), new Vector3(0.04f, 0.17f, 0.07f), Steel, Tilt(15f));
                Model(w, gun, "Stock", Mesh.Box, new Vector3(0, 0.03f, -0.16f), new Vector3(0.05f, 0.09f, 0.24f), Polymer);
                Model(w, gun, "Grip", Mesh.Box, new Vector3(0, -0.04f, 0.02f), new Vector3(0.045f, 0.11f, 0.05f), Polymer, Tilt(-15f));
                Model(w, gun, "Sight", Mesh.Box, new Vector3(0, 0.12f, 0.14f), new Vector3(0.03f, 0.03f, 0.08f), Steel, emissive: new Color(0.3f, 1f, 0.3f) * 0.6f);
                break;
            case "smg":
                Model(w, gun, "Body", Mesh.Box, new Vector3(0, 0.05f, 0.12f), new Vector3(0.055f, 0.085f, 0.26f), Polymer);
                Model(w, gun, "Barrel", Mesh.Cylinder, new Vector3(0, 0.06f, 0.33f), new Vector3(0.03f, 0.16f, 0.03f), Steel, AlongZ);
                Model(w, gun, "Magazine", Mesh.Box, new Vector3(0, -0.1f, 0.16f), new Vector3(0.032f, 0.22f, 0.045f), Steel);
                Model(w, gun, "Grip", Mesh.Box, new Vector3(0, -0.04f, 0.0f), new Vector3(0.045f, 0.11f, 0.05f), Polymer, Tilt(-12f));
                // The body is 0.055 wide, so its side lies 0.0275 from the middle. Centred at
                // 0.03, the thin strip stands just proud of the +X side; further in it would be
                // hidden.
                Model(w, gun, "Strip", Mesh.Box, new Vector3(0.03f, 0.06f, 0.12f), new Vector3(0.005f, 0.015f, 0.2f), Polymer, emissive: new Color(0.2f, 1f, 0.9f) * 0.7f);
                break;
            case "grenade_launcher":
                Model(w, gun, "Tube", Mesh.Cylinder, new Vector3(0, 0.08f, 0.33f), new Vector3(0.11f, 0.5f, 0.11f), Olive, AlongZ);
                Model(w, gun, "Drum", Mesh.Cylinder, new Vector3(0, 0.05f, 0.08f), new Vector3(0.19f, 0.16f, 0.19f), Steel, AlongZ);
                // Slightly thicker than the tube, 0.12 against 0.11, so the glowing ring shows
                // around it and is not buried inside.
                Model(w, gun, "Band", Mesh.Cylinder, new Vector3(0, 0.08f, 0.56f), new Vector3(0.12f, 0.03f, 0.12f), Olive, AlongZ, new Color(1f, 0.45f, 0.1f) * 0.8f);
                Model(w, gun, "Stock", Mesh.Box, new Vector3(0, 0.02f, -0.16f), new Vector3(0.06f, 0.1f, 0.22f), Olive);
                Model(w, gun, "Grip", Mesh.Box, new Vector3(0, -0.05f, 0.0f), new Vector3(0.05f, 0.12f, 0.055f), Polymer, Tilt(-15f));
                break;
            case "pistol":
                Model(w, gun, "Slide", Mesh.Box, new Vector3(0, 0.05f, 0.1f), new Vector3(0.05f, 0.065f, 0.24f), Steel);
                Model(w, gun, "Grip", Mesh.Box, new Vector3(0, -0.03f, 0.02f), new Vector3(0.045f, 0.12f, 0.06f), new Color(0.12f, 0.09f, 0.07f), Tilt(-15f));
                break;
            default:
                throw new ContentException(Data.Weapons.File, $"weapons.{weapon.Id}.model", $"the id of a weapon model (got \"{weapon.Model}\")");
        }
    }

    /// <summary>A weapon's model alone, grip at the origin and pointing along +Z (the shop's preview).</summary>
    public static GameObject WeaponPreview(World w, string weaponId, Transform? parent = null)
    {
        // Draws through WeaponModel, as AddGun and AddMelee do, so a changed shape shows in the
        // shop and in the hand alike. The result has no weapon component and cannot fire.
        var weapon = Data.Weapons.Get(weaponId);
        var go = w.CreateObject(weapon.Name + "Model", parent);
        WeaponModel(w, go.Transform, weapon);
        return go;
    }

    /// <summary>
    /// Adds a renderer and no collider, so these parts never stop a shot; hits are decided by the
    /// colliders on the roots. The rotation is nullable because a default Quaternion is all zeros,
    /// which is not the identity.
    /// </summary>
    static void Model(World w, Transform parent, string name, Mesh mesh, Vector3 at, Vector3 size, Color color, Quaternion? rot = null, Color emissive = default)
    {
        var go = w.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = rot ?? Quaternion.Identity;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = HumanoidRig.MaterialFor(color, emissive); });
    }

    public static readonly Template MuzzleFlashTemplate = FlashTemplate("MuzzleFlash", new Vector3(0.12f, 0.12f, 0.2f), new Color(1f, 0.75f, 0.4f), 2.5f, 8f, 0.06f, FlashShapes.Spike);
    /// <summary>A pistol's or SMG's quick, small flash.</summary>
    public static readonly Template SmallFlashTemplate = FlashTemplate("SmallFlash", new Vector3(0.08f, 0.08f, 0.12f), new Color(1f, 0.85f, 0.5f), 1.8f, 6f, 0.04f, FlashShapes.Star);
    /// <summary>A shotgun's wide bloom.</summary>
    public static readonly Template ShotgunFlashTemplate = FlashTemplate("ShotgunFlash", new Vector3(0.24f, 0.24f, 0.3f), new Color(1f, 0.65f, 0.3f), 4f, 11f, 0.08f, FlashShapes.Bloom);
    /// <summary>A launcher's slow orange puff.</summary>
    public static readonly Template LauncherPuffTemplate = FlashTemplate("LauncherPuff", new Vector3(0.2f, 0.2f, 0.2f), new Color(1f, 0.5f, 0.2f), 2f, 7f, 0.12f, Mesh.Sphere);

    static Template FlashTemplate(string name, Vector3 size, Color color, float intensity, float range, float time, Mesh? mesh = null) => new(name, w =>
    {
        var go = w.CreateObject(name);
        Model(w, go.Transform, "Flash", mesh ?? Mesh.Box, new Vector3(0, 0, size.Z * 0.4f), size, color, emissive: color);
        go.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = color; l.Intensity = intensity * FlashBrightness(w); l.Range = range; });
        go.AddComponent<MuzzleFlash>(m => m.VisibleTime = time);
        return go;
    });

    /// <summary>How bright a flash of light is: full, or dimmed to a glow for a player who turned screen flashes off.</summary>
    public static float FlashBrightness(World w) => NeonPrecinct.Progress.GameSettings.Load(w.Store).ScreenFlashes ? 1f : DimmedFlash;
    public const float DimmedFlash = 0.2f;

    /// <summary>The launcher's round: bounces off the street and walls, bursts on a character or when its fuse runs out; spares its shooter.</summary>
    public static readonly Template LauncherGrenadeTemplate = new("LauncherGrenade", w =>
    {
        var go = w.CreateObject("LauncherGrenade");
        // The gun masks and the grenade's own masks below all leave this layer out, so bullets
        // pass a flying round and rounds do not strike or set off one another.
        go.Layer = LayerMask.NameToLayer("Ignore Raycast");
        Model(w, go.Transform, "Shell", Mesh.Sphere, Vector3.Zero, new Vector3(0.12f, 0.12f, 0.16f), Olive, emissive: new Color(1f, 0.45f, 0.1f) * 0.5f);
        go.AddComponent<Grenade>(g =>
        {
            // Read when a round is built, not when the field is set, so setting up the static
            // fields does not load the content catalogue for it.
            var d = Launcher.Grenade!;
            g.Speed = d.Speed; g.DamageAmount = d.Damage; g.ExplosionRadius = d.Radius; g.FuseTime = d.Fuse;
            g.Bounciness = d.Bounciness; g.ImpactForce = d.ImpactForce; g.ExplodeOnCharacterHit = true; g.SparesOriginator = true;
            // Unlike the mask of the player's guns, this one keeps the Player layer; sparing the
            // shooter is left to SparesOriginator.
            g.DamageLayers = LayerMask.Everything & ~LayerMask.GetMask("Triggers", "Ignore Raycast");
            g.CollisionLayers = LayerMask.Everything & ~LayerMask.GetMask("Triggers", "Ignore Raycast");
            // ExplosionTemplate is declared further down, which works because this line runs when
            // a round is built, after all static fields are set. Read directly in a field
            // initialiser here, it would still be null.
            g.ExplosionEffect = ExplosionTemplate; g.ExplosionSound = AudioClips.Explosion;
        });
        return go;
    });

    /// <summary>A grenade's blast: a billowing fireball with smoke and debris, and a flash of light on the street for a moment.</summary>
    public static readonly Template ExplosionTemplate = new("Explosion", w =>
    {
        var go = w.CreateObject("Explosion");
        // The fireball, its smoke and the debris are particles; the object carries the flash of light.
        go.AddComponent<BlastEffects>(b => { b.Size = 1f; b.DebrisBursts = 1; });
        go.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.6f, 0.25f); l.Intensity = 6f * FlashBrightness(w); l.Range = 16f; });
        go.AddComponent<MuzzleFlash>(m => m.VisibleTime = 0.35f);
        return go;
    });

    /// <summary>
    /// A round striking a body: a small white-hot spark and a flick of light on the clothes, bright
    /// enough to read at a fight's distance in a dark street (the red puff comes with it).
    /// </summary>
    /// <summary>Width of the glint where a round strikes a person, metres, and the seconds it shows.</summary>
    public const float HitSparkSize = 0.07f, HitSparkTime = 0.07f;

    public static readonly Template HitSparkTemplate = new("HitSpark", w =>
    {
        var go = w.CreateObject("HitSpark");
        // The red puff and the drops are particles (see ImpactEffects); this is the flick of light that reads at a distance.
        // A small hot-red glint gone within a few frames, so close up it never stands as a white ball over the puff.
        Model(w, go.Transform, "Spark", Mesh.Sphere, Vector3.Zero, new Vector3(HitSparkSize, HitSparkSize, HitSparkSize), new Color(1f, 0.55f, 0.4f), emissive: new Color(1.8f, 0.55f, 0.35f));
        go.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.45f, 0.3f); l.Intensity = 2f; l.Range = 3.5f; });
        go.AddComponent<MuzzleFlash>(m => m.VisibleTime = HitSparkTime);
        return go;
    });

    public static readonly Template BulletHoleTemplate = new("BulletHole", w =>
    {
        // A flat plate, thin along Z, so whoever places it must turn Z to the surface's normal. It
        // has no MuzzleFlash timer, so nothing on the object itself ends its life.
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
        root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f * p.Build; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        root.AddComponent<NavMeshAgent>(a => { a.Speed = p.Speed; a.AngularSpeed = 360f; a.Acceleration = 12f; a.StoppingDistance = 0.5f; a.AreaMask = NavAreas.Walkable; a.Radius = 0.35f; a.BlockingLayers = LayerMask.GetMask("Vehicle"); });

        var aim = w.CreateObject("AimPoint", root.Transform);
        aim.Transform.LocalPosition = new Vector3(0, 1.25f, 0);
        root.AddComponent<EnemyAimPoint>(e => e.point = aim.Transform);

        var holder = w.CreateObject("WeaponHolder", root.Transform);
        holder.Transform.LocalPosition = new Vector3(0.3f, 1.0f, 0.3f);
        int layers = LayerMask.Everything & ~LayerMask.GetMask("Triggers", "Ignore Raycast");
        AddGun(w, holder.Transform, Data.Weapons.Get(p.Weapon), layers);

        var (count, streetLook) = Looks(p.Looks, StreetLooks.Length, p.Build);
        // Each kind wears its gang's colour, so a player tells them apart across a dark street.
        var palette = VisionPalette.For(w.Store);
        var gang = palette.Gang(Array.FindIndex(EnemyProfiles, e => e.Id == p.Id), new Color(p.Gang.X, p.Gang.Y, p.Gang.Z));
        RigLook look(int i) => Dress(streetLook(i), p.Outfit) with { Trim = gang };
        var skins = Skins(w, root.Transform, count, look, "Skin", holder.Transform, p.Speed, p.Speed * 2f);
        root.AddComponent<RandomEnemySkin>(s => s.skins = skins);
        var runner = root.AddComponent<BehaviourTreeRunner>(r => r.TickRate = 10f);
        var mind = root.AddComponent<EnemyMind>(m => { m.PreferredDistance = p.PreferredDistance; m.AttackRange = p.AttackRange; m.AimError = p.AimError; });
        mind.Install(runner);
        root.AddComponent<MinimapMarker>(m => { m.IconId = "enemy"; m.Color = palette.Hostile; });
        root.AddComponent<TrafficObstacle>();
        return root;
    }

    // ---- pickups ----

    static Template PickupTemplate(string id, Color glow, string icon, (int, int, bool)[] items, AudioClip sound) => new(id, w =>
    {
        var root = w.CreateObject(id);
        // The shot and grenade masks leave out "Triggers", so a pickup lying in the line of fire
        // stops neither bullets nor rounds.
        root.Layer = LayerMask.NameToLayer("Triggers");
        root.AddComponent<SphereCollider>(c => { c.Radius = 1f; c.IsTrigger = true; });
        root.AddComponent<ItemPickup>(p =>
        {
            // The array is shared by all pickups of this id, but each gets ItemAmount entries of
            // its own. The order is kept, so a weapon comes before its ammunition.
            foreach (var (item, amount, equip) in items) p.Items.Add(new ItemAmount(item, amount, equip));
            p.Sound = sound;
        });
        // The eighth of a turn is on the model child alone; the root, which carries the trigger
        // and the marker, stays unturned.
        Model(w, root.Transform, "Model", Mesh.Box, Vector3.Zero, new Vector3(0.5f, 0.3f, 0.5f), glow, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f), glow * 0.8f);
        var light = w.CreateObject("Glow", root.Transform);
        light.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = glow; l.Intensity = 0.8f; l.Range = 3f; });
        root.AddComponent<MinimapMarker>(m => { m.IconId = icon; m.Color = glow; m.Size = 8f; });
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
            if (!settings.CameraShake) o.ExplosionShake = 0f;
        });
        if (controller != null) controller.ViewCamera = cam;
        return cam;
    }
}
