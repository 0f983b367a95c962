using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;

namespace Game.Board;

/// <summary>
/// Turns collection reports into points, the score bar's fill and the star events of the running level.
/// </summary>
public sealed class ScoreManager : IScoreManager
{
    public const string ScoreBlastPool = "ScoreBlast";

    private readonly int[] DEFAUL_STAR_SCORE;
    private uint _scoreValue;
    private uint _maxScore;
    private readonly int[] _starsScoreLimit;
    // How many slots of the table the running level filled; the rest can never be reached.
    private int _limitCount;
    private int _scorePhase;
    private ScoreConfigurationData _configData = new();
    private IEventManager? _eventManager;
    private IObjectsPool? _objectPool;

    public ScoreManager()
    {
        DEFAUL_STAR_SCORE = [2800, 17500, 28000];
        _starsScoreLimit = new int[4];
        CServiceLocator.Register<IScoreManager>(this);
    }

    public uint ScoreValue => _scoreValue;

    public int StarCount
    {
        get
        {
            int stars = 0;
            int count = Math.Min(_limitCount, 3);
            while (stars < count && _starsScoreLimit[stars] < (long)_scoreValue) stars++;
            return stars;
        }
    }

    public int Phase => _scorePhase;

    private const int MaxGroup = 81;

    public void Initialization()
    {
        var configuration = CServiceLocator.Resolve<IConfigurationManager>();
        _eventManager = CServiceLocator.Resolve<IEventManager>();
        _eventManager?.ListenToEvent(ETypeEvent.OnRefreshProgress, Reset);
        _objectPool = CServiceLocator.Resolve<IObjectsPool>();
        var data = configuration?.GetConfigurationObject<ScoreConfigurationData>(ScoreConfigurationData.AssetName);
        if (data != null) _configData = data;
        else Log.Warning("<b>[ScoreManager]</b> ScoreConfiguration not found, using default amounts.");
        _scoreValue = 0;
    }

    public void Reset()
    {
        _scoreValue = 0;
        _maxScore = 0;
        _scorePhase = 0;
    }

    public int GetScoreValue(int itemCount)
    {
        if (itemCount == 0) return 0;
        int b = _configData.DefaultItemScore;
        return itemCount == 1 ? b : b * (itemCount * (itemCount + 1) / 2 - 1);
    }

    public void AddScore(int count, Vector3 position, EColor color)
    {
        if (count == 0) return;
        int points = GetScoreValue(count);
        _scoreValue += (uint)points;
        ScoreUpdate(points, position, color);
    }

    public void AddInvulnerableScore(Vector3 position, EColor color)
    {
        _scoreValue += _configData.InvulnerableScore;
        ScoreUpdate((int)_configData.InvulnerableScore, position, color);
    }

    public void AddPlantingItemScore(Vector3 position, EColor color)
    {
        _scoreValue += _configData.PlantingItemScore;
        ScoreUpdate((int)_configData.PlantingItemScore, position, color);
    }

    public void SetScorePhaseLimit(int[] scorePhases)
    {
        // Slots a level leaves unused must not keep an earlier level's limits.
        Array.Clear(_starsScoreLimit);
        if (scorePhases != null && scorePhases.Length > 0)
        {
            _limitCount = Math.Min(scorePhases.Length, _starsScoreLimit.Length);
            Array.Copy(scorePhases, _starsScoreLimit, _limitCount);
        }
        else
        {
            _limitCount = DEFAUL_STAR_SCORE.Length;
            Array.Copy(DEFAUL_STAR_SCORE, _starsScoreLimit, _limitCount);
        }
        _maxScore = (uint)Math.Max(0, _starsScoreLimit[_limitCount - 1]);
        _scoreValue = 0;
        _scorePhase = 0;
        _eventManager?.BroadcastEvent(ETypeEvent.OnStartPositionSet, Marker(0), Marker(1), Marker(2));
    }

    private float Marker(int slot) => slot < _limitCount ? Ratio(_starsScoreLimit[slot]) : 1f;

    // A bar without a length is full as soon as anything is scored.
    private float Ratio(long value)
    {
        if (_maxScore == 0) return value > 0 ? 1f : 0f;
        return (float)value / _maxScore;
    }

    // The texts of every score a group or blast can show, in the language shown, made with the first
    // score rather than one by one in the frames of each new group size.
    private bool? _textsMadeRtl;

    private void MakeScoreTexts()
    {
        bool rtl = CServiceLocator.Resolve<ILocalizeDetect>()?.IsRTL ?? false;
        if (_textsMadeRtl == rtl) return;
        _textsMadeRtl = rtl;
        for (int count = 1; count <= MaxGroup; count++) GetScoreValue(count).ToCachedString(rtl);
    }

    private void ScoreUpdate(int points, Vector3 position, EColor color)
    {
        MakeScoreTexts();
        float ratio = Ratio(_scoreValue);
        _objectPool?.GetObject<ScoreBlast>(ScoreBlastPool)?.DisplayScore(points, new Vector2(position.X, position.Y), color);
        // Comparing the score with the limit itself keeps the test strict where float ratios would round.
        // Every limit this scoring passed lights its star now, so the bar never shows fewer stars than the score earns.
        while (_scorePhase < 3 && _scorePhase < _limitCount && _scoreValue > (long)_starsScoreLimit[_scorePhase])
        {
            _eventManager?.BroadcastEvent(ETypeEvent.OnStarScoreBlast, _scorePhase);
            _scorePhase++;
        }
        _eventManager?.BroadcastEvent(ETypeEvent.OnScoreChange, Math.Clamp(ratio, 0f, 1f));
    }
}
