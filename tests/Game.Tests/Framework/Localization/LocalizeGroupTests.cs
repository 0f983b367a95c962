/*
 * Checks the components that put localized texts and pictures on screen objects. LocalizeGroup
 * takes lists of key and target pairs, fills them when the host starts it, and fills them again
 * when the service raises its notice through Initialization. The constructor creates one
 * LocalizeDetect over a small table, which the groups receive directly and the splash component
 * finds through the service locator. Nothing starts until the headless host is stepped, so a test
 * sets its fields first and steps afterwards. The back fitters, which size rectangles to labels,
 * are checked the same way.
 */
using Engine;
using Game.Framework;

namespace Game.Tests.Framework.Localization;

public sealed class LocalizeGroupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("group-").FullName;
    /// <summary>
    /// Taken before the constructor creates the service, which installs its own shaper; Dispose
    /// puts this one back.
    /// </summary>
    private readonly Func<string, string>? _shaper = RtlText.Shaper;
    private readonly Sprite _enPicture = Sprite.Create(Texture2D.White, name: "en");
    private readonly Sprite _faPicture = Sprite.Create(Texture2D.White, name: "fa");
    private readonly LocalizeDetect _service;

    private const string Bab = "\u0628\u0627\u0628"; // logical
    private const string BabShown = "\u0628\uFE8E\uFE91";

    public LocalizeGroupTests()
    {
        // The order matters: the locator is emptied before the service registers itself, and the
        // temporary settings are in place before it writes its language.
        CServiceLocator.ResetForTests();
        SavedSettings.Use(new SettingsStore(Path.Combine(_folder, SavedSettings.FileName)));
        _service = new LocalizeDetect(new LocalizeDataCollection(
            [new Term("Door", "Door", Bab), new Term("Tagged", "<b>Door</b>", "<b>" + Bab + "</b>"), new Term("NowWalking", "Loading", Bab)],
            [new LocalizedImage { key = "Title", contents = [_enPicture, _faPicture] }]));
    }

    public void Dispose()
    {
        CServiceLocator.ResetForTests();
        _host.Dispose();
        RtlText.Shaper = _shaper;
        SavedSettings.Use(null);
        Directory.Delete(_folder, recursive: true);
    }

    private static Label NewLabel(string text, Transform? parent = null)
    {
        var label = new GameObject("label", parent).AddComponent<Label>();
        label.Text = text;
        return label;
    }

    /// <summary>
    /// The fields are filled through the callback before any step, because starting is what binds
    /// the entries and, if asked to, fills them.
    /// </summary>
    private LocalizeGroup NewGroup(Action<LocalizeGroup> fill, bool runInStart = true)
    {
        var group = new GameObject("group").AddComponent<LocalizeGroup>();
        group.LocalizeService = _service;
        group.RunInStart = runInStart;
        fill(group);
        return group;
    }

    [Fact]
    public void Start_fills_every_kind_of_entry()
    {
        var text = NewLabel("authored");
        // The two lists treat an empty key differently: here the label keeps its text, while the
        // colour-detecting list blanks its label.
        var emptyKey = NewLabel("stays");
        var detect = NewLabel("x");
        var detectEmpty = NewLabel("goes");
        var image = new GameObject("image").AddComponent<Image>();
        var renderer = new GameObject("renderer").AddComponent<SpriteRenderer>();
        var number = NewLabel("Level 12");
        // Given as DoChild below, so the entry also converts labels under this object. The active
        // child changes and the inactive one keeps its ASCII 7.
        var holder = new GameObject("holder");
        var child = NewLabel("3 of 5", holder.transform);
        var hidden = NewLabel("7", holder.transform);
        hidden.gameObject.SetActive(false);
        var tagged = NewLabel("12<size=50>34</size>");

        NewGroup(g =>
        {
            g.ListLocalizeText = [new() { _key = "Door", _text = text }, new() { _key = "", _text = emptyKey }];
            g.ListLocalizeTextByDetectColor = [new() { _key = "Tagged", _text = detect }, new() { _key = "", _text = detectEmpty }];
            g.ListLocalizeImage = [new() { _key = "Title", _image = image }];
            g.ListLocalizeSpriteRendere = [new() { _key = "Title", _spite = renderer }];
            g.ListLocalizeOnlyNumber = [new() { _text = number, DoChild = holder }];
            g.ListLocalizeOnlyNumberDetect = [new() { _text = tagged }];
        });
        _host.Step();

        Assert.Equal(BabShown, text.Text);
        Assert.Equal("stays", emptyKey.Text);
        Assert.Equal("<b>" + BabShown + "</b>", detect.Text);
        Assert.Equal("", detectEmpty.Text);
        Assert.Same(_faPicture, image.Sprite);
        Assert.Same(_faPicture, renderer.Sprite);
        // Only the digits are exchanged for Persian ones; the letters and the order of the text
        // stay.
        Assert.Equal("Level \u06F1\u06F2", number.Text);
        Assert.Equal("\u06F3 of \u06F5", child.Text);
        Assert.Equal("7", hidden.Text);
        // The 50 belongs to the size tag and must remain ASCII, or the tag could not be read as
        // markup.
        Assert.Equal("\u06F1\u06F2<size=50>\u06F3\u06F4</size>", tagged.Text);
    }

    [Fact]
    public void Without_run_in_start_only_the_language_notice_refreshes()
    {
        var text = NewLabel("authored");
        NewGroup(g => g.ListLocalizeText = [new() { _key = "Door", _text = text }], runInStart: false);
        _host.Step();
        Assert.Equal("authored", text.Text);

        // Raises the service's notice. The group fills its label now, which shows that it listens
        // even when it filled nothing at its start.
        _service.Initialization();

        Assert.Equal(BabShown, text.Text);
    }

    [Fact]
    public void Entries_are_bound_as_copies_and_a_destroyed_group_stops_listening()
    {
        var text = NewLabel("authored");
        var other = NewLabel("other");
        var group = NewGroup(g => g.ListLocalizeText = [new() { _key = "Door", _text = text }]);
        _host.Step();

        // Alters the authored entry after binding. The group works on its own copy, so the notice
        // still refreshes the first label and leaves the other alone.
        group.ListLocalizeText[0]._text = other;
        text.Text = "changed";
        _service.Initialization();
        Assert.Equal(BabShown, text.Text);
        Assert.Equal("other", other.Text);

        GameObject.Destroy(group.gameObject);
        // Destruction takes effect during a step, so the host must run before the notice is raised
        // again.
        _host.Step();
        text.Text = "after";
        _service.Initialization();
        Assert.Equal("after", text.Text);
    }

    [Fact]
    public void Remove_item_drops_the_first_text_entry()
    {
        var group = NewGroup(g => g.ListLocalizeText = [new() { _key = "a" }, new() { _key = "b" }, new() { _key = "c" }], runInStart: false);

        // Acts on the list at once, so no step is needed; the remaining entries keep their order.
        group.RemoveItem();

        Assert.Equal(["b", "c"], group.ListLocalizeText.Select(e => e._key));
    }

    [Fact]
    public void The_start_splash_shows_the_loading_word_from_the_registered_service()
    {
        // No service is assigned here. The splash has to resolve the one that the constructor of
        // LocalizeDetect registered with the locator.
        var splash = new GameObject("splash").AddComponent<LocalizeInStart>();
        splash._textLoading = NewLabel("");
        _host.Step();

        Assert.Same(_service, splash.LocalizeService);
        Assert.Same(_service, CServiceLocator.Resolve<ILocalizeDetect>());
        Assert.Equal(BabShown, splash._textLoading.Text);
    }

    [Fact]
    public void Right_to_left_labels_are_shaped_by_the_converter_once_the_service_exists()
    {
        // No label is needed for this: creating the service in the constructor has already set the
        // global shaper.
        Assert.Equal(CPersianConverter.ToPersian("\u0628\u0627\u0628 12"), RtlText.Shaper!("\u0628\u0627\u0628 12"));
    }

    [Fact]
    public void Back_fitters_size_a_rectangle_to_its_text()
    {
        // Two arrangements are measured: this fitter sits with a label and sizes the label's own
        // rectangle, while the rich text one sits on a child label and sizes the parent's.
        var own = NewLabel("some text here");
        own.gameObject.AddComponent<RectTransform>();
        own.gameObject.AddComponent<TextBackFitter>();
        var back = new GameObject("back").AddComponent<RectTransform>();
        var inner = NewLabel("<b>rich</b> text", back.transform);
        inner.gameObject.AddComponent<RichTextBackFitter>();
        _host.Step();

        // Makes sure that the text was really measured, since two zero sizes would also compare as
        // equal.
        Assert.True(own.PreferredWidth > 0);
        Assert.Equal(own.PreferredWidth, own.RectTransform.SizeDelta.X, 3);
        Assert.Equal(own.PreferredHeight, own.RectTransform.SizeDelta.Y, 3);
        Assert.Equal(inner.PreferredWidth, back.SizeDelta.X, 3);
        Assert.Equal(inner.PreferredHeight, back.SizeDelta.Y, 3);

        // They size once: a later text change does not resize.
        var width = back.SizeDelta.X;
        inner.Text = "a much longer text than before";
        _host.Step();
        Assert.Equal(width, back.SizeDelta.X);
    }
}
