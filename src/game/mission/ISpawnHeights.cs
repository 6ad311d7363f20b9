using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Mission;

/// <summary>
/// The height a template's object stands at of its own (a pickup floats above the street). Enemies
/// and pickups are placed at a ground point with this height; the level assembly gives the
/// controller the registry that knows it.
/// </summary>
public interface ISpawnHeights
{
    float HeightOf(Template template);
}
