using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Content;

/// <summary>Templates by the id strings that level data uses ("enemy_thug", "pickup_pistol", "bonus_coins").</summary>
public interface ITemplateRegistry
{
    /// <summary>The template registered under the id, or null.</summary>
    Template? Find(string id);
}

/// <summary>The registry a level assembly fills before it applies its mission data.</summary>
public sealed class TemplateRegistry : ITemplateRegistry
{
    readonly Dictionary<string, Template> byId = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Ids => byId.Keys;

    /// <summary>Registers a template and the height its object stands at of its own.</summary>
    public TemplateRegistry Register(string id, Template template, float height = 0f)
    {
        if (!byId.TryAdd(id, template)) throw new ArgumentException($"template id \"{id}\" is registered twice", nameof(id));
        TemplateHeights.Set(template, height);
        return this;
    }

    public Template? Find(string id) => byId.GetValueOrDefault(id);
}
