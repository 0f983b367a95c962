/*
 * Checks LocalizeDetect, which looks up terms and pictures by key in a LocalizeDataCollection for
 * the current language. Persian terms are run through ApplyRTLfix and shaping before they are
 * returned, while English ones come back as written. The service touches process-wide state,
 * namely the service locator, the text shaper and the saved settings, so the constructor isolates
 * it and Dispose restores it. Failed look-ups give empty text or null, and the captured log tells
 * the kinds of failure apart.
 */
using Engine;
using Game.Framework;

namespace Game.Tests.Framework.Localization;

public sealed class LocalizeDetectTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("localize-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the shaper that was set
    /// before the test made any service.
    /// </summary>
    private readonly Func<string, string>? _shaper = Engine.RtlText.Shaper;

    /// <summary>
    /// Saved settings are pointed at a temporary folder before a service exists, because creating
    /// one writes the language.
    /// </summary>
    public LocalizeDetectTests()
    {
        CServiceLocator.ResetForTests();
        SavedSettings.Use(new SettingsStore(Path.Combine(_folder, SavedSettings.FileName)));
    }

    public void Dispose()
    {
        CServiceLocator.ResetForTests();
        Engine.RtlText.Shaper = _shaper;
        // The store is let go before its folder is deleted.
        SavedSettings.Use(null);
        Directory.Delete(_folder, recursive: true);
    }

    private const string Salam = "\u0633\u0644\u0627\u0645"; // logical order
    /// <summary>
    /// The same four letters in reverse order; three of them are replaced by the joined forms that
    /// their neighbours call for.
    /// </summary>
    private const string SalamShown = "\u0645\uFE8E\uFEE0\uFEB3"; // shaped, visual order

    private static LocalizeDetect Service(params Term[] terms) => new(new LocalizeDataCollection(terms));

    [Fact]
    public void Starts_in_Persian_and_writes_the_language_to_the_saved_settings()
    {
        // Stores the value for English first, so the 1 read at the end must have been written by
        // the service.
        SavedSettings.SetInt(LocalizeDetect.LANGUAGE_CACH_ID, 0);
        var service = Service();

        Assert.Equal(LanguageType.Frsi, service.CurrentLanguage);
        Assert.True(service.IsRTL);
        Assert.True(LocalizeDetect.IsRight2Left);
        Assert.Equal(1, SavedSettings.GetInt(LocalizeDetect.LANGUAGE_CACH_ID));
    }

    [Fact]
    public void Persian_terms_are_fixed_up_and_shaped_English_ones_come_back_raw()
    {
        var service = Service(
            new Term("Hello", "Hello <ignoreRTL>x</ignoreRTL> 5", Salam),
            new Term("Tagged", "<b>Hi</b>", "<b>" + Salam + "</b>"));
        // The text direction is also readable through a static member, so Persian is put back even
        // if an assertion fails.
        try
        {
            Assert.Equal(SalamShown, service.GetTermTranslation("Hello"));
            Assert.Equal(Salam, service.GetTermTranslationNoneTopersian("Hello"));
            // Plain shaping turns the whole line around, so the closing tag lands in front. The
            // colour-detecting variant keeps the tags in place and shapes only the text between
            // them.
            Assert.Equal("</b>" + SalamShown + "<b>", service.GetTermTranslation("Tagged"));
            Assert.Equal("<b>" + SalamShown + "</b>", service.GetTermTranslationToPersianDetectColor("Tagged"));

            service.SetCurrentLanguage(LanguageType.English);

            Assert.False(service.IsRTL);
            Assert.Equal("Hello <ignoreRTL>x</ignoreRTL> 5", service.GetTermTranslation("Hello"));
            Assert.Equal("Hello <ignoreRTL>x</ignoreRTL> 5", service.GetTermTranslationNoneTopersian("Hello"));
            Assert.Equal("Hello <ignoreRTL>x</ignoreRTL> 5", service.GetTermTranslationToPersianDetectColor("Hello"));
            Assert.Equal(0, SavedSettings.GetInt(LocalizeDetect.LANGUAGE_CACH_ID));
        }
        finally
        {
            service.SetCurrentLanguage(LanguageType.Frsi);
        }
    }

    [Fact]
    public void A_Persian_term_with_two_numbers_keeps_them_in_their_own_order()
    {
        // "A 3 B 12 C": each number must stay in its own place, not swap with the other.
        var text = "\u0627 3 \u0628 12 \u067E";
        var service = Service(new Term("Two", "A 3 B 12 C", text));

        // A width of 0 means no wrapping, and this text holds no markers, so it must pass through
        // unchanged. The reordering is left to the converter.
        Assert.Equal(text, LocalizeDetect.ApplyRTLfix(text, 0, true));
        Assert.Equal(CPersianConverter.ToPersian(text), service.GetTermTranslation("Two"));
        // Read right to left, the shown line has 3 before 12.
        var shown = service.GetTermTranslation("Two");
        // The shown line is stored from left to right, so the number that is read later has the
        // smaller index.
        Assert.True(shown.IndexOf("12", StringComparison.Ordinal) < shown.IndexOf('3'));
    }

    [Theory]
    [InlineData("A 3 B 12 C", true, "A 3 B 12 C")]
    [InlineData("1 2 3 4", true, "1 2 3 4")]
    [InlineData("x <ignoreRTL>word</ignoreRTL> y", true, "x word y")]
    [InlineData("x <ignoreRTL>word</ignoreRTL> y", false, "x word y")]
    [InlineData("<color=#ff0000>a</color> [b] 7", true, "<color=#ff0000>a</color> [b] 7")]
    [InlineData("<size=50>12</size> 34", true, "<size=50>12</size> 34")]
    [InlineData("<a href=\"x>y\">1</a>", true, "<a href=\"x>y\">1</a>")]
    [InlineData("no marks at all", false, "no marks at all")]
    [InlineData("", true, "")]
    public void Fix_up_without_wrapping_only_drops_the_ignore_markers(string line, bool ignoreNumbers, string expected)
    {
        // The ignore markers go in all cases, whatever the number flag says; other tags, brackets
        // and even a > inside a quoted attribute stay.
        Assert.Equal(expected, LocalizeDetect.ApplyRTLfix(line, 0, ignoreNumbers));
    }

    [Fact]
    public void Fix_up_wraps_at_the_given_width_counting_each_tag_and_run_as_one_character()
    {
        // The first line holds 7 characters before its trailing space. In the second, both tags
        // and the number count as one each: 1 + 3 + 1 + 1 + 1 = 7, although it is far longer as
        // text.
        var wrapped = LocalizeDetect.ApplyRTLfix("aaa bbb <b>ccc</b> 12345 dddddd", 7, true);

        // Empty lines are filtered out, so only the break points matter and not extra newlines at
        // either end.
        Assert.Equal(["aaa bbb ", "<b>ccc</b> 12345 ", "dddddd"], wrapped.Split('\n').Where(l => l.Length > 0));
    }

    [Fact]
    public void Missing_keys_and_missing_languages_give_the_empty_text()
    {
        // The two terms differ in kind: one has no Persian entry at all, the other has one that is
        // empty. Only the first counts as missing and is warned about.
        var service = Service(new Term("OnlyEnglish", "Hi"), new Term("EmptyPersian", "Hi", ""));
        using var log = Log.Capture();

        Assert.Equal("", service.GetTermTranslation(""));
        Assert.Equal("", service.GetTermTranslation(null!));
        Assert.Equal("", service.GetTermTranslation("EmptyPersian"));
        // Checked before the failing look-ups, to show that empty and null keys and an empty
        // translation are silent.
        Assert.Empty(log.Lines);

        Assert.Equal("", service.GetTermTranslation("Nope"));
        Assert.Equal("", service.GetTermTranslation("OnlyEnglish"));
        Assert.Equal("", service.GetTermTranslationToPersianDetectColor("OnlyEnglish"));
        // Asking the table for English directly finds the text and adds no warning, while the
        // service itself stays in Persian.
        Assert.Equal("Hi", service.DataCollection.Translate("OnlyEnglish", LanguageType.English));
        Assert.Equal(
            [
                "Localization -> key:Nope was not found!",
                "Localization -> key:OnlyEnglish has not content for language:Frsi!",
                "Localization -> key:OnlyEnglish has not content for language:Frsi!",
            ],
            log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Picture_look_ups_warn_for_every_failing_key()
    {
        var en = Sprite.Create(Texture2D.White, name: "coins_en");
        var fa = Sprite.Create(Texture2D.White, name: "coins_fa");
        // The contents are ordered by language, English and then Persian, so one picture alone
        // leaves the Persian place missing.
        var table = new LocalizeDataCollection([], [new LocalizedImage { key = "50Coins", contents = [en, fa] },
            new LocalizedImage { key = "Short", contents = [en] }]);
        var service = new LocalizeDetect(table);
        using var log = Log.Capture();

        Assert.Same(fa, service.GetLocalizedSprite("50Coins"));
        // Unlike a term look-up, an empty picture key is warned about.
        Assert.Null(service.GetLocalizedSprite(""));
        Assert.Null(service.GetLocalizedSprite("Nope"));
        Assert.Null(service.GetLocalizedSprite("Short"));
        Assert.Equal(
            [
                "Localization Image -> key is empty or null!",
                "Localization Image -> key:Nope was not found!",
                "Localization Image -> key:Short has not content for language:Frsi!",
            ],
            log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_missing_table_leaves_every_term_empty()
    {
        using var log = Log.Capture();
        // A null table is accepted: the error is logged once over creation and look-up together,
        // and DataCollection is still usable, with no terms in it.
        var service = new LocalizeDetect(null);

        Assert.Equal("", service.GetTermTranslation("Level"));
        Assert.Contains("LocalizeDataCollection", Assert.Single(log.Texts(LogLevel.Error)));
        Assert.Empty(service.DataCollection.GetAllTerm());
    }

    [Fact]
    public void A_key_given_twice_keeps_its_first_row()
    {
        using var log = Log.Capture();
        var service = Service(new Term("K", "first", "\u0628"), new Term("K", "second", "\u067E"));
        // The repeat is reported while the service is being created, before any look-up. Only the
        // first row answers, yet GetAllTerm still lists the key twice.
        Assert.Single(log.Texts(LogLevel.Warning));

        Assert.Equal("\u0628", service.GetTermTranslationNoneTopersian("K"));
        Assert.Equal(["K", "K"], service.DataCollection.GetAllTerm());
    }

    [Fact]
    public void Initialization_raises_the_notice_to_every_handler_in_order()
    {
        var service = Service();
        var calls = new List<int>();
        // Kept in a variable because unsubscribing needs the same delegate; a second lambda with
        // the same body would not match.
        Action first = () => calls.Add(1);
        service.OnLocalize += first;
        ((ILocalizeDetect)service).OnLocalize += () => calls.Add(2);

        service.Initialization();
        service.OnLocalize -= first;
        service.Initialization();

        // The first round calls both handlers in the order they were added, and the second round
        // only the one left. Subscribing through the interface or the class reaches the same
        // event.
        Assert.Equal([1, 2, 2], calls);
    }
}
