/*
 * Holds the screens' colours as fixed values, given as red, green and blue from 0 to 1 with alpha
 * as the fourth number where one is written. ScreenKit reads them for its panels, buttons, ribbons
 * and toasts, and also compares a button's colour with Green, Red and Gold to choose its picture,
 * so these three act as keys as well as colours. Several entries repeat another's red, green and
 * blue with a different alpha and need changing together. Ember is worked out per call: step 0 has
 * green 0.55 and step 3 has 0.25, and beyond step 5 it would drop below zero.
 */
using Engine;

namespace Game.Framework;

/// <summary>
/// Every colour the screens are drawn with. Many are stand-ins that show only until a picture is
/// there; a picture's tint is its own entry.
/// </summary>
public static class Palette
{
    // boards: paper, its recesses and the ink written on them
    public static readonly Color Paper = new(0.97f, 0.93f, 0.84f);
    /// <summary>
    /// Paper with a little transparency; keep its first three numbers equal to Paper's, or a bar
    /// will stand out against a board.
    /// </summary>
    public static readonly Color PaperBar = new(0.97f, 0.93f, 0.84f, 0.95f);
    /// <summary>
    /// The fill of ScreenKit's insets, which lie on Paper boards, so it has to stay visibly darker
    /// than Paper.
    /// </summary>
    public static readonly Color Sand = new(0.9f, 0.85f, 0.75f);
    /// <summary>
    /// Sand lowered by 0.05 in each channel, one step deeper in the same hue.
    /// </summary>
    public static readonly Color Clay = new(0.85f, 0.8f, 0.7f);
    /// <summary>
    /// Also the text colour of toasts, drawn on the dark Toast fill; the two must keep a strong
    /// contrast.
    /// </summary>
    public static readonly Color Cream = new(1f, 0.96f, 0.86f);
    public static readonly Color RowWhite = new(1f, 0.98f, 0.93f);
    public static readonly Color Ink = new(0.3f, 0.16f, 0.1f);
    public static readonly Color Cocoa = new(0.35f, 0.2f, 0.1f);
    public static readonly Color InkSoft = new(0.45f, 0.3f, 0.2f);
    public static readonly Color Muted = new(0.45f, 0.36f, 0.3f);
    /// <summary>
    /// Written as bytes over 255, about 0.44, 0.34 and 0.24; the f suffix matters, since
    /// whole-number division would give 0 for all three.
    /// </summary>
    public static readonly Color Placeholder = new(111 / 255f, 86 / 255f, 62 / 255f);
    public static readonly Color FieldHint = new(0.55f, 0.47f, 0.4f);
    public static readonly Color FieldInk = Color.Black;
    public static readonly Color ErrorRed = new(0.85f, 0.1f, 0.1f);
    public static readonly Color Bronze = new(0.6f, 0.35f, 0.05f);
    public static readonly Color Rust = new(0.65f, 0.3f, 0.15f);

    // buttons and ribbons; the framed button's picture follows its colour
    public static readonly Color Red = new(0.86f, 0.3f, 0.25f);
    /// <summary>
    /// Selects the green button picture; DarkGreen, BarGreen and the other greens do not.
    /// </summary>
    public static readonly Color Green = new(0.3f, 0.68f, 0.32f);
    /// <summary>
    /// Equal to none of the three compared colours, so a framed button in it shows its own colour
    /// until the picture is there and the blue picture afterwards. The same holds for the other
    /// button colours here, apart from Gold.
    /// </summary>
    public static readonly Color Purple = new(0.55f, 0.25f, 0.75f);
    /// <summary>
    /// Selects the orange button picture, although the entry named Orange does not. It is also the
    /// plate colour of badges, under white text.
    /// </summary>
    public static readonly Color Gold = new(1f, 0.78f, 0.2f);
    public static readonly Color Orange = new(0.98f, 0.74f, 0.3f);
    public static readonly Color Blue = new(0.3f, 0.45f, 0.75f);
    public static readonly Color Slate = new(0.3f, 0.34f, 0.5f);
    public static readonly Color SkyBlue = new(0.35f, 0.6f, 0.9f);
    public static readonly Color LeagueViolet = new(0.42f, 0.3f, 0.75f);
    public static readonly Color TeamBlue = new(0.4f, 0.6f, 0.95f);
    public static readonly Color TelegramBlue = new(0.2f, 0.55f, 0.85f);
    public static readonly Color BoostPurple = new(0.6f, 0.35f, 0.85f);
    public static readonly Color Coral = new(0.95f, 0.35f, 0.3f);

