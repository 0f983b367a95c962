using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;
using Game.Social;

namespace Game.Menu;

// The home tab's template, laid out for the 1080 by 1920 screen from its middle: the tournaments on the
// left, free coins, the daily bonus and crown rush on the right, the play button below the middle and
// the two chests above the footer.
public partial class MainMenuHome
{
    public const string BACKGROUND_BUNDLE = "backgrounds1";
    public const string BACKGROUND_PICTURE = "Background1Menu";

    // the side columns stay inside the narrower menu of a tall phone (about 1000 wide)
    public static readonly Vector2 StarTournamentPosition = new(-360, 560);
    public static readonly Vector2 TeamTournamentPosition = new(-360, 250);
    public static readonly Vector2 FreeCoinsPosition = new(360, 570);
    public static readonly Vector2 DailyButtonPosition = new(360, 310);
    public static readonly Vector2 CrownRushPosition = new(360, 50);
    public static readonly Vector2 StarRowPosition = new(0, 120);
    public static readonly Vector2 PlayButtonPosition = new(0, -200);
    public static readonly Vector2 StarChestPosition = new(-270, -560);
    public static readonly Vector2 LevelChestPosition = new(270, -560);

    /// <summary>The tab in its pager slot; it registers itself as the home tab at once.</summary>
    public static MainMenuHome Build(Transform slot)
    {
        var root = UIFactory.Create("MainMenuHome", slot).Stretch();
        var home = root.gameObject.AddComponent<MainMenuHome>();

        var background = UIFactory.Create("Background", root.transform).Stretch().gameObject.AddComponent<Image>();
        background.Color = new Color(0.35f, 0.62f, 0.85f);
        home._background = background;
        home._backgroundArt = ScreenArt.Picture(background, BACKGROUND_PICTURE).From(BACKGROUND_BUNDLE).Stretched();
        home._backgroundButton = background.gameObject.AddComponent<Button>();
        home._backgroundButton.TargetGraphic = background;

        home._starTournament = StarTournamentUIItem.Build(root.transform, StarTournamentPosition);
        home._teamTournament = TeamTournamentUIItem.Build(root.transform, TeamTournamentPosition);
        home._dailyButton = RoundButton(root.transform, "DailyButton", DailyButtonPosition, "IconGift", new Color(0.55f, 0.25f, 0.75f), "DailyReward").gameObject;
        home._dailyButton.SetActive(false);
        home._mainMenuDaily = new MainMenuDaily(home._dailyButton);
        home._freeCoinScreenButton = RoundButton(root.transform, "FreeCoinsButton", FreeCoinsPosition, ScreenArt.Coin, LevelScreenKit.Gold, "FreeCoins");
        home._crownRush = RoundButton(root.transform, "CrownRushButton", CrownRushPosition, ScreenArt.Crown, LevelScreenKit.Gold, "CrownRush").gameObject;
        home._crownRush.SetActive(false);

        home._playButton = MainMenuPlayButton.Build(root.transform, PlayButtonPosition);
        home._mainMenuStarChest = MainMenuStarChest.Build(root.transform, StarChestPosition);
        home._levelChest = MainMenuFoodChest.Build(root.transform, LevelChestPosition);
        home._starAnimator = StarAnimationEvents.Build(root.transform, StarRowPosition);
        return home;
    }

    // A round button with its picture and a caption badge under it.
    private static Button RoundButton(Transform parent, string name, Vector2 position, string icon, Color color, string term)
    {
        var button = StandInUI.Button(name, parent, position, new Vector2(170, 170), color, out var caption);
        caption.Text = "";
        ScreenArt.Picture((Image)button.TargetGraphic!, "MapNode");
        LevelScreenKit.Picture(button.transform, "Icon", new Vector2(0, 6), new Vector2(110, 100), icon, color);
        ChestParts.Badge(button.transform, "Badge", new Vector2(0, -95), new Vector2(230, 70), term);
        return button;
    }
}
