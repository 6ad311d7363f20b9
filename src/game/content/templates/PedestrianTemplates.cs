using System.Numerics;
using NeonPrecinct.Hud;
using NeonPrecinct.Platform.Audio;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;
using NeonPrecinct.Platform.Kits.Minimap;
using NeonPrecinct.Platform.Kits.Vehicles;
using NeonPrecinct.Platform.Navigation;
using NeonPrecinct.Platform.Physics;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Population;

namespace NeonPrecinct.Content.Templates;

/// <summary>
/// The people of the city at night: men and women in coats, jackets and dresses, some in hats,
/// each a rig of its own look with health, a walking controller, a navigation agent, the
/// pedestrian behaviour, a ragdoll body under the rig and the optimiser on its chest.
/// </summary>
public static class PedestrianTemplates
{
    static readonly Color[] Skin = [new(0.92f, 0.76f, 0.64f), new(0.78f, 0.58f, 0.44f), new(0.55f, 0.38f, 0.26f), new(0.36f, 0.24f, 0.16f)];

    /// <summary>The looks, one template each.</summary>
    public static readonly RigLook[] Looks =
    [
        // a man in a camel overcoat
        new RigLook(Skin[0], new Color(0.62f, 0.45f, 0.26f), new Color(0.12f, 0.12f, 0.14f), new Color(0.1f, 0.07f, 0.05f), new Color(0.2f, 0.14f, 0.08f)) { Coat = true },
        // a woman in a red coat, long dark hair
        new RigLook(Skin[1], new Color(0.7f, 0.1f, 0.14f), new Color(0.08f, 0.08f, 0.1f), new Color(0.06f, 0.05f, 0.05f), new Color(0.08f, 0.05f, 0.04f), Height: 0.94f, Build: 0.9f) { Coat = true, LongHair = true },
        // a man in a trilby and grey suit
        new RigLook(Skin[2], new Color(0.36f, 0.37f, 0.4f), new Color(0.3f, 0.31f, 0.34f), new Color(0.05f, 0.05f, 0.05f), new Color(0.05f, 0.04f, 0.03f), Cap: true, CapColor: new Color(0.16f, 0.13f, 0.1f)) { Hat = HatStyle.Brimmed },
        // a woman in a teal dress, blonde
        new RigLook(Skin[0], new Color(0.1f, 0.5f, 0.55f), new Color(0.1f, 0.5f, 0.55f), new Color(0.55f, 0.12f, 0.2f), new Color(0.85f, 0.7f, 0.35f), Height: 0.92f, Build: 0.88f) { LongHair = true, Skirt = true, ShortSleeves = true },
        // a man in a yellow rain jacket and beanie
        new RigLook(Skin[3], new Color(0.85f, 0.7f, 0.12f), new Color(0.15f, 0.2f, 0.32f), new Color(0.2f, 0.2f, 0.22f), new Color(0.04f, 0.03f, 0.03f), Cap: true, CapColor: new Color(0.12f, 0.14f, 0.2f), Height: 1.03f) { Hat = HatStyle.Beanie, Collar = true },
        // a woman in a white coat and black hat
        new RigLook(Skin[2], new Color(0.86f, 0.85f, 0.8f), new Color(0.1f, 0.1f, 0.12f), new Color(0.05f, 0.05f, 0.05f), new Color(0.06f, 0.04f, 0.03f), Cap: true, CapColor: new Color(0.05f, 0.05f, 0.06f), Height: 0.95f, Build: 0.9f) { Coat = true, Hat = HatStyle.Brimmed, LongHair = true },
        // an old man in a green cardigan
        new RigLook(Skin[1], new Color(0.22f, 0.36f, 0.2f), new Color(0.35f, 0.3f, 0.24f), new Color(0.15f, 0.1f, 0.06f), new Color(0.75f, 0.75f, 0.75f), Height: 0.96f, Build: 1.05f),
        // a woman in a purple jacket and jeans
        new RigLook(Skin[3], new Color(0.45f, 0.2f, 0.6f), new Color(0.18f, 0.26f, 0.45f), new Color(0.9f, 0.9f, 0.9f), new Color(0.05f, 0.04f, 0.04f), Height: 0.93f, Build: 0.88f) { LongHair = true, Collar = true },
    ];

    public const float Health = 20f;
    public const float WalkSpeed = 3f;

    static readonly Lazy<List<Template>> all = new(() =>
    {
        var list = new List<Template>(Looks.Length);
        for (int i = 0; i < Looks.Length; i++)
        {
            int k = i;
            list.Add(new Template("Pedestrian" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), w => Build(w, Looks[k])));
        }
        return list;
    });

    public static IReadOnlyList<Template> All => all.Value;

    static GameObject Build(World w, RigLook look)
    {
        var root = w.CreateObject("Pedestrian");
        root.Tag = "Human";
        root.AddComponent<CharacterHealth>(h => h.MaxHealth = Health);
        root.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.75f; c.Center = new Vector3(0, 0.88f, 0); });
        // The agent plans at the walking speed; the pedestrian strolls at half of it and runs at all of it.
        root.AddComponent<NavMeshAgent>(a =>
        {
            a.Speed = WalkSpeed * 1.6f; a.AngularSpeed = 240f; a.Acceleration = 8f; a.StoppingDistance = 0.6f;
            a.AreaMask = NavAreas.Walkable; a.Radius = 0.3f; a.AvoidOtherAgents = false;
            // Along the pavements and over at the crossings, not down the carriageway.
            a.WeighGround = true;
        });
        root.AddComponent<WalkingCharacterController>();
        // Traffic stops for a person standing in its lane.
        root.AddComponent<TrafficObstacle>();

        // The ragdoll: one body holding the rig, held still until the pedestrian falls.
        var ragdoll = w.CreateObject("Ragdoll", root.Transform);
        ragdoll.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.Mass = 70f; });
        ragdoll.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.45f, 1.7f, 0.3f); c.Center = new Vector3(0, 0.85f, 0); c.Enabled = false; });
        var rig = HumanoidRig.Build(w, ragdoll.Transform, look, "Rig");
        rig.GameObject.AddComponent<ProceduralAnimator>(a => { a.Rig = rig; a.WalkSpeedReference = 1.5f; a.RunSpeedReference = 4.5f; });
        var chest = rig.Torso.Find("Chest")?.GameObject ?? rig.GameObject;
        chest.AddComponent<HumanOptimizer>();

        root.AddComponent<AudioSource>(s => { s.Spatial = true; s.Volume = 0.7f; });
        root.AddComponent<DecalRemover>();
        root.AddComponent<PedestrianBehaviour>(p =>
        {
            p.playerRoot = ragdoll.Transform;
            p.deathSoundClips = [AudioClips.Cry];
        });
        root.AddComponent<MinimapMarker>(StreetMarkers.Person);
        return root;
    }
}
