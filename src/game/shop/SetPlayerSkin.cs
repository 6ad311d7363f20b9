using System.Globalization;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Rendering;
using NeonPrecinct.Progress;

namespace NeonPrecinct.Shop;

/// <summary>
/// On a character model that holds one model per cop: shows only the selected cop's model, or
/// the one the shop is browsing.
/// </summary>
public sealed class SetPlayerSkin : Behaviour, NeonPrecinct.Menus.ISkinDisplay
{
    /// <summary>Unused record kept with the model list (a base material, a renderer and a material).</summary>
    public sealed class Skin
    {
        public Material? baseMaterial;
        public MeshRenderer? mesh;
        public Material? material;
    }

    public List<GameObject> skins = new();
    public int currentSkin;

    protected override void Start() => UpdateSkin();

    /// <summary>Shows the model of the cop stored as selected.</summary>
    public void UpdateSkin() => Show(World.Store.GetInt(ProgressKeys.Skin, 0));

    /// <summary>Shows a model whatever is stored (the shop's preview).</summary>
    public void SetSkin(int skinID)
    {
        Show(skinID);
        Log.Info("shop", "yep");
    }

    public void SetSkinEnabled(int skinID, bool enabled)
    {
        if (InRange(skinID)) skins[skinID].SetActive(enabled);
    }

    void Show(int id)
    {
        if (!InRange(id))
        {
            // The catalogue and the model list disagree: keep showing what is shown.
            Log.Error("shop", $"cop id {id.ToString(CultureInfo.InvariantCulture)} has no model ({skins.Count.ToString(CultureInfo.InvariantCulture)} models)");
            return;
        }
        SetSkinEnabled(currentSkin, false);
        currentSkin = id;
        SetSkinEnabled(currentSkin, true);
    }

    bool InRange(int id) => id >= 0 && id < skins.Count && skins[id] != null;
}
