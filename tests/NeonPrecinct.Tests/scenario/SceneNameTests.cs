/*
 * Loads each scene of the build list in a headless game and fails when two or more live objects
 * with a Selectable share a name.
 */
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Storage;
using NeonPrecinct.Platform.UI;
using Xunit;

namespace NeonPrecinct.Tests.Scenario;

/// <summary>Scripts and tests press controls by name: a name shared in a scene finds the wrong one.</summary>
public class SceneNameTests
{
    public static TheoryData<int> Scenes()
    {
        var data = new TheoryData<int>();
        // The case holds only an index, which LoadScene takes back below, so a scene added to the
        // build list is tested without a change here.
        for (int i = 0; i < GameScenes.BuildList.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_control_in_a_scene_has_a_name_of_its_own(int scene)
    {
        var game = new HeadlessGame(GameScenes.BuildList, seed: 2, store: new InMemoryProgressStore());
        game.World.RethrowExceptions = true;
        game.LoadScene(scene);
        game.Step();
        // Names compare ordinally, so "Back" and "back" count as two.
        var shared = game.World.Objects
            .Where(o => !o.IsDestroyed && o.GetComponent<Selectable>() != null)
            .GroupBy(o => o.Name, StringComparer.Ordinal)
            .Where(g => g.Count() > 1)
            .Select(g => $"{g.Key} ×{g.Count()}")
            .ToList();
        Assert.True(shared.Count == 0, $"scene {scene} has controls sharing a name: {string.Join(", ", shared)}");
    }
}
