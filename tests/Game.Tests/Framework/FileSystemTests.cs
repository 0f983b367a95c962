using Game;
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
        Assert.Equal(new byte[] { 0x03, 0x61, 0x62, 0x63, 0x00 }, Bytes("X"));
        fs.WriteTextOnBinaryFile("x", "X");
        Assert.Equal(new byte[] { 0x01, 0x78, 0x00 }, Bytes("X"));
        Assert.Equal("x", fs.ReadTextOnBinaryFile("X"));
    }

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
        Assert.ThrowsAny<Exception>(() => fs.DeserializeAndLoad<Progress>("PGD"));
    }

    [Fact]
    public void AFailedWriteLeavesTheOldContentWhole()
    {
        var fs = Make();
        fs.WriteTextOnBinaryFile("old content", "PGD");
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
        Assert.Equal(logsError, cap.Lines.Any(l => l.Text == "Error in Deserializeing purchase DataBase"));
        using var e = fs.GetPurchaseDataBaseEnumerator();
        Assert.False(e.MoveNext());
        // A database that could not be read is neither moved nor deleted by the store.
        Assert.Equal(!logsError, fs.IsDatebaseExist);
    }
}
