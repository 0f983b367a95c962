using Engine;
using Game.Framework;

namespace Game.Gameplay;

/// <summary>An episode's pair of backgrounds: the main menu's picture and the gameplay picture.</summary>
public class BackgroundElement : RecordAsset
{
    public const string FIRST_EPISODE_BUNDLE = "backgrounds1";
    public const string FIRST_EPISODE_ASSET = "Background1";
    public const string CHAMPION_BUNDLE = "championbundle";
    public const string CHAMPION_ASSET = "ChampionBackground";

    [SerializeField] private Sprite? _menuBackground;
    [SerializeField] private Sprite? _gameBackground;

    public BackgroundElement()
    {
    }

    public BackgroundElement(Sprite? menuBackground, Sprite? gameBackground)
    {
        _menuBackground = menuBackground;
        _gameBackground = gameBackground;
    }

    public Sprite? MenuBackground => _menuBackground;

    public Sprite? GameBackground => _gameBackground;

    /// <summary>The first episode's pair, which the game shows until an episode service chooses another.</summary>
    public static BackgroundElement? LoadFirstEpisode(IResourceManagement? resources)
    {
        var element = resources?.LoadAsset<BackgroundElement>(FIRST_EPISODE_BUNDLE, FIRST_EPISODE_ASSET);
        if (element == null) Log.Warning("The first episode's background " + FIRST_EPISODE_ASSET + " is missing from " + FIRST_EPISODE_BUNDLE);
        return element;
    }
}
