/*
 * Shows the episodes as scrollable rows, each built with an unlocked and a locked look that are
 * switched against each other. Build assembles the screen with an inactive template row;
 * Initialization then resolves the services, clones the template into the scroll content and
 * subscribes to progress and language changes. Without the template or the content no rows are
 * made, so Build has to come first. RefreshEpisodesState only switches looks, while Onlocalize
 * also writes the texts and pictures again. Both rely on the list index being the episode number
 * minus one.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Menu;

namespace Game.Profile;

/// <summary>One row of the episode map: its number, name, level range and picture, in an unlocked or a locked look.</summary>
public class EpisodeSection : Component
{
    public const float ROW_HEIGHT = 330f;
    public const float ROW_WIDTH = 1000f;

    private GameObject? _lockSection;
    private GameObject? _unlockSection;
    private Image? _background;
    private Image? _lockBackground;
    private Label? _episodeNumberText;
    private Label? _lockEpisodeNumberText;
    private Label? _episodeTitle;
    private Label? _lockEpisodeTitle;
    private Label? _episodeLevelBound;
    private Label? _lockEpisodeLevelBound;

    public int EpisodeId { get; private set; }

    /// <summary>
    /// Initialization multiplies the template's value by the number of rows to size the scroll
    /// content, so a change to the root's size changes the content height too.
    /// </summary>
    public float Height => gameObject.GetComponent<RectTransform>()?.SizeDelta.Y ?? ROW_HEIGHT;

    /// <summary>
    /// Read from the unlocked look's own active flag instead of a separate field, so it can't drift
    /// from what is shown; false while no look has been built.
    /// </summary>
    public bool IsUnlocked => _unlockSection?.ActiveSelf ?? false;

    /// <summary>
    /// These getters read from the look that is showing, so their results switch with the lock
    /// state. A missing label gives an empty string, a missing image a null picture.
    /// </summary>
    public string NumberText => (IsUnlocked ? _episodeNumberText : _lockEpisodeNumberText)?.Text ?? "";
    public string TitleText => (IsUnlocked ? _episodeTitle : _lockEpisodeTitle)?.Text ?? "";
    public string LevelBoundText => (IsUnlocked ? _episodeLevelBound : _lockEpisodeLevelBound)?.Text ?? "";
    public Sprite? Picture => (IsUnlocked ? _background : _lockBackground)?.Sprite;
    /// <summary>
    /// Unlike LevelBoundText, this stays the unlocked look's label even while the row is locked.
    /// </summary>
    public Label? LevelBoundLabel => _episodeLevelBound;

    /// <summary>
    /// Fills both looks with the same texts, so a later change of state needs no new data. The lock
    /// state itself isn't touched: callers follow up with SetEpisodeUnLockState or
    /// SetEpisodeLockState.
    /// </summary>
    public void SetEpisodeData(int episodeId, IEpisodeHandler episodeHandler, ILocalizeDetect? localizeDetect)
    {
        EpisodeId = episodeId;
        bool rtl = localizeDetect?.IsRTL ?? false;
        SetBoth(_episodeNumberText, _lockEpisodeNumberText, LevelScreenKit.TermAndNumber(localizeDetect, "Episode", episodeId));
        string key = episodeHandler.GetEpisodeTitle(episodeId);
        // An empty key leaves the title blank; a key without a localizer or a translation is shown
        // as it stands.
        SetBoth(_episodeTitle, _lockEpisodeTitle, key.Length == 0 ? "" : localizeDetect?.GetTermTranslationToPersianDetectColor(key) ?? key);
        SetPicture(_lockBackground, episodeHandler.GetEpisodeLockBackground(episodeId));
        SetPicture(_background, episodeHandler.GetEpisodeBackground(episodeId));
        var (first, last) = episodeHandler.GetEpisodeLevelBound(episodeId);
        SetBoth(_episodeLevelBound, _lockEpisodeLevelBound, LevelRange(localizeDetect, (int)first, (int)last, rtl));
        Mirror(rtl);
    }

    // Persian reads from the right: the picture stands at the row's right end and the texts beside it.
    private static readonly (string Name, float X)[] Placed = [("Picture", -310f), ("MapNodeLocked", -310f), ("MapNode", -430f), ("Number", 140f), ("Title", 140f), ("LevelBound", 140f)];

    /// <summary>
    /// Takes X from the table, not from the current position, and flips its sign for right-to-left.
    /// Repeated calls therefore don't add up: the title goes to -140 in Persian and back to 140
    /// afterwards, while Y is kept.
    /// </summary>
    private void Mirror(bool rtl)
    {
        foreach (var look in new[] { _unlockSection, _lockSection })
        {
            if (look?.transform.Find("Card") is not { } card) continue;
            // Each look has just one of the two map nodes, so a name that isn't found under the
            // card is simply passed over.
            foreach (var (name, x) in Placed)
                if (card.Find(name)?.gameObject.GetComponent<RectTransform>() is { } rt)
                    rt.AnchoredPosition = new Vector2(rtl ? -x : x, rt.AnchoredPosition.Y);
        }
    }

    /// <summary>"Level 41-60"; in Persian the range comes first, in Arabic-Indic digits.</summary>
    public static string LevelRange(ILocalizeDetect? localizeDetect, int first, int last, bool rtl)
    {
        string word = LevelScreenKit.Term(localizeDetect, "Level");
        if (!rtl) return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}-{2}", word, first, last);
        return CPersianConverter.GetNumberByLocalize(IntToString.ToCachedString(first), true) + "-"
            + CPersianConverter.GetNumberByLocalize(IntToString.ToCachedString(last), true) + " " + word;
    }

    /// <summary>
    /// Sets both looks on each call, so it works from either state and can be repeated without
    /// harm. Switching only one would leave two looks drawn over each other.
    /// </summary>
    public void SetEpisodeUnLockState()
    {
        _lockSection?.SetActive(false);
        _unlockSection?.SetActive(true);
    }

    public void SetEpisodeLockState()
    {
        _lockSection?.SetActive(true);
        _unlockSection?.SetActive(false);
    }

    /// <summary>
    /// Fills only the unlocked look and then switches to it; the locked look keeps whatever it had.
    /// The handler's constant takes the place of a row number in EpisodeId.
    /// </summary>
    public void SetChampion(Sprite? championBackground, ILocalizeDetect? localizeDetect)
    {
        EpisodeId = EpisodeHandler.CHAMPION_EPISODE;
        if (_episodeNumberText != null) _episodeNumberText.Text = LevelScreenKit.Term(localizeDetect, "ChampionsSeason");
        if (_episodeTitle != null) _episodeTitle.Text = LevelScreenKit.Term(localizeDetect, "PremierLeague");
        SetPicture(_background, championBackground);
        if (_episodeLevelBound != null)
        {
            _episodeLevelBound.Text = "***";
            _episodeLevelBound.Alignment = TextAnchor.LowerCenter;
        }
        // This row doesn't pass through SetEpisodeData, so it has to be mirrored here as well.
        Mirror(localizeDetect?.IsRTL ?? false);
        SetEpisodeUnLockState();
    }

    private static void SetBoth(Label? a, Label? b, string text)
    {
        if (a != null) a.Text = text;
        if (b != null) b.Text = text;
    }

    /// <summary>
    /// An instance method because the tint depends on whether the image is this row's own
    /// _lockBackground.
    /// </summary>
    private void SetPicture(Image? image, Sprite? sprite)
    {
        if (image == null) return;
        image.Sprite = sprite;
        // nothing rather than a white square without a picture; the locked look greys its picture
        image.Color = sprite == null ? Color.Clear : image == _lockBackground ? LockedTint : Color.White;
    }

    private static readonly Color LockedTint = new(0.45f, 0.45f, 0.5f);

    /// <summary>The row template: both looks, the picture at the row's start and the texts beside it.</summary>
    public static EpisodeSection Build(Transform? parent)
    {
        var root = UIFactory.Create("EpisodeSection", parent);
        root.SizeDelta = new Vector2(ROW_WIDTH, ROW_HEIGHT);
        var section = root.gameObject.AddComponent<EpisodeSection>();
        var element = root.gameObject.AddComponent<LayoutElement>();
        // The preferred size repeats SizeDelta on purpose. The list lays rows out by preferred
        // size, while Height reads SizeDelta; if the two differed, the computed content height
        // wouldn't match the rows.
        element.PreferredHeight = ROW_HEIGHT;
        element.PreferredWidth = ROW_WIDTH;
        section._unlockSection = Look(root.transform, "UnlockSection", false, out section._background, out section._episodeNumberText, out section._episodeTitle, out section._episodeLevelBound);
        section._lockSection = Look(root.transform, "LockSection", true, out section._lockBackground, out section._lockEpisodeNumberText, out section._lockEpisodeTitle, out section._lockEpisodeLevelBound);
        // Both looks are created active, so one must be switched off before the row is first
        // shown.
        section.SetEpisodeLockState();
        return section;
    }

    /// <summary>
    /// Both looks use the same child names, because Mirror finds the parts by name under "Card".
    /// The X positions given here must agree with those in Placed, which overwrite them as soon as
    /// the row is filled.
    /// </summary>
    private static GameObject Look(Transform parent, string name, bool locked, out Image picture, out Label number, out Label title, out Label range)
    {
        var look = UIFactory.Create(name, parent).Stretch();
        var card = LevelScreenKit.Panel(look.transform, "Card", Vector2.Zero, new Vector2(ROW_WIDTH - 40, ROW_HEIGHT - 30), withLeagueLook: false);
        // With raycasts off, a touch on the card goes through to what lies behind it.
        card.RaycastTarget = false;
        if (locked) card.Color = new Color(0.62f, 0.62f, 0.68f);
        picture = StandInUI.Panel("Picture", card.transform, new Vector2(-310, 0), new Vector2(250, 250), Color.Clear);
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        if (locked)
        {
            // The lock mark sits on the middle of the picture. The unlocked mark sits at its upper
            // left corner instead: the picture spans x from -435 to -185, and the mark at -430
            // reaches -475, just inside the card's edge at -480.
            LevelScreenKit.Picture(card.transform, "MapNodeLocked", new Vector2(-310, 0), new Vector2(130, 130), "MapNodeLocked", new Color(0.5f, 0.5f, 0.55f));
        }
        else LevelScreenKit.Picture(card.transform, "MapNode", new Vector2(-430, 110), new Vector2(90, 90), "MapNodeDone", LevelScreenKit.Green);
        var ink = locked ? new Color(0.25f, 0.25f, 0.3f) : LevelScreenKit.Ink;
        number = LevelScreenKit.Text(card.transform, "Number", new Vector2(140, 85), new Vector2(560, 70), 48f, locked ? ink : LevelScreenKit.Red);
        title = LevelScreenKit.Text(card.transform, "Title", new Vector2(140, 5), new Vector2(560, 90), 66f, ink);
        range = LevelScreenKit.Text(card.transform, "LevelBound", new Vector2(140, -85), new Vector2(560, 70), 44f, ink);
        return look.gameObject;
    }
}

/// <summary>The episode map: the champion row on top of the ten numbered episodes, unlocked up to the player's.</summary>
public class EpisodeScrollMap : FUIElement
{
    public const string SCREEN_NAME = "EpisodeScrollMap";
    public const string CLOSE_KEY = "Closing";
    public const float EXIT_WAIT = 0.3f;

    /// <summary>
    /// Index i holds episode i + 1. The champion row is kept apart in _leagueEpisode, so the loops
    /// that lock and unlock rows don't reach it.
    /// </summary>
    private readonly List<EpisodeSection> _episodeSections = new();
    private EpisodeSection? _leagueEpisode;
    private Button? _closeButton;
    private ScrollRect? _scrollRect;
    /// <summary>
    /// Stays inactive and outside the scroll content, so it takes up no place in the list. Clones
    /// have to be switched on after copying.
    /// </summary>
    private EpisodeSection? _sectionTemplate;

    private IEpisodeHandler? _episodeHandler;
    private IEventManager? _eventManager;
    private IAudioManager? _audioManager;
    private ILocalizeDetect? _localizeDetect;

    public IReadOnlyList<EpisodeSection> Sections => _episodeSections;
    public EpisodeSection? Champion => _leagueEpisode;
    public Button? CloseButton => _closeButton;
    public ScrollRect? Scroll => _scrollRect;

    public override void Initialization()
    {
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        _episodeHandler = CServiceLocator.Resolve<IEpisodeHandler>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        if (_closeButton != null)
        {
            _closeButton.OnClick.AddListener(() => _ = OnClose());
            if (_closeButton.transform.ChildCount > 0 && _closeButton.transform.GetChild(0).gameObject.GetComponent<Label>() is { } caption)
                caption.Text = LevelScreenKit.Term(_localizeDetect, CLOSE_KEY);
        }
        if (_eventManager != null)
        {
            _eventManager.ListenToEvent(ETypeEvent.OnEpisodeUnlocked, RefreshEpisodesState);
            _eventManager.ListenToEvent(ETypeEvent.OnRefreshProgress, RefreshEpisodesState);
        }
        // If the template, the handler or the content is missing, the list stays empty and the
        // later loops over it do nothing.
        if (_sectionTemplate != null && _episodeHandler != null && _scrollRect?.Content is { } content)
        {
            // The layout group stacks children in the order they were added, so the champion row
            // comes first to stand on top. The loop then counts down, which puts episode 1 at the
            // bottom.
            SetChampion();
            // This count sets both the number of rows and, with one more for the champion, the
            // content height: ten episodes give 330 * 11 = 3630.
            int max = _episodeHandler.EpisodeMaxCount;
            for (int e = max; e >= 1; e--)
            {
                var row = Instantiate(_sectionTemplate, content.transform);
                row.gameObject.Name = "Episode" + e;
                row.gameObject.SetActive(true);
                row.SetEpisodeData(e, _episodeHandler, _localizeDetect);
                // An episode is open when its number isn't above the player's: at episode 3, rows
                // 1 to 3 are open and row 4 is locked.
                if (e <= _episodeHandler.PlayerEpisode) row.SetEpisodeUnLockState();
                else row.SetEpisodeLockState();
                // Inserting at the front undoes the falling loop: after 10, 9 and 8 the list reads
                // 8, 9, 10, and at the end episode 1 is at index 0.
                _episodeSections.Insert(0, row);
            }
            // every row, the champion's with the ten numbered ones, lies inside the content
            content.SetSizeWithCurrentAnchors(Axis.Vertical, _sectionTemplate.Height * (max + 1));
        }
        // Subscribed once the rows exist, so a language change finds them ready to be filled
        // again.
        if (_localizeDetect != null) _localizeDetect.OnLocalize += Onlocalize;
    }

    /// <summary>
    /// Each call clones a further row and keeps only the newest in _leagueEpisode. To update the
    /// existing row, call SetChampion on the row itself, as Onlocalize does.
    /// </summary>
    public void SetChampion()
    {
        if (_sectionTemplate == null || _scrollRect?.Content is not { } content) return;
        _leagueEpisode = Instantiate(_sectionTemplate, content.transform);
        _leagueEpisode.gameObject.Name = "Champion";
        _leagueEpisode.gameObject.SetActive(true);
        _leagueEpisode.SetChampion(_episodeHandler?.GetChampionEpisodeBackground(), _localizeDetect);
    }

    public override Task OnEnter()
    {
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        // OnClose leaves the button off, so a screen entered again has to turn it back on;
        // otherwise neither the button nor cancel would close it.
        if (_closeButton != null) _closeButton.Interactable = true;
        if (_scrollRect != null && _episodeHandler != null)
        {
            // The scroll position is a share of the content's size, so the layout must be up to
            // date before the position is set.
            if (_scrollRect.Content is { } content) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
            // Movement left over from an earlier drag would carry the list away from the position
            // set next.
            _scrollRect.StopMovement();
            // 0 is the bottom, where episode 1 stands, and 1 is the top. The float cast prevents a
            // whole-number division: episode 6 of 10 gives 5 / 10 = 0.5, episode 10 gives 0.9.
            _scrollRect.VerticalNormalizedPosition = (_episodeHandler.PlayerEpisode - 1) / (float)_episodeHandler.EpisodeMaxCount;
        }
        return Task.CompletedTask;
    }

    public override Task OnExit() => LevelScreenKit.Wait(EXIT_WAIT);

    public override void OnCancelButtonClick()
    {
        // The button's Interactable flag doubles as the closing guard, so cancel is ignored once a
        // close has begun, and also when there is no button.
        if (_closeButton != null && _closeButton.Interactable) _ = OnClose();
    }

    public async Task OnClose()
    {
        LevelScreenKit.Play(_audioManager, EClipName.ButtonClick);
        // Turned off before the await, so no second click or cancel can start another close while
        // this one runs. The main menu is shown only after the close has finished.
        if (_closeButton != null) _closeButton.Interactable = false;
        await LevelScreenKit.Close(SCREEN_NAME);
        UIManagement?.ShowMainMenu();
    }

    // A refresh can move the player back: every row follows the player's episode both ways.
    public void RefreshEpisodesState()
    {
        // Without a handler the player counts as being at the first episode, so one row stays
        // open.
        int episode = _episodeHandler?.PlayerEpisode ?? 1;
        for (int i = 0; i < _episodeSections.Count; i++)
        {
            // Compares an index, not a number: at episode 3 the open indexes are 0, 1 and 2, the
            // same rows as number <= episode in Initialization.
            if (i < episode) _episodeSections[i].SetEpisodeUnLockState();
            else _episodeSections[i].SetEpisodeLockState();
        }
    }

    /// <summary>
    /// Texts, digits and the side of the picture all depend on the language, so each row is filled
    /// again in full and its lock state set anew.
    /// </summary>
    public void Onlocalize()
    {
        if (_episodeHandler == null) return;
        int episode = _episodeHandler.PlayerEpisode;
        for (int i = 0; i < _episodeSections.Count; i++)
        {
            _episodeSections[i].SetEpisodeData(i + 1, _episodeHandler, _localizeDetect);
            if (i < episode) _episodeSections[i].SetEpisodeUnLockState();
            else _episodeSections[i].SetEpisodeLockState();
        }
        _leagueEpisode?.SetChampion(_episodeHandler.GetChampionEpisodeBackground(), _localizeDetect);
        if (_closeButton != null && _closeButton.transform.ChildCount > 0 && _closeButton.transform.GetChild(0).gameObject.GetComponent<Label>() is { } caption)
            caption.Text = LevelScreenKit.Term(_localizeDetect, CLOSE_KEY);
    }

    public override void OnDestroy()
    {
        // Pairs with the subscription in Initialization; without it the localizer would keep
        // calling a destroyed screen.
        if (_localizeDetect != null) _localizeDetect.OnLocalize -= Onlocalize;
        base.OnDestroy();
    }

    public static Template RegisterTemplate() => Templates.Register(SCREEN_NAME, parent => Build(parent).gameObject);

    /// <summary>
    /// Makes the objects and sets the private references. The rows and the button's caption are
    /// left to Initialization, because they need the services.
    /// </summary>
    public static EpisodeScrollMap Build(Transform? parent)
    {
        var screen = LevelScreenKit.Screen<EpisodeScrollMap>(SCREEN_NAME, parent);
        var back = screen.gameObject.AddComponent<Image>();
        back.Color = new Color(0.16f, 0.24f, 0.46f);

        var view = StandInUI.Panel("ScrollView", screen.transform, new Vector2(0, 90), new Vector2(1040, 1600), new Color(0.1f, 0.16f, 0.32f));
        // Cuts the rows off at the view's edge. At 1600 high it shows a little under five rows of
        // 330 at a time.
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Elastic;
        var content = UIFactory.Create("Content", view.transform);
        // Anchored and pivoted at the top edge, so the content grows downwards when Initialization
        // raises its height from this single row.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, EpisodeSection.ROW_HEIGHT), new Vector2(0.5f, 1f));
        var list = content.gameObject.AddComponent<VerticalLayoutGroup>();
        list.ChildAlignment = TextAnchor.UpperCenter;
        // the rows take their preferred size: a row not laid out yet has no size of its own to keep
        list.ControlChildWidth = true;
        list.ControlChildHeight = true;
        // Without forced expansion, spare room in the 1040 wide view stays empty instead of
        // stretching the 1000 wide rows.
        list.ChildForceExpandWidth = false;
        list.ChildForceExpandHeight = false;
        scroll.Content = content;
        screen._scrollRect = scroll;

        var template = EpisodeSection.Build(screen.transform);
        template.gameObject.Name = "SectionTemplate";
        template.gameObject.SetActive(false);
        screen._sectionTemplate = template;

        // The view's lower edge is at 90 - 800 = -710 and the button's upper edge at -830 + 75 =
        // -755. Keep that gap when changing either size.
        screen._closeButton = LevelScreenKit.Button(screen.transform, "CloseButton", new Vector2(0, -830), new Vector2(480, 150), LevelScreenKit.Red, "");
        return screen;
    }
}
