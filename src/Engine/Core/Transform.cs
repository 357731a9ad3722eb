using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Position, rotation and scale, local and world, with a parent and ordered children. Rotations follow the
/// z-then-x-then-y Euler convention in degrees, so z alone is the 2D turn. Subclass it for other kinds of
/// placement (the UI's RectTransform); the copier copies its local values and its serialized fields.
/// </summary>
public class Transform : Component
{
    // A root's up axis, kept from its rotation while that stands: shots read it every frame and seldom turn. Kept
    // before the local values so that it lies close to the transform's start, with them (walks ask for that part ahead).
    // A child's kept up axis lies in the same place: it stands while its parent's world matrix keeps the stamp it
    // was worked out under (0: none kept), since any turn, move or parent change above rebuilds that matrix.
    private Vector3 _rootUp;
    private bool _rootUpKept;
    private long _upParentStamp;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> Children = new();

    // The world matrix, kept until this transform's local values or any ancestor's world matrix change. Every
    // rebuild takes a new stamp; a child compares its parent's stamp with the one it was built on.
    private Matrix4x4 _world, _local;
    private long _worldStamp;
    // The inverse of the world matrix, kept apart and made when first asked for: only world-to-local questions (a
    // container whose children are placed in world space, the UI's hit tests) read it, and kept inline it made every
    // pooled shot's copy a line longer for a screen clear to wait for.
    // (Held in a struct: the runtime lays reference fields out first, where one more would push the stamps that the
    // frame's walks read out of the transform's first line; inside a value it goes behind the matrices.)
    private InverseRef _inverse;
    private long _parentStampSeen;
    private bool _localDirty = true;
    // Set when the rotation or the scale changed since the local matrix was built: a move alone (the physics step
    // moves every shot every step) rewrites only the matrix's position row, the rest being the same numbers.
    private bool _turnedOrScaled = true;
    // Whether the local matrix without its position row is the identity's (kept with each full build).
    private bool _turnIdentity;
    private bool _localIdentity, _worldIdentity;
    private static long _nextStamp;

    /// <summary>Moves on every change of a parent link anywhere (lets per-chain caches know when to look again).</summary>
    internal static long ParentLinkVersion { get; private set; }

    /// <summary>
    /// Moves on every change that can move UI: a rect transform's own values, a parent link or a sibling place that
    /// involves one, and a rect object switching on or off. The UI lays out again only when it moved.
    /// </summary>
    internal static long RectVersion;

    /// <summary>True for the UI's rect transforms (set by their constructor; a field, so the hot checks need no type test).</summary>
    internal bool IsRect { get; private protected init; }

    /// <summary>
    /// The span of this transform that a moving object's per-frame steps read (its parent, kept up axis and local
    /// position), as byte distances from <paramref name="from"/>, wherever the runtime laid the fields out.
    /// </summary>
    internal void PlaceSpan(ref byte from, out int first, out int last)
    {
        var parent = (int)Unsafe.ByteOffset(ref from, ref Unsafe.As<Transform?, byte>(ref _parent));
        var kept = (int)Unsafe.ByteOffset(ref from, ref Unsafe.As<bool, byte>(ref _rootUpKept));
        var up = (int)Unsafe.ByteOffset(ref from, ref Unsafe.As<Vector3, byte>(ref _rootUp));
        var position = (int)Unsafe.ByteOffset(ref from, ref Unsafe.As<Vector3, byte>(ref _localPosition));
        first = Math.Min(Math.Min(parent, kept), Math.Min(up, position));
        last = Math.Max(Math.Max(parent + IntPtr.Size - 1, kept), Math.Max(up, position) + 11);
    }

    /// <summary>A rect object was switched on or off, built or destroyed.</summary>
    internal static void ActivationChanged(GameObject go)
    {
        if (go.Transform.IsRect) RectVersion++;
    }

    private void LinkChanged(Transform? oldParent, Transform? newParent)
    {
        if (IsRect || oldParent is { IsRect: true } || newParent is { IsRect: true }) RectVersion++;
    }

