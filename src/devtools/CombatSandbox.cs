/*
 * Builds a small fixed arena in the given world and returns references to the objects a test or a
 * developer works with. Build is the way in: it lays the ground and blocks, bakes the navigation
 * mesh from the same rectangles, then creates the player, his extra guns, the camera and, unless
 * told otherwise, the enemies. The mesh is baked before any character is placed, and each enemy
 * learns of the player through variables set on its behaviour tree.
 */
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Population;
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.BehaviourTrees;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Content;

namespace NeonPrecinct.DevTools;

/// <summary>
/// A developer's arena for combat: a flat lot with a navigation mesh, two walls and a few crates,
/// the cop with the on-foot camera, and two enemies set on him. Not in the scene list; tests and
/// the desktop's dev scene switch build it directly.
/// </summary>
public sealed class CombatSandbox
{
    public GameObject Player { get; private init; } = null!;

    /// <summary>The arena tries every weapon: the guns a mission gets from the shop or the street are carried from the start, with the shop's rounds.</summary>
    static void GiveEveryGun(GameObject player)
    {
        var data = ContentCatalog.Shipped;
        var inventory = player.GetComponent<Inventory>()!;
        foreach (var entry in data.Shop.Weapons)
        {
            // A weapon the loadout already carries is skipped so it is not added twice. A loadout
            // entry that is not marked as carried does not count, so its weapon is still added
            // here.
            if (data.Characters.Player.Loadout.Any(l => l.Carried && l.Weapon == entry.Weapon)) continue;
            var weapon = data.Weapons.Get(entry.Weapon);
            inventory.StartingItems.Add(new ItemAmount(weapon.Item, 1));
            // Rounds are a separate item whose id is the weapon item's ammo type. An unknown item,
            // a null or negative type, or a shop entry without rounds adds the weapon alone.
            if (GameItems.Catalog.Get(weapon.Item)?.AmmoTypeId is int ammo and >= 0 && entry.Ammo > 0) inventory.StartingItems.Add(new ItemAmount(ammo, entry.Ammo));
        }
    }
    public ThirdPersonController Controller { get; private init; } = null!;
    public OrbitCamera Camera { get; private init; } = null!;
    public IReadOnlyList<GameObject> Enemies { get; private init; } = Array.Empty<GameObject>();
    /// <summary>The wall east of the player's start: its inner face is at x = 4.5.</summary>
    public GameObject EastWall { get; private init; } = null!;
    /// <summary>The wall behind the player's start: its inner face is at z = -9.</summary>
    public GameObject SouthWall { get; private init; } = null!;

    /// <summary>
    /// Build sets each wall's centre half its 1-unit thickness behind the face: x = 4.5 + 0.5 = 5
    /// here, so the box spans 4.5 to 5.5. A new thickness needs a new half, or the face moves off
    /// this value.
    /// </summary>
    public const float EastWallFace = 4.5f;
    public const float SouthWallFace = -9f;

    /// <summary>
    /// Start i is paired with entry i of the kinds in Build, so a further start needs a further
    /// kind or the lookup there runs out of range.
    /// </summary>
    public static readonly Vector3[] EnemyStarts = [new(-3f, 0f, 18f), new(4f, 0f, 20f)];

    public static CombatSandbox Build(World world, bool withEnemies = true)
    {
        var ground = world.CreateObject("Ground");
        ground.Layer = LayerMask.NameToLayer("Ground");
        // The collider is 1 high, so a centre at -0.5 puts the walking surface at y = 0, the
        // height of the characters' starts.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(60f, 1f, 60f));
        ground.Transform.LocalScale = Vector3.One;
        var groundModel = world.CreateObject("GroundModel", ground.Transform);
        // The scale sits on a child that holds just the mesh. The parent keeps scale one, so its
        // collider size stays in world units.
        groundModel.Transform.LocalScale = new Vector3(60f, 1f, 60f);
        groundModel.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Box; r.Material = HumanoidRig.MaterialFor(new Color(0.08f, 0.08f, 0.1f)); r.IsStatic = true; });

        var nav = new NavMeshBuilder();
        nav.AddWalkableRect(-30f, -30f, 30f, 30f);
        GameObject Block(string name, Vector3 center, Vector3 size)
        {
            var go = world.CreateObject(name);
            go.Layer = LayerMask.NameToLayer("Buildings");
            go.Transform.Position = center;
            go.AddComponent<BoxCollider>(c => c.Size = size);
            var model = world.CreateObject(name + "Model", go.Transform);
            model.Transform.LocalScale = size;
            model.AddComponent<MeshRenderer>(r => { r.Mesh = Mesh.Box; r.Material = HumanoidRig.MaterialFor(new Color(0.25f, 0.22f, 0.28f)); r.IsStatic = true; });
            // The blocked rectangle is the box's footprint, taken from the same centre and size as
            // the collider: Crate2 blocks x 7.25 to 8.75 and z 10.25 to 11.75.
            nav.AddObstacleRect(center.X - size.X / 2, center.Z - size.Z / 2, center.X + size.X / 2, center.Z + size.Z / 2);
            return go;
        }
        var east = Block("EastWall", new Vector3(EastWallFace + 0.5f, 1.5f, 0f), new Vector3(1f, 3f, 8f));
        var south = Block("SouthWall", new Vector3(0f, 1.5f, SouthWallFace - 0.5f), new Vector3(14f, 3f, 1f));
        Block("Crate1", new Vector3(-6f, 0.5f, 8f), new Vector3(1f, 1f, 1f));
        Block("Crate2", new Vector3(8f, 0.5f, 11f), new Vector3(1.5f, 1f, 1.5f));
        // Baking comes after the last Block call, because each call adds its obstacle to the
        // builder; a block added later would be missing from the mesh.
        world.System<NavMeshWorld>().Bake(nav);

        var moon = world.CreateObject("Moon");
        moon.Transform.Rotation = MathUtil.Euler(50f, 30f, 0f);
        moon.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = new Color(0.5f, 0.6f, 0.9f); l.Intensity = 0.4f; });

        var player = world.Instantiate(CharacterTemplates.Get(CharacterTemplates.Player)!, Vector3.Zero, Quaternion.Identity);
        GiveEveryGun(player);
        var camera = CharacterTemplates.CreatePlayerCamera(world, player);
        var center = player.Transform.Find("PlayerCenter")!.GameObject;

        var enemies = new List<GameObject>();
        if (withEnemies)
        {
            string[] kinds = ["enemy_thug", "enemy_gunner"];
            for (int i = 0; i < EnemyStarts.Length; i++)
            {
                // The half turn about Y makes the enemies look down -Z, towards the player at the
                // origin.
                var e = world.Instantiate(CharacterTemplates.Get(kinds[i])!, EnemyStarts[i], Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
                var runner = e.GetComponent<BehaviourTreeRunner>()!;
                runner.SetVariableValue(EnemyMind.DougVariable, player);
                runner.SetVariableValue(EnemyMind.DougCenterVariable, center);
                enemies.Add(e);
            }
        }
        return new CombatSandbox
        {
            Player = player,
            Controller = player.GetComponent<ThirdPersonController>()!,
            Camera = camera,
            Enemies = enemies,
            EastWall = east,
            SouthWall = south,
        };
    }
}
