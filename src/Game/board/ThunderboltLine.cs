/*
 * Animates a lightning bolt whose far end travels from the start to a target. SetLinePosition
 * restarts the bolt and stores the callback, but Step draws nothing until AllowFired is true. Each
 * firing step sizes the line from the end's current distance, moves the end, fills the points with
 * noise and hands them to the renderer through Flush.
 */
using System.Numerics;
using Engine;

namespace Game.Board;

/// <summary>
/// A lightning line: one jittering point per unit of length from the start to an end that
/// advances toward its target and calls back once on arrival.
/// </summary>
public class ThunderboltLine : Component
{
    private float _speedLerp = 1f;
    private int _zigs = 100;
    private float _speed = 1f;
    private float _scale = 12.73f;
    private float _vibration = 6.5f;
    private bool _allowFired;
    private float _cliftSize = 1f;
    private Vector3 _tempEndtPos;
    private float _difference = 5.136514f;
    private Vector3 _targetStartPosition;
    private Vector3 _targetEndPosition;
    private Action? _onEndPosition;
    private bool _onTarget;
    private TexturedLineRenderer? _lineRenderer;
    private float _oneOverZigs;
    private Transform? _particleTransform;

    /// <summary>
    /// Both buffers grow together and are reused between steps; only the first _pointCount entries
    /// are valid. Points exposes this storage directly, so the next step overwrites what a caller
    /// holds.
    /// </summary>
    private Vector3[] _points = new Vector3[16];
    private Vector2[] _flatPoints = new Vector2[16];
    private int _pointCount;

    public bool AllowFired
    {
        get => _allowFired;
        set => _allowFired = value;
    }

    public float SpeedLerp
    {
        get => _speedLerp;
        set => _speedLerp = value;
    }

    public int PointCount => _pointCount;

    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _pointCount);

    public float Scale => _scale;

    public void SetLinePosition(Vector3 start, Vector3 end, Action? callBack)
    {
        _lineRenderer ??= GetComponent<TexturedLineRenderer>();
        if (_lineRenderer != null) _lineRenderer.SortingOrder = 120;
        _onTarget = false;
        _onEndPosition = callBack;
        _targetStartPosition = start;
        _tempEndtPos = start;
        _targetEndPosition = end;
        if (transform.ChildCount > 0)
        {
            _particleTransform = transform.GetChild(0);
            // The child goes straight to the final end and does not travel with the line.
            _particleTransform.Position = end;
        }
        _pointCount = 0;
        Flush();
    }

    public override void FixedUpdate() => Step(Time.FixedDeltaTime, Time.TimeSinceStart);

    /// <summary>One physics step of the line.</summary>
    public void Step(float fixedDeltaTime, float time)
    {
        // Switched off, the line is emptied but its end stays where it was, so firing again
        // resumes from there.
        if (!_allowFired)
        {
            _pointCount = 0;
            Flush();
            return;
        }

        var start = _targetStartPosition;
        // Whole units only: a distance of 7.9 gives 7 zigs and 8 points, with s = 1 and a scale
        // between 1.33 and 1.5.
        _zigs = (int)Vector3.Distance(start, _tempEndtPos);
        float s = _zigs / 7f;
        _scale = GameRandom.Range(s + s / 3f, s + s / 2f);
        _oneOverZigs = 1f / _zigs;
        SetPointCount(_zigs + 1);

        // The limit is a squared distance, so arrival means within 0.1 unit. The callback comes in
        // the first step that starts there.
        if (_tempEndtPos.SqrDistanceFrom(_targetEndPosition) > 0.01f)
        {
            _tempEndtPos = MathX.MoveTowards(_tempEndtPos, _targetEndPosition, fixedDeltaTime * _speedLerp * 0.7f);
        }
        else if (!_onTarget)
        {
            _onEndPosition?.Invoke();
            _onTarget = true;
        }

        float tx = time * _speed * _difference;
        float ty = time * _speed * 2.5564f;
        _points[0] = start;
        var direction = _tempEndtPos - start;
        float length = direction.Length();
        if (length > 0f) direction /= length;
        // k is both the distance along the line and the array index, so a step of 1 fills each
        // slot between the two ends.
        for (float k = 1f; k < _zigs; k += _cliftSize)
        {
            var p = start + direction * k;
            var n = new Vector3(
                Noise.Signed(tx + p.X, tx + p.Y, tx + p.Z),
                Noise.Signed(ty + p.X, ty + p.Y, ty + p.Z),
                p.Z) * 5f;
            float v = Math.Clamp(Math.Clamp(k, 2f, 10f) * _vibration, 0f, _vibration);
            // The scale grows with _zigs and is divided by it again, so long and short bolts
            // jitter equally.
            p += n * _scale * v * _oneOverZigs;
            _points[(int)k] = new Vector3(p.X, p.Y, MathX.MoveTowards(start.Z, _tempEndtPos.Z, k));
        }
        _points[_zigs] = _tempEndtPos;

        // Under one unit _zigs is 0 and the loop is skipped; start and end then form a plain
        // two-point line.
        if (_pointCount == 1)
        {
            SetPointCount(2);
            _points[0] = start;
            _points[1] = _tempEndtPos;
        }
        else if (_lineRenderer != null)
        {
            _lineRenderer.TextureTiling = new Vector2(_zigs, 1f);
        }
        Flush();
    }

    private void SetPointCount(int count)
    {
        if (count > _points.Length)
        {
            // At least doubles: from 16, a count of 20 gives 32 and a count of 50 gives 50.
            Array.Resize(ref _points, Math.Max(count, _points.Length * 2));
            Array.Resize(ref _flatPoints, _points.Length);
        }
        _pointCount = count;
    }

    private void Flush()
    {
        if (_lineRenderer == null) return;
        for (int i = 0; i < _pointCount; i++) _flatPoints[i] = new Vector2(_points[i].X, _points[i].Y);
        _lineRenderer.SetPositions(_flatPoints.AsSpan(0, _pointCount));
    }
}
