using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Rendering;

/// <summary>
/// The drawable contents of the scene: enabled renderers, lights and cameras. Runs the visibility
/// pass of the frame (step 8) and is what the desktop host draws.
/// </summary>
public sealed class RenderScene : WorldSystem
{
    public static readonly Material DefaultMaterial = new("Default", new Color(0.7f, 0.7f, 0.7f));

    readonly List<MeshRenderer> renderers = new();
    readonly List<Light> lights = new();
    readonly List<Camera> cameras = new();

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<Camera> Cameras => cameras;
    /// <summary>Sky colour straight up; the host draws a gradient down to <see cref="SkyHorizon"/>.</summary>
    public Color SkyTop { get; set; } = new(0.005f, 0.008f, 0.03f);
    /// <summary>Sky colour at the horizon; distant geometry fades into <see cref="FogColor"/>.</summary>
    public Color SkyHorizon { get; set; } = new(0.06f, 0.07f, 0.16f);
    public Color FogColor { get; set; } = new(0.05f, 0.06f, 0.14f);
    /// <summary>Fog thickness per metre; 0 for none.</summary>
    public float FogDensity { get; set; } = 0.007f;
    /// <summary>Light that reaches every surface (night sky glow).</summary>
    public Color AmbientLight { get; set; } = new(0.05f, 0.055f, 0.09f);

    /// <summary>Increases whenever the set of static renderers changes, so hosts can re-merge.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>Tells hosts to re-merge static geometry (a static renderer was moved or re-dressed).</summary>
    public void MarkStaticChanged() => StaticVersion++;

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
                if (best == null || c.Depth >= best.Depth) best = c;
            return best;
        }
    }

    internal void Add(MeshRenderer r)
    {
        r.Scene = this;
        renderers.Add(r);
        if (r.IsStatic) StaticVersion++;
    }

    internal void Remove(MeshRenderer r)
    {
        if (renderers.Remove(r) && r.IsStatic) StaticVersion++;
        r.Scene = null;
        // A renderer that is switched off (its object lives on) stops being seen, and says so.
        bool tell = r.IsVisible && r.Owner is { IsDestroyed: false, DestroyQueued: false };
        r.IsVisible = false;
        r.VisibilityKnown = false;
        if (tell) NotifyVisibility(r.GameObject, false);
    }

    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);

    public override void VisibilityPass()
    {
        for (int c = 0; c < cameras.Count; c++) cameras[c].PreparePlanes();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed) continue;
            if (r.IsStatic && r.StaticTransformVersion != r.Transform.Version)
            {
                // A static renderer that moved no longer matches the merged geometry.
                if (r.StaticTransformVersion != -1) StaticVersion++;
                r.StaticTransformVersion = r.Transform.Version;
            }
            bool visible = false;
            if (cameras.Count > 0)
            {
                var b = r.WorldBounds;
                for (int c = 0; c < cameras.Count && !visible; c++)
                    visible = cameras[c].IsVisibleToPlanes(b);
            }
            if (r.VisibilityKnown && visible == r.IsVisible) continue;
            bool first = !r.VisibilityKnown;
            r.VisibilityKnown = true;
            r.IsVisible = visible;
            // Renderers start out unseen, so only a change from that is reported.
            if (first && !visible) continue;
            NotifyVisibility(r.GameObject, visible);
        }
    }

    static void NotifyVisibility(GameObject obj, bool visible)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.IsDestroyed)
            {
                try { b.InvokeVisibilityChanged(visible); }
                catch (Exception e) { obj.World.ReportException(e, b); }
            }
        }
    }

    public override void SceneUnloaded()
    {
        renderers.Clear();
        lights.Clear();
        cameras.Clear();
        StaticVersion++;
    }
}
