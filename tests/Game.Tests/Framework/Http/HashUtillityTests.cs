/*
 * Checks how a player id selects a signing key, how unusable key settings are reported, and how a
 * signature is validated against a stream. Tests that need keys build a TestSettings, which puts a
 * temporary settings file in use and resets the key table, then call HashUtillity. Settings and
 * key table are shared static state, so the TestSettings must stay undisposed until the last
 * lookup.
 */
using System.Security.Cryptography;
using System.Text;
using Game.Framework;

namespace Game.Tests.Framework.Http;

public sealed class HashUtillityTests
{
    /// <summary>
    /// The last decimal digit selects the entry, and the sign is ignored: -13 % 10 is -3 in C#, yet
    /// entry 3 is expected.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 0)]
    [InlineData(20, 0)]
    [InlineData(13, 3)]
    [InlineData(9, 9)]
    [InlineData(1234567890123, 3)]
    [InlineData(-13, 3)]
    public void A_player_id_picks_its_key_modulo_ten(long playerId, int entry)
    {
        var keys = TestSettings.RandomKeys();
        using var settings = new TestSettings(new() { [HashUtillity.SigningKeysSetting] = TestSettings.Hex(keys) });

        Assert.Equal(keys[entry], HashUtillity.GetValidationCode(playerId));
    }

    [Fact]
    public void The_key_table_cannot_be_changed_through_a_handed_out_key()
    {
        var keys = TestSettings.RandomKeys();
        using var settings = new TestSettings(new() { [HashUtillity.SigningKeysSetting] = TestSettings.Hex(keys) });

        // Flipping every bit of the first byte guarantees a difference if the returned array were
        // the table's own.
        HashUtillity.GetValidationCode(1)![0] ^= 0xFF;

        Assert.Equal(keys[1], HashUtillity.GetValidationCode(1));
    }

    /// <summary>
    /// In turn: no setting, one key instead of ten, ten keys of 7 bytes, ten with non-hex digits,
    /// and a single string where a list is expected.
    /// </summary>
    public static TheoryData<object?> BadKeySettings => new()
    {
        null,
        new[] { "0011223344556677" },
        Enumerable.Repeat("00112233445566", 10).ToArray(),
        Enumerable.Repeat("zz11223344556677", 10).ToArray(),
        "0011223344556677",
    };

    [Theory]
    [MemberData(nameof(BadKeySettings))]
    public void Without_valid_keys_nothing_is_signed(object? value)
    {
        var values = new Dictionary<string, object>();
        if (value is not null) values[HashUtillity.SigningKeysSetting] = value;
        using var settings = new TestSettings(values);
        using var log = Engine.Log.Capture();

        // Two failed lookups must produce a single warning, so the failure is remembered until the
        // next reset.
        Assert.Null(HashUtillity.GetValidationCode(5));
        Assert.Null(HashUtillity.GetValidationCode(6));

        var warning = Assert.Single(log.Texts(Engine.LogLevel.Warning));
        Assert.Contains(HashUtillity.SigningKeysSetting, warning);
        Assert.DoesNotContain("0011223344556677", warning);
    }

    [Fact]
    public void A_missing_or_broken_settings_file_is_taken_as_empty()
    {
        // The random folder does not exist. An absent file leaves Error null, while malformed JSON
        // sets it; both then behave as if no setting were present.
        var missing = GameSettingsFile.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "settings.json"));
        Assert.Null(missing.Error);
        Assert.False(missing.Contains(HashUtillity.SigningKeysSetting));

        var broken = GameSettingsFile.Parse("{ \"RequestSigningKeys\": [");
        Assert.NotNull(broken.Error);
        Assert.Null(broken.GetStringList(HashUtillity.SigningKeysSetting));
        Assert.Equal(30, broken.GetNumber("HttpTimeoutSeconds", 30));
    }

    [Fact]
    public void Validation_compares_the_signature_of_the_whole_stream()
    {
        var keys = TestSettings.RandomKeys();
        using var settings = new TestSettings(new() { [HashUtillity.SigningKeysSetting] = TestSettings.Hex(keys) });
        var body = Encoding.UTF8.GetBytes("{\"PlayerId\":7}");
        var signature = Convert.ToBase64String(HMACSHA256.HashData(keys[7], body));
        using var stream = new MemoryStream(body);
        // Leaves the position at the end, so validation must rewind by itself or it would hash
        // zero bytes. The later calls reuse the same stream.
        stream.Seek(0, SeekOrigin.End);

        Assert.True(HashUtillity.HashValidation(stream, signature, 17));
        Assert.False(HashUtillity.HashValidation(stream, signature, 8));
        // Swaps the first character for another valid Base64 one, keeping the length, so the
        // mismatch comes from the content alone.
        Assert.False(HashUtillity.HashValidation(stream, (signature[0] == 'A' ? "B" : "A") + signature[1..], 7));
    }
}
