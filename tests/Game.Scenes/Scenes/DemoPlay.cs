using Engine;
using Game.Gameplay;
using Game.Testing;

namespace Game.Scenes;

/// <summary>
/// A player's two presses into a level: the home tab's play button, then the play screen's own once it
/// is up. Gives up after a while, for a press that leads elsewhere (no hearts, the league).
/// </summary>
public static class DemoPlay
{
    public static PlayerSteps IntoLevel(GameScene.Parts parts, PlayerSteps? steps = null) =>
        (steps ?? new PlayerSteps())
            .Press("the home tab's play button", () => parts.Home.PlayButton?.gameObject, within: 30f)
            .Press("the play screen's play button", () => GameObject.FindObjectOfType<PlayScreen>()?.PlayButton?.gameObject, within: 10f);

    public static void Press(GameScene.Parts parts) => IntoLevel(parts).Play("DemoPlay");
}
