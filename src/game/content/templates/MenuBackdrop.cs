using System.Numerics;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Utilities;

namespace NeonPrecinct.Content.Templates;

/// <summary>The menu scene's 3D backdrop: a short night street with the display cop under a lamp.</summary>
public static class MenuBackdrop
{
    /// <summary>A short night street: camera, moonlight, lamps, a few lit towers, and the display cop. Answers the cop.</summary>
    public static GameObject Build(World world)
    {
        var camGo = world.CreateObject("MenuCamera");
        camGo.Transform.Position = new Vector3(0f, 1.7f, -7f);
        camGo.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.08f, 0f);
        camGo.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.Background = new Color(0.015f, 0.02f, 0.06f); c.FarClip = 300f; });
        camGo.AddComponent<AudioListener>();

        var moon = world.CreateObject("Moonlight");
        moon.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.9f, 0f);
        moon.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Color = new Color(0.55f, 0.65f, 1f); l.Intensity = 0.35f; });

        var asphalt = new Material("MenuAsphalt", new Color(0.06f, 0.065f, 0.08f)) { TextureId = "asphalt", TextureScale = 8f };
        var sidewalk = new Material("MenuSidewalk", new Color(0.14f, 0.14f, 0.16f));
        var tower = new Material("MenuTower", new Color(0.07f, 0.08f, 0.12f)) { TextureId = "windows", Emissive = new Color(0.05f, 0.04f, 0.02f) };
        var neonCyan = new Material("MenuNeonCyan", NeonStyle.Cyan) { Emissive = NeonStyle.Cyan };
        var neonMagenta = new Material("MenuNeonMagenta", NeonStyle.Magenta) { Emissive = NeonStyle.Magenta };
        var metal = new Material("MenuPole", new Color(0.2f, 0.21f, 0.24f));
        var lamp = new Material("MenuLamp", NeonStyle.Gold) { Emissive = new Color(1f, 0.62f, 0.25f) };

        var backdrop = world.CreateObject("MenuBackdrop");
        Part(backdrop.Transform, "Street", Mesh.Plane, asphalt, new Vector3(0, 0, 10), new Vector3(80, 1, 60), isStatic: true);
        Part(backdrop.Transform, "Sidewalk", Mesh.Box, sidewalk, new Vector3(0, 0.08f, 3f), new Vector3(40, 0.16f, 4f), isStatic: true);
        (float X, float Z, float W, float H, float D)[] towers =
        [
            (-14, 26, 8, 26, 8), (-5, 30, 7, 38, 7), (4, 24, 6, 18, 6), (12, 30, 9, 32, 8), (22, 26, 7, 22, 7), (-24, 30, 9, 30, 8),
        ];
        for (int i = 0; i < towers.Length; i++)
        {
            var (x, z, w, h, d) = towers[i];
            Part(backdrop.Transform, "Tower" + i, Mesh.Box, tower, new Vector3(x, h * 0.5f, z), new Vector3(w, h, d), isStatic: true);
            // A neon edge on every other tower, for the skyline's glow.
            var neon = i % 2 == 0 ? neonCyan : neonMagenta;
            Part(backdrop.Transform, "TowerNeon" + i, Mesh.Box, neon, new Vector3(x, h + 0.1f, z - d * 0.5f), new Vector3(w, 0.2f, 0.2f), isStatic: true);
        }
        Part(backdrop.Transform, "NeonSign", Mesh.Box, neonMagenta, new Vector3(-3.5f, 3.2f, 8f), new Vector3(3.2f, 0.5f, 0.1f), isStatic: true);
        Part(backdrop.Transform, "NeonSignUnder", Mesh.Box, neonCyan, new Vector3(-3.5f, 2.7f, 8f), new Vector3(2.4f, 0.12f, 0.1f), isStatic: true);

        // The street lamp that lights the cop's corner.
        Part(backdrop.Transform, "LampPole", Mesh.Cylinder, metal, new Vector3(3.6f, 2.2f, -1.6f), new Vector3(0.14f, 4.4f, 0.14f), isStatic: true);
        Part(backdrop.Transform, "LampHead", Mesh.Box, lamp, new Vector3(3.1f, 4.4f, -1.8f), new Vector3(0.8f, 0.14f, 0.34f), isStatic: true);
        var lampLight = world.CreateObject("LampLight", backdrop.Transform);
        lampLight.Transform.Position = new Vector3(3.0f, 4.2f, -2.0f);
        lampLight.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI * 0.5f, 0f);
        lampLight.AddComponent<Light>(l => { l.Type = LightType.Spot; l.Color = new Color(1f, 0.66f, 0.32f); l.Intensity = 2.6f; l.Range = 9f; l.SpotAngle = 70f; });
        var rim = world.CreateObject("RimLight", backdrop.Transform);
        rim.Transform.Position = new Vector3(1.2f, 1.8f, -1.4f);
        rim.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = NeonStyle.Magenta; l.Intensity = 1.4f; l.Range = 5f; });
        var fillLight = world.CreateObject("FillLight", backdrop.Transform);
        fillLight.Transform.Position = new Vector3(3.2f, 1.6f, -5f);
        fillLight.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(0.4f, 0.8f, 1f); l.Intensity = 0.8f; l.Range = 6f; });
        var street = world.CreateObject("StreetLight", backdrop.Transform);
        street.Transform.Position = new Vector3(-6f, 4f, 6f);
        street.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(1f, 0.62f, 0.25f); l.Intensity = 1.8f; l.Range = 14f; });

        // A patrol car's light bar drifting down the far side of the street, over and over.
        var patrolEnd = world.CreateObject("PatrolEnd", backdrop.Transform);
        patrolEnd.Transform.Position = new Vector3(34f, 1.4f, 15f);
        var patrol = world.CreateObject("PatrolLights", backdrop.Transform);
        patrol.Transform.Position = new Vector3(-34f, 1.4f, 15f);
        Part(patrol.Transform, "BarRed", Mesh.Box, new Material("PatrolRed", new Color(1f, 0.1f, 0.15f)) { Emissive = new Color(1f, 0.08f, 0.12f) }, new Vector3(-0.35f, 0, 0), new Vector3(0.6f, 0.15f, 0.25f));
        Part(patrol.Transform, "BarBlue", Mesh.Box, new Material("PatrolBlue", new Color(0.15f, 0.35f, 1f)) { Emissive = new Color(0.1f, 0.3f, 1f) }, new Vector3(0.35f, 0, 0), new Vector3(0.6f, 0.15f, 0.25f));
        var patrolGlow = world.CreateObject("PatrolGlow", patrol.Transform);
        patrolGlow.AddComponent<Light>(l => { l.Type = LightType.Point; l.Color = new Color(0.6f, 0.3f, 1f); l.Intensity = 1.6f; l.Range = 8f; });
        patrol.AddComponent<SimpleObjectMove>(m => { m.toPoint = patrolEnd.Transform; m.moveTime = 14f; });

        return BuildCop(world);
    }

    /// <summary>The display cop (the selected cop's model), turned a little towards the camera.</summary>
    static GameObject BuildCop(World world) =>
        // Facing the camera (-Z), turned a little towards the menu panel.
        CharacterTemplates.CreateDisplayCop(world, new Vector3(2.3f, 0.16f, -2.6f), Quaternion.CreateFromYawPitchRoll(MathF.PI + 0.35f, 0f, 0f));

    static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3 localScale, bool isStatic = false)
    {
        var go = parent.GameObject.World.CreateObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = localScale;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.IsStatic = isStatic; });
        return go;
    }
}
