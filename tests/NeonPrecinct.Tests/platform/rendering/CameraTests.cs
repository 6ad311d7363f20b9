/*
 * Checks how a camera maps world points to the viewport and back, and how it decides whether a box
 * is in view. MakeCamera builds every camera with the same lens, so the expected numbers in the
 * tests follow from one frustum. The projection tests compare a point with its viewport, screen or
 * ray counterpart, while the frustum tests ask IsVisible about boxes placed around that lens. The
 * world is left-handed: an unturned camera looks along +Z with +X on its right.
 */
using System.Numerics;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Tests.Core;
using Xunit;

namespace NeonPrecinct.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// At depth z this lens spans 0.577z up and down (tan 30°) and 1.026z to each side (that times
    /// 16/9). The frustum cases are laid out against these slopes, so changing the lens moves their
    /// borders.
    /// </summary>
    static Camera MakeCamera(World w, Vector3 pos, Quaternion rot)
    {
        var go = w.CreateObject("Cam");
        go.Transform.SetPositionAndRotation(pos, rot);
        return go.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.NearClip = 0.5f; c.FarClip = 100f; c.Aspect = 16f / 9f; });
    }

    [Fact]
    public void PointStraightAheadLandsAtViewportCentre()
    {
        var game = TestWorld.Create();
        var cam = MakeCamera(game.World, new Vector3(3, 2, -5), Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0f));
        var ahead = cam.Transform.Position + cam.Transform.Forward * 12f;
        var v = cam.WorldToViewportPoint(ahead);
        Assert.Equal(0.5f, v.X, 3);
        Assert.Equal(0.5f, v.Y, 3);
        // Z comes back as the distance along the camera's forward axis in world units, not as a 0
        // to 1 depth: 12 ahead reads 12.
        Assert.Equal(12f, v.Z, 3);
    }

    [Theory]
    [InlineData(1f, 0f, true, false)]   // +X is right of the view
    [InlineData(-1f, 0f, false, false)]
    [InlineData(0f, 1f, false, true)]   // +Y is up
    [InlineData(0f, -1f, false, false)]
    public void SidesAreNotMirrored(float dx, float dy, bool right, bool up)
    {
        var game = TestWorld.Create();
        var cam = MakeCamera(game.World, Vector3.Zero, Quaternion.Identity);
        var v = cam.WorldToViewportPoint(new Vector3(dx, dy, 10f));
        // A zero offset has no side to be on, so that axis must sit at the centre instead. For dx
        // = 1 at depth 10 the half width is 10.26, which gives v.X of about 0.549.
        if (dx != 0f) Assert.Equal(right, v.X > 0.5f);
        else Assert.Equal(0.5f, v.X, 3);
        if (dy != 0f) Assert.Equal(up, v.Y > 0.5f);
        else Assert.Equal(0.5f, v.Y, 3);
        // Screen pixels run from the top left, so up is a smaller y.
        var s = cam.WorldToScreenPoint(new Vector3(dx, dy, 10f), 1280, 720);
        Assert.Equal(v.X * 1280f, s.X, 2);
        Assert.Equal((1f - v.Y) * 720f, s.Y, 2);
    }

    [Fact]
    public void TurnedCameraKeepsRightOnTheRight()
    {
        var game = TestWorld.Create();
        // Facing +X in a left-handed world, the camera's right is world -Z.
        var cam = MakeCamera(game.World, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        // The two axes are pinned first, because the point below is built from them and would
        // prove nothing if the turn went the other way.
        Assert.Equal(1f, cam.Transform.Forward.X, 3);
        Assert.Equal(-1f, cam.Transform.Right.Z, 3);
        var onRight = cam.Transform.Position + cam.Transform.Forward * 10f + cam.Transform.Right * 2f;
        Assert.True(cam.WorldToViewportPoint(onRight).X > 0.5f);
    }

    [Fact]
    public void RayThroughViewportPointHitsWhatProjectsThere()
    {
        var game = TestWorld.Create();
        var cam = MakeCamera(game.World, new Vector3(1, 4, 2), Quaternion.CreateFromYawPitchRoll(-0.4f, 0.3f, 0f));
        // Every point on a line through the eye projects to the same spot, so the 20 units
        // travelled below are arbitrary as long as the point stays in front.
        var (origin, dir) = cam.ViewportPointToRay(new Vector2(0.8f, 0.3f));
        var v = cam.WorldToViewportPoint(origin + dir * 20f);
        Assert.Equal(0.8f, v.X, 3);
        Assert.Equal(0.3f, v.Y, 3);
    }

    /// <summary>
    /// Each row is a name, a box centre, its half sizes and the expected answer. The closest miss
    /// is "just past the side": its inner face is at x = 12.6, while the frustum is only 12.32 wide
    /// at the box's far face, z = 12. "Straddling the far plane" begins at z = 99.5, just short of
    /// 100.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> FrustumCases => new()
    {
        { "inside", new Vector3(0, 0, 20), new Vector3(1), true },
        { "behind", new Vector3(0, 0, -20), new Vector3(1), false },
        { "beside", new Vector3(60, 0, 20), new Vector3(1), false },
        { "above", new Vector3(0, 40, 20), new Vector3(1), false },
        { "beyond far", new Vector3(0, 0, 150), new Vector3(1), false },
        { "nearer than near", new Vector3(0, 0, 0.1f), new Vector3(0.1f), false },
        { "straddling the far plane", new Vector3(0, 0, 100.5f), new Vector3(1), true },
        { "straddling the side", new Vector3(11.5f, 0, 10), new Vector3(2), true },
        { "just past the side", new Vector3(14.6f, 0, 10), new Vector3(2), false },
        { "around the camera", new Vector3(0, 0, 0), new Vector3(5), true },
    };

    [Theory]
    [MemberData(nameof(FrustumCases))]
    public void FrustumTest(string name, Vector3 centre, Vector3 extents, bool visible)
    {
        var game = TestWorld.Create();
        var cam = MakeCamera(game.World, Vector3.Zero, Quaternion.Identity);
        Assert.True(visible == cam.IsVisible(new Bounds(centre, extents)), name);
    }

    /// <summary>
    /// No step runs between the changes, so IsVisible has to answer from the camera's current
    /// rotation and clip distance. The final check fails the box because its nearest face, at z =
    /// 19, lies past the new far plane at 10.
    /// </summary>
    [Fact]
    public void FrustumFollowsTheCameraWhenItTurnsAndChangesClipPlanes()
    {
        var game = TestWorld.Create();
        var cam = MakeCamera(game.World, Vector3.Zero, Quaternion.Identity);
        var ahead = new Bounds(new Vector3(0, 0, 20), new Vector3(1));
        Assert.True(cam.IsVisible(ahead));
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.False(cam.IsVisible(ahead));
        cam.Transform.Rotation = Quaternion.Identity;
        Assert.True(cam.IsVisible(ahead));
        cam.FarClip = 10f;
        Assert.False(cam.IsVisible(ahead));
    }
}
