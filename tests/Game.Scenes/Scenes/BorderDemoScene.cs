/*
 * Loads six levels one after another and draws a border around the cells in use of each. Build
 * sets up the camera and resource manager, then hands over to Starter, whose Run waits for the
 * bundles before it asks for a level.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Board;

namespace Game.Scenes;

/// <summary>
/// The board border drawn around the shapes of six shipped levels (heart, hourglass, ring, diamond, pillars,
/// cross), two to a row, from the "bordersprites" list of the sprite bundle.
/// </summary>
public sealed class BorderDemoScene : IDemoScene
{
    private static readonly int[] Levels = [4, 7, 12, 13, 14, 20];
    private const float Cell = 0.59f;
    private const float Scale = 0.8f;

    public string Name => "border";

    public void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        camera.BackgroundColor = new Color(0.13f, 0.16f, 0.3f);
        new EventManager();
        var resources = new FResourceManagement();
        new GameObject("BorderDemo").AddComponent<Starter>().Begin(resources);
    }

    private sealed class Starter : Component
    {
        public void Begin(FResourceManagement resources) => _ = Run(resources);

        private async Task Run(FResourceManagement resources)
        {
            try
            {
                await resources.WaitForLoadingBoundles();
                for (int i = 0; i < Levels.Length; i++)
                {
                    var level = await LevelLoader.LoadAsync((bundle, asset) => resources.LoadAssetAsync<LevelData>(bundle, asset), Levels[i]);
                    // The place on screen comes from the index, so a level that doesn't load
                    // leaves a gap and the others stay put.
                    if (level == null) continue;
                    var holder = new GameObject("Level" + Levels[i]);
                    // Integer division gives the row: index 3 lands at x 2.25, y 4.9 - 1 * 4.9 =
                    // 0. Nine cells take 9 * 0.59 * 0.8, about 4.25, within the 4.5 between
                    // columns.
                    holder.transform.LocalPosition = new Vector3((i % 2 == 0 ? -1 : 1) * 2.25f, 4.9f - (i / 2) * 4.9f, 0);
                    holder.transform.LocalScale = new Vector3(Scale, Scale, 1);
                    var border = new GameObject("GridBorder", holder.transform).AddComponent<GridBorder>();
                    border.StartLoadingResources();
                    await border.InitializeBorder(11, 11, null, Vector2.Zero, Cell, Cell);
                    var cells = level.CellArray;
                    // The range test comes first, so the outer ring of the 11 by 11 area counts as
                    // empty without a cell lookup.
                    border.StartProcessingBorder((x, y) =>
                        x is >= 1 and <= 9 && y is >= 1 and <= 9 && cells[LevelData.CellIndex(x, y)].CellType != ECellType.Ignore);
                }
            }
            catch (Exception e)
            {
                // Begin drops the task, so without this a failure would go unseen; it also ends
                // the loop for the remaining levels.
                Log.Error("Border demo failed: " + e);
            }
        }
    }
}
