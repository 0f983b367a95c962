/*
 * Checks how the player profile keeps its login record in the PLAYER file and how the desktop key
 * store looks after the key. The profile tests share one path: the fixture starts a profile,
 * SignIn fills it, and a second Start on the same folder and key store plays the restart that must
 * read the file back. Between the two starts a test may damage the file or the key. The last two
 * tests leave the profile out and use FileKeyStore directly on folders below the fixture's. xUnit
 * makes a new instance for each test, so no file or key carries over.
 */
using Engine;
using Game.Framework;
using Game.Profile;

namespace Game.Tests.Profile;

public sealed class LoginRecordTests : IDisposable
{
    private const string Email = "sara@example.com";
    private const string Credential = "s3cr3t-credential";
    private const string Token = "session-token-77";

    private readonly ProfileFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private void SignIn(PlayerProfile p)
    {
        // Email and credential reach the profile only through this event; the two calls below pass
        // the id, the token and the name.
        _fx.Events.BroadcastEvent(ETypeEvent.OnPlayerSignin, Email, Credential);
        p.SetPlayerAuthentication(31, Token);
        p.SetNikeName("Sara", 2);
    }

    private void AssertNoSecretInTheClear(string text)
    {
        // A plain record opens with a brace, which Base64 never contains. The decode below also
        // throws on text that is not Base64, and its first byte must be the record version.
        Assert.False(text.StartsWith('{'));
        foreach (var secret in new[] { Email, Credential, Token, "Sara" }) Assert.DoesNotContain(secret, text);
        Assert.Equal(PlayerProfile.LOGIN_RECORD_VERSION, Convert.FromBase64String(text)[0]);
    }

    [Fact]
    public void The_login_record_round_trips_encrypted_with_a_fresh_nonce_each_write()
    {
        var p = _fx.Start();
        SignIn(p);
        string first = _fx.Text("PLAYER")!;
        AssertNoSecretInTheClear(first);
        // Writes the same id and token again, so the content is unchanged and only the encryption
        // can make the text differ.
        p.SetPlayerAuthentication(31, Token);
        Assert.NotEqual(first, _fx.Text("PLAYER"));

        var again = _fx.Start();
        Assert.Equal((31L, Email, Credential, Token, "Sara"), (again.PlayerId, again.Email, again.Password, again.SessionToken, again.PlayerNikeName));
        Assert.True(again.HasLoginInfo && again.HasPlayerId);
        Assert.Empty(_fx.Warnings);
        Assert.DoesNotContain(_fx.Log.Lines, l => l.Text.Contains(Credential) || l.Text.Contains(Token));
    }

    [Fact]
    public void A_plain_record_of_an_earlier_version_is_read_and_rewritten_encrypted_at_start_up()
    {
        // Goes to disk through the inner file system before the first Start. The test never asks
        // for a save, so the encrypted text found afterwards was written by the start-up itself.
        _fx.WriteText("PLAYER", $$"""{"playerId":31,"avatarName":"Sara","playerUserName":"{{Email}}","playerPassword":"{{Credential}}","sessionToken":"{{Token}}"}""");
        var p = _fx.Start();
        Assert.Equal((31L, Email, Credential), (p.PlayerId, p.Email, p.Password));
        AssertNoSecretInTheClear(_fx.Text("PLAYER")!);
        Assert.Empty(_fx.Warnings);
    }

    /// <summary>
    /// Each name must match a case in the switch below; an unmatched one would leave the record
    /// readable and fail the assertions.
    /// </summary>
    public static TheoryData<string> Undecryptable => new() { "no key", "another key", "damaged", "cut", "not base64", "bad plain json", "unreadable key" };

    [Theory]
    [MemberData(nameof(Undecryptable))]
    public void A_record_that_does_not_open_gives_the_empty_record_and_one_warning_without_content(string damage)
    {
        var p = _fx.Start();
        SignIn(p);
        string text = _fx.Text("PLAYER")!;
        switch (damage)
        {
            case "no key": _fx.Keys.Forget(); break;
            case "another key": _fx.Keys.NewKey(); break;
            case "damaged":
                var bytes = Convert.FromBase64String(text);
                // Flips one bit and encodes again, so the text stays valid Base64 of the same
                // length and only decryption can notice the change.
                bytes[20] ^= 0x40;
                _fx.WriteText("PLAYER", Convert.ToBase64String(bytes));
                break;
            case "cut": _fx.WriteText("PLAYER", text[..(text.Length / 2)]); break;
            case "not base64": _fx.WriteText("PLAYER", "#*" + text); break;
            // The closing brace is missing. The space after the last quote keeps that quote apart
            // from the raw string's closing delimiter.
            case "bad plain json": _fx.WriteText("PLAYER", $$"""{"playerId":31,"playerPassword":"{{Credential}}" """); break;
            // Here the key store throws, whereas with no key or another key it returns false.
            case "unreadable key": _fx.Keys.Unreadable = true; break;
        }
        // Drops what the first start and the sign-in logged, so the single warning expected below
        // must come from the second start.
        _fx.Log.Clear();

        var again = _fx.Start();
        Assert.Equal((0L, "", "", "", ""), (again.PlayerId, again.Email, again.Password, again.SessionToken, again.PlayerNikeName));
        Assert.False(again.HasLoginInfo);
        Assert.Equal(new[] { PlayerProfile.LOGIN_RECORD_UNREADABLE_WARNING }, _fx.Warnings);
        Assert.DoesNotContain(_fx.Log.Lines, l => l.Text.Contains(Credential) || l.Text.Contains(Email));
        Assert.False(File.Exists(_fx.PathOf("PLAYER") + ".unreadable"));
    }

