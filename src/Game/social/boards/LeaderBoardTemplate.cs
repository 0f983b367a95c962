/*
 * Creates the leaderboard tab's object tree in code and stores the parts in the screen's fields,
 * which the rest of the partial class works with. Build runs from top to bottom: the ribbon, the
 * sub-tabs, the world and local buttons, the boards with their popup, and then the panels and
 * spinner that share the boards' area. The selected looks, the messages, the panels and the
 * spinner start switched off, and nothing here attaches a click handler. InputNamePanelTemplate
 * does the same job for the nickname panel and hands its controls over through SetTemplate.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;
using Game.Profile;

namespace Game.Social;

// The tab's template: title, the three sub-tab buttons, world and local, the boards and their panels.
public partial class LeaderBoardMainMenuScreen
{
    public const float BOARD_WIDTH = 1000f;
    public const float BOARD_HEIGHT = 1000f;
    /// <summary>
    /// With a height of 1000 the boards reach from 260 down to -740, just under the world and local
    /// buttons, whose lower edge is at 270. The panels and the spinner are placed from this point
    /// too.
    /// </summary>
    private static readonly Vector2 BoardCentre = new(0, -240);
    /// <summary>
    /// The position in this array is the sub-tab's index in the button and look arrays, so
    /// reordering the terms changes which index means which board.
    /// </summary>
    private static readonly string[] SubTabTerms = ["Players", "Teams", "Friends"];

    /// <summary>
    /// Returns the tab with its parts wired but no sub-tab selected and no data loaded.
    /// </summary>
    public static LeaderBoardMainMenuScreen Build(Transform slot)
    {
        var root = UIFactory.Create("LeaderBoardMainMenuScreen", slot).Stretch();
        var back = root.gameObject.AddComponent<Image>();
        back.Color = new Color(0.3f, 0.5f, 0.35f);
        back.RaycastTarget = false;
        ScreenArt.Picture(back, "Background2Menu").From("backgrounds1").Stretched();
        var tab = root.gameObject.AddComponent<LeaderBoardMainMenuScreen>();
        LevelScreenKit.Ribbon(root.transform, new Vector2(0, 620), new Color(0.86f, 0.3f, 0.25f), out var title, 76f, withLeagueLook: false);
        title.gameObject.AddComponent<TermLabel>().Key = "Leaderboard";

        // sub-tabs, right to left as the Persian page reads
        int count = SubTabTerms.Length;
        tab._buttonsTap = new Button?[count];
        tab._selectedTaps = new GameObject?[count];
        tab._unSelectedTaps = new GameObject?[count];
        // one row, so a tall phone's narrower window shrinks the three together
        var subTabs = UIFactory.Create("SubTabs", root.transform);
        subTabs.AnchoredPosition = new Vector2(0, 440);
        // Three buttons 310 wide, 330 apart, come to 3 * 330 - 20 = 970, the last gap being left
        // off.
        subTabs.SizeDelta = new Vector2(count * 330 - 20, 120);
        subTabs.gameObject.AddComponent<WidthFit>().ToCanvas = true;
        for (int i = 0; i < count; i++)
        {
            // Centres fall at 330, 0 and -330 for indexes 0 to 2, so index 0 is at the right. The
            // offset of 330 centres the row for three entries only. The holder is clear but still
            // takes the taps.
            var holder = UIFactory.Add<Image>("SubTab" + i, subTabs.transform, new Vector2(330 - i * 330, 0), new Vector2(310, 120));
            holder.Color = Color.Clear;
            var button = holder.gameObject.AddComponent<Button>();
            button.TargetGraphic = holder;
            tab._buttonsTap[i] = button;
            // Both looks are made on the same spot, so choosing a sub-tab means switching one on
            // and the other off. Neither takes raycasts, which leaves the tap to the holder's
            // button.
            tab._selectedTaps[i] = SubTabLook(holder.transform, "Selected", LevelScreenKit.Gold, ScreenArt.ButtonOrange, SubTabTerms[i]);
            tab._unSelectedTaps[i] = SubTabLook(holder.transform, "UnSelected", new Color(0.3f, 0.45f, 0.75f), ScreenArt.ButtonBlue, SubTabTerms[i]);
            tab._selectedTaps[i]!.SetActive(false);
        }

        tab._worldButton = LevelScreenKit.Button(root.transform, "WorldButton", new Vector2(200, 320), new Vector2(360, 100), LevelScreenKit.Green, "");
        // The button is made with an empty caption because TermLabel takes the text from its key.
        // The same pattern is used for the other buttons here.
        tab._worldButton.GetComponentInChildren<Label>(true)!.gameObject.AddComponent<TermLabel>().Key = "World";
        tab._localButton = LevelScreenKit.Button(root.transform, "LocalButton", new Vector2(-200, 320), new Vector2(360, 100), LevelScreenKit.Green, "");
        tab._localButton.GetComponentInChildren<Label>(true)!.gameObject.AddComponent<TermLabel>().Key = "Local";

        var boards = UIFactory.Add<Image>("RootObjects", root.transform, BoardCentre, new Vector2(BOARD_WIDTH, BOARD_HEIGHT));
        boards.Color = new Color(0.1f, 0.14f, 0.3f, 0.55f);
        boards.RaycastTarget = false;
        tab._rootObjects = boards.gameObject;
        tab._playersScroll = Scroll(boards.transform, "PlayersScroll");
        tab._teamsScroll = Scroll(boards.transform, "TeamsScroll");
        tab._friendsScroll = Scroll(boards.transform, "FriendsScroll");
        // Created after the three scroll views so that it lies over their rows, and under the same
        // parent, so switching the boards off hides the popup as well.
        tab._infoPopupElement = InfoPopupElement.Build(boards.transform);
        var friendsEmpty = LevelScreenKit.Text(boards.transform, "FriendsEmpty", Vector2.Zero, new Vector2(820, 120), 54f, Color.White);
        friendsEmpty.gameObject.AddComponent<TermLabel>().Key = "ThereIsNoRecord";
        tab._friendsEmpty = friendsEmpty.gameObject;
        tab._friendsEmpty.SetActive(false);

        // This panel and those below hang from the root and not from the boards, so they can be
        // shown while the boards are switched off.
        var friendsLead = LevelScreenKit.Panel(root.transform, "ConnectLead", BoardCentre, new Vector2(860, 520), withLeagueLook: false);
        Message(friendsLead.transform, new Vector2(0, 80), "FriendsSignIn");
        tab._connectButton = LevelScreenKit.Button(friendsLead.transform, "ConnectButton", new Vector2(0, -140), new Vector2(460, 140), LevelScreenKit.Green, "");
        tab._connectButton.GetComponentInChildren<Label>(true)!.gameObject.AddComponent<TermLabel>().Key = "Login";
        tab._connectLead = friendsLead.gameObject;
        tab._connectLead.SetActive(false);

        var offline = LevelScreenKit.Panel(root.transform, "NoConnection", BoardCentre, new Vector2(860, 520), withLeagueLook: false);
        LevelScreenKit.Picture(offline.transform, "Icon", new Vector2(0, 90), new Vector2(170, 170), ScreenArt.Cross, LevelScreenKit.Red);
        Message(offline.transform, new Vector2(0, -110), "NoConnection");
        tab._noConnection = offline.gameObject;
        tab._noConnection.SetActive(false);

        // Raised by 90 to a centre of -150; at 760 high it reaches from 230 to -530 and stays
        // within the boards' height.
        tab._inputName = InputNamePanelTemplate.Build(root.transform, BoardCentre + new Vector2(0, 90));

        var spinner = LevelScreenKit.Picture(root.transform, "CircleRefresh", BoardCentre, new Vector2(170, 170), "IconStar", LevelScreenKit.Gold);
        var clips = spinner.gameObject.AddComponent<ClipPlayer>();
        // The clip doesn't start by itself, so whoever shows the spinner must also play it by the
        // SPINNER_CLIP name.
        clips.PlayAutomatically = false;
        // One full turn per second. It ends at -360 degrees, which looks the same as 0, so the
        // loop restarts without a jump.
        var rotate = new AnimationClip(SPINNER_CLIP) { Wrap = ClipWrap.Loop }
            .Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (1f, -360f)));
        clips.AddClip(rotate);
        tab._circleRefresh = spinner.gameObject;
        tab._circleRefresh.SetActive(false);
        return tab;
    }

    /// <summary>
    /// Makes one of a sub-tab's two looks, a framed picture with its own caption. Each look carries
    /// a TermLabel, so the caption is right whichever of them is showing.
    /// </summary>
    private static GameObject SubTabLook(Transform parent, string name, Color color, string art, string term)
    {
        var image = UIFactory.Add<Image>(name, parent, Vector2.Zero, new Vector2(310, 120));
        image.Color = color;
        image.RaycastTarget = false;
        ScreenArt.ButtonFrame(image, art);
        var caption = LevelScreenKit.Text(image.transform, "Caption", new Vector2(0, 6), new Vector2(250, 80), 54f, Color.White);
        caption.gameObject.AddComponent<TermLabel>().Key = term;
        return image.gameObject;
    }

    /// <summary>
    /// Makes an empty vertical list whose view is also the mask and the viewport, so rows are cut
    /// off at its edges.
    /// </summary>
    private static ScrollObject Scroll(Transform parent, string name)
    {
        // The image is clear but keeps its raycasts, so a drag can also begin in the gaps between
        // rows.
        var view = UIFactory.Add<Image>(name, parent, Vector2.Zero, new Vector2(BOARD_WIDTH - 20, BOARD_HEIGHT - 20));
        view.Color = Color.Clear;
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        // sideways drags on the list page the menu
        view.gameObject.AddComponent<MainScrollUpdater>();
        var content = UIFactory.Create("Content", view.transform);
        // Stretched across the view's width and held at its top edge, so added height extends
        // downwards and the first row keeps its place. It starts 20 high; the code that adds rows
        // has to enlarge it for the list to scroll.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 20), new Vector2(0.5f, 1f));
        scroll.Content = content;
        scroll.Viewport = view.RectTransform;
        return new ScrollObject(scroll, content);
    }

    private static void Message(Transform parent, Vector2 position, string term)
    {
        var label = LevelScreenKit.Text(parent, "Message", position, new Vector2(760, 160), 54f, LevelScreenKit.Ink);
        label.gameObject.AddComponent<TermLabel>().Key = term;
    }
}

/// <summary>The nickname panel's look: a prompt, the name field with its shaped shadow, the badge and the apply button.</summary>
internal static class InputNamePanelTemplate
{
    /// <summary>
    /// Creates the panel hidden. Its buttons do nothing until InputNamePanel.Initialization
    /// attaches their listeners.
    /// </summary>
    public static InputNamePanel Build(Transform parent, Vector2 position)
    {
        var box = LevelScreenKit.Panel(parent, "InputNamePanel", position, new Vector2(900, 760), withLeagueLook: false);
        var panel = box.gameObject.AddComponent<InputNamePanel>();
        var prompt = LevelScreenKit.Text(box.transform, "Prompt", new Vector2(0, 270), new Vector2(780, 90), 56f, LevelScreenKit.Ink);
        prompt.gameObject.AddComponent<TermLabel>().Key = "ChooseNickname";

        var fieldBack = LevelScreenKit.Inset(box.transform, "NameField", new Vector2(-80, 110), new Vector2(560, 130), withLeagueLook: false);
        var field = fieldBack.gameObject.AddComponent<InputField>();
        field.TargetGraphic = fieldBack;
        // Wider than InputNamePanel.MAX_NAME, so a name that is too long can be typed and is then
        // answered with a message by OnApply, not cut off silently.
        field.CharacterLimit = 40;
        // the field's own text stays invisible: the shadow shows it shaped
        var typed = LevelScreenKit.Text(fieldBack.transform, "Text", Vector2.Zero, new Vector2(500, 100), 52f, Color.Clear);
        field.TextComponent = typed;
        // Has the same place, size and font size as the invisible text, so the shaped name appears
        // where the player types.
        var shadow = LevelScreenKit.Text(fieldBack.transform, "ShadowText", Vector2.Zero, new Vector2(500, 100), 52f, LevelScreenKit.Ink);

        // One image serves as both the badge picture and the button that opens the picker. It is
        // clear until a badge sprite is set.
        var flag = UIFactory.Add<Image>("Flag", box.transform, new Vector2(300, 110), new Vector2(140, 140));
        flag.Color = Color.Clear;
        flag.PreserveAspect = true;
        var browse = flag.gameObject.AddComponent<Button>();
        browse.TargetGraphic = flag;

        var apply = LevelScreenKit.Button(box.transform, "ApplyButton", new Vector2(0, -120), new Vector2(460, 140), LevelScreenKit.Green, "");
        apply.GetComponentInChildren<Label>(true)!.gameObject.AddComponent<TermLabel>().Key = "Ok";
        panel.SetTemplate(apply, field, shadow, browse, flag);
        box.gameObject.SetActive(false);
        return panel;
    }
}
