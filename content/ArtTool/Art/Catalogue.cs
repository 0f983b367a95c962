/*
 * Builds one flat list of asset definitions by asking the drawing classes for sprites and pictures
 * and tying each result to a bundle and an asset name. All() runs the private iterator Build() to
 * its end, and Build() yields sprite collections, colour and material lists, single pictures and
 * background records in turn. Sprite sets pass through Sprites() or Parts(), which differ in the
 * choice of bundle and in the NamedSprites flag. A sprite's place in its collection comes only
 * from the order of the source sequence, so the colour arrays, ranges and hand-written arrays here
 * decide the indices.
 */
using SkiaSharp;

namespace ArtTool.Art;

/// <summary>Every picture, colour and material asset the game asks for, by bundle and asset name.</summary>
public static class Catalogue
{
    public const string SpriteBundle = "spritedatabase";

    /// <summary>
    /// Collections built from this array hold colour n at index n - 1, so colour 4 is the fourth
    /// sprite, at index 3.
    /// </summary>
    static readonly int[] Colors = { 1, 2, 3, 4, 5, 6 };
    /// <summary>
    /// The leading 0 shifts everything by one against Colors: in these collections the index equals
    /// the colour number, and index 0 holds the picture drawn for 0.
    /// </summary>
    static readonly int[] ColorsWithNone = { 0, 1, 2, 3, 4, 5, 6 };

    /// <summary>
    /// ToList runs lazy sources such as Board.BorderSprites() at once, which fixes the sprite order
    /// here.
    /// </summary>
    static SpriteCollectionDef Sprites(string name, IEnumerable<SpriteDef> sprites) => new(SpriteBundle, name, sprites.ToList());
    /// <summary>
    /// Unlike Sprites(), this sets NamedSprites and takes the bundle as an argument, since some of
    /// these sets live outside SpriteBundle.
    /// </summary>
    static SpriteCollectionDef Parts(string bundle, string name, IEnumerable<SpriteDef> sprites) => new(bundle, name, sprites.ToList(), NamedSprites: true);

    /// <summary>
    /// Each call runs Build() again and returns a new list, so keep the result if it is needed more
    /// than once.
    /// </summary>
    public static IReadOnlyList<AssetDef> All() => Build().ToList();

    /// <summary>An episode's menu and gameplay backgrounds and the record that pairs them.</summary>
    static IEnumerable<AssetDef> BackgroundPair(string bundle, string name, int theme)
    {
        yield return new PictureDef(bundle, Screens.Background(name + "Menu", theme, false));
        yield return new PictureDef(bundle, Screens.Background(name + "Game", theme, true));
        // The record refers to the two pictures by text alone. Its asset names are built from the
        // same name plus "Menu" or "Game" as above, for example "Background1Menu", so a changed
        // suffix must change in both places or the record points at nothing.
        yield return new RecordDef(bundle, name, new Dictionary<string, object>
        {
            ["$type"] = "BackgroundElement",
            ["_menuBackground"] = new { bundle, asset = name + "Menu" },
            ["_gameBackground"] = new { bundle, asset = name + "Game" },
        });
    }

