/*
 * Checks how LevelBuilder turns a city model and a theme into objects placed under a root. Setup
 * puts the builder and a Recorder listener on one object; Build emits named markers, lets the
 * listener change them, then places the theme items whose name matches. The small rules defined
 * here refuse, move or jitter items so that their effect shows in the result. Random choices
 * follow from the builder's seed, which makes a build repeatable.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;
using NeonPrecinct.Tests.CityGen;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.LevelBuilder;

public class LevelBuilderTests
{
    static readonly Template Cube = new("Cube", w => w.CreateObject("Cube"));
    static readonly Template Other = new("Other", w => w.CreateObject("Other"));

    sealed class Never : SelectorRule
    {
        public override bool CanSelect(Marker marker, Matrix4x4 itemTransform, LayoutModel model, Rng random) => false;
    }

    /// <summary>
    /// Ignores its inputs and returns a fixed offset, turn and scale, so the test can expect exact
    /// values.
    /// </summary>
    sealed class Lift : TransformRule
    {
        public override TransformRuleResult GetTransform(Marker marker, LayoutModel model, Matrix4x4 itemTransform, Rng random) =>
            TransformRuleResult.Default with { PositionOffset = new Vector3(0, 2, 0), Rotation = MathUtil.Euler(0, 90, 0), Scale = new Vector3(2, 2, 2) };
    }

    /// <summary>Records what it saw and renames every "Park" marker, to show renames reach placement.</summary>
    sealed class Recorder : LevelBuilderListener
    {
        public int Calls;
        /// <summary>
        /// Starts at -1 so that a listener that was not called cannot pass for one that saw 0
        /// children.
        /// </summary>
        public int RootChildrenWhenCalled = -1;
        public Transform? Root;
        public override void OnMarkersEmitted(GameObject level, LayoutModel model, List<Marker> markers)
        {
            Calls++;
            RootChildrenWhenCalled = Root!.ChildCount;
            // The markers are changed in place, so the builder matches theme items against the new
            // name.
            foreach (var m in markers) if (m.Name == "Park") m.Name = "Garden";
        }
    }

    /// <summary>
    /// The builder type is qualified because LevelBuilder alone would mean the namespace
    /// NeonPrecinct.Tests.LevelBuilder here.
    /// </summary>
    static (HeadlessGame, Platform.Kits.LevelBuilder.LevelBuilder, Recorder) Setup(CityLayoutModel model, Theme theme)
    {
        var game = TestWorld.Create();
        var root = game.World.CreateObject("City");
        var level = game.World.CreateObject("Builder");
        var builder = level.AddComponent<Platform.Kits.LevelBuilder.LevelBuilder>(b => { b.Model = model; b.Theme = theme; b.CityRoot = root.Transform; b.Seed = 5; });
        var rec = level.AddComponent<Recorder>(r => r.Root = root.Transform);
        return (game, builder, rec);
    }

    [Fact]
    public void Places_items_under_the_root_with_bookkeeping_rules_and_renames()
    {
        // Row 0 is z = 0: three roads, then a park, an empty cell and a house. Only the middle
        // road has roads on both sides and becomes Road_S; the end pieces are Road_E, which the
        // theme does not list.
        var model = CityFixture.FromRows("###", "P.H");
        model.AssignRoadRotations();
        var theme = new Theme()
            .Add("Road_S", new ThemeItem(Cube) { Offset = new Vector3(1, 0, 0) })
            .Add("Road_S", new ThemeItem(Other) { Selector = new Never() })
            .Add("Garden", new ThemeItem(Cube) { TransformRule = new Lift() })
            .Add("Park", new ThemeItem(Other));
        var (_, builder, rec) = Setup(model, theme);
        var report = builder.Build();

        Assert.Equal(1, rec.Calls);
        Assert.Equal(0, rec.RootChildrenWhenCalled); // told before anything is placed
        var placed = builder.CityRoot!.Children.Select(c => c.GameObject.GetComponent<PlacedItem>()!).ToList();
        // The Road_S cube and the renamed park make 2; the item with the Never selector is the 1
        // skipped. Markers without a theme entry, such as the house, add to neither count.
        Assert.Equal(2, placed.Count);
        Assert.Equal(2, report.Placed);
        Assert.Equal(1, report.Skipped);

        var road = placed.Single(p => p.MarkerName == "Road_S");
        Assert.Equal(new GridPosition(1, 0, 0), road.GridPosition);
        // Straight east-west piece turned 270: the item's +x offset lands towards +z of the cell.
        Assert.Equal(8f, road.Transform.Position.X, 4);
        Assert.Equal(1f, road.Transform.Position.Z, 4);

        var garden = placed.Single(p => p.MarkerName == "Garden");
        Assert.Equal("Cube", garden.TemplateName);
        // Cell (0, 1) lies at z = 8 with cells 8 units wide, and Lift adds 2 in y.
        Assert.Equal(new Vector3(0, 2, 8), garden.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), garden.Transform.LocalScale);
        Assert.Equal(90f, MathUtil.ToEulerDegrees(garden.Transform.Rotation).Y, 3);
    }

    [Fact]
    public void A_group_places_exactly_one_of_its_items_per_marker()
    {
        var model = CityFixture.FromRows("HHHHHHHHHH", "HHHHHHHHHH");
        var theme = new Theme()
            .Add("House", new ThemeItem(Cube) { Group = "b" })
            .Add("House", new ThemeItem(Other) { Group = "b", Weight = 3 });
        var (_, builder, _) = Setup(model, theme);
        builder.Build();
        var names = builder.CityRoot!.Children.Select(c => c.GameObject.GetComponent<PlacedItem>()!.TemplateName).ToList();
        // One item for each of the 2 × 10 houses, although two theme entries match every marker.
        Assert.Equal(20, names.Count);
        Assert.Contains("Cube", names);
        Assert.Contains("Other", names);
    }

    [Fact]
    public void Rebuild_with_the_same_seed_replaces_the_city_with_the_same_one()
    {
        var model = CityFixture.FromRows("#####", "HHHHH");
        var theme = new Theme()
            .Add("House", new ThemeItem(Cube) { Group = "b" })
            .Add("House", new ThemeItem(Other) { Group = "b" })
            .Add("Road_S", new ThemeItem(Cube) { TransformRule = new CityGenJitter() });
        var (_, builder, _) = Setup(model, theme);
        builder.Build();
        string first = PlacementDigest.Compute(builder.CityRoot!);
        int count = builder.CityRoot!.ChildCount;
        // There is no step between the builds, so the old children must have left the root by the
        // time Build returns, or the count would grow.
        builder.Build();
        Assert.Equal(count, builder.CityRoot!.ChildCount);
        Assert.Equal(first, PlacementDigest.Compute(builder.CityRoot!));
        // The seed drives both the choice of house and the road jitter, so the digest changes
        // while the model stays the same.
        builder.Seed = 6;
        builder.Build();
        Assert.NotEqual(first, PlacementDigest.Compute(builder.CityRoot!));
    }

    /// <summary>
    /// Draws its offset from the random source passed in, so equal seeds give equal positions.
    /// </summary>
    sealed class CityGenJitter : TransformRule
    {
        public override TransformRuleResult GetTransform(Marker marker, LayoutModel model, Matrix4x4 itemTransform, Rng random) =>
            TransformRuleResult.Default with { PositionOffset = new Vector3(random.NextUnit(), 0, 0) };
    }
}
