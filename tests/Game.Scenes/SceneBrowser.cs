using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Game.Scenes;

/// <summary>
/// Browse the scenes: every scene's name in a list that scrolls with a drag or the wheel; a click
/// opens that scene in a window of its own (a fresh process, so each starts from nothing and with a
/// data folder of its own), and the list stays open to pick the next one.
/// </summary>
public sealed class SceneBrowser : IDemoScene
{
    public string Name => "browse";

    public void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 8f;
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.2f);

        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
        var root = canvas.transform;
        var title = UIFactory.Add<Label>("Title", root, new Vector2(0, 880), new Vector2(1000, 110));
        title.FontSize = 56;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Text = $"{SceneRegistry.Names.Count} scenes: click one to open it";

        var view = UIFactory.Add<Image>("List", root, new Vector2(0, -60), new Vector2(1040, 1760));
        view.Color = new Color(0.08f, 0.08f, 0.1f);
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = UIFactory.Create("Content", view.transform);
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 100), new Vector2(0.5f, 1f));
        var list = content.gameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 8;
        list.Padding = new Padding(16, 16, 16, 16);
        content.gameObject.AddComponent<ContentSizeFitter>();
        scroll.Content = content;
        foreach (var name in SceneRegistry.Names)
        {
            var row = UIFactory.Add<Image>("Row " + name, content.transform, Vector2.Zero, new Vector2(100, 72));
            row.Color = new Color(0.22f, 0.36f, 0.62f);
            row.gameObject.AddComponent<LayoutElement>().PreferredHeight = 72;
            var caption = UIFactory.Add<Label>("Name", row.transform, Vector2.Zero, new Vector2(980, 64));
            caption.FontSize = 40;
            caption.Alignment = TextAnchor.MiddleLeft;
            caption.RaycastTarget = false;
            caption.Text = name;
            string scene = name;
            row.gameObject.AddComponent<Button>().OnClick.AddListener(() => Open(scene));
        }
    }

    private static void Open(string scene)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false };
        // Run through the dotnet host the way this process was started.
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(SceneBrowser).Assembly.Location);
        start.ArgumentList.Add("--scene");
        start.ArgumentList.Add(scene);
        Log.Info($"Opening scene '{scene}'.");
        try { Process.Start(start)?.Dispose(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { Log.Warning($"Could not open scene '{scene}': {e.Message}"); }
    }
}
