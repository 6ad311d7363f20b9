using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Rendering;

/// <summary>
/// The drawable contents of the scene: enabled renderers, lights and cameras. Runs the visibility
/// pass of the frame (step 8) and is what the desktop host draws.
/// </summary>
public sealed class RenderScene : WorldSystem, ITransformWatcher
{
    public static readonly Material DefaultMaterial = new("Default", new Color(0.7f, 0.7f, 0.7f));

    readonly List<MeshRenderer> renderers = new();
    readonly List<MeshRenderer> staticRenderers = new();
    readonly List<MeshRenderer> dynamicRenderers = new();
    // The moving renderers a behaviour listens on: all the headless pass has to test.
    readonly List<MeshRenderer> listenedDynamic = new();
    readonly List<Transform> moved = new();
    readonly List<Light> lights = new();
    readonly List<Camera> cameras = new();
    readonly List<Camera> activeCameras = new();
    readonly Action<MeshRenderer, bool> setVisible;
    bool indexDirty = true;

    public RenderScene() => setVisible = SetVisible;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    /// <summary>Enabled renderers that move: walked once a frame by the pass and by the host.</summary>
    public IReadOnlyList<MeshRenderer> DynamicRenderers => dynamicRenderers;
    public IReadOnlyList<MeshRenderer> StaticRenderers => staticRenderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<Camera> Cameras => cameras;
    /// <summary>
    /// A host that draws the scene culls its moving renderers with their flags, so it asks for
    /// every one of them; without it (headless) only those a behaviour listens on are tested.
    /// </summary>
    public bool DynamicFlagsWanted { get; set; }
    /// <summary>The grid of static renderers the pass classifies cell by cell.</summary>
    public VisibilityIndex Index { get; } = new();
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

    /// <summary>Files the static renderers again if the set changed since the last pass (hosts call it before merging).</summary>
    public void EnsureIndex()
    {
        if (!indexDirty) return;
        indexDirty = false;
        for (int i = 0; i < moved.Count; i++) moved[i].MoveReported = false;
        moved.Clear();
        foreach (var r in staticRenderers) r.Transform.MoveReported = false;
        Index.Build(staticRenderers);
    }

    internal void Add(MeshRenderer r)
    {
        r.Scene = this;
        r.SceneSlot = renderers.Count;
        renderers.Add(r);
        if (r.IsStatic) AddStatic(r);
        else AddDynamic(r);
    }

    void AddDynamic(MeshRenderer r)
    {
        AddTo(dynamicRenderers, r);
        if (r.Owner is { VisibilityListeners: > 0 }) listenedDynamic.Add(r);
    }

    void RemoveDynamic(MeshRenderer r)
    {
        RemoveFrom(dynamicRenderers, r);
        if (r.Owner is { VisibilityListeners: > 0 }) listenedDynamic.Remove(r);
    }

    void AddStatic(MeshRenderer r)
    {
        AddTo(staticRenderers, r);
        r.Transform.Watcher = this;
        indexDirty = true;
        StaticVersion++;
    }

    static void AddTo(List<MeshRenderer> list, MeshRenderer r)
    {
        r.ListSlot = list.Count;
        list.Add(r);
    }

    // Swap-remove: the city's twelve thousand statics leave at the end of a level one by one.
    static void RemoveFrom(List<MeshRenderer> list, MeshRenderer r)
    {
        int i = r.ListSlot;
        if (i < 0 || i >= list.Count || list[i] != r) return;
        var last = list[^1];
        list[i] = last;
        last.ListSlot = i;
        list.RemoveAt(list.Count - 1);
        r.ListSlot = -1;
    }

    void RemoveStatic(MeshRenderer r)
    {
        RemoveFrom(staticRenderers, r);
        Index.Remove(r);
        StaticVersion++;
    }

    internal void Remove(MeshRenderer r)
    {
        // Swap-remove by slot: a search through the city's tens of thousands of renderers for
        // each part of a car taken away cost the frame more than the car's whole step.
        int slot = r.SceneSlot;
        if (slot >= 0 && slot < renderers.Count && renderers[slot] == r)
        {
            var last = renderers[^1];
            renderers[slot] = last;
            last.SceneSlot = slot;
            renderers.RemoveAt(renderers.Count - 1);
            r.SceneSlot = -1;
            if (r.IsStatic) RemoveStatic(r);
            else RemoveDynamic(r);
        }
        r.Scene = null;
        // A renderer that is switched off (its object lives on) stops being seen, and says so.
        bool tell = r.IsVisible && r.Owner is { IsDestroyed: false, DestroyQueued: false };
        r.IsVisible = false;
        r.VisibilityKnown = false;
        if (tell) NotifyVisibility(r.GameObject, false);
    }

    internal void StaticFlagChanged(MeshRenderer r)
    {
        if (r.Scene != this) return;
        if (r.IsStatic)
        {
            RemoveDynamic(r);
            AddStatic(r);
        }
        else
        {
            RemoveStatic(r);
            AddDynamic(r);
        }
    }

    void ITransformWatcher.TransformMoved(Transform t)
    {
        // Before the index is (re)built nothing needs moving: the build files everything afresh.
        if (indexDirty) return;
        moved.Add(t);
    }

    public override void VisibilityListenerAdded(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer r || r.Scene != this) continue;
            if (r.IsStatic) Index.StartListening(r);
            else if (!listenedDynamic.Contains(r)) listenedDynamic.Add(r);
        }
    }

    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);

    public override void VisibilityPass()
    {
        EnsureIndex();
        ApplyMoves();
        activeCameras.Clear();
        for (int c = 0; c < cameras.Count; c++)
        {
            cameras[c].PreparePlanes();
            activeCameras.Add(cameras[c]);
        }
        Index.Classify(activeCameras, setVisible);
        var walk = DynamicFlagsWanted ? dynamicRenderers : listenedDynamic;
        for (int i = 0; i < walk.Count; i++)
        {
            var r = walk[i];
            if (r.IsDestroyed) continue;
            bool visible = false;
            if (activeCameras.Count > 0)
            {
                var b = r.WorldBounds;
                for (int c = 0; c < activeCameras.Count && !visible; c++)
                    visible = activeCameras[c].IsVisibleToPlanes(b);
            }
            SetVisible(r, visible);
        }
    }

    // Static renderers whose transforms reported a move since the last pass: filed again, merged again.
    void ApplyMoves()
    {
        if (moved.Count == 0) return;
        for (int i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.MoveReported = false;
            var comps = t.GameObject.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not MeshRenderer { IsStatic: true } r || r.Scene != this) continue;
                Index.Relocate(r);
                StaticVersion++;
            }
        }
        moved.Clear();
    }

    void SetVisible(MeshRenderer r, bool visible)
    {
        if (r.IsDestroyed) return;
        if (r.VisibilityKnown && visible == r.IsVisible) return;
        bool first = !r.VisibilityKnown;
        r.VisibilityKnown = true;
        r.IsVisible = visible;
        // Renderers start out unseen, so only a change from that is reported.
        if (first && !visible) return;
        if (r.Owner is { VisibilityListeners: > 0 }) NotifyVisibility(r.GameObject, visible);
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
        staticRenderers.Clear();
        dynamicRenderers.Clear();
        listenedDynamic.Clear();
        moved.Clear();
        indexDirty = true;
        lights.Clear();
        cameras.Clear();
        StaticVersion++;
    }
}
