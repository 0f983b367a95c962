/*
 * Checks the content bundles kept in the repository rather than invented test data: one test
 * covers the sprite catalogue, the other the audio configuration. Pack walks up from the test
 * binaries to the folder that holds Game.slnx and copies the named bundle from there into a
 * ResourceFixture, which each test then loads through. Log.Capture starts before the assets under
 * test are loaded, so a warning raised during loading fails the test even when the lookups
 * succeed.
 */
using Engine;
using Game.Tests.Framework;
using Xunit;
using Game.Gameplay;
using Game.Items;
using Game.Profile;

namespace Game.Tests.GameFlow;

/// <summary>The catalogue and the audio service against the content the game ships.</summary>
public sealed class ShippedPresentationContentTests
{
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    private static ResourceFixture Pack(string bundle) => new(extraContent: fx =>
    {
        var root = RepoRoot();
        // The generated folder is copied second with overwrite on, so a generated file replaces a
        // kept one that has the same relative path. A folder that does not exist is skipped, and a
        // bundle missing from both only shows up later, as failed asserts.
        foreach (var source in new[] { Path.Combine(root, "content", "bundles", bundle), Path.Combine(root, "content", "generated", "bundles", bundle) })
        {
            if (!Directory.Exists(source)) continue;
            var target = Path.Combine(fx.Root, "bundles", bundle);
            foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(target, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }
        }
    });

    [Fact]
    public void Every_catalogue_collection_ships_and_indexes()
    {
        using var fx = Pack(SpriteDataBase.BUNDLE_NAME);
        fx.LoadedResources();
        var db = new SpriteDataBase();
        using var cap = Log.Capture();
        fx.Host.Wait(db.StartLoadingSpriteResources());
        fx.Host.Wait(db.Initialization());

        foreach (var color in new[] { EColor.Blue, EColor.Green, EColor.Yellow, EColor.Red, EColor.Orange, EColor.Purple })
        {
            Assert.NotNull(db.GetToySprite(color));
            Assert.NotNull(db.GetMovementBombSprite(color));
            Assert.NotNull(db.GetCubeMaterial(color));
            Assert.NotNull(db.GetCookiesmaterial(color));
            Assert.NotNull(db.GetPotionHeadSprite(color));
            Assert.NotNull(db.GetPotionParticleSprite(color));
            Assert.NotNull(db.GetCandyParticleSprite(color));
            Assert.NotNull(db.GetPotSprite(color));
            Assert.NotNull(db.GetColorChangeableBead(color));
        }
        // The result is not asserted, because some item types have no picture and return null. The
        // loop proves that no type throws, and the warning check below covers its loads.
        foreach (var type in Enum.GetValues<EItemType>())
            db.GetItemSprite(type, 1);
        // Badge -1 stands for picture 77, so this also needs the shipped set to hold at least 78
        // badges.
        Assert.NotNull(db.GetBadgeSprite(-1));
        Assert.NotNull(db.GetDailyRewardGlow(EDailyRewardType.Cube));
        Assert.Single(db.GetDogSprites(6));
        Assert.Single(db.GetDogSprites(5));
        Assert.Empty(cap.Warnings);
        Assert.DoesNotContain(cap.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_audio_configuration_names_a_clip_for_every_sound()
    {
        using var fx = Pack("audio");
        var resources = fx.LoadedResources();
        using var cap = Log.Capture();
        var config = resources.LoadAsset<AudioConfigurationData>("audio", "AudioConfigurationData")!;
        // The comparison is by position: a missing, extra or swapped clip fails, not just an
        // unknown name.
        Assert.Equal(Enum.GetNames<EClipName>(), config.AudioClips.Select(c => c!.Name));
        Assert.NotNull(config.AudioMixer!.FindGroup(config.OnShotSource!._outputGroup));
        Assert.NotNull(config.AudioMixer!.FindGroup(config.LoopSource!._outputGroup));
        Assert.True(config.AudioMixer.GetFloat(AudioManager.MUSIC_VOLUME_NAME, out _));
        Assert.True(config.AudioMixer.GetFloat(AudioManager.SFX_VOLUME_NAME, out _));
        Assert.Empty(cap.Warnings);
    }
}