    // yellows and glows
    public static readonly Color Honey = new(1f, 0.82f, 0.25f);
    /// <summary>
    /// The base of GlowRays, Trail and CoinBurst, which repeat its red, green and blue with alphas
    /// of 0.5, 0.9 and 0.
    /// </summary>
    public static readonly Color StarYellow = new(1f, 0.85f, 0.3f);
    public static readonly Color Amber = new(0.98f, 0.72f, 0.2f);
    public static readonly Color Highlight = new(0.98f, 0.78f, 0.3f, 0.9f);
    public static readonly Color GlowRays = new(1f, 0.85f, 0.3f, 0.5f);
    public static readonly Color Trail = new(1f, 0.85f, 0.3f, 0.9f);
    /// <summary>
    /// Fully transparent but still yellow, so raising the alpha alone brings up StarYellow's hue;
    /// Color.Clear would not carry that hue.
    /// </summary>
    public static readonly Color CoinBurst = new(1f, 0.85f, 0.3f, 0f);
    public static readonly Color Sparkle = new(1f, 0.9f, 0.45f);
    /// <summary>
    /// Sparkle at nine tenths opacity.
    /// </summary>
    public static readonly Color SparkleGlow = new(1f, 0.9f, 0.45f, 0.9f);
    public static readonly Color Spark = new(1f, 0.95f, 0.6f);
    public static readonly Color PriceInk = new(1f, 0.95f, 0.7f);
    /// <summary>
    /// PriceInk at nine tenths opacity.
    /// </summary>
    public static readonly Color Halo = new(1f, 0.95f, 0.7f, 0.9f);

    /// <summary>The extra-moves ladder's flames, one step redder each.</summary>
    public static Color Ember(int step) => new(0.95f, 0.55f - 0.1f * step, 0.2f);

    // blues of backgrounds, lists and rows
    public static readonly Color Azure = new(0.3f, 0.55f, 0.95f);
    /// <summary>
    /// Azure with less blue, 0.85 against 0.95; the other channels are equal, so the two are easily
    /// confused.
    /// </summary>
    public static readonly Color LevelBlue = new(0.3f, 0.55f, 0.85f);
    public static readonly Color Sky = new(0.42f, 0.66f, 0.86f);
    public static readonly Color HomeSky = new(0.35f, 0.62f, 0.85f);
    public static readonly Color Steel = new(0.25f, 0.45f, 0.6f);
    public static readonly Color Denim = new(0.2f, 0.3f, 0.55f);
    /// <summary>
    /// Denim at 0.85 opacity, letting a little of the background through.
    /// </summary>
    public static readonly Color DenimGlass = new(0.2f, 0.3f, 0.55f, 0.85f);
    public static readonly Color Cobalt = new(0.22f, 0.3f, 0.6f);
    public static readonly Color Navy = new(0.2f, 0.35f, 0.7f);
    public static readonly Color Indigo = new(0.16f, 0.24f, 0.46f);
    public static readonly Color DeepBlue = new(0.1f, 0.16f, 0.32f);
    public static readonly Color HudPanel = new(0.12f, 0.16f, 0.32f, 0.92f);
    public static readonly Color Midnight = new(0.05f, 0.07f, 0.15f);
    /// <summary>
    /// First of three shades with the same dark blue, whose alphas rise by 0.1 from 0.35 to 0.55;
    /// what lies behind keeps 65, 55 and 45 percent of its strength.
    /// </summary>
    public static readonly Color ListShadeLight = new(0.1f, 0.14f, 0.3f, 0.35f);
    public static readonly Color ListShade = new(0.1f, 0.14f, 0.3f, 0.45f);
    public static readonly Color ListShadeDeep = new(0.1f, 0.14f, 0.3f, 0.55f);
    public static readonly Color IceBlue = new(0.88f, 0.93f, 1f);

