using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;

namespace NeonPrecinct.Platform.Kits.Characters;

/// <summary>
/// A flash at a gun's muzzle: its light and renderers show for a moment, the light fading out,
/// then the object goes back to the pool (or is deactivated when it did not come from one).
/// </summary>
public sealed class MuzzleFlash : Behaviour
{
    /// <summary>Seconds the flash stays visible.</summary>
    public float VisibleTime = 0.06f;
    /// <summary>Show as soon as the object is spawned or activated.</summary>
    public bool ShowOnEnable = true;

    Light? flashLight;
    /// <summary>Metres nearer than it is that a flash counts when the renderer picks its per-pixel lights.</summary>
    public const float FlashPriority = 60f;
    MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    float baseIntensity = 1f;
    float remaining;

    public bool IsShowing => remaining > 0f;

    protected override void Awake()
    {
        flashLight = GetComponentInChildren<Light>(true);
        if (flashLight != null)
        {
            baseIntensity = flashLight.Intensity;
            // Brief and where the player looks: a flash wins a per-pixel slot over lights a street away.
            if (flashLight.Priority == 0f) flashLight.Priority = FlashPriority;
        }
        renderers = GetComponentsInChildren<MeshRenderer>(true);
        SetVisible(false);
    }

    protected override void OnEnable()
    {
        if (ShowOnEnable) Show();
    }

    public void Show()
    {
        remaining = MathF.Max(VisibleTime, 0.0001f);
        if (flashLight != null) flashLight.Intensity = baseIntensity;
        SetVisible(true);
    }

    protected override void Update()
    {
        if (remaining <= 0f) return;
        remaining -= World.Clock.DeltaTime;
        if (remaining > 0f)
        {
            if (flashLight != null) flashLight.Intensity = baseIntensity * (remaining / VisibleTime);
            return;
        }
        remaining = 0f;
        SetVisible(false);
        if (flashLight != null) flashLight.Intensity = baseIntensity;
        var pool = World.System<ObjectPool>();
        if (pool.IsPooled(GameObject)) pool.Return(GameObject);
        else GameObject.SetActive(false);
    }

    void SetVisible(bool visible)
    {
        if (flashLight != null) flashLight.Enabled = visible;
        foreach (var r in renderers) r.Enabled = visible;
    }
}
