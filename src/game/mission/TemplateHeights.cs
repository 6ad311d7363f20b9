using System.Runtime.CompilerServices;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Mission;

/// <summary>
/// The height a template's object stands at of its own (a pickup floats above the street). Enemies
/// and pickups are placed at a ground point with this height; templates without one stand at 0.
/// Set by the level assembly when it registers the template.
/// </summary>
public static class TemplateHeights
{
    sealed class Box(float value) { public readonly float Value = value; }

    static readonly ConditionalWeakTable<Template, Box> Heights = new();

    public static void Set(Template template, float height) => Heights.AddOrUpdate(template, new Box(height));

    public static float Of(Template? template) =>
        template != null && Heights.TryGetValue(template, out var box) ? box.Value : 0f;
}
