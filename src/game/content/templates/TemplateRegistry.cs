using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Content.Templates;

/// <summary>What a template is for: the minimap and the lint tell characters, pickups and bonuses apart by it.</summary>
public enum TemplateKind { Player, Enemy, WeaponPickup, Bonus }

/// <summary>The facts of a template besides its hierarchy: the height its object stands at of its own, its minimap icon, its kind.</summary>
public sealed record TemplateFacts(float Height, string MinimapIcon, TemplateKind Kind);

/// <summary>Templates by the id strings that level data uses ("enemy_thug", "pickup_pistol", "bonus_coins").</summary>
public interface ITemplateRegistry : ISpawnHeights
{
    /// <summary>The template registered under the id, or null.</summary>
    Template? Find(string id);

    /// <summary>The facts registered with the id, or null.</summary>
    TemplateFacts? FactsOf(string id);
}

/// <summary>
/// The one place a template's facts are kept, keyed by id. A template made around a registered one
/// (an enemy given its bonus) keeps the inner template's name, so its facts are found by that id.
/// </summary>
public sealed class TemplateRegistry : ITemplateRegistry
{
    readonly Dictionary<string, (Template Template, TemplateFacts Facts)> byId = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Ids => byId.Keys;

    public IEnumerable<Template> All => byId.Values.Select(static v => v.Template);

    public TemplateRegistry Register(string id, Template template, TemplateFacts facts)
    {
        if (!byId.TryAdd(id, (template, facts))) throw new ArgumentException($"template id \"{id}\" is registered twice", nameof(id));
        return this;
    }

    /// <summary>Registers a template with only the height its object stands at of its own.</summary>
    public TemplateRegistry Register(string id, Template template, float height = 0f) =>
        Register(id, template, new TemplateFacts(height, "", TemplateKind.Bonus));

    public Template? Find(string id) => byId.TryGetValue(id, out var e) ? e.Template : null;

    public TemplateFacts? FactsOf(string id) => byId.TryGetValue(id, out var e) ? e.Facts : null;

    /// <summary>The height of a registered template, or of one made around it (same name); 0 for others.</summary>
    public float HeightOf(Template template) => byId.TryGetValue(template.Name, out var e) ? e.Facts.Height : 0f;
}
