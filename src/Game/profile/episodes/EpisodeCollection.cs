using Engine;

namespace Game.Profile;

/// <summary>One episode's picture, its locked picture on the map and the term key of its name.</summary>
public class EpisodeData
{
    [SerializeField] private Sprite? _episodeBackground;
    [SerializeField] private Sprite? _gameBackground;
    [SerializeField] private string _episodeName = "";

    public EpisodeData()
    {
    }

    public EpisodeData(Sprite? episodeBackground, Sprite? gameBackground, string episodeName)
    {
        _episodeBackground = episodeBackground;
        _gameBackground = gameBackground;
        _episodeName = episodeName;
    }

    public Sprite? EpisodeBackground => _episodeBackground;

    public Sprite? GameBackground => _gameBackground;

    public string EpisodeName => _episodeName ?? "";
}

/// <summary>The episode asset: entry 0 describes episode 1. Episodes outside it have no picture and no name.</summary>
public class EpisodeCollection : RecordAsset
{
    [SerializeField] private EpisodeData[] _episodeData = [];

    public EpisodeCollection()
    {
    }

    public EpisodeCollection(EpisodeData[] episodes) => _episodeData = episodes;

    public int Count => _episodeData?.Length ?? 0;

    public Sprite? GetEpisodeBackground(int episodeId) => Entry(episodeId)?.EpisodeBackground;

    public Sprite? GetGameBackground(int episodeId) => Entry(episodeId)?.GameBackground;

    public string GetEpisodeName(int episodeId) => Entry(episodeId)?.EpisodeName ?? "";

    private EpisodeData? Entry(int episodeId) =>
        _episodeData != null && episodeId >= 1 && episodeId <= _episodeData.Length ? _episodeData[episodeId - 1] : null;
}
