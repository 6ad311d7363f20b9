using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using Xunit;

namespace NeonPrecinct.Tests.Core;

// A change marks a transform's subtree dirty once; later changes before anyone reads it stop at
// the first dirty transform. What is read afterwards must still be the newest.
public class TransformDirtyTests
{
    [Theory]
    // which changes happen between two reads of the grandchild: parent moves, root moves, root turns, all, in order
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void ChangesUpTheChainAreAllSeenBelowThoughOnlyTheFirstWalksTheTree(bool moveParent, bool moveRoot, bool turnRoot)
    {
        var game = TestWorld.Create();
        var w = game.World;
        var root = w.CreateObject("Root").Transform;
        var parent = w.CreateObject("Parent", root).Transform;
        var leaf = w.CreateObject("Leaf", parent);
        leaf.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var r = leaf.AddComponent<MeshRenderer>();
        _ = r.WorldBounds; // everything clean
        for (int round = 1; round <= 3; round++)
        {
            int before = leaf.Transform.Version;
            // Two changes each, before the leaf is read again.
            if (moveParent) { parent.LocalPosition += new Vector3(1f, 0f, 0f); parent.LocalPosition += new Vector3(1f, 0f, 0f); }
            if (moveRoot) { root.Position += new Vector3(0f, 2f, 0f); root.Position += new Vector3(0f, 2f, 0f); }
            if (turnRoot) root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, round * 0.5f);
            var expected = Vector3.Transform(new Vector3(0f, 0f, 1f), Matrix4x4.CreateTranslation(parent.LocalPosition) * root.LocalToWorldMatrix);
            Assert.NotEqual(before, leaf.Transform.Version);
            Assert.True(Vector3.Distance(expected, leaf.Transform.Position) < 1e-4f, $"round {round}: {leaf.Transform.Position} instead of {expected}");
            Assert.True(Vector3.Distance(expected, r.WorldBounds.Center) < 1e-4f, "cached bounds follow");
        }
    }
}
