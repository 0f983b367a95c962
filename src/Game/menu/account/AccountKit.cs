using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Menu;

/// <summary>What the account screens share: their input fields, captions, toasts and screen calls.</summary>
internal static class AccountKit
{
    public const float FIELD_WIDTH = 760f;

    public static InputField Field(Transform parent, string name, Vector2 position, bool password = false, float width = FIELD_WIDTH, float height = 120f)
    {
        var back = ScreenKit.Inset(parent, name, position, new Vector2(width, height), withLeagueLook: false);
        var input = back.gameObject.AddComponent<InputField>();
        input.TargetGraphic = back;
        var text = ScreenKit.Text(back.transform, "Text", Vector2.Zero, new Vector2(width - 60, height - 20), TypeSize.Text, Palette.FieldInk);
        // typed e-mails and passwords read from the left in either language
        text.Alignment = TextAnchor.MiddleLeft;
        input.TextComponent = text;
        input.CaretColor = Palette.Ink;
        input.CharacterLimit = 120;
        input.TextColor = Palette.FieldInk;
        if (password) input.ContentType = InputContentType.Password;
        return input;
    }

    /// <summary>The captions over the fields, one set laid out for each writing direction.</summary>
    public static GameObject Captions(Transform parent, string name, bool rtl, params (string Term, Vector2 FieldPosition)[] captions)
    {
        var group = UIFactory.Create(name, parent).Stretch();
        foreach (var (term, at) in captions)
        {
            var label = ScreenKit.Text(group.transform, term, at + new Vector2(0, 95), new Vector2(FIELD_WIDTH - 20, 64), TypeSize.Body, Palette.Ink);
            label.Alignment = rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
            label.Termed(term);
        }
        return group.gameObject;
    }

    public static Label Title(Transform box, Vector2 position, string term) => ScreenKit.TermRibbon(box, position, Palette.Red, term);

    public static void MarkRed(InputField? field)
    {
        if (field != null) field.TextColor = Palette.ErrorRed;
    }

    public static void Black(params InputField?[] fields)
    {
        foreach (var f in fields)
            if (f != null) f.TextColor = Palette.FieldInk;
    }

    /// <summary>A selected red field turns black again.</summary>
    public static void InputClearColor(InputField? field)
    {
        if (field != null && field.TextColor == Palette.ErrorRed) field.TextColor = Palette.FieldInk;
    }

    public static string Text(InputField? field) => field?.Text ?? "";

    public static void Toast(IMainMenuManagement? menu, ILocalizeDetect? localize, string term, MessagePopUpPlace place) =>
        menu?.PopUpNotification(localize?.GetTermTranslation(term) ?? term, place);

    public static async Task Dialog(string title, string message, string button, Action? onContinue, bool closePrevious = true)
    {
        var dialog = await ScreenKit.Open(DialogScreen.TEMPLATE_NAME, closePrevious);
        (dialog as DialogScreen)?.Init(title, message, button, onContinue);
    }

    /// <summary>Runs a handler that nobody waits for, so a failure inside it is logged rather than lost.</summary>
    public static void Run(Func<Task> handler, string what) => _ = RunAsync(handler, what);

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
