/*
 * Checks how FileSystem keeps texts, records and dictionaries in .bin files, using real files in a
 * temporary folder per test. A text is stored as a length prefix, its UTF-8 bytes and a closing
 * zero byte, and records pass through the same container as JSON. The first class starts with an
 * existing folder and covers the format, broken content, refused names and the old purchase
 * database. The second starts without one and covers its creation and the temporary files. Both
 * reset the service locator around each test, because that state is shared between tests.
 */
using Game.Framework;

namespace Game.Tests.Framework;

public sealed class FileSystemTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fs-tests-" + Guid.NewGuid().ToString("N"));

    public FileSystemTests()
    {
        Directory.CreateDirectory(folder);
        CServiceLocator.ResetForTests();
    }

    public void Dispose()
    {
        CServiceLocator.ResetForTests();
        Directory.Delete(folder, recursive: true);
    }

    private FileSystem Make() => new(folder);

    private byte[] Bytes(string name) => File.ReadAllBytes(Path.Combine(folder, name + ".bin"));

    public sealed class Progress
    {
        public int level;
        public string name = "";
        public List<int> stars = new();
    }

    [Fact]
    public void ContainerBytesAndANewFileHoldOnlyTheNewContent()
    {
        var fs = Make();
        fs.WriteTextOnBinaryFile("abc", "X");
        // 0x03 is the length, followed by a, b, c and the closing zero. The shorter text written
        // next leaves just three bytes, so nothing of the longer one remains behind it.
        Assert.Equal(new byte[] { 0x03, 0x61, 0x62, 0x63, 0x00 }, Bytes("X"));
        fs.WriteTextOnBinaryFile("x", "X");
        Assert.Equal(new byte[] { 0x01, 0x78, 0x00 }, Bytes("X"));
        Assert.Equal("x", fs.ReadTextOnBinaryFile("X"));
    }

    /// <summary>
    /// Each prefix byte carries seven bits, lowest group first, with the top bit set while more
    /// follow. 200 = 1 * 128 + 72, so the bytes are 72 + 128 = 0xC8 and then 0x01.
    /// </summary>
    [Theory]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(200, new byte[] { 0xC8, 0x01 })]
    public void LengthPrefixUsesSevenBitGroups(int length, byte[] prefix)
    {
        var fs = Make();
        fs.WriteTextOnBinaryFile(new string('a', length), "P");
        var bytes = Bytes("P");
        Assert.Equal(prefix, bytes[..prefix.Length]);
        Assert.Equal(prefix.Length + length + 1, bytes.Length);
        Assert.Equal(length, fs.ReadTextOnBinaryFile("P")!.Length);
    }

    [Fact]
    public void FilesWrittenInPlaceByOlderBuildsStillLoad()
    {
        // Writing 01 78 00 over 03 61 62 63 00 in place leaves these bytes, the last two being
        // remains of the longer text. The reader has to stop at the prefix length and ignore what
        // follows.
        File.WriteAllBytes(Path.Combine(folder, "Old.bin"), new byte[] { 0x01, 0x78, 0x00, 0x63, 0x00 });
        Assert.Equal("x", Make().ReadTextOnBinaryFile("Old"));
    }

    [Fact]
    public void RecordsRoundTripAndMissingFilesLoadEmpty()
    {
        var fs = Make();
        fs.SerializeAndSave(new Progress { level = 7, name = "\u0633\u0644\u0627\u0645", stars = { 3, 2 } }, "PGD");
        var back = fs.DeserializeAndLoad<Progress>("PGD");
        Assert.Equal(7, back.level);
        Assert.Equal("\u0633\u0644\u0627\u0645", back.name);
        Assert.Equal(new[] { 3, 2 }, back.stars);

        // For a missing file this overload and the dictionary loader give null, while the out
        // overload returns false with a fresh record that can be used as it is.
        Assert.Null(fs.DeserializeAndLoad<Progress>("Nothing"));
        Assert.False(fs.DeserializeAndLoad("Nothing", out Progress empty));
        Assert.Equal(0, empty.level);
        Assert.Null(fs.DeserializeDicAndLoad<string, int>("Nothing"));
        Assert.False(File.Exists(Path.Combine(folder, "Nothing.bin")));
    }

    [Fact]
    public void DictionariesRoundTrip()
    {
        var fs = Make();
        fs.SerializeDicAndSave(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, "Pool_P5");
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, fs.DeserializeDicAndLoad<string, int>("Pool_P5"));
    }

    /// <summary>
    /// An empty file, and a length of 5 with one byte behind it, run out of data. Six prefix bytes
    /// are more than a 32-bit length can take, and FF FF FF FF 0F sets all 32 bits, which is -1 as
    /// an int, so both are format errors.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], typeof(EndOfStreamException))]
    [InlineData(new byte[] { 0x05, 0x61 }, typeof(EndOfStreamException))]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }, typeof(FormatException))]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }, typeof(FormatException))]
    public void BrokenContainersAreFailuresForTheCaller(byte[] content, Type error)
    {
        File.WriteAllBytes(Path.Combine(folder, "Bad.bin"), content);
        var thrown = Record.Exception(() => Make().ReadTextOnBinaryFile("Bad"));
        Assert.IsType(error, thrown);
    }

    [Fact]
    public void AFileOfOnlyTheZeroByteIsEmpty()
    {
        // The zero is read as a length of 0. The text is empty but not null, and the record loader
        // returns false as it does for a missing file.
        File.WriteAllBytes(Path.Combine(folder, "Z.bin"), new byte[] { 0x00 });
        var fs = Make();
        Assert.Equal("", fs.ReadTextOnBinaryFile("Z"));
        Assert.False(fs.DeserializeAndLoad("Z", out Progress _));
    }

    [Fact]
    public void MalformedRecordTextIsPassedOn()
    {
        var fs = Make();
        fs.WriteTextOnBinaryFile("{\"level\":", "PGD");
        // Cut-off JSON has to throw, since an empty result would look the same as a missing file.
        Assert.ThrowsAny<Exception>(() => fs.DeserializeAndLoad<Progress>("PGD"));
    }

    [Fact]
    public void AFailedWriteLeavesTheOldContentWhole()
    {
        var fs = Make();
        fs.WriteTextOnBinaryFile("old content", "PGD");
        // A lone surrogate has no UTF-8 form, so the write fails. The old text must survive, and
        // the single file in the folder shows that no temporary one stayed.
        Assert.ThrowsAny<Exception>(() => fs.WriteTextOnBinaryFile("bad \ud800 half", "PGD"));
        Assert.Equal("old content", fs.ReadTextOnBinaryFile("PGD"));
        Assert.Single(Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("")]
    public void NamesThatCouldLeaveTheFolderAreRefused(string name)
    {
        var fs = Make();
        Assert.Throws<ArgumentException>(() => fs.WriteTextOnBinaryFile("x", name));
        Assert.Throws<ArgumentException>(() => fs.ReadTextOnBinaryFile(name));
    }

    [Fact]
    public void OldDatabaseLoadsOnceAndSurvivesItsDeletion()
    {
        var fs = Make();
        fs.WriteTextOnBinaryFile("{\"tok1\":\"sku1\",\"tok2\":\"sku2\"}", FileSystem.DATABASE_FILE_NAME);
        fs.Initialization();
        Assert.True(fs.IsDatebaseExist);
        // Initialization has read the entries into memory, so the enumerator still yields them
        // once the file is gone. The second call shows that clearing twice does no harm.
        fs.ClearDatebase();
        fs.ClearDatebase();
        Assert.False(fs.IsDatebaseExist);
        var entries = new List<string>();
        using var e = fs.GetPurchaseDataBaseEnumerator();
        while (e.MoveNext())
            entries.Add(e.Current.Key + "=" + e.Current.Value);
        Assert.Equal(new[] { "tok1=sku1", "tok2=sku2" }, entries);
    }

    [Theory]
    [InlineData("   \n ", false)]
    [InlineData("not json", true)]
    public void OldDatabaseThatCannotBeUsedStaysEmpty(string text, bool logsError)
    {
        var fs = Make();
        fs.WriteTextOnBinaryFile(text, FileSystem.DATABASE_FILE_NAME);
        using var cap = Engine.Log.Capture();
        fs.Initialization();
        // The message is compared whole, spelling included. Blank text logs nothing and leaves
        // IsDatebaseExist true, while text that fails to parse logs this line and leaves it false.
        Assert.Equal(logsError, cap.Lines.Any(l => l.Text == "Error in Deserializeing purchase DataBase"));
        using var e = fs.GetPurchaseDataBaseEnumerator();
        Assert.False(e.MoveNext());
        // A database that could not be read is neither moved nor deleted by the store.
        Assert.Equal(!logsError, fs.IsDatebaseExist);
    }
}

