using System.Numerics;

namespace Engine;

/// <summary>
/// Position, z rotation (degrees, counter-clockwise) and scale of an object relative to its parent.
/// World values come from a lazily rebuilt matrix; a negative scale mirrors (a sprite with x scale -1
/// is flipped, and so are its children). Z is depth only: it adds up through the hierarchy and is
/// never scaled or rotated. World space is y up.
/// </summary>
public sealed class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new(0);
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private Matrix3x2 _worldInverse = Matrix3x2.Identity;
    private float _worldZ;
    private bool _dirty = true;
    private bool _inverseDirty = true;
    private bool _invertible = true;
    private int _version;

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Changes each time this transform's world matrix changes (for renderers that cache).</summary>
    public int Version
    {
        get
        {
            if (_dirty) Recompute();
            return _version;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get
        {
            if (_dirty) Recompute();
            return new Vector3(_world.M31, _world.M32, _worldZ);
        }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            var local = Vector2.Transform(new Vector2(value.X, value.Y), _parent.WorldToLocal);
            LocalPosition = new Vector3(local, value.Z - _parent.Position.Z);
        }
    }

    /// <summary>World z rotation in degrees; under a mirroring parent it turns the other way.</summary>
    public float Rotation
    {
        get
        {
            var m = LocalToWorld;
            float det = m.M11 * m.M22 - m.M12 * m.M21;
            float deg = det < 0 ? MathF.Atan2(-m.M12, -m.M11) * MathX.Rad2Deg : MathF.Atan2(m.M12, m.M11) * MathX.Rad2Deg;
            return deg;
        }
        set
        {
            if (_parent == null) { LocalRotation = value; return; }
            float p = _parent.Rotation;
            LocalRotation = _parent.IsMirrored ? p - value : value - p;
        }
    }

    /// <summary>World scale, with a mirror shown as a negative x.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var m = LocalToWorld;
            float det = m.M11 * m.M22 - m.M12 * m.M21;
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            float sz = _localScale.Z * (_parent?.LossyScale.Z ?? 1f);
            return new Vector3(det < 0 ? -sx : sx, sy, sz);
        }
    }

    /// <summary>True when the world matrix mirrors (an odd number of negative scales above).</summary>
    public bool IsMirrored
    {
        get
        {
            var m = LocalToWorld;
            return m.M11 * m.M22 - m.M12 * m.M21 < 0;
        }
    }

    /// <summary>Local to world for x and y (row vectors: world = local * matrix).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            if (_dirty) Recompute();
            return _world;
        }
    }

    /// <summary>World to local for x and y; all zero when <see cref="IsInvertible"/> is false.</summary>
    public Matrix3x2 WorldToLocal
    {
        get
        {
            if (_dirty) Recompute();
            if (_inverseDirty)
            {
                _invertible = Matrix3x2.Invert(_world, out _worldInverse);
                if (!_invertible) _worldInverse = default;
                _inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    /// <summary>False when a scale of zero (here or above) folds the object to a line or a point: no world point maps back into it.</summary>
    public bool IsInvertible
    {
        get
        {
            _ = WorldToLocal;
            return _invertible;
        }
    }

    /// <summary>The local point under a world point; false for a transform that cannot be inverted, which nothing can hit.</summary>
    public bool TryInverseTransformPoint(Vector2 world, out Vector2 local)
    {
        local = Vector2.Transform(world, WorldToLocal);
        return _invertible;
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
        * Matrix3x2.CreateRotation(_localRotation * MathX.Deg2Rad)
        * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);

    public Vector3 TransformPoint(Vector3 local)
    {
        var m = LocalToWorld;
        var p = Vector2.Transform(new Vector2(local.X, local.Y), m);
        return new Vector3(p, local.Z + _worldZ);
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Vector2.Transform(new Vector2(world.X, world.Y), WorldToLocal);
        return new Vector3(p, world.Z - Position.Z);
    }

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    /// <summary>A direction turned and scaled to world space (no translation).</summary>
    public Vector2 TransformVector(Vector2 local) => Vector2.TransformNormal(local, LocalToWorld);

    public void Translate(Vector3 delta) => LocalPosition += delta;

    private void Recompute()
    {
        var local = LocalMatrix;
        if (_parent != null)
        {
            _world = local * _parent.LocalToWorld;
            _worldZ = _localPosition.Z + _parent.Position.Z;
        }
        else
        {
            _world = local;
            _worldZ = _localPosition.Z;
        }
        _dirty = false;
        _inverseDirty = true;
        _version++;
    }

    // A dirty transform always has dirty descendants, so the walk can stop at the first dirty one.
    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the scene root), as its last child.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept,
    /// else the local values are. Activation follows the new parent at once.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new ArgumentException("an object cannot be parented under itself or its descendant", nameof(parent));
        if (parent != null && parent.gameObject.Scene != gameObject.Scene) throw new ArgumentException("parent belongs to another scene", nameof(parent));

        Vector3 pos = default, scale = default;
        float rot = 0;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        Detach();
        AttachUnder(parent);
        // Moved out of a subtree that is being destroyed: it was counted as destroyed, so it goes too.
        if (gameObject._destroyRequested) gameObject.Scene.QueueDestroy(gameObject);

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            if (parent != null)
            {
                var ps = parent.LossyScale;
                LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
            else LocalScale = scale;
        }
        gameObject.RefreshActive();
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    internal void Detach()
    {
        if (_parent != null) _parent._children.Remove(this);
        else gameObject.Scene.RemoveRoot(gameObject);
        _parent = null;
        ForceDirty();
    }

    internal void AttachUnder(Transform? parent)
    {
        if (parent == null) gameObject.Scene.AddRoot(gameObject);
        else parent._children.Add(this);
        _parent = parent;
        ForceDirty();
    }

    private void ForceDirty()
    {
        _dirty = false;
        MarkDirty();
    }

    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        ForceDirty();
    }

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : gameObject.Scene.RootIndexOf(gameObject);

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null) { gameObject.Scene.SetRootIndex(gameObject, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public Transform? Find(string childName)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].gameObject.Name == childName) return _children[i];
        return null;
    }
}
