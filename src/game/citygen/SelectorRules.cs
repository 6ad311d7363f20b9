using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.LevelBuilder;

namespace NeonPrecinct.CityGen;

// Road-side selector rules: they space street lights and trees along the roads and keep them off
// junctions. Each answer depends only on the marker's cell and the layout, so a layout is always
// dressed the same way. Outside a city layout they answer false.

static class Parity
{
    public static bool IsEven(Marker m) => ((m.GridPosition.X + m.GridPosition.Z) & 1) == 0;
}

/// <summary>Keeps straight-road items off the cells that touch a crossroads.</summary>
public sealed class StraightRoadRule : SelectorRule
{
    public override bool CanSelect(Marker marker, Matrix4x4 itemTransform, LayoutModel model, Rng random)
    {
        if (model is not CityLayoutModel city) return false;
        int x = marker.GridPosition.X, z = marker.GridPosition.Z;
        return !(isCrossRoad(city, x, z - 1) || isCrossRoad(city, x, z + 1) || isCrossRoad(city, x - 1, z) || isCrossRoad(city, x + 1, z));
    }

    public bool isCrossRoad(CityLayoutModel model, int x, int z) => RoadClassification.IsCrossroads(model, x, z);
}

public sealed class StreetLightLeftRule : SelectorRule
{
    public override bool CanSelect(Marker marker, Matrix4x4 itemTransform, LayoutModel model, Rng random) => !Parity.IsEven(marker);
}

public sealed class StreetLightRightRule : SelectorRule
{
    public override bool CanSelect(Marker marker, Matrix4x4 itemTransform, LayoutModel model, Rng random) => Parity.IsEven(marker);
}

public sealed class AlternateSelectionRule : SelectorRule
{
    public override bool CanSelect(Marker marker, Matrix4x4 itemTransform, LayoutModel model, Rng random) => Parity.IsEven(marker);
}

/// <summary>
/// The shared test of the tree rules: never beside a corner, T junction or crossroads; both cells
/// on the rule's side inside the grid; then the rule's parity.
/// </summary>
public abstract class TreeRuleBase : SelectorRule
{
    protected abstract int Side { get; }   // −1 looks at the low border, +1 at the high one
    protected abstract bool WantsEven { get; }

    public override bool CanSelect(Marker marker, Matrix4x4 itemTransform, LayoutModel model, Rng random)
    {
        if (model is not CityLayoutModel city) return false;
        int x = marker.GridPosition.X, z = marker.GridPosition.Z;
        if (isCrossRoad(city, x, z - 1) || isCrossRoad(city, x, z + 1) || isCrossRoad(city, x - 1, z) || isCrossRoad(city, x + 1, z)) return false;
        if (!cellExists(city, x + Side, z) || !cellExists(city, x, z + Side)) return false;
        return Parity.IsEven(marker) == WantsEven;
    }

    /// <summary>Crossroads, T junction or corner.</summary>
    public bool isCrossRoad(CityLayoutModel model, int x, int z) => RoadClassification.IsJunction(model, x, z);

    public bool cellExists(CityLayoutModel model, int x, int z) => model.InGrid(x, z);
}

public sealed class LeftTreeRule : TreeRuleBase
{
    protected override int Side => -1;
    protected override bool WantsEven => true;
}

public sealed class LeftTreeRule2 : TreeRuleBase
{
    protected override int Side => -1;
    protected override bool WantsEven => false;
}

public sealed class RightTreeRule : TreeRuleBase
{
    protected override int Side => 1;
    protected override bool WantsEven => true;
}

public sealed class RightTreeRule2 : TreeRuleBase
{
    protected override int Side => 1;
    protected override bool WantsEven => false;
}

/// <summary>The cells that <see cref="StraightRoadRule"/> leaves out: a side neighbour is a crossroads (for crossings).</summary>
public sealed class NearCrossroadsRule : SelectorRule
{
    static readonly StraightRoadRule Straight = new();

    public override bool CanSelect(Marker marker, Matrix4x4 itemTransform, LayoutModel model, Rng random) =>
        model is CityLayoutModel && !Straight.CanSelect(marker, itemTransform, model, random);
}

/// <summary>
/// Spaces the pavement's furniture along a straight road: one cell in every <see cref="every"/>,
/// counted along the road (<see cref="phase"/> picks which), and never on a cell beside a junction,
/// where the crossings, the signals and the turning traffic are.
/// </summary>
public sealed class StreetFurnitureRule : SelectorRule
{
    public int every = 4;
    public int phase;

    public override bool CanSelect(Marker marker, Matrix4x4 itemTransform, LayoutModel model, Rng random)
    {
        if (model is not CityLayoutModel city || every < 1) return false;
        int x = marker.GridPosition.X, z = marker.GridPosition.Z;
        if (!city.IsRoad(x, z) || RoadClassification.Classify(city, x, z) != RoadClassification.Straight) return false;
        if (RoadClassification.IsJunction(city, x, z - 1) || RoadClassification.IsJunction(city, x, z + 1)
            || RoadClassification.IsJunction(city, x - 1, z) || RoadClassification.IsJunction(city, x + 1, z)) return false;
        // x + z steps by one from cell to cell along either way a road runs.
        return ((x + z) % every + every) % every == ((phase % every) + every) % every;
    }
}
