using System.Numerics;
using Engine;

namespace Game.Scenes;

/// <summary>
/// A red square filling the middle of the screen that turns green when clicked and then ends
/// the run, so a test can click the real window and check the result in the last frame; the
/// back key (Escape) turns it blue and the mouse wheel over it yellow, ending the run the same way.
/// </summary>
public sealed class InputCheckScene : IDemoScene
{
    public string Name => "input-check";

    public void Build()
    {
        Application.TargetFrameRate = 60;
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        camera.BackgroundColor = new Color(0.2f, 0.2f, 0.2f);

        var target = new GameObject("Target");
        var square = target.AddComponent<ShapeRenderer>();
        square.Size = new Vector2(4, 4);
        square.Color = new Color(1f, 0f, 0f);
        target.AddComponent<BoxCollider2D>().Size = new Vector2(4, 4);
        target.AddComponent<ClickTarget>();
    }

    private sealed class ClickTarget : Component, IPointerClickHandler, IScrollHandler
    {
        private int _quitIn = -1;

        public void OnPointerClick(PointerEventData e) => Finish(new Color(0f, 1f, 0f));

        public void OnScroll(PointerEventData e) => Finish(new Color(1f, 1f, 0f));

        public override void Update()
        {
            if (Input.BackPressed) Finish(new Color(0f, 0f, 1f));
            if (_quitIn > 0 && --_quitIn == 0) Application.Quit();
        }

        private void Finish(Color colour)
        {
            GetComponent<ShapeRenderer>()!.Color = colour;
            if (_quitIn < 0) _quitIn = 3; // let the new colour be drawn before ending
        }
    }
}
