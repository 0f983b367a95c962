/*
 * Exercises the CSV-driven localization: FSLocalizationConfig parses the table, and FLocalization
 * serves texts from it in the current language. Most component tests go through a helper that
 * loads lines, attaches the config and steps the headless host once so that the component starts.
 * The last test goes the other way, writing a LocalizeDataCollection out as CSV with
 * convertLocalizeDataToCsv. Warnings are part of the expected behaviour, so the log is captured
 * and compared by its full text.
 */
using Engine;
using Game.Framework;

namespace Game.Tests.Framework.Localization;

public sealed class LegacyLocalizationTests : IDisposable
{
    /// <summary>
    /// Game objects need a running host; xUnit builds a new instance of the class for each test, so
    /// each one gets its own.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a started component around the given table. The config is attached before the step,
    /// because starting reads it.
    /// </summary>
    private FLocalization Component(string csv)
    {
        var config = new FSLocalizationConfig("LegacyTable");
        config.LoadCSVText(csv);
        var localization = new GameObject("localization").AddComponent<FLocalization>();
        localization.Config = config;
        // Starting takes the configured language; the table resource is absent, so the lines given here stay.
        _host.Step(1);
        return localization;
    }

    [Fact]
    public void A_header_only_table_is_empty_and_a_repeated_key_keeps_its_first_line()
    {
        using var log = Log.Capture();
        var empty = new FSLocalizationConfig("x");
        empty.LoadCSVText("Key,En,Fa");
        Assert.Empty(empty.Data);

        var config = new FSLocalizationConfig("x");
        // The table has a repeated key and a row with an empty key. Only the first Play row is
        // kept, and of the two dropped rows only the repeat is warned about.
        config.LoadCSVText("Key,En,Fa\nPlay,Play,\u0628\u0627\u0632\u06CC\nPlay,Again,\u062F\u0648\u0628\u0627\u0631\u0647\n,skipped,line\n");

        // The cells follow the header's column order, English and then Persian, without the key.
        Assert.Equal(["Play", "\u0628\u0627\u0632\u06CC"], config.Data["Play"]);
        Assert.Single(config.Data);
        Assert.Equal(
            [FSLocalizationConfig.LOG_PREFIX + " The Play key has already added in localization management."],
            log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Texts_come_shaped_in_Persian_and_raw_in_English_cells_unquoted_and_untrimmed()
    {
        // The Persian cell ends its row, so a carriage return left over from the line ending would
        // show up in the shaped text below.
        var localization = Component("Key,En,Fa\r\nPlay,Play now,\u0628\u0627\u0632\u06CC\r\nQuote,\"a,b\",x\r\n");

        Assert.Equal(ELanguage.FA, localization.Config!.DefaultLanguage);
        // The expected text is in visual order: the first letter of the word, in its joined form,
        // stands last.
        Assert.Equal("\u06CC\uFEAF\uFE8E\uFE91", localization.GetText("Play"));
        var changes = 0;
        // Hooked up after the component has started, so only the switch to English is counted.
        localization.OnLanguageChange = () => changes++;
        localization.ChangeLanguage(ELanguage.ENG);

        Assert.Equal(1, changes);
        Assert.Equal("Play now", localization.GetText("Play"));
        // The row is split at the comma inside the quotes, so the English cell is a quote mark
        // followed by a.
        Assert.Equal("\"a", localization.GetText("Quote"));
    }

    [Fact]
    public void Missing_keys_and_missing_languages_warn_and_give_no_text()
    {
        // The second row stops after its English cell, which leaves the key known but without a
        // Persian text.
        var localization = Component("Key,En,Fa\nOnlyEnglish,Hi\n");
        // Capturing begins after the component has started, which keeps the warning about the
        // absent table resource out of the exact list below.
        using var log = Log.Capture();

        Assert.Null(localization.GetText("Nope"));
        Assert.Null(localization.GetText("OnlyEnglish"));
        Assert.Equal(
            [
                FSLocalizationConfig.LOG_PREFIX + " The Nope key is not exist in Localization system.",
                FSLocalizationConfig.LOG_PREFIX + " The OnlyEnglish key has not value in FA language.",
            ],
            log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Starting_without_the_table_resource_warns()
    {
        using var log = Log.Capture();
        var localization = new GameObject("localization").AddComponent<FLocalization>();
        // English is configured here, so the check on CurrentLanguage shows that starting takes
        // the config's language and not simply Persian.
        localization.Config = new FSLocalizationConfig("NoSuchTable", ELanguage.ENG, [new FSTextSetting(), new FSTextSetting()]);

        _host.Step(2);

        Assert.Equal(ELanguage.ENG, localization.CurrentLanguage);
        Assert.Contains(FSLocalizationConfig.LOG_PREFIX + " CSV file can't be find.", log.Texts(LogLevel.Warning));
        // A new FSTextSetting has font size 30, and the reference check shows that English selects
        // the first of the two settings.
        Assert.Equal(30, localization.GetTextSetting()!.FontSize);
        Assert.Same(localization.Config.Settings[0], localization.GetTextSetting());
    }

    [Fact]
    public void The_export_writes_every_term_raw_and_keeps_texts_with_commas_in_their_column()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("export-").FullName, "Localizedata.csv");
        // Existing content must be replaced, not appended to; the line-by-line comparison would
        // show any remains.
        File.WriteAllText(path, "old content that must go");
        // The three terms cover a plain row, a text with a comma, which must be quoted to stay in
        // its column, and a term without Persian, which gets an empty last cell and a warning.
        var table = new LocalizeDataCollection([
            new Term("Play", "Play", "\u0628\u0627\u0632\u06CC"),
            new Term("Retry", "Oops, try again", "\u062F\u0648\u0628\u0627\u0631\u0647"),
            new Term("NoPersian", "English only"),
        ]);
        var export = new GameObject("export").AddComponent<convertLocalizeDataToCsv>();
        export.data = table;
        using var log = Log.Capture();

        export.Convert(path);

        Assert.Equal(
            [
                "Key , En, Fa",
                "Play,Play,\u0628\u0627\u0632\u06CC",
                "Retry,\"Oops, try again\",\u062F\u0648\u0628\u0627\u0631\u0647",
                "NoPersian,English only,",
            ],
            File.ReadAllLines(path));
        Assert.Equal(["Localization -> key:NoPersian has not content for language:Frsi!"], log.Texts(LogLevel.Warning));
        // These three bytes are the UTF-8 byte order mark, which the export must not write.
        Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
    }
}