    static IEnumerable<AssetDef> Build()
    {
        yield return Sprites("BeadSprites", Colors.Select(Beads.Bead));
        yield return Sprites("BeadRocketSprites", Colors.Select(c => Beads.BeadWithHint(c, "Rocket")));
        yield return Sprites("BeadBombSprites", Colors.Select(c => Beads.BeadWithHint(c, "Bomb")));
        yield return Sprites("BeadCubeSprites", Colors.Select(c => Beads.BeadWithHint(c, "Cube")));
        yield return Sprites("ColorChanageableBeadSprites", ColorsWithNone.Select(Beads.ColorChangeable));
        yield return Sprites("MovementBombSprites", Colors.Select(Beads.MovementBomb));
        yield return Sprites("RocketSprites", new[] { Beads.Rocket(true), Beads.Rocket(false) });
        yield return Sprites("CubeSprites", Colors.Select(Beads.Cube));
        // The order is rocket, bomb, cube, the same as types 6, 7 and 8 in Icons.RewardFace, which
        // draws them with the same false and 0 arguments.
        yield return Sprites("BoostSprites", new[] { Beads.Rocket(false), Beads.Bomb(), Beads.Cube(0) });
        // These colours are lightened by 0.1, while SuaceColorCollection further down takes the
        // palette colours unchanged.
        yield return new ColorCollectionDef(SpriteBundle, "ColorCollection", Colors.Select(c => Paint.Lighten(Palette.Of(c), 0.1f)).ToList());
        yield return new MaterialCollectionDef(SpriteBundle, "CubeMaterialCollection",
            Colors.Select(c => new MaterialDef($"CubeGlow{Palette.ColorNames[c]}", "Additive", "Colorize", Palette.Of(c), 1f)).ToList());
        // The order is written by hand and follows no formula: Spinner(5) sits at index 5 but
        // Spinner(6) at index 8. Add new entries at the end, because one put in the middle moves
        // every later sprite to another index.
        yield return Sprites("OtherItemSprite", new[]
        {
            Obstacles.BallItem(), Obstacles.Lego(), Obstacles.BubbleSprite(0), Obstacles.Prison(), Obstacles.CookieSprite(0),
            Obstacles.Spinner(5), Obstacles.Crate(), Obstacles.PinBoxGoal(), Obstacles.Spinner(6), Obstacles.Ice(),
            Obstacles.Gift(), Obstacles.BubbleGenerator(), Obstacles.BubbleSprite(1), Obstacles.MetalLego(), Obstacles.Hanoi(),
            Obstacles.CakePocket(),
        });
        yield return Sprites("DollsSprites", Enumerable.Range(1, 9).Select(Obstacles.Doll));
        // entry layers × 6 + colour - 1: the first six are the bare blocks, then one row of six per layer count
        yield return Sprites("CookiesSpriteCollection", Enumerable.Range(0, Obstacles.CookieLayers + 1).SelectMany(l => Colors.Select(c => Obstacles.CookieSprite(c, l))));
        yield return new MaterialCollectionDef(SpriteBundle, "CookiesMaterial",
            Colors.Select(c => new MaterialDef($"CookieTint{Palette.ColorNames[c]}", "Alpha", "Colorize", Palette.Of(c), 0.5f)).ToList());
        yield return Sprites("PotSprites", ColorsWithNone.Select(Obstacles.Pot));
        yield return Sprites("CandyJarSprites", ColorsWithNone.Select(Obstacles.CandyJar));
        yield return Sprites("CandyJarParticleSprites", Colors.Select(Obstacles.Candy));
        yield return Sprites("ChickenSprites", Enumerable.Range(1, Obstacles.ChickenPictures).Select(Obstacles.Chicken));
        yield return Sprites("ChocolateRabbitSprites", Enumerable.Range(0, 4).Select(Obstacles.ChocolateRabbit));
        yield return Sprites("ToasterSprites", Enumerable.Range(0, 13).Select(Obstacles.Toaster));
        yield return Sprites("SnowmanSprites", new[] { Obstacles.Snowman(), Obstacles.SnowmanHead() });
        // Three parts per colour, colour by colour, so the index is colour × 3 + part: colour 2,
        // part 1 is at 7, and the whole set has 21 sprites.
        yield return Sprites("ColorPepsiBoxSprites", ColorsWithNone.SelectMany(c => Enumerable.Range(0, 3).Select(p => Obstacles.PinBoxPart(c, p))));
        yield return Sprites("PumpkinSprites", Enumerable.Range(0, 3).Select(Obstacles.Pumpkin));
        yield return Sprites("UFOSprites", Enumerable.Range(0, 3).Select(Obstacles.Ufo));
        yield return Sprites("SwapperPigSprites", new[] { Obstacles.SwapperPig() });
        yield return Sprites("BladderMainSprites", ColorsWithNone.Select(Obstacles.Balloon));
        // Each dog gets a collection of its own with a single sprite, so here the colour is chosen
        // by the collection's name and not by an index.
        foreach (var (name, color) in new[] { ("BlueDogSprites", 1), ("GreenDogSprites", 2), ("YellowDogSprites", 3), ("RedDogSprites", 4), ("OrangeDogSprites", 5), ("PurpleDogSprites", 6) })
            yield return Sprites(name, new[] { Obstacles.Dog(color) });
        yield return Sprites("PotionSprites", ColorsWithNone.Select(Obstacles.Potion));
        yield return Sprites("PotionHeadSprites", Colors.Select(Obstacles.PotionHead));
        yield return Sprites("PotionParticleSprites", Colors.Select(Obstacles.PotionShard));
        yield return Sprites("bordersprites", Board.BorderSprites());
        yield return Parts(SpriteBundle, "CellSprites", Board.CellSprites());
        yield return Sprites("PowerUpSpritesCollection", Icons.PowerUps());
        yield return Sprites("DailyRewardSprites", Icons.DailyRewards());
        yield return Sprites("LeaderBoardSprites", new[] { Icons.Medal(1), Icons.Medal(2), Icons.Medal(3) });
        yield return Sprites("RewardSprites", Icons.RewardPiles());
        // 80 is ten shield colours times eight emblems, the number of different pictures
        // Icons.Badge can make before they repeat.
        yield return Sprites("BadgeSprites", Enumerable.Range(0, 80).Select(Icons.Badge));
        yield return Sprites("ColorSpriteCollection", Icons.SauceChoices());
        yield return new ColorCollectionDef(SpriteBundle, "SuaceColorCollection", Colors.Select(Palette.Of).ToList());
        yield return Sprites("LoadingSprite", Enumerable.Range(0, 13).Select(Screens.LoadingArt));
        // The champion entry comes first, so Episode n lands at index n although its art is number
        // n - 1: Episode1 uses art 0 and sits at index 1. The with expression renames a copy, so
        // the LoadingSprite entries keep their own names.
        yield return Sprites("EpisodeSpriteAsset", new[] { Screens.LoadingArt(10) with { Name = "ChampionEpisode" } }
            .Concat(Enumerable.Range(0, 10).Select(i => Screens.LoadingArt(i) with { Name = $"Episode{i + 1}" })));
        yield return Parts(SpriteBundle, "UiSprites", Screens.Ui());
        yield return Parts(SpriteBundle, "TutorialSprites", Screens.Tutorial());
        yield return Parts(SpriteBundle, "ScreenSprites", ScreenFrames.All());
        yield return Parts("particles", "ParticleSprites", Screens.Particles());
        yield return new PictureDef("particles", Screens.CubeParticleSheet());
        yield return Parts("spine", "AnimationSprites", Screens.Animations());

        // localized reward pictures, one per language, beside the term table
        yield return new PictureDef("builtin", Icons.AmountPicture("50Coins_fa", true, "50", true));
        yield return new PictureDef("builtin", Icons.AmountPicture("50Coins_en", true, "50", false));
        yield return new PictureDef("builtin", Icons.AmountPicture("5Heart_fa", false, "5", true));
        yield return new PictureDef("builtin", Icons.AmountPicture("5Heart_en", false, "5", false));
        // shown before any bundle is open
        yield return new PictureDef("builtin", Screens.Splash());

        for (int episode = 1; episode <= 10; episode++)
        {
            // Integer division puts three episodes in a bundle: 1 to 3 give 1, 4 to 6 give 2, 7 to
            // 9 give 3, and 10 is alone in bundle 4.
            string bundle = "backgrounds" + ((episode + 2) / 3);
            // Themes count from 0, so episodes 1 to 10 take themes 0 to 9 and leave 10 for the
            // champion background below.
            foreach (var a in BackgroundPair(bundle, $"Background{episode}", episode - 1)) yield return a;
        }
        foreach (var a in BackgroundPair("championbundle", "ChampionBackground", 10)) yield return a;

        // parts the piece templates draw with, beyond the catalogue's own collections
        yield return Parts(SpriteBundle, "PieceParts", new[]
        {
            Obstacles.LegoLayers(1), Obstacles.LegoLayers(2), Obstacles.LegoLayers(3), Obstacles.LegoLayers(4), Obstacles.LegoLayers(5),
            Obstacles.Toast(), Obstacles.Egg(), Obstacles.CakeSprite(), Obstacles.HanoiRod(),
        }.Concat(Colors.SelectMany(c => new[] { Obstacles.HanoiRing(c, true), Obstacles.HanoiRing(c, false) })).Concat(TemplateParts.All()));
    }
}
