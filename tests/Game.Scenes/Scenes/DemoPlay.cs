using Engine;
using Game.Gameplay;

namespace Game.Scenes;

/// <summary>
/// A player's two taps into a level: the home tab's play button, then the play screen's own once it
/// is up. Gives up after a while, for a press that leads elsewhere (no hearts, the league).
/// </summary>
public static class DemoPlay
{
    public static void Press(GameScene.Parts parts)
    {
        parts.Home.PlayButton?.Click();
        new GameObject("DemoPlayScreenPress").AddComponent<PlayScreenPress>();
    }

    private sealed class PlayScreenPress : Component
    {
        private const float GiveUpAfter = 10f;
        private float _until = -1f;

        public override void Update()
        {
            if (_until < 0f) _until = Time.TimeSinceStart + GiveUpAfter;
            var play = GameObject.FindObjectOfType<PlayScreen>()?.PlayButton;
            if (play is { Interactable: true } && play.gameObject.ActiveInHierarchy)
            {
                play.Click();
                GameObject.Destroy(gameObject);
            }
            else if (Time.TimeSinceStart > _until) GameObject.Destroy(gameObject);
        }
    }
}
