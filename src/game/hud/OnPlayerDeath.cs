using NeonPrecinct.Achievements;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Kits.Characters;

namespace NeonPrecinct.Hud;

/// <summary>
/// On the player character: when its health reaches zero, freezes the stick, counts the death and
/// starts the end of the mission. Stays registered, so a death after a revival is seen too.
/// </summary>
public sealed class OnPlayerDeath : Behaviour
{
    /// <summary>Seconds before the summary fades in when it follows the death directly.</summary>
    public const float GameOverDelay = 2f;

    bool registered;

    protected override void Start()
    {
        ObjectEvents.RegisterEvent(GameObject, CharacterEventNames.HealthAmountChange, GameOver);
        registered = true;
    }

    protected override void OnDestroy()
    {
        if (registered) ObjectEvents.UnregisterEvent(GameObject, CharacterEventNames.HealthAmountChange, GameOver);
        registered = false;
    }

    public void GameOver(float health)
    {
        if (health > float.Epsilon) return;
        GameController.Instance?.SetStickKinematic(true);
        AchievementController.Instance?.deathCounter?.Inc();
        StartGameOver();
    }

    void StartGameOver() => GameUI.Instance?.OnGameOver(false, GameOverDelay);
}
