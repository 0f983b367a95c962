using Engine;
using Game.Framework;
using Game.Profile;

namespace Game.Gameplay;

/// <summary>What the screens around a level share that knows the level flow: its level, its sounds and its start.</summary>
internal static class LevelScreenKit
{
    /// <summary>
    /// The player's current level: the profile's when there is one, else the one the level flow plays
    /// from, so every screen names the same level whatever road led to it.
    /// </summary>
    public static int CurrentLevel(IPlayerProfile? profile, ILevelManager? levelManager) =>
        profile?.GetCurrentLevel() ?? levelManager?.CurrentLevel ?? 1;

    public static void Play(IAudioManager? audio, EClipName clip) => audio?.PlayOnShotClip(clip);

    /// <summary>A pre-level screen's play: from home the level loads, in play the level starts again.</summary>
    public static void StartOrRestart(EGameState state, IInputManager? input)
    {
        if (state == EGameState.Home) input?.BroadcastInput(EInputEvent.StartLoadGameClick);
        else if (state == EGameState.GamePlay) input?.BroadcastInput(EInputEvent.OnGameResetClick);
    }
}
