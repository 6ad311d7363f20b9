using System.Numerics;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Content.Scenes;

/// <summary>Gives a loaded mission to the level's mission controller, its template ids resolved through the registry.</summary>
public static class MissionSetup
{
    /// <summary>
    /// Gives the level's values to the controller, resolving template ids through the registry; an id it
    /// does not know stops the load with the file and the field that names it.
    /// </summary>
    public static void ApplyTo(MissionLevelData data, GameController controller, ITemplateRegistry registry)
    {
        // Each enemy kind is built with its own bonus set on its drop component.
        var enemies = new Dictionary<string, Template>(StringComparer.Ordinal);
        foreach (var (id, bonusId) in data.EnemyBonus)
        {
            var inner = Resolve(data, registry, id, "enemies[\"" + id + "\"].template");
            var bonus = Resolve(data, registry, bonusId, "enemies[\"" + id + "\"].bonus");
            enemies[id] = WithBonus(inner, bonus, registry.HeightOf(bonus));
        }

        var steps = new List<WaveLevelSettings>();
        for (int i = 0; i < data.WaveSettings.Count; i++)
        {
            var s = data.WaveSettings[i];
            var templates = new Template[s.EnemyTemplates.Count];
            for (int k = 0; k < templates.Length; k++) templates[k] = enemies[s.EnemyTemplates[k]];
            steps.Add(new WaveLevelSettings
            {
                enemyMinCount = s.EnemyMinCount,
                enemyMaxCount = s.EnemyMaxCount,
                enemyMinLife = s.EnemyMinLife,
                enemyMaxLife = s.EnemyMaxLife,
                enemyTemplates = templates,
                enemyAimError = s.EnemyAimError,
            });
        }

        controller.spawnHeights = registry;
        controller.waveSettings = steps;
        controller.startMessage = data.StartMessage;
        controller.endWaveMessages = data.EndWaveMessages.ToArray();
        controller.rewardValue = data.RewardValue;
        controller.failValue = data.FailValue;
        controller.respawnTime = data.RespawnTime;
        controller.minEnemyDistance = data.MinEnemyDistance;
        controller.pickUpWeaponsTemplates = ResolveAll(data, registry, data.PickUpWeaponsTemplates, "pickUpWeaponsTemplates");
        controller.pickUpBulletsCount = data.PickUpBulletsCount.ToArray();
        controller.pickUpItemTemplates = ResolveAll(data, registry, data.PickUpItemTemplates, "pickUpItemTemplates");
    }

    /// <summary>The guns the shop sells, by weapon id − 1: each one's item, its ammunition's item and the rounds it comes with.</summary>
    public static List<WeaponItem> WeaponItems(ContentCatalog data)
    {
        var items = new List<WeaponItem>();
        var weapons = data.Shop.Weapons;
        for (int i = 1; i < weapons.Count; i++)
        {
            var weapon = data.Weapons.Get(weapons[i].Weapon);
            items.Add(new WeaponItem
            {
                weaponType = weapon.Item,
                bulletsType = GameItems.Catalog.Get(weapon.Item)?.AmmoTypeId ?? -1,
                ammo = weapons[i].Ammo,
            });
        }
        return items;
    }

    static Template WithBonus(Template inner, Template bonus, float bonusHeight)
    {
        var t = new Template(inner.Name, w =>
        {
            var go = w.Instantiate(inner, Vector3.Zero, Quaternion.Identity);
            var drop = go.GetComponent<DropBonusOnDeath>() ?? go.AddComponent<DropBonusOnDeath>();
            drop.bonus = bonus;
            drop.bonusHeight = bonusHeight;
            return go;
        });
        return t;
    }

    static Template[] ResolveAll(MissionLevelData data, ITemplateRegistry registry, IReadOnlyList<string> ids, string field)
    {
        var r = new Template[ids.Count];
        for (int i = 0; i < r.Length; i++) r[i] = Resolve(data, registry, ids[i], $"{field}[{JsonFields.Num(i)}]");
        return r;
    }

    static Template Resolve(MissionLevelData data, ITemplateRegistry registry, string id, string field) =>
        registry.Find(id) ?? throw new ContentException(data.File, field, $"a template id the level registers (got \"{id}\")");
}
