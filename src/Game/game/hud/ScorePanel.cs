/*
 * Drives the header's score bar and its stars from game events. Bind hands in the scene parts,
 * then Initialization subscribes the handlers and hides the panel until OnGamePlayLoaded shows it
 * with an empty bar and dark stars. Star places and bar fill both scale a normalised score by
 * MAPPING_VALUE, so the two must change together to keep a star in step with the fill that reaches
 * it.
 */
using System.Numerics;
using Engine;
using Game.Framework;

namespace Game.Gameplay;

/// <summary>One star on the score bar's rope: where it hangs and whether it is lit.</summary>
public struct StartElement
{
    public Transform? _ropeStar;
    public GameObject? _startObject;
    // Played again on the next level's star instead of made anew (the star lives in the panel's array).
    private ValueTween<Vector3>? _bounce;

    /// <summary>
    /// The setter can be readonly because it changes the referenced Transform, not the struct's own
    /// fields.
    /// </summary>
    public readonly Vector3 Position
    {
        set { if (_ropeStar != null) _ropeStar.Position = value; }
    }

    public readonly Vector3 LocalPosition
    {
        set
        {
            if (_ropeStar == null) return;
            // A RectTransform is placed by its anchored position and drops Z; a plain Transform
            // takes all three coordinates.
            if (_ropeStar.gameObject.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(value.X, value.Y);
            else _ropeStar.LocalPosition = value;
        }
    }

    /// <summary>
    /// Call this on the array element itself, not on a copy: the tween is kept in the struct, and a
    /// copy would lose it and build a new one next time.
    /// </summary>
    public void PlayParticle()
    {
        if (_ropeStar == null) return;
        _ropeStar.LocalScale = new Vector3(1.4f, 1.4f, 1f);
        if (_bounce == null) _bounce = _ropeStar.TweenScale(Vector3.One, 0.3f);
        else _bounce.Replay();
    }

    public readonly void ResetStar() => _startObject?.SetActive(false);
}

/// <summary>The header's score bar: it fills with the score and lights a star at each star limit.</summary>
public class ScorePanel : Component
{
    public const float MAPPING_VALUE = 0.95f;

    private Image? _scoreProgressBar;
    private Transform? _leftAnchor;
    private Transform? _rightAncher;
    private StartElement[]? _starElement;
    private IAudioManager? _audioManager;

    public float FillAmount => _scoreProgressBar?.FillAmount ?? 0f;
    /// <summary>
    /// Needs Bind first and an index inside the array; a star without an object counts as unlit.
    /// </summary>
    public bool IsStarLit(int index) => _starElement![index]._startObject is { ActiveSelf: true };
    public Vector3 StarPosition(int index) => Anchored(_starElement![index]._ropeStar!);
    public Vector3 LeftAnchor => Anchored(_leftAnchor!);
    public Vector3 RightAnchor => Anchored(_rightAncher!);

    internal void Bind(Image bar, Transform left, Transform right, StartElement[] stars)
    {
        _scoreProgressBar = bar;
        _leftAnchor = left;
        _rightAncher = right;
        _starElement = stars;
    }

    public void Initialization(IEventManager? eventManager)
    {
        _audioManager = CServiceLocator.Resolve<IAudioManager>();
        if (eventManager != null)
        {
            eventManager.ListenToEvent<float, float, float>(ETypeEvent.OnStartPositionSet, SetPositionStar);
            eventManager.ListenToEvent<float>(ETypeEvent.OnScoreChange, FillStarScore);
            eventManager.ListenToEvent<int>(ETypeEvent.OnStarScoreBlast, BlastStarScore);
            eventManager.ListenToEvent(ETypeEvent.OnGamePlayLoaded, ResetScorePanel);
            eventManager.ListenToEvent(ETypeEvent.OnQuitGamePlay, () => gameObject.SetActive(false));
        }
        if (_leftAnchor == null || _rightAncher == null) Log.Error("Left Anchor reference in Score panel is null");
        if (_scoreProgressBar == null) Log.Error("Score Progress Bar reference in Score panel is null");
        if (_starElement == null) Log.Error("Goal Element in goal panel is null");
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Places each star between the two anchors. With anchors at x -100 and 100, a limit of 0.5
    /// becomes 0.475 and lands at x -5, while a limit of 1 lands at 90.
    /// </summary>
    public void SetPositionStar(float star1Normal, float star2Normal, float star3Normal)
    {
        if (_starElement == null || _leftAnchor == null || _rightAncher == null) return;
        Span<float> values = [star1Normal, star2Normal, star3Normal];
        // The anchors' local places: the bar may not be laid out yet while a level is set up.
        var left = Anchored(_leftAnchor);
        var right = Anchored(_rightAncher);
        for (int i = 0; i < _starElement.Length && i < 3; i++)
            _starElement[i].LocalPosition = Vector3.Lerp(left, right, values[i] * MAPPING_VALUE);
    }

    private static Vector3 Anchored(Transform t) =>
        t.gameObject.GetComponent<RectTransform>() is { } rect ? new Vector3(rect.AnchoredPosition, 0f) : t.LocalPosition;

    public void FillStarScore(float score)
    {
        if (_scoreProgressBar == null) return;
        // A score of 0.8 fills 0.76 of the bar; exactly 1 skips the scaling, as the bar would
        // otherwise stop at 0.95.
        _scoreProgressBar.FillAmount = score == 1f ? 1f : score * MAPPING_VALUE;
    }

    public void BlastStarScore(int starIndex)
    {
        if (_starElement == null || starIndex < 0 || starIndex >= _starElement.Length) return;
        _starElement[starIndex]._startObject?.SetActive(true);
        // Indexing the array calls the method on the stored struct, so its tween survives for the
        // next level.
        _starElement[starIndex].PlayParticle();
        // Index 2 and any higher one share the third clip.
        _audioManager?.PlayOnShotClip(starIndex switch { 0 => EClipName.StarsInGame1, 1 => EClipName.StarsInGame2, _ => EClipName.StarsInGame3 });
    }

    public void ResetScorePanel()
    {
        gameObject.SetActive(true);
        if (_scoreProgressBar != null) _scoreProgressBar.FillAmount = 0f;
        // The loop variable is a copy, which is enough here: ResetStar only switches off the
        // object the copy refers to.
        if (_starElement != null)
            foreach (var star in _starElement) star.ResetStar();
    }
}
