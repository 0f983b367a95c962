using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Social;

/// <summary>What the team tab's pages share to build their parts: fields, lists, rows and spinners.</summary>
internal static class TeamTabUI
{
    public static readonly Color Ink = LevelScreenKit.Ink;
    public static readonly Color Placeholder = new(111 / 255f, 86 / 255f, 62 / 255f, 1f);
    public static readonly Color Refused = new(0.85f, 0.15f, 0.1f, 1f);
    public const float ROW_HEIGHT = 210f;
    public const float ROW_WIDTH = 900f;

    public static Label Text(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color) =>
        LevelScreenKit.Text(parent, name, position, size, fontSize, color);

    /// <summary>
    /// A text field the player types into whose own text is not drawn; the label over it shows the
    /// text shaped, so Persian letters join and read from the right. The placeholder shows while empty.
    /// </summary>
    public static InputField ShapedField(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, string placeholderKey,
        out Label shown, out Label placeholder, bool multiLine = false)
    {
        var back = LevelScreenKit.Inset(parent, name, position, size, withLeagueLook: false);
        var typed = Text(back.transform, "Typed", Vector2.Zero, size - new Vector2(40, 20), fontSize, Color.Clear);
        placeholder = Text(back.transform, "Placeholder", Vector2.Zero, size - new Vector2(40, 20), fontSize * 0.85f, Placeholder);
        placeholder.gameObject.AddComponent<TermKey>().Key = placeholderKey;
        var input = back.gameObject.AddComponent<InputField>();
        input.TargetGraphic = back;
        input.TextComponent = typed;
        input.Placeholder = placeholder;
        input.TextColor = Color.Clear;
        input.PlaceholderColor = Placeholder;
        input.CaretColor = Ink;
        input.LineType = multiLine ? InputLineType.MultiLine : InputLineType.SingleLine;
        if (multiLine)
        {
            var rtl = UIFactory.Add<RtlLabel>("Shown", back.transform, Vector2.Zero, size - new Vector2(40, 20));
            rtl.FontSize = fontSize;
            rtl.Color = Ink;
            rtl.Wrap = true;
            rtl.Alignment = TextAnchor.MiddleCenter;
            rtl.RaycastTarget = false;
            shown = rtl;
        }
        else
        {
            shown = Text(back.transform, "Shown", Vector2.Zero, size - new Vector2(40, 20), fontSize, Ink);
            shown.RichText = false;
        }
        return input;
    }

    /// <summary>A vertical list under a mask; rows stack from the top of its content.</summary>
    public static ScrollRect List(Transform parent, string name, Vector2 position, Vector2 size, out RectTransform content)
    {
        var view = StandInUI.Panel(name, parent, position, size, new Color(0.1f, 0.14f, 0.3f, 0.45f));
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        content = UIFactory.Create("Contents", view.transform);
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 10), new Vector2(0.5f, 1f));
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.Padding = new Padding(0, 0, 5, 5);
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = view.RectTransform;
        return scroll;
    }

    /// <summary>The waiting spinner of a page: a turning star.</summary>
    public static GameObject Spinner(Transform parent, Vector2 position, float size = 150f)
    {
        var star = LevelScreenKit.Picture(parent, "RefreshCircle", position, new Vector2(size, size), ScreenArt.Star, LevelScreenKit.Gold);
        star.gameObject.AddComponent<Turn>();
        star.gameObject.SetActive(false);
        return star.gameObject;
    }

    /// <summary>A team row: badge, name, member count with its caption, and the join button.</summary>
    public static ItemTeams TeamRow(Transform? parent)
    {
        var root = UIFactory.Create("TeamRow", parent);
        root.SizeDelta = new Vector2(ROW_WIDTH, ROW_HEIGHT);
        var element = root.gameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = ROW_WIDTH;
        element.PreferredHeight = ROW_HEIGHT;
        var card = LevelScreenKit.Panel(root.transform, "Card", Vector2.Zero, new Vector2(ROW_WIDTH, ROW_HEIGHT - 14), withLeagueLook: false);
        card.RaycastTarget = false;
        var badge = UIFactory.Add<Image>("Badge", card.transform, new Vector2(330, 0), new Vector2(150, 150));
        badge.RaycastTarget = false;
        badge.PreserveAspect = true;
        var name = Text(card.transform, "Name", new Vector2(40, 38), new Vector2(420, 70), 52f, Ink);
        var count = Text(card.transform, "Count", new Vector2(90, -40), new Vector2(140, 56), 44f, new Color(0.45f, 0.3f, 0.2f));
        var member = Text(card.transform, "Member", new Vector2(-40, -40), new Vector2(150, 56), 40f, new Color(0.45f, 0.3f, 0.2f));
        var button = LevelScreenKit.Button(card.transform, "JoinButton", new Vector2(-300, 0), new Vector2(230, 120), LevelScreenKit.Green, "");
        var row = root.gameObject.AddComponent<ItemTeams>();
        row.Bind(name, count, badge, button.GetComponentInChildren<Label>(true), member);
        row.Button = button;
        return row;
    }

    /// <summary>A term holding one number: the shaped sentence keeps its place-holder, which takes the number in the language's digits.</summary>
    public static string TermWithNumber(ILocalizeDetect? localize, string key, int number)
    {
        string digits = CPersianConverter.GetNumberByLocalize(number.ToString(System.Globalization.CultureInfo.InvariantCulture), localize?.IsRTL ?? false);
        return LevelScreenKit.Term(localize, key).Replace("{0}", digits);
    }

    public static void Term(Label label, string key) => label.gameObject.AddComponent<TermKey>().Key = key;

    /// <summary>Writes the term of every marked label under the root, in the current language.</summary>
    public static void Localize(Transform root, ILocalizeDetect? localize)
    {
        foreach (var key in root.GetComponentsInChildren<TermKey>(true))
            if (key.gameObject.GetComponent<Label>() is { } label) label.Text = LevelScreenKit.Term(localize, key.Key);
    }

    /// <summary>The term a label shows, rewritten on a language change.</summary>
    internal sealed class TermKey : Component
    {
        public string Key = "";
    }

    /// <summary>Turns its picture steadily so the player sees the game is at work.</summary>
    internal sealed class Turn : Component
    {
        public override void Update() => transform.LocalRotation = (transform.LocalRotation - 180f * Time.UnscaledDeltaTime) % 360f;
    }
}
