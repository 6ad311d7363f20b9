using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.UI;

namespace NeonPrecinct.Menus;

/// <summary>
/// The cover shown while a level is assembled. It never takes input: the end of its fade-in loads
/// the target scene. The bar fills with the fade, since the load itself blocks the frame.
/// </summary>
public sealed class LoadingMenu : BaseMenu
{
    public int targetLevel = 1;
    /// <summary>Filled image that grows while the screen fades in.</summary>
    public Image? progressBar;
    /// <summary>Shows the name of the level being loaded.</summary>
    public Text? levelNameText;

    bool loading;

    public bool IsLoading => loading;

    public void SetLevel(int level) => targetLevel = level;

    public override void Show()
    {
        base.Show();
        loading = true;
        if (progressBar != null) progressBar.FillAmount = 0f;
        if (levelNameText != null)
        {
            var scenes = World.Scenes;
            levelNameText.Value = targetLevel >= 0 && targetLevel < scenes.Count ? scenes[targetLevel].Name : "";
        }
    }

    public override void Hide()
    {
        base.Hide();
        loading = false;
    }

    protected override void Update()
    {
        if (!loading || progressBar == null || menuCG == null) return;
        progressBar.FillAmount = menuCG.Alpha * 0.9f;
    }

    /// <summary>No input here: the fully shown cover loads the level instead.</summary>
    public override void ShowActions()
    {
        if (progressBar != null) progressBar.FillAmount = 1f;
        if (targetLevel < 0 || targetLevel >= World.SceneCount)
            Log.Error("menus", $"loading screen: scene {targetLevel} is not in the build list of {World.SceneCount} scenes");
        World.LoadScene(targetLevel);
    }
}
