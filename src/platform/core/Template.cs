using System.Numerics;

namespace NeonPrecinct.Platform.Core;

/// <summary>
/// A recipe for an object hierarchy. Instantiate runs the recipe; the objects' Awake calls wait
/// until the whole hierarchy is built and configured.
/// </summary>
public sealed class Template
{
    readonly Func<World, GameObject> build;

    public string Name { get; }

    public Template(string name, Func<World, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    internal GameObject Build(World world) => build(world);

    public override string ToString() => Name;
}

/// <summary>A scene of the build list: its name and the code that assembles it.</summary>
public sealed record SceneDefinition(string Name, Action<World> Assemble);

/// <summary>
/// Level data that cannot be used, found while a scene is assembled. Its message is the one line a
/// player or developer needs (the file, the field, what was expected), so hosts print it as it is.
/// </summary>
public class ContentLoadException(string message) : Exception(message);
