/*
 * Gives the account screens one way to build fields, captions, buttons and titles, to mark bad
 * input, and to open or close other screens. Whether a field is marked as wrong is held in its
 * text colour alone, so the marking and clearing helpers must agree on FieldRed and FieldInk. A
 * missing menu, localizer or UI manager is tolerated: the call then does nothing, returns the key,
 * or yields a null screen. Handlers started from button events go through Run, which logs their
 * failures.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Menu;

/// <summary>What the account screens share: their input fields, captions, toasts and screen calls.</summary>
internal static class AccountKit
{
    public static readonly Color FieldInk = Color.Black;
    public static readonly Color FieldRed = new(0.85f, 0.1f, 0.1f);
    public const float FIELD_WIDTH = 760f;

    public static InputField Field(Transform parent, string name, Vector2 position, bool password = false, float width = FIELD_WIDTH, float height = 120f)
    {
        var back = LevelScreenKit.Inset(parent, name, position, new Vector2(width, height), withLeagueLook: false);
        var input = back.gameObject.AddComponent<InputField>();
        input.TargetGraphic = back;
        // The text area is inset from the field: a default 760 by 120 field leaves 700 by 100 for
        // typing.
        var text = LevelScreenKit.Text(back.transform, "Text", Vector2.Zero, new Vector2(width - 60, height - 20), 52f, FieldInk);
        // typed e-mails and passwords read from the left in either language
        text.Alignment = TextAnchor.MiddleLeft;
        input.TextComponent = text;
        input.CaretColor = LevelScreenKit.Ink;
        input.CharacterLimit = 120;
        input.TextColor = FieldInk;
        if (password) input.ContentType = InputContentType.Password;
        return input;
    }

    /// <summary>The captions over the fields, one set laid out for each writing direction.</summary>
    public static GameObject Captions(Transform parent, string name, bool rtl, params (string Term, Vector2 FieldPosition)[] captions)
    {
        var group = UIFactory.Create(name, parent).Stretch();
        foreach (var (term, at) in captions)
        {
            // Each caption sits 95 above its field's position, so a field at (0, 260) gets its
            // caption at (0, 355).
            var label = LevelScreenKit.Text(group.transform, term, at + new Vector2(0, 95), new Vector2(FIELD_WIDTH - 20, 64), 44f, LevelScreenKit.Ink);
            label.Alignment = rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
            label.gameObject.AddComponent<TermLabel>().Key = term;
        }
        return group.gameObject;
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, Color color, string term)
    {
        var button = LevelScreenKit.Button(parent, name, position, size, color, "");
        // The button is created with an empty caption and the TermLabel goes on its label, so the
        // button must have a Label child; the null-forgiving operator does not check that.
        button.GetComponentInChildren<Label>(true)!.gameObject.AddComponent<TermLabel>().Key = term;
        return button;
    }

    public static Label Title(Transform box, Vector2 position, string term)
    {
        LevelScreenKit.Ribbon(box, position, LevelScreenKit.Red, out var title, 72f, withLeagueLook: false);
        title.gameObject.AddComponent<TermLabel>().Key = term;
        return title;
    }

    public static void MarkRed(InputField? field)
    {
        if (field != null) field.TextColor = FieldRed;
    }

    public static void Black(params InputField?[] fields)
    {
        foreach (var f in fields)
            if (f != null) f.TextColor = FieldInk;
    }

    /// <summary>A selected red field turns black again.</summary>
    public static void InputClearColor(InputField? field)
    {
        // Compares with the exact FieldRed value, so a field coloured with another red would keep
        // it when selected.
        if (field != null && field.TextColor == FieldRed) field.TextColor = FieldInk;
    }

    public static string Text(InputField? field) => field?.Text ?? "";

    public static void Toast(IMainMenuManagement? menu, ILocalizeDetect? localize, string term, MessagePopUpPlace place) =>
        menu?.PopUpNotification(localize?.GetTermTranslation(term) ?? term, place);

    public static string Term(ILocalizeDetect? localize, string key) => localize?.GetTermTranslation(key) ?? key;

    public static string Raw(ILocalizeDetect? localize, string key) => localize?.GetTermTranslationNoneTopersian(key) ?? key;

    /// <summary>
    /// Without a UI manager this returns a finished task holding null, because awaiting a null task
    /// would throw; callers must therefore expect a null screen.
    /// </summary>
    public static Task<FUIElement?> Show(string name, bool closePrevious) =>
        FUIElement.UIManagement?.ShowAsync(name, CanvasParent.ScreenCanvas, closePrevious, true, null) ?? Task.FromResult<FUIElement?>(null);

    public static Task<FUIElement?> Close(string name) => FUIElement.UIManagement?.CloseAsync(name) ?? Task.FromResult<FUIElement?>(null);

    public static async Task Dialog(string title, string message, string button, Action? onContinue, bool closePrevious = true)
    {
        // The dialog has to be shown first, since Init needs the instance that Show returns; if
        // another type or null comes back, the texts are dropped.
        var dialog = await Show(DialogScreen.TEMPLATE_NAME, closePrevious);
        (dialog as DialogScreen)?.Init(title, message, button, onContinue);
    }

    /// <summary>Runs a handler that nobody waits for, so a failure inside it is logged rather than lost.</summary>
    public static void Run(Func<Task> handler, string what) => _ = RunAsync(handler, what);

    /// <summary>
    /// The handler runs on the caller's stack up to its first unfinished await, and exceptions from
    /// before or after that point both end in this catch.
    /// </summary>
    private static async Task RunAsync(Func<Task> handler, string what)
    {
        try
        {
            await handler();
        }
        catch (Exception e)
        {
            CLog.Error($"{what} failed: {e.Message}");
        }
    }
}
