using Engine;
using Game.Framework;
using Game.Gameplay;

namespace Game.Scenes;

/// <summary>
/// The screen manager over the placeholder scene: the canvases are built, the screen configuration
/// is loaded from the "screens" bundle, and a failed bundle load opens the retry dialog over the
/// black panel.
/// </summary>
public sealed class ScreensDemoScene : IDemoScene
{
    public string Name => "screens";

    public void Build()
    {
        new PlaceholderScene().Build();
        Engine.RtlText.Shaper = CPersianConverter.ToPersian;
        new EventManager();
        new InputManager();
        ScreenTemplates.RegisterAll();
        var resources = new FResourceManagement();
        var scene = ScreenScene.Build(null);
        new GameObject("ScreensDemo").AddComponent<Starter>().Begin(resources, scene);
    }

    private sealed class Starter : Component
    {
        public void Begin(FResourceManagement resources, ScreenScene.Parts scene) => _ = Run(resources, scene);

        private static async Task Run(FResourceManagement resources, ScreenScene.Parts scene)
        {
            try
            {
                await resources.WaitForLoadingBoundles();
                scene.Manager.Config = resources.LoadAsset<FSUIManagementConfig>("screens", "UIManagementConfig");
                scene.Manager.InstantiateMainScreens();
                scene.Manager.ShowMainMenu();
                var download = scene.Manager.gameObject.AddComponent<DownloadManagement>();
                download.BundlesManagementListener(EState.WaitingForUserInput, EDownloadException.LoadFromCache, "");
            }
            catch (Exception e)
            {
                Log.Error("Screens demo failed: " + e);
            }
        }
    }
}
