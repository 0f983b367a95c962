using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>The dialog's words, in the game's language; the game shapes them as its labels want them.</summary>
public sealed record LocalStoreDialogTexts(string Note, string Title, string Price, string Buy, string Cancel)
{
    public static LocalStoreDialogTexts English(LocalStoreProduct product) => new("Local store - nothing is charged", product.Title,
        product.Price.ToString("N0", CultureInfo.InvariantCulture) + " Rial", "Buy", "Cancel");
}

/// <summary>
/// The local store's confirm dialog, drawn above everything: the product's title and price,
/// "Buy" and "Cancel"; the back key cancels. Nothing is charged.
/// </summary>
public sealed class LocalStoreDialog : Component
{
    public const string ObjectName = "LocalStoreDialog";
    public const int Order = 32000;

    private Action<bool>? _answer;

    public Button? BuyButton { get; private set; }
    public Button? CancelButton { get; private set; }

    /// <summary>The confirm step the local store uses for a player.</summary>
    public static void Ask(LocalStoreProduct product, Action<bool> answer) => Ask(LocalStoreDialogTexts.English(product), answer);

    public static void Ask(LocalStoreDialogTexts texts, Action<bool> answer)
    {
        // The top sorting layer, so the dialog covers every screen of the game.
        var layer = SortingLayers.NameOf(SortingLayers.Count - 1);
        var canvas = UIFactory.CreateCanvas(ObjectName, new Vector2(1080, 1920), 0.5f, layer, Order);
        var dialog = canvas.gameObject.AddComponent<LocalStoreDialog>();
        dialog.Build(canvas.transform, texts, answer);
    }

    private void Build(Transform root, LocalStoreDialogTexts texts, Action<bool> answer)
    {
        _answer = answer;
        var shade = UIFactory.Add<Image>("Shade", root, Vector2.Zero, new Vector2(4000, 4000));
        shade.Color = new Color(0f, 0f, 0f, 0.6f);
        var panel = UIFactory.Add<Image>("Panel", root, Vector2.Zero, new Vector2(860, 620));
        panel.Color = new Color(0.96f, 0.95f, 0.9f);
        Text(panel.transform, "Store", new Vector2(0, 220), 44, new Color(0.4f, 0.4f, 0.45f), texts.Note);
        Text(panel.transform, "Title", new Vector2(0, 110), 64, new Color(0.15f, 0.15f, 0.2f), texts.Title);
        Text(panel.transform, "Price", new Vector2(0, 0), 56, new Color(0.1f, 0.45f, 0.2f), texts.Price);
        BuyButton = Choice(panel.transform, "Buy", texts.Buy, new Vector2(-200, -190), new Color(0.2f, 0.65f, 0.3f), true);
        CancelButton = Choice(panel.transform, "Cancel", texts.Cancel, new Vector2(200, -190), new Color(0.7f, 0.25f, 0.2f), false);
    }

    private static void Text(Transform parent, string name, Vector2 at, int size, Color color, string text, float width = 800)
    {
        var label = UIFactory.Add<Label>(name, parent, at, new Vector2(width, 100));
        label.ShrinkToFit = true;
        label.MaxSize = size;
        label.MinSize = 20;
        // shaped right-to-left text is in display order: one line, smaller when it must be
        label.Wrap = false;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RichText = false;
        label.Text = text;
    }

    private Button Choice(Transform parent, string name, string caption, Vector2 at, Color color, bool bought)
    {
        var image = UIFactory.Add<Image>(name, parent, at, new Vector2(340, 130));
        image.Color = color;
        var button = image.gameObject.AddComponent<Button>();
        Text(image.transform, name + "Caption", Vector2.Zero, 56, Color.White, caption, 320);
        button.OnClick.AddListener(() => Close(bought));
        return button;
    }

    public override void Update()
    {
        if (Input.BackPressed) Close(false);
    }

    public void Close(bool bought)
    {
        var answer = _answer;
        _answer = null;
        if (answer == null) return;
        Destroy(gameObject);
        answer(bought);
    }
}
