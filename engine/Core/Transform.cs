using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation (Euler angles in degrees, applied z, then x, then y) and scale of a scene
/// object, relative to its parent. The world matrix is cached and recomputed only after a change
/// here or in an ancestor.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private bool _worldDirty = true;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = [];

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent => _parent;

    public int ChildCount => ChildList.Count;

    public Transform GetChild(int index) => ChildList[index];

    public IReadOnlyList<Transform> Children => ChildList;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            // Most transforms never turn: scale then move, the same matrix without the rotation product.
            if (_localEuler == Vector3.Zero)
            {
                var m = Matrix4x4.CreateScale(_localScale);
                m.Translation = _localPosition;
                return m;
            }
            return Matrix4x4.CreateScale(_localScale)
                * Matrix4x4.CreateFromYawPitchRoll(Deg(_localEuler.Y), Deg(_localEuler.X), Deg(_localEuler.Z))
                * Matrix4x4.CreateTranslation(_localPosition);
        }
    }

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty) Recompute();
            return _world;
        }
    }

    private void Recompute()
    {
        if (_parent == null)
        {
            _world = LocalMatrix;
            _lossyScale = _localScale;
        }
        else
        {
            _world = LocalMatrix * _parent.WorldMatrix;
            _lossyScale = _localScale * _parent.LossyScale;
        }
        _worldDirty = false;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation as Euler degrees: the sum along the parent chain (exact for turns about one axis).</summary>
    public Vector3 EulerAngles
    {
        get => _parent == null ? _localEuler : _localEuler + _parent.EulerAngles;
        set => LocalEulerAngles = _parent == null ? value : value - _parent.EulerAngles;
    }

    /// <summary>World scale, ignoring rotation (component-wise product along the chain).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_worldDirty) Recompute();
            return _lossyScale;
        }
    }

    public Vector2 Position2D => new(Position.X, Position.Y);

    /// <summary>Turns by the given Euler degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalEulerAngles = _localEuler + eulerDegrees;

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// Moves this transform under a new parent (none = a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be made a child of itself or of its own descendant.");

        Vector3 worldPos = Position, worldEuler = EulerAngles, worldScale = LossyScale;
        _parent?.ChildList.Remove(this);
        if (_parent == null) SceneObject.Scene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null)
        {
            parent.ChildList.Add(this);
            if (parent.SceneObject.Scene != SceneObject.Scene) SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else
        {
            SceneObject.Scene?.AddRoot(SceneObject);
        }
        SceneObject.Runtime.HierarchyVersion++;
        MarkDirty();
        if (worldPositionStays)
        {
            Position = worldPos;
            EulerAngles = worldEuler;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        SceneObject.RefreshActiveState();
    }

    public int GetSiblingIndex() => _parent == null ? (SceneObject.Scene?.Roots.IndexOf(SceneObject) ?? 0) : _parent.ChildList.IndexOf(this);

    public void SetAsFirstSibling()
    {
        if (_parent == null) return;
        _parent.ChildList.Remove(this);
        _parent.ChildList.Insert(0, this);
    }

    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent.ChildList.Remove(this);
        _parent.ChildList.Add(this);
    }

    public Transform? Find(string childName)
    {
        foreach (var c in ChildList) if (c.Name == childName) return c;
        return null;
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?.ChildList.Remove(this);
        _parent = null;
    }

    // A dirty transform always has dirty descendants: a world matrix is computed only after its
    // parent's, and marking a clean transform marks its whole subtree. So marking stops at the first
    // transform that is dirty already, and a transform set many times between reads costs one walk.
    private void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDirty();
    }

    private static float Deg(float degrees) => degrees * (MathF.PI / 180f);

    private static float Div(float a, float b) => b == 0f ? a : a / b;
}