    // A plain object moved between parents may carry rects below it into or out of a canvas.
    private bool HasRectBelow()
    {
        for (int i = 0; i < Children.Count; i++)
            if (Children[i].IsRect || Children[i].HasRectBelow()) return true;
        return false;
    }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; _localDirty = true; if (_tellsChanges) Changed(); } }
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _rootUpKept = false;
            _upParentStamp = 0;
            _localDirty = _turnedOrScaled = true;
            if (_tellsChanges) Changed();
        }
    }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; _localDirty = _turnedOrScaled = true; if (_tellsChanges) Changed(); } }

    /// <summary>Called after any local value changes; subclasses that cache layout override it.</summary>
    protected virtual void Changed() { }

    // Only subclasses are told of changes: a plain transform would make a call to an empty method on every move.
    private readonly bool _tellsChanges;

    public Transform() => _tellsChanges = GetType() != typeof(Transform);

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Apply(_localPosition, in _parent.WorldMatrix);
        set => LocalPosition = _parent == null ? value : Apply(value, in _parent.InverseWorldMatrix);
    }

    // A point through a kept matrix read in place (pooled shots under a container move and read this every step).
    // In line: a call was a fifth of a child's move and a tenth of its field test.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Apply(Vector3 p, in Matrix4x4 m) => new(
        p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41,
        p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42,
        p.X * m.M13 + p.Y * m.M23 + p.Z * m.M33 + m.M43);

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 LocalEulerAngles { get => ToEuler(_localRotation); set => LocalRotation = FromEuler(value); }
    public Vector3 EulerAngles { get => ToEuler(Rotation); set => Rotation = FromEuler(value); }

    /// <summary>World scale, approximated as the product of the local scales up the chain.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Up
    {
        get
        {
            // A child under a root that has not moved since it was built (a pool's container) reads its kept axis
            // here: the parent's stamp then stands as it is, and UpOfRotation would find the same.
            if (_parent == null ? _rootUpKept : !_parent.NeedsRefresh && _upParentStamp == _parent._worldStamp) return _rootUp;
            return UpOfRotation();
        }
        set => Rotation = FromToRotation(Vector3.UnitY, value);
    }

    // The same numbers whether kept or not: a root's is worked out from its own rotation once and kept until that is set.
    // A child's the same way while the chain above stands (pooled shots under a container read theirs every frame).
    private Vector3 UpOfRotation()
    {
        if (_parent != null)
        {
            // Brings the chain's stamps up to date: the parent's stands only while nothing above it turned or moved.
            _ = ref _parent.WorldMatrix;
            var stamp = _parent._worldStamp;
            if (_upParentStamp == stamp) return _rootUp;
            _rootUp = Vector3.Transform(Vector3.UnitY, Rotation);
            _rootUpKept = false;
            _upParentStamp = stamp;
            return _rootUp;
        }
        _rootUp = Vector3.Transform(Vector3.UnitY, _localRotation);
        _rootUpKept = true;
        _upParentStamp = 0;
        return _rootUp;
    }

    public Vector3 Right { get => Vector3.Transform(Vector3.UnitX, Rotation); set => Rotation = FromToRotation(Vector3.UnitX, value); }
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Row-vector matrix (v * M) from this transform's local space to world space.</summary>
    public Matrix4x4 LocalToWorld => WorldMatrix;

    /// <summary>The world matrix without a copy (drawing and collision read it for every object every frame).</summary>
    internal ref readonly Matrix4x4 WorldMatrix
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // A root that has not moved since it was built as a root, or a child of one that has not moved either,
            // needs no call (the drawing asks for every shot's).
            if (!IsCurrent) RefreshWorld();
            return ref _world;
        }
    }

    /// <summary>
    /// The world matrix for drawing: for a transform that sits on its parent unmoved (a picture on a child with no
    /// offset of its own), the parent's matrix, which is what its own would be copied from; nothing is copied or
    /// stamped. Its own matrix is brought up to date when it is asked for.
    /// </summary>
    internal ref readonly Matrix4x4 DrawMatrix
    {
        get
        {
            if (_localIdentity && !_localDirty && _worldStamp != 0 && _parent != null) return ref _parent.WorldMatrix;
            if (!IsCurrent) RefreshWorld();
            return ref _world;
        }
    }

    // False only for a root that has not moved since it was built as a root: RefreshWorld would return at once.
    private bool NeedsRefresh => _parent != null || _localDirty || _worldStamp == 0 || _parentStampSeen != 0;

    // True when RefreshWorld would find nothing to do: a root as above, or a child that has not moved whose parent is
    // such a root and keeps the matrix the child was built on (a pooled shot under its container, read by the
    // physics step and again for its picture in the drawing).
    private bool IsCurrent
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => !_localDirty && _worldStamp != 0
            && (_parent == null ? _parentStampSeen == 0 : !_parent.NeedsRefresh && _parent._worldStamp == _parentStampSeen);
    }

    /// <summary>Rebuilds the world matrix only when the local values or an ancestor's world matrix changed.</summary>
    private void RefreshWorld()
    {
        long parentStamp = 0;
        if (_parent != null)
        {
            // The parent's own guard (as in WorldMatrix): a parent that has not moved, under a root that has not
            // either, needs no call (a shot under a pool's container, read for its picture's matrix in the drawing).
            var p = _parent;
            if (!p.IsCurrent) p.RefreshWorld();
            parentStamp = p._worldStamp;
        }
        if (!_localDirty && _worldStamp != 0 && parentStamp == _parentStampSeen) return;
        if (_localDirty || _worldStamp == 0)
        {
            if (_turnedOrScaled || _worldStamp == 0)
            {
                Compose(ref _local, _localScale, _localRotation, _localPosition);
                _turnedOrScaled = false;
                var turn = _local;
                turn.M41 = turn.M42 = turn.M43 = 0f;
                _turnIdentity = turn.IsIdentity;
            }
            else
            {
                var p = _localPosition;
                // A root moved again since it was last built as a root: its world matrix is its local one, of which
                // only the position row changed (the physics step moves every shot so). The local matrix's own
                // position row is left as it was: it is written from the local position whenever the local matrix is
                // next read (below), and leaving it spares a line of every moved shot in the step.
                if (_parent == null && _parentStampSeen == 0)
                {
                    _world.M41 = p.X;
                    _world.M42 = p.Y;
                    _world.M43 = p.Z;
                    _localIdentity = _worldIdentity = _turnIdentity && p.X == 0f && p.Y == 0f && p.Z == 0f;
                    _localDirty = false;
                    _worldStamp = ++_nextStamp;
                    return;
                }
                WriteLocalRow();
            }
            _localIdentity = _local.IsIdentity;
        }
        // Not moved itself, but put under a parent or under a moved one: the position row may date from before a
        // root's moves.
        else WriteLocalRow();
        // A child that did not move itself only takes its parent's new matrix. Identities are skipped: a pooled
        // shot sits under a container at the origin, and its picture on a child with no offset of its own.
        if (_parent == null) _world = _local;
        else if (_localIdentity) _world = _parent._world;
        else if (_parent._worldIdentity) _world = _local;
        else _world = _local * _parent._world;
        _worldIdentity = _localIdentity && (_parent == null || _parent._worldIdentity);
        _parentStampSeen = parentStamp;
        _localDirty = false;
        _worldStamp = ++_nextStamp;
    }

    // The local matrix's position row from the local position (a root's moves leave it behind, see RefreshWorld).
    private void WriteLocalRow()
    {
        var p = _localPosition;
        _local.M41 = p.X;
        _local.M42 = p.Y;
        _local.M43 = p.Z;
    }

    /// <summary>
    /// Scale, then rotation, then translation, written out: the rotation's rows scaled and the position below them,
    /// the same numbers as multiplying the three matrices, without the two full products every moved object paid.
    /// </summary>
    internal static void Compose(ref Matrix4x4 m, Vector3 s, Quaternion q, Vector3 t)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X, wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        m.M11 = (1f - 2f * (yy + zz)) * s.X; m.M12 = 2f * (xy + wz) * s.X; m.M13 = 2f * (xz - wy) * s.X; m.M14 = 0f;
        m.M21 = 2f * (xy - wz) * s.Y; m.M22 = (1f - 2f * (zz + xx)) * s.Y; m.M23 = 2f * (yz + wx) * s.Y; m.M24 = 0f;
        m.M31 = 2f * (xz + wy) * s.Z; m.M32 = 2f * (yz - wx) * s.Z; m.M33 = (1f - 2f * (yy + xx)) * s.Z; m.M34 = 0f;
        m.M41 = t.X; m.M42 = t.Y; m.M43 = t.Z; m.M44 = 1f;
    }

    /// <summary>The inverse of the world matrix, kept with it: children moved in world space read it every step.</summary>
    public Matrix4x4 WorldToLocal => InverseWorldMatrix;

    internal ref readonly Matrix4x4 InverseWorldMatrix
    {
        get
        {
            // The same guard as the world matrix's (a child's move reads its parent's inverse every step).
            if (!IsCurrent) RefreshWorld();
            var kept = _inverse.Kept ??= new InverseKept();
            if (kept.Stamp != _worldStamp)
            {
                kept.Invertible = Matrix4x4.Invert(_world, out var inv);
                kept.Matrix = kept.Invertible ? inv : Matrix4x4.Identity;
                kept.Stamp = _worldStamp;
            }
            return ref kept.Matrix;
        }
    }

    /// <summary>
    /// Whether the world matrix has an inverse, as of the last read of <see cref="InverseWorldMatrix"/> (which stands
    /// in the identity when it has none).
    /// </summary>
    internal bool WorldInvertible => _inverse.Kept is { Invertible: true };

    private struct InverseRef
    {
        public InverseKept? Kept;
    }

    // The inverse and the world matrix's stamp it was worked out under (0: none yet; stamps start at 1).
    private sealed class InverseKept
    {
        public Matrix4x4 Matrix;
        public long Stamp;
        public bool Invertible;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Turns by Euler degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Moves along the object's own axes (or the world axes).</summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : Vector3.Transform(delta, Rotation);

    // ---- hierarchy ----

    public Transform? Parent { get => _parent; set => SetParent(value, true); }
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int ChildCount => Children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)Children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"{Name} has {Children.Count} children, asked for {index}");
        return Children[index];
    }

    /// <summary>A descendant by name, or by path "a/b/c" one level per part; null when missing.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            if (part.Length == 0 || part.SequenceEqual(".")) next = t;
            else if (part.SequenceEqual("..")) next = t._parent;
            else
                foreach (var c in t.Children)
                    if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Place among the parent's children (or the scene's roots).</summary>
    public int SiblingIndex
    {
        get
        {
            if (_parent != null) return _parent.Children.IndexOf(this);
            var scene = Owner?.OwnerScene;
            return scene == null ? 0 : scene.RootsList.IndexOf(GameObject);
        }
        set
        {
            if (_parent != null)
            {
                Move(_parent.Children, this, value);
                LinkChanged(_parent, _parent);
            }
            else if (Owner?.OwnerScene is { } scene) Move(scene.RootsList, GameObject, value);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    private static void Move<T>(List<T> list, T item, int index) where T : class
    {
        var i = list.IndexOf(item);
        if (i < 0) return;
        list.RemoveAt(i);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a root of its scene). With worldPositionStays the
    /// world position, rotation and scale are kept. Moving under a live object brings a template live; moving
    /// under an inactive one deactivates in hierarchy; hooks run as for SetActive.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (IsGone || parent == _parent) return;
        if (parent != null && (parent.IsGone || parent.IsChildOf(this)))
        {
            Log.Error($"{Name}: cannot be put under {parent.Name} (destroyed, itself or its own descendant)");
            return;
        }
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var go = GameObject;
        var oldParent = _parent;
        if (_parent != null) _parent.Children.Remove(this);
        else go.OwnerScene?.RootsList.Remove(go);

        _parent = parent;
        ParentLinkVersion++;
        LinkChanged(oldParent, parent);
        if (!IsRect && HasRectBelow()) RectVersion++;
        var newScene = parent != null ? parent.GameObject.OwnerScene : go.OwnerScene;
        if (parent != null) parent.Children.Add(this);
        else newScene?.RootsList.Add(go);
        if (newScene != go.OwnerScene) World.MoveToScene(go, newScene);

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            _localDirty = _turnedOrScaled = true;
            Rotation = wr;
            Position = wp;
        }
        World.UpdateActivation(go);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    // Internal placement for the copier and loader: no hooks, no world-position keeping.
    internal void AttachSilently(Transform? parent)
    {
        var oldParent = _parent;
        _parent?.Children.Remove(this);
        _parent = parent;
        ParentLinkVersion++;
        LinkChanged(oldParent, parent);
        parent?.Children.Add(this);
    }

    internal void DetachFromParent()
    {
        var oldParent = _parent;
        _parent?.Children.Remove(this);
        _parent = null;
        ParentLinkVersion++;
        LinkChanged(oldParent, null);
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _rootUpKept = false;
        _upParentStamp = 0;
        _localScale = other._localScale;
        _localDirty = _turnedOrScaled = true;
        if (_tellsChanges) Changed();
    }

    // ---- rotation helpers ----

    /// <summary>Euler degrees (applied z, then x, then y) to a rotation.</summary>
    public static Quaternion FromEuler(Vector3 deg)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * Mathf.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * Mathf.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * Mathf.Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>A rotation to Euler degrees in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q));
        // Column-vector element R[i,j] is m.M(j+1)(i+1) for these row-vector matrices.
        var sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx), y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return new Vector3(Norm(x * Mathf.Rad2Deg), Norm(y * Mathf.Rad2Deg), Norm(z * Mathf.Rad2Deg));
    }

    private static float Norm(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 359.9999f || MathF.Abs(deg) < 1e-4f) deg = 0f;
        return deg;
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (to.LengthSquared() < 1e-12f || from.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            // Half turn; about z for 2D directions so the turn stays in the plane.
            if (MathF.Abs(a.Z) < 1e-6f) axis = Vector3.UnitZ;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}