    // plums of the menu's bars, bands and pop-ups
    public static readonly Color MenuBar = new(0.22f, 0.12f, 0.36f, 0.95f);
    /// <summary>
    /// The fill of ScreenKit's toasts, kept dark because their text is Cream.
    /// </summary>
    public static readonly Color Toast = new(0.18f, 0.1f, 0.3f, 0.92f);
    public static readonly Color Popup = new(0.2f, 0.14f, 0.35f, 0.95f);
    public static readonly Color Band = new(0.2f, 0.12f, 0.3f, 0.85f);
    /// <summary>
    /// The opaque form of Band, which has the same three channels at 0.85 opacity.
    /// </summary>
    public static readonly Color LeagueNight = new(0.2f, 0.12f, 0.3f);
    public static readonly Color Splash = new(0.3f, 0.2f, 0.35f);
    public static readonly Color Plum = new(0.55f, 0.3f, 0.6f);
    public static readonly Color CrownBar = new(0.2f, 0.18f, 0.3f);
    public static readonly Color StarBar = new(0.23f, 0.16f, 0.42f);
    public static readonly Color EpisodeDim = new(0.12f, 0.08f, 0.22f, 0.86f);
    public static readonly Color ProgressFrame = new(0.15f, 0.15f, 0.2f, 0.85f);
    public static readonly Color Lilac = new(0.75f, 0.7f, 0.85f);
    public static readonly Color HeartEmpty = new(0.5f, 0.45f, 0.6f);

    // greens
    public static readonly Color Moss = new(0.3f, 0.5f, 0.35f);
    public static readonly Color MarkGreen = new(0.55f, 0.85f, 0.45f);
    public static readonly Color OwnGreen = new(0.82f, 0.93f, 0.76f);
    public static readonly Color DarkGreen = new(0.2f, 0.5f, 0.25f);
    public static readonly Color BarGreen = new(0.35f, 0.8f, 0.4f);
    public static readonly Color CheckGreen = new(0.45f, 0.95f, 0.45f);

    // reds and pinks
    public static readonly Color Rose = new(0.88f, 0.3f, 0.32f);
    public static readonly Color Crimson = new(0.7f, 0.2f, 0.2f);
    public static readonly Color Blush = new(1f, 0.9f, 0.9f);
    public static readonly Color Alarm = new(0.85f, 0.2f, 0.2f, 0.95f);

    // greys of locked and switched-off parts
    public static readonly Color Locked = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Disabled = new(0.6f, 0.6f, 0.6f);
    public static readonly Color LockedCard = new(0.62f, 0.62f, 0.68f);
    /// <summary>
    /// Blue stands 0.05 above the other channels for a slightly cold grey; LockedTint and LockedInk
    /// keep that offset at darker levels.
    /// </summary>
    public static readonly Color LockedNode = new(0.5f, 0.5f, 0.55f);
    public static readonly Color LockedTint = new(0.45f, 0.45f, 0.5f);
    public static readonly Color LockedInk = new(0.25f, 0.25f, 0.3f);
    public static readonly Color StarGrey = new(0.42f, 0.44f, 0.52f);
    /// <summary>
    /// Partly transparent, unlike the greys around it, so a fifth of what is behind still shows.
    /// </summary>
    public static readonly Color Muting = new(0.4f, 0.4f, 0.45f, 0.8f);
    public static readonly Color Pressed = new(0.93f, 0.93f, 0.93f);
    public static readonly Color Silver = new(0.8f, 0.8f, 0.85f);
    public static readonly Color Pebble = new(0.75f, 0.7f, 0.65f);
    public static readonly Color ShopIcon = new(0.7f, 0.6f, 0.5f);

    // the pieces' colours, for goals drawn without their sprites
    public static readonly Color BeadGreen = new(0.3f, 0.78f, 0.35f);
    public static readonly Color BeadYellow = new(0.98f, 0.82f, 0.2f);
    public static readonly Color BeadRed = new(0.92f, 0.26f, 0.26f);
    public static readonly Color BeadOrange = new(0.98f, 0.55f, 0.15f);
    public static readonly Color BeadPurple = new(0.66f, 0.38f, 0.9f);

    // veils of white and black
    public static readonly Color Frost = new(1f, 1f, 1f, 0.95f);
    public static readonly Color GlowWhite = new(1f, 1f, 1f, 0.85f);
    public static readonly Color Haze = new(1f, 1f, 1f, 0.45f);
    public static readonly Color Mist = new(1f, 1f, 1f, 0.35f);
    public static readonly Color Faint = new(1f, 1f, 1f, 0.12f);
    /// <summary>
    /// Black veils in rising strength: this one leaves 80 percent of the background's brightness,
    /// Dusk 65, Dim 40 and DimDeep 30.
    /// </summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.2f);
    public static readonly Color Dusk = new(0f, 0f, 0f, 0.35f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    public static readonly Color DimDeep = new(0f, 0f, 0f, 0.7f);
}
