using System.Numerics;
using NeonPrecinct.Content.Scenes;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Progress;
using NeonPrecinct.Vehicles;
using Xunit;

namespace NeonPrecinct.Tests.Vehicles;

/// <summary>Indicators, brake lamps and the wreck's bent body, on the vehicles of the shipped level.</summary>
public class VehicleLampTests
{
    static HeadlessGame Level1()
    {
        var game = new HeadlessGame(GameScenes.BuildList, 3);
        game.World.RethrowExceptions = true;
        // Today's reward already had: the traffic runs from the first frame.
        game.World.Store.SetString(ProgressKeys.LastBonus, GameController.FormatLastBonus(DateTime.UtcNow));
        game.LoadScene(1);
        return game;
    }

    [Fact]
    public void Traffic_blinks_the_indicators_of_the_side_it_turns_to_and_lights_its_brake_lamps_when_braking()
    {
        var game = Level1();
        var seen = new Dictionary<VehicleLights, (bool On, bool Off)>();
        int braked = 0, signalledLeft = 0, signalledRight = 0;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            game.Step();
            foreach (var lights in game.World.FindObjectsOfType<VehicleLights>())
            {
                if (lights.IsDestroyed || lights.tailBright == null) continue;
                // The brake lamps are bright exactly while the car brakes.
                var expected = lights.IsBraking ? lights.tailBright : lights.tailDim;
                Assert.All(lights.tailLights, r => Assert.Same(expected, r.Material));
                if (lights.IsBraking && lights.GetComponent<TrafficAI>()!.status == VehicleStatus.TrafficDriven) braked++;

                // Only the signalled side ever lights; the other stays dark.
                int signal = lights.TurnSignal;
                var lit = signal < 0 ? lights.indicatorsLeft : lights.indicatorsRight;
                var dark = signal < 0 ? lights.indicatorsRight : lights.indicatorsLeft;
                Assert.All(dark, r => Assert.Same(lights.indicatorOff, r.Material));
                if (signal == 0) { Assert.All(lit, r => Assert.Same(lights.indicatorOff, r.Material)); continue; }
                if (signal < 0) signalledLeft++; else signalledRight++;
                // A signalled turn is one the car really makes: the way out of the node ahead bends to that side.
                var ai = lights.GetComponent<TrafficAI>()!;
                var a = ai.targetNode!.Position - ai.previousNode!.Position;
                var b = ai.afterNode!.Position - ai.targetNode.Position;
                Assert.Equal(signal, MathF.Sign(a.Z * b.X - a.X * b.Z));
                bool on = lit.Count > 0 && ReferenceEquals(lit[0].Material, lights.indicatorOn);
                Assert.All(lit, r => Assert.Same(on ? lights.indicatorOn : lights.indicatorOff, r.Material));
                var s = seen.GetValueOrDefault(lights);
                seen[lights] = (s.On || on, s.Off || !on);
            }
        }
        Assert.True(braked > 0, "no traffic car braked in 40 s");
        Assert.True(signalledLeft > 0 && signalledRight > 0, $"turns signalled: {signalledLeft} left, {signalledRight} right frames");
        // Signalling blinks: some car's lamps were seen both lit and dark while it signalled.
        Assert.Contains(seen.Values, v => v.On && v.Off);
    }

    [Fact]
    public void A_wreck_is_left_with_its_body_bent_but_whole()
    {
        var f = new VehicleFixture();
        var car = f.Spawn("sedan", Vector3.Zero);
        f.Game.Step(3);
        var wreck = car.GetComponent<ExplodeCar>()!;
        var whole = wreck.bodyRenderer!.Mesh!;
        car.GetComponent<CharacterHealth>()!.Damage(10000f, car.Transform.Position, Vector3.Zero, null, car);
        f.Game.Step();
        var bent = wreck.bodyRenderer.Mesh!;
        Assert.NotSame(whole, bent);
        Assert.Equal(whole.Indices, bent.Indices);
        float length = whole.Vertices.Max(v => v.Z) - whole.Vertices.Min(v => v.Z);
        float most = 0f;
        for (int i = 0; i < whole.Vertices.Length; i++) most = MathF.Max(most, Vector3.Distance(whole.Vertices[i], bent.Vertices[i]));
        // Dented where a player sees it, not torn apart.
        Assert.InRange(most, 0.1f, length * 0.25f);
        Assert.True(bent.Vertices.Max(v => v.Z) < whole.Vertices.Max(v => v.Z) - 0.1f, "the nose is not crumpled");
        // Corners that shared a place still do: the shell has no cracks.
        var byPlace = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < whole.Vertices.Length; i++)
        {
            if (byPlace.TryGetValue(whole.Vertices[i], out var moved)) Assert.Equal(moved, bent.Vertices[i]);
            else byPlace[whole.Vertices[i]] = bent.Vertices[i];
        }
        Assert.All(bent.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
        // The far twin is bent too, so the wreck looks the same down the street.
        Assert.NotNull(bent.Far);
        Assert.NotEqual(whole.Far!.Vertices, bent.Far!.Vertices);
    }
}
