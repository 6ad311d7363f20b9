using NeonPrecinct.Content;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.DevTools;

/// <summary>A level's city with nothing in it and a camera that flies over it, for looking at a city.</summary>
public static class CityView
{
    public static SceneDefinition Scene(string name, string levelFile)
    {
        var city = CityLevelScene.Scene(name, levelFile);
        return new SceneDefinition(name, w =>
        {
            city.Assemble(w);
            (w.Find("FreeFlyCamera") ?? throw new InvalidOperationException("the city view has no camera")).AddComponent<FreeFlyCamera>();
        });
    }
}
