/*
 * Shows a score as coloured text that climbs one unit and then hides itself. RegisterTemplate
 * builds the object, SetStartData fetches the services, and each DisplayScore call places the text
 * and hands RiseUp to the task manager. RiseUp moves it a step at a time until it returns true.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;

namespace Game.Board;

/// <summary>The floating number that rises from where points were won; pooled, returned by deactivation.</summary>
public class ScoreBlast : Component, IPoolable
{
    public const string NAME_TEMPLATE = ScoreManager.ScoreBlastPool;
    public const int SortingOrder = 420;

    internal TextMesh? _text;
    private ITaskManager? _taskManager;
    private ISpriteDataBase? _spriteDataBase;
    private ILocalizeDetect? _localizeDetect;
    private Vector2 _targetPosition;
    /// <summary>
    /// Created once in the constructor, so showing a score does not allocate a new delegate.
    /// </summary>
    private readonly Func<bool> _riseUp;

    public ScoreBlast() => _riseUp = RiseUp;

    public static Template RegisterTemplate() => Templates.Register(NAME_TEMPLATE, parent =>
    {
        var root = new GameObject(NAME_TEMPLATE, parent);
        var text = new GameObject("Text", root.transform).AddComponent<TextMesh>();
        text.FontSize = 0.45f;
        // above every row of beads (each row draws at ten times its index) and their obstacles
        text.SortingOrder = SortingOrder;
        var blast = root.AddComponent<ScoreBlast>();
        blast._text = text;
        return root;
    });

    public void SetStartData()
    {
        _taskManager = CServiceLocator.Resolve<ITaskManager>();
        _spriteDataBase = CServiceLocator.Resolve<ISpriteDataBase>();
        _localizeDetect = CServiceLocator.Resolve<ILocalizeDetect>();
        CServiceLocator.Resolve<IEventManager>()?.ListenToEvent(ETypeEvent.OnRefreshProgress, OnRefreshProgress);
    }

    /// <summary>
    /// A progress refresh hides the number at once, wherever it is in its climb.
    /// </summary>
    private void OnRefreshProgress() => gameObject.SetActive(false);

    public void DisplayScore(int score, Vector2 position, EColor textColor)
    {
        gameObject.SetActive(true);
        if (_text != null && _spriteDataBase != null)
        {
            // Yellow and values below 1 are shown as Orange; other colours pass unchanged.
            var color = textColor == EColor.Yellow || (int)textColor < 1 ? EColor.Orange : textColor;
            _text.Color = _spriteDataBase.GetParticleColor((int)color);
        }
        transform.Position = new Vector3(position.X, position.Y, transform.Position.Z);
        _targetPosition = position + Vector2.UnitY;
        if (_text == null) return;
        _text.transform.LocalScale = Vector3.One;
        _text.Text = score.ToCachedString(_localizeDetect?.IsRTL ?? false);
        var depth = _text.transform.Position.Z;
        // RiseUp moves the text and not the root, so a reused blast must bring its text back to
        // the start. Depth is kept.
        _text.transform.Position = new Vector3(position.X, position.Y, depth);
        _taskManager?.RepeadTaskUntil(_riseUp);
    }

    /// <summary>
    /// Climbs one unit per second, as the step equals the frame time. It finishes within 0.1 of the
    /// target (0.01 squared), after about 0.9 seconds.
    /// </summary>
    public bool RiseUp()
    {
        // Ends the task if the object was destroyed during the climb.
        if (_text == null || IsDestroyed) return true;
        var current = _text.transform.Position;
        var here = new Vector2(current.X, current.Y);
        var next = MoveTowards(here, _targetPosition, Time.DeltaTime);
        _text.transform.Position = new Vector3(next.X, next.Y, current.Z);
        if (Vector2.DistanceSquared(next, _targetPosition) < 0.01f)
        {
            gameObject.SetActive(false);
            return true;
        }
        return false;
    }

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var delta = to - from;
        float length = delta.Length();
        // Landing on the target when it is within one step prevents overshoot, and the zero check
        // avoids dividing by 0.
        return length <= maxStep || length == 0f ? to : from + delta / length * maxStep;
    }
}
