using System.Numerics;
using Engine;
using Game.Board;
using Game.Framework;
using Game.Gameplay;

namespace Game.Scenes;

/// <summary>
/// The real game for a test that clicks through it in the window: whenever the next thing to
/// click has come to rest on screen it prints "click N NAME at X Y" (the N-th click, window
/// pixels), and it prints "tapped cell X Y" when a board cell receives a tap, then ends the run.
/// The steps are the home tab's play button, the play screen's play button when the game shows
/// that screen, and a board cell.
/// </summary>
public sealed class ClickCheckScene : IDemoScene
{
    public string Name => "click-check";

    public void Build()
    {
        // The first level's tutorial takes taps on its highlighted cells only; this run taps a fixed cell.
        DemoProgress.SkipTutorials();
        var parts = GameScene.Build();
        new GameObject("ClickCheck").AddComponent<Guide>().Parts = parts;
    }

    private sealed class Guide : Component
    {
        private const int RestFrames = 30;
        public GameScene.Parts? Parts;
        private int _step;
        private Vector2 _last = new(float.NaN);
        private int _still;
        private int _cooldown;
        private int _quitIn = -1;
        private bool _listening;

        public override void Update()
        {
            if (_quitIn > 0 && --_quitIn == 0) Application.Quit();
            if (Parts == null || !Parts.Game.IsStarted || _quitIn > 0) return;
            if (_cooldown > 0)
            {
                _cooldown--;
                return;
            }
            if (!_listening && CServiceLocator.Resolve<IInputManager>() is { } input)
            {
                _listening = true;
                input.ListenToInput<Cell>(EInputEvent.ItemClick, OnCellTapped);
            }
            string name = "home-play";
            Vector2? target = null;
            if (_step == 0) target = Centre(Parts.Home.PlayButton);
            else if (Centre(GameObject.FindObjectOfType<PlayScreen>()?.PlayButton) is { } play)
            {
                name = "play-screen-play";
                target = play;
            }
            else if (CellCentre() is { } cell)
            {
                name = "cell";
                target = cell;
            }
            if (target is not { } at)
            {
                _still = 0;
                return;
            }
            _still = at == _last ? _still + 1 : 0;
            _last = at;
            if (_still != RestFrames) return;
            _step++;
            Log.Info(FormattableString.Invariant($"click {_step} {name} at {(int)MathF.Round(at.X)} {(int)MathF.Round(at.Y)}"));
            _still = 0;
            _cooldown = 120; // what the click opens has time to come up before the next offer
        }

        private void OnCellTapped(Cell cell)
        {
            Log.Info($"tapped cell {cell.Index.x} {cell.Index.y}");
            if (_quitIn < 0) _quitIn = 3;
        }

        private static Vector2? Centre(Button? button)
        {
            if (button == null || !button.isActiveAndEnabled || !button.Interactable || Camera.Main is not { } camera) return null;
            Span<Vector3> corners = stackalloc Vector3[4];
            if (button.GetComponent<RectTransform>() is not { } rect) return null;
            rect.GetWorldCorners(corners);
            return camera.WorldToScreenPoint((corners[0] + corners[2]) / 2);
        }

        private Vector2? CellCentre()
        {
            if (Parts!.Game.GameState != EGameState.GamePlay || Camera.Main is not { } camera) return null;
            if (CServiceLocator.Resolve<IGameHUD>() is { IsInputLock: true }) return null;
            var cell = CServiceLocator.Resolve<IGridManager>()?.GetCell(5, 5);
            if (cell == null) return null;
            return camera.WorldToScreenPoint(cell.transform.Position);
        }
    }
}