public sealed class FileSystemFolderTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "fs-fresh-" + Guid.NewGuid().ToString("N"));

    public FileSystemFolderTests() => CServiceLocator.ResetForTests();

    public void Dispose()
    {
        CServiceLocator.ResetForTests();
        // A test that fails before its first write leaves no folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void The_first_save_on_a_fresh_machine_makes_the_data_folder()
    {
        var data = Path.Combine(root, "share", "TilePuzzle");
        var fs = new FileSystem(data);
        Assert.False(Directory.Exists(data));

        // Reading before anything was saved makes nothing.
        Assert.Null(fs.ReadTextOnBinaryFile("PGD"));
        Assert.False(Directory.Exists(data));

        fs.SerializeAndSave(new FileSystemTests.Progress { level = 3 }, "PGD");

        Assert.Equal(3, fs.DeserializeAndLoad<FileSystemTests.Progress>("PGD").level);
        Assert.Equal(new[] { "PGD.bin" }, Directory.GetFiles(data).Select(Path.GetFileName));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_fails_the_write_for_the_caller()
    {
        // A file where the folder's parent should be: the folder can never be made.
        Directory.CreateDirectory(root);
        var parent = Path.Combine(root, "share");
        File.WriteAllText(parent, "not a folder");
        var fs = new FileSystem(Path.Combine(parent, "TilePuzzle"));

        Assert.ThrowsAny<IOException>(() => fs.WriteTextOnBinaryFile("abc", "PGD"));
        // Reading under the same impossible path counts as a missing file and gives null, where
        // the write throws.
        Assert.Null(fs.ReadTextOnBinaryFile("PGD"));
    }

    [Fact]
    public void Temporary_files_a_killed_write_left_are_removed_at_start_up_and_never_read()
    {
        Directory.CreateDirectory(root);
        var leftOver = "PGD.bin." + Guid.NewGuid().ToString("N") + ".tmp";
        // Names that only look alike belong to someone else and stay.
        string[] foreign = ["PGD.bin.notours.tmp", "notes.tmp", "PGD.bin." + Guid.NewGuid().ToString("N").ToUpperInvariant() + ".tmp", "PGD.tmp.bin"];
        File.WriteAllBytes(Path.Combine(root, leftOver), [0x03, 0x61, 0x62, 0x63, 0x00]);
        foreach (var name in foreign) File.WriteAllText(Path.Combine(root, name), "x");

        // The clean-up happens in the constructor, so the files must be in place before it. A name
        // is removed when .bin is followed by 32 lower-case hex digits and .tmp; the upper-case
        // one stays.
        var fs = new FileSystem(root);

        Assert.False(File.Exists(Path.Combine(root, leftOver)));
        foreach (var name in foreign) Assert.True(File.Exists(Path.Combine(root, name)), name);
        Assert.Null(fs.ReadTextOnBinaryFile("PGD"));
    }

    [Fact]
    public void A_write_leaves_no_temporary_file_behind()
    {
        var fs = new FileSystem(root);
        fs.WriteTextOnBinaryFile("abc", "X");
        fs.WriteTextOnBinaryFile("abcd", "X");
        Assert.Equal(new[] { "X.bin" }, Directory.GetFiles(root).Select(Path.GetFileName));
    }
}
