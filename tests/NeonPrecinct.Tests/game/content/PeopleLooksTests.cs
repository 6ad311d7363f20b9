/*
 * Builds people from the shipped templates in a test world and checks what their rigs are made of.
 * ShownRig creates a new world on each call and returns the rig that is active in it; Parts
 * reduces a rig to a set of object names, which the outfit and shape tests compare. The last test
 * spawns nobody: it alters the text of the characters file and checks how the loader rejects it.
 */
using NeonPrecinct.Content;
using NeonPrecinct.Content.Definitions;
using NeonPrecinct.Content.Templates;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Content;

/// <summary>The people the shipped templates build: a silhouette per gang, passers-by of many shapes, a coarse twin for every part.</summary>
public class PeopleLooksTests
{
    /// <summary>
    /// The name is looked up among the characters first and then among the passers-by, so one
    /// helper serves both. First throws on a name neither knows, and again if the person has no
    /// active rig.
    /// </summary>
    static HumanoidRig ShownRig(string template)
    {
        GameObject who = null!;
        var game = TestWorld.Create(w => who = w.Instantiate(CharacterTemplates.Get(template) ?? PedestrianTemplates.All.First(t => t.Name == template), default, System.Numerics.Quaternion.Identity));
        game.Step();
        return who.GetComponentsInChildren<HumanoidRig>().First(r => r.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// A set keeps one entry per name, so these tests can tell that a part exists but not how many
    /// renderers share its name.
    /// </summary>
    static HashSet<string> Parts(HumanoidRig rig) => rig.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.GameObject.Name).ToHashSet(StringComparer.Ordinal);

    [Theory]
    [InlineData("enemy_thug", "Hood", "Hair")]
    [InlineData("enemy_gunner", "Bandana", "Hood")]
    [InlineData("enemy_brute", "Vest", "Hair")]
    public void Each_gang_wears_its_own_outfit(string enemy, string wears, string without)
    {
        var parts = Parts(ShownRig(enemy));
        Assert.Contains(wears, parts);
        Assert.DoesNotContain(without, parts);
        // The gang's colour still bands the chest.
        Assert.Contains("TrimChest", parts);
    }

    [Fact]
    public void The_cop_wears_cap_badge_stripes_and_has_a_face_hands_and_shoes()
    {
        var rig = ShownRig(CharacterTemplates.Player);
        var parts = Parts(rig);
        foreach (var p in new[] { "Cap", "CapBadge", "Badge", "TrimChest", "TrimStripeL", "TrimArmR", "Face", "PalmL", "PalmR", "ShoeL", "ShoeR" })
            Assert.Contains(p, parts);
        Assert.Equal(HumanoidShapes.FaceTexture, rig.MaterialOf("Face")!.TextureId);
    }

    [Fact]
    public void The_passers_by_differ_in_shape_not_only_in_colour()
    {
        // Each person becomes one string, with the names sorted because a set has no order of its
        // own. Colour is left out, so two people differing only in colour give equal strings and
        // the distinct count falls short.
        var shapes = PedestrianTemplates.All.Select(t =>
        {
            var rig = ShownRig(t.Name);
            return string.Join(",", Parts(rig).Order(StringComparer.Ordinal)) + $"|{rig.Look.Height}|{rig.Look.Build}|{rig.Look.HatShape}";
        }).ToList();
        Assert.Equal(PedestrianTemplates.All.Count, shapes.Distinct().Count());
    }

    [Fact]
    public void Every_part_of_a_person_has_a_coarser_mesh_for_far_off()
    {
        foreach (var id in new[] { CharacterTemplates.Player, "enemy_thug", "enemy_gunner", "enemy_brute" })
            foreach (var r in ShownRig(id).GetComponentsInChildren<MeshRenderer>(true))
            {
                Assert.True(r.Mesh.Far != null, $"{id}'s {r.GameObject.Name} has no far mesh");
                // Strictly fewer vertices: reusing the near mesh as its own far mesh would fail
                // here.
                Assert.True(r.Mesh.Far!.Vertices.Length < r.Mesh.Vertices.Length, $"{id}'s {r.GameObject.Name} is no simpler far off");
            }
    }

    [Fact]
    public void An_unknown_outfit_names_its_field()
    {
        var text = File.ReadAllText(ContentPaths.Characters);
        var broken = text.Replace("\"outfit\": \"hood\"", "\"outfit\": \"cape\"", StringComparison.Ordinal);
        // Replace returns the text unchanged when nothing matches, so this catches a respelt or
        // respaced outfit line before the parser is blamed.
        Assert.NotEqual(text, broken);
        var e = Assert.Throws<ContentException>(() => CharacterDataLoader.Parse("characters.json", broken));
        Assert.Equal("enemies.enemy_thug.outfit", e.Field);
        // The message has to offer an accepted word, not just reject the bad one.
        Assert.Contains("\"hood\"", e.Message, StringComparison.Ordinal);
    }
}
