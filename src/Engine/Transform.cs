/*
 * Keeps a tree of local poses and derives world poses from it on demand. Local setters store a
 * value and call MarkDirty, which flags the whole subtree; the world matrix is rebuilt at the next
 * read, pulling on the parent's matrix up to the root. World-space setters convert into the
 * parent's space and then go through the local setters, so they share that path. SetParent and
 * SetSiblingIndex change the hierarchy and keep the parent link in step with either the parent's
 * child list or the scene's root list. Subclasses react through the three virtual hooks.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale relative to the parent, and the ordered children. World axes: x right, y up,
/// z forward (left-handed, as game scenes are authored). Matrices use row vectors: world = local * parentWorld.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;

    /// <summary>Increases on every change of this transform or an ancestor; renderers use it to cache.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    /// <summary>
    /// The live list, not a copy: adding or removing through it would skip the parent link, the
    /// hierarchy stamp and the hooks.
    /// </summary>
    internal List<Transform> ChildList => _children;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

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

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// With row vectors the leftmost matrix acts first, so a point is scaled, rotated, then moved.
    /// Scale 2 and position (5,0,0) take (1,0,0) to (7,0,0); translating first would give (12,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _localToWorld = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// Inverted again at each read, unlike the cached forward matrix, so hold on to the result when
    /// converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : LocalToWorldMatrix.Translation;
        // The stored position is in the parent's space. Under an unrotated parent at (10,0,0) with
        // scale 2, world (14,0,0) is stored as (2,0,0).
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // A quaternion product applies its right operand first, so local comes before parent here,
        // the reverse of the written order of the matrices.
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>
    /// Goes through the matrix, so scale counts but translation does not; TransformDirection uses
    /// only the rotation and keeps the length.
    /// </summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Sets both local values with one change (none when both are as they were).</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Normalized before the comparison because the stored rotation is; otherwise a scaled form
        // of the same rotation would count as a change.
        rotation = Quaternion.Normalize(rotation);
        if (position == _localPosition && rotation == _localRotation) return;
        _localPosition = position;
        _localRotation = rotation;
        MarkDirty();
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// The new turn is the right operand, so it happens about the object's own axes, not the
    /// parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // A squared length under 1e-12 means the target is within about 1e-6 units, too close to
        // give a direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves this transform under a new parent, keeping its world pose when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        // Runs before anything is modified, so a refusal leaves the tree intact. A cycle would
        // make the upward walks, such as Root, endless.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");

        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 worldScale = default;
        // Must be read while the old parent is still linked, since all three are computed through
        // it.
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }

        var obj = SceneObject;
        var old = _parent;
        // A transform is listed in exactly one place: its parent's children, or the scene's roots
        // when it has no parent.
        if (_parent != null) _parent._children.Remove(this);
        else obj.Scene.RemoveRoot(obj);

        _parent = parent;
        HierarchyStamp.Changed();
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.SceneObject.Scene != obj.Scene) MoveToScene(obj, parent.SceneObject.Scene);
        }
        else obj.Scene.AddRoot(obj);

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            // Dividing by the new parent's scale keeps the world scale: 6 under a parent of scale
            // 3 becomes 2. The field is written directly, so the dirty flag has to be set by hand.
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            _worldDirty = true;
            Rotation = worldRot;
            Position = worldPos;
        }
        // Needed even when the local values stay as they were, because they now combine with a
        // different parent.
        MarkDirty();
        UI.CanvasSystem.MarkChanged();
        // The hooks run only once links, scene and pose are settled, so overrides see the finished
        // move.
        OnParentChanged();
        old?.OnChildrenChanged();
        parent?.OnChildrenChanged();
        EngineRuntime.Current.Lifecycle.RefreshActive(obj);
    }

    /// <summary>
    /// Keeps the dividend when the divisor is practically zero, so a flattened parent does not
    /// yield infinite or NaN scales.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Every descendant carries its own scene reference, so the whole subtree is updated.
    /// </summary>
    private static void MoveToScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var c in obj.Transform._children) MoveToScene(c.SceneObject, scene);
    }

    /// <summary>Called after the parent changed; rect transforms re-evaluate their layout.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Called after a child was added, removed or moved among its siblings (layout groups rebuild).</summary>
    protected virtual void OnChildrenChanged() { }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.Scene.RootIndexOf(SceneObject);

    public void SetSiblingIndex(int index)
    {
        UI.CanvasSystem.MarkChanged();
        if (_parent == null) { SceneObject.Scene.SetRootIndex(SceneObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        // Clamped after the removal, so the index counts the remaining siblings: moving A to 1 in
        // A, B, C gives B, A, C, and int.MaxValue lands at the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        HierarchyStamp.Changed();
        MarkDirty();
        _parent.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first match in sibling order and does not backtrack, so a later sibling of
            // the same name is not searched.
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Does not stop at nodes already dirty, since Version must rise for each change; the cost
    /// grows with the subtree. The flag is set before the hook, so an override reading the world
    /// matrix gets a fresh one.
    /// </summary>
    protected void MarkDirty()
    {
        _worldDirty = true;
        Version++;
        OnTransformChanged();
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>Called whenever this transform or an ancestor changes.</summary>
    protected virtual void OnTransformChanged() { }
}
