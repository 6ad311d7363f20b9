using NeonPrecinct.Hud;
using NeonPrecinct.Mission;
using NeonPrecinct.Platform.Core;
using NeonPrecinct.Platform.Input;
using NeonPrecinct.Platform.Kits.Characters;

namespace NeonPrecinct.DevTools;

public enum SoakAction { None, Revived, Declined, OpenedBox, Restarted }

/// <summary>
/// The soak's player. In the street (<see cref="Drive"/>) it plays as a competent newcomer through
/// the keys and mouse (see <see cref="SoakFighter"/>). At the screens (<see cref="Act"/>) it clicks
/// what a person at the keyboard would, after a moment's look: takes the continue offer when the
/// halos allow, but now and then declines it; opens every mystery box; starts the level again from
/// the summary. Counts what it did, its kills and the furthest wave.
/// </summary>
public sealed class SoakPlayer
{
    /// <summary>Frames a modal panel or a death screen is left alone before the player acts on it.</summary>
    public const int ReactionFrames = 45;
    /// <summary>Frames the pause menu may stay open before the player closes it (the script closes it itself after 30).</summary>
    public const int MaxPauseFrames = 120;
    /// <summary>How often an affordable continue is declined anyway.</summary>
    public const float DefaultDeclineChance = 0.25f;

    readonly Rng rng;
    readonly float declineChance;
    readonly SoakFighter fighter;
    GameController? counted;
    int countedKills;
    double playedSeconds;
    int frozenFrames, pauseFrames, offerFrames, gameOverFrames, boxFrames, prizeFrames;

    public int Revives { get; private set; }
    public int Declines { get; private set; }
    public int BoxesOpened { get; private set; }
    public int Restarts { get; private set; }
    /// <summary>The highest wave seen (1 = the first), over every restart of the level.</summary>
    public int WavesReached { get; private set; }
    /// <summary>Enemies killed, over every restart of the level.</summary>
    public int Kills { get; private set; }
    /// <summary>Game seconds played (time frozen by a panel does not count) before the first kill; null before it.</summary>
    public double? FirstKillSeconds { get; private set; }
    public SoakFighter Fighter => fighter;
    /// <summary>
    /// Answer the screens with the keys a player would press (Enter for a dialog's default
    /// button, Escape for its way back) instead of calling the screens' handlers: a recording then
    /// holds every decision as input.
    /// </summary>
    public bool ThroughKeys { get; init; }
    Key? tapped;

    public SoakPlayer(int seed, float declineChance = DefaultDeclineChance, SoakSkill skill = SoakSkill.Full)
    {
        rng = new Rng(unchecked(seed * 31 + 7));
        this.declineChance = declineChance;
        Skill = skill;
        fighter = new SoakFighter(new Rng(unchecked(seed * 131 + 17)), SoakSkillSettings.Of(skill));
    }

    public SoakSkill Skill { get; }
    /// <summary>Game seconds played (frozen time not counted) before the cop first died; null while he never has.</summary>
    public double? FirstDeathSeconds { get; private set; }

    /// <summary>Before a frame: this frame's keys and mouse in the street.</summary>
    public void Drive(World world) => fighter.Drive(world);

    /// <summary>After a frame: the wave the running mission has reached.</summary>
    public void Observe()
    {
        if (GameController.Instance is not { } gc) return;
        playedSeconds += gc.World.Clock.DeltaTime;
        if (gc.actualWave + 1 > WavesReached) WavesReached = gc.actualWave + 1;
        if (FirstDeathSeconds == null && gc.player?.GetComponent<CharacterHealth>() is { IsAlive: false }) FirstDeathSeconds = playedSeconds;
        // A restarted level brings a fresh controller, counting from zero again.
        if (!ReferenceEquals(gc, counted)) { counted = gc; countedKills = 0; }
        if (gc.kills > countedKills)
        {
            Kills += gc.kills - countedKills;
            countedKills = gc.kills;
            FirstKillSeconds ??= playedSeconds;
        }
    }