    [Fact]
    public void A_key_store_that_cannot_encrypt_leaves_the_file_as_it_was_and_the_save_says_so()
    {
        var p = _fx.Start();
        SignIn(p);
        byte[] before = File.ReadAllBytes(_fx.PathOf("PLAYER"));
        // From here Encrypt throws, so the new id and token stay in memory and the file must keep
        // its bytes.
        _fx.Keys.FailEncrypt = true;
        p.SetPlayerAuthentication(99, "other");
        Assert.False(p.SavePlayerCookie());
        Assert.Equal(before, File.ReadAllBytes(_fx.PathOf("PLAYER")));
        Assert.Contains(PlayerProfile.LOGIN_RECORD_ENCRYPT_ERROR, _fx.Errors);
    }

    [Fact]
    public void The_desktop_key_store_makes_one_user_only_key_file_that_a_second_instance_reads()
    {
        var folder = Path.Combine(_fx.Folder, "keys");
        // A key half made by a killed instance is no key, and its leftover goes.
        Directory.CreateDirectory(folder);
        var stale = Path.Combine(folder, PlayerProfile.LOGIN_KEY_ALIAS + ".key.0123.tmp");
        File.WriteAllBytes(stale, [9, 9]);
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        var first = new FileKeyStore(folder);
        var sealedData = first.Encrypt(PlayerProfile.LOGIN_KEY_ALIAS, "hello"u8, "ad"u8);
        // The five bytes of "hello" stay five when encrypted; the nonce and the tag are the only
        // overhead.
        Assert.Equal(KeySealing.NonceSize + 5 + KeySealing.TagSize, sealedData.Length);

        var keyFile = first.KeyPath(PlayerProfile.LOGIN_KEY_ALIAS);
        // The exact listing also proves that the stale file is gone. The key path sorts first
        // because it is a prefix of the lock path.
        Assert.Equal(new[] { keyFile, keyFile + ".lock" }, Directory.GetFiles(folder).Order());
        Assert.Equal(KeySealing.KeySize, new FileInfo(keyFile).Length);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        // Shares nothing with the first store but the folder, so it can open the data only with
        // the key from the file.
        var second = new FileKeyStore(folder);
        Assert.True(second.TryDecrypt(PlayerProfile.LOGIN_KEY_ALIAS, sealedData, "ad"u8, out var plain));
        Assert.Equal("hello"u8.ToArray(), plain);
        // The key is right but the associated data differs, which must be refused just as a
        // missing key is on the next line.
        Assert.False(second.TryDecrypt(PlayerProfile.LOGIN_KEY_ALIAS, sealedData, "other"u8, out _));
        Assert.False(new FileKeyStore(Path.Combine(_fx.Folder, "empty")).TryDecrypt(PlayerProfile.LOGIN_KEY_ALIAS, sealedData, "ad"u8, out _));

        // A key file that reads but holds no key (cut short) is kept aside and a new key takes its place.
        File.WriteAllBytes(keyFile, [1, 2, 3]);
        var third = new FileKeyStore(folder);
        // Three bytes are no key, so this must answer false rather than throw. The Encrypt after
        // it must still succeed, with a new key.
        Assert.False(third.TryDecrypt(PlayerProfile.LOGIN_KEY_ALIAS, sealedData, "ad"u8, out _));
        var resealed = third.Encrypt(PlayerProfile.LOGIN_KEY_ALIAS, "x"u8, "ad"u8);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(keyFile + ".unreadable"));
        Assert.Equal(KeySealing.KeySize, new FileInfo(keyFile).Length);
        Assert.True(new FileKeyStore(folder).TryDecrypt(PlayerProfile.LOGIN_KEY_ALIAS, resealed, "ad"u8, out _));
    }

    [Fact]
    public void Two_desktop_key_stores_racing_for_the_first_key_agree_on_one()
    {
        var folder = Path.Combine(_fx.Folder, "race");
        var stores = Enumerable.Range(0, 8).Select(_ => new FileKeyStore(folder)).ToArray();
        var sealedTexts = new byte[stores.Length][];
        Parallel.For(0, stores.Length, i => sealedTexts[i] = stores[i].Encrypt("RaceKey", "same"u8, default));
        // A fresh store opens every text with the key left on disk, so a text sealed with a key
        // that lost the race would fail here.
        Assert.All(sealedTexts, s => Assert.True(new FileKeyStore(folder).TryDecrypt("RaceKey", s, default, out _)));
        Assert.Single(Directory.GetFiles(folder, "*.key"));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }
}