    /// <summary>Does what the player decided: a tap of the key that does it, or the handler itself.</summary>
    bool Answer(World world, Key key, Action handler)
    {
        if (!ThroughKeys)
        {
            handler();
            return true;
        }
        world.Input.SetKey(key, true);
        tapped = key;
        return true;
    }

    public SoakAction Act(World world)
    {
        // A tapped key goes up on the next frame, and nothing else is decided in that frame.
        if (tapped is { } up)
        {
            world.Input.SetKey(up, false);
            tapped = null;
            return SoakAction.None;
        }
        var ui = GameUI.Instance;
        if (ui == null || world.SceneLoadPending) return SoakAction.None;

        if (ui.panels.dailyRewardPanel is { BlocksRaycasts: true })
        {
            Answer(world, Key.Enter, () => ui.SetDailyRewardMenuVisible(false));
            if (ThroughKeys) return SoakAction.None;
        }

        bool paused = ui.panels.pausePanel is { ActiveSelf: true };
        pauseFrames = paused ? pauseFrames + 1 : 0;
        if (pauseFrames > MaxPauseFrames)
        {
            Answer(world, Key.Escape, () => ui.SetPaused(false));
            pauseFrames = 0;
            if (ThroughKeys) return SoakAction.None;
        }

        // Time stopped by something other than the pause menu: the achievement popup.
        frozenFrames = !paused && world.Clock.TimeScale == 0f ? frozenFrames + 1 : 0;
        if (frozenFrames > ReactionFrames)
        {
            Answer(world, Key.Enter, () => ui.SetAchievementCompletedPanelVisible(false));
            frozenFrames = 0;
            if (ThroughKeys) return SoakAction.None;
        }

        bool offer = ui.panels.rewardContinuePanel is { BlocksRaycasts: true };
        offerFrames = offer ? offerFrames + 1 : 0;
        if (offerFrames > ReactionFrames)
        {
            offerFrames = 0;
            if (GameController.Instance is { } gc && gc.hasEnoughHalos() && !rng.Chance(declineChance))
            {
                Answer(world, Key.Enter, ui.UseHaloButtonEvent);
                Revives++;
                return SoakAction.Revived;
            }
            Answer(world, Key.Escape, ui.UseHaloCancelButtonEvent);
            Declines++;
            return SoakAction.Declined;
        }

        // The streak's boxes, one after the other, each prize looked at before the next.
        bool box = ui.misteryBoxPanel is { IsShown: true };
        boxFrames = box ? boxFrames + 1 : 0;
        if (boxFrames > ReactionFrames)
        {
            boxFrames = 0;
            Answer(world, Key.Enter, ui.OpenMisteryBox);
            BoxesOpened++;
            return SoakAction.OpenedBox;
        }
        bool prize = ui.prizeWonPanel is { IsShown: true };
        prizeFrames = prize ? prizeFrames + 1 : 0;
        if (prizeFrames > ReactionFrames)
        {
            prizeFrames = 0;
            Answer(world, Key.Enter, ui.ContinueToNextMisteryBox);
            if (ThroughKeys) return SoakAction.None;
        }

        // The summary's wait starts once the boxes are done (a box panel fading in or out counts as not done).
        bool boxing = ui.misteryBoxPanel?.menuCG is { Alpha: > 0f } || ui.prizeWonPanel?.menuCG is { Alpha: > 0f };
        bool dead = ui.player?.GetComponent<CharacterHealth>() is { IsAlive: false };
        gameOverFrames = (ui.isGameOver || dead) && !offer && !boxing ? gameOverFrames + 1 : 0;
        // The summary fades in over a second; the offer's own countdown runs for five.
        if (gameOverFrames > ReactionFrames + 6 * 60)
        {
            gameOverFrames = 0;
            Answer(world, Key.Enter, ui.RestartGame);
            Restarts++;
            return SoakAction.Restarted;
        }
        return SoakAction.None;
    }
}
