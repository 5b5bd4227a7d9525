/*
 * Keeps each object's place in a tree and turns its local position, rotation and scale into world
 * values on demand. The local fields are the source; a change to them ends in SetDirty, which
 * marks this node and its descendants, and world reads start with UpdateWorld, which refreshes the
 * parent chain before this node. World setters convert their value through the parent and store it
 * as a local one. SetParent keeps the child lists, the scene's root list and each node's scene in
 * step. The matrix is a second cache on top of the world values, built only when asked for.
 */
using System.Collections;
using NMatrix = System.Numerics.Matrix4x4;

namespace Skyline.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale in a parent chain. World values are cached and recomputed only
/// after something above changed (a dirty node always has dirty descendants).
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// The three local fields hold the real placement. Code that writes them directly has to call
    /// SetDirty afterwards, or world reads keep returning the old cache.
    /// </summary>
    internal Vector3 _localPosition;
    internal Quaternion _localRotation = Quaternion.identity;
    internal Vector3 _localScale = Vector3.one;
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    private Vector3 _worldPos;
    private Quaternion _worldRot = Quaternion.identity;
    private Vector3 _worldScale = Vector3.one;
    /// <summary>
    /// True while the three world fields are out of date. A node starts dirty, so its first world
    /// read computes them.
    /// </summary>
    private bool _dirty = true;
    internal Rigidbody? _body;
    private NMatrix _worldMatrix;
    /// <summary>
    /// Kept apart from _dirty because reading position or rotation clears that flag without
    /// building the matrix; UpdateWorld raises this one so the next matrix read does.
    /// </summary>
    private bool _matrixStale = true;

    /// <summary>Grows whenever the world placement may have changed; drawing uses it to skip unchanged objects.</summary>
    public int version { get; private set; }
    /// <summary>The mesh renderer on this object that stands in a cell of still ones: told at once when the placement changes.</summary>
    [NonSerialized] internal Renderer? _settled;
    /// <summary>
    /// Raised by SetDirty and not lowered in this class, so the code that polls it has to set it
    /// back to false.
    /// </summary>
    public bool hasChanged { get; set; }

    internal Transform(GameObject owner) { _gameObject = owner; }
    protected Transform() { }

    internal static Transform CreateRect(GameObject owner) => new RectTransform { _gameObject = owner };

    // --- hierarchy -------------------------------------------------------------------------------

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get { var t = this; while (t._parent is not null) t = t._parent; return t; }
    }

    public int childCount => _children.Count;
    /// <summary>Changes whenever a child comes, goes or moves among the others: a list of them read once stays good while it is the same.</summary>
    public int childListVersion => _childListVersion;
    internal int _childListVersion;
    /// <summary>Room for <paramref name="count"/> children made now, so a child lent here later costs no allocation.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// Walks a copy, so a loop body may reparent or reorder the children without breaking the
    /// enumeration. The cost is a new list per loop; GetChild with childCount avoids it.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => _children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void SetParent(Transform? p) => SetParent(p, true);

    /// <summary>
    /// Moves this node under newParent, or among the scene's roots when that is null. With
    /// worldPositionStays the local values are solved again so the object stays put; without it
    /// they are kept and the object moves with its new parent. Passing the current parent does
    /// nothing, so it does not move the node to the end of the list.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, _parent) || _destroyed) return;
        // Climbs from the new parent to its root before anything is changed; a cycle would make
        // this climb, root and UpdateWorld run forever.
        for (var t = newParent; t is not null; t = t._parent)
            if (ReferenceEquals(t, this)) throw new InvalidOperationException("A transform cannot become its own descendant");

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // Has to be read while the old parent is still linked, since these getters compute through
        // _parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var go = gameObject;
        var oldScene = go._scene;
        UiStamp.Touch(this);
        // A node is listed either in its parent's children or among its scene's roots, so it
        // leaves the one list here and enters the other below.
        if (_parent is not null) { _parent._children.Remove(this); _parent._childListVersion++; }
        else oldScene?.RemoveRoot(go);

        _parent = newParent;
        Scene? newScene;
        if (newParent is not null)
        {
            newParent._children.Add(this);
            newParent._childListVersion++;
            newScene = newParent.gameObject._scene;
        }
        else
        {
            newScene = oldScene;
            newScene?.AddRoot(go);
        }
        UiStamp.Touch(this); // the new place may be inside an interface where the old was not
        // Descendants carry their own scene reference, so a move to another scene has to reach the
        // whole subtree.
        if (!ReferenceEquals(newScene, oldScene)) SetSceneRecursive(newScene);

        if (worldPositionStays)
        {
            // The reads above left the cache clean for the old parent; it is marked before the
            // setters below convert the saved values through the new one.
            SetDirty();
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.one;
            // World scale has no setter, so the local one is found by division: world scale 6
            // under a parent of scale 2 gives 3. The field is written directly, and the SetDirty
            // below covers it.
            _localScale = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
        }
        SetDirty();
        OnParentChanged();
        Lifecycle.RefreshActive(go);
    }

    /// <summary>Rect transforms lay themselves out again in their new parent.</summary>
    protected virtual void OnParentChanged() { }

    internal void SetSceneRecursive(Scene? scene)
    {
        gameObject._scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Follows names separated by slashes, one level of direct children per segment: "A/B" takes
    /// the first child named A, then its first child named B. It does not search deeper levels and
    /// does not go back to try a second A when the first has no B.
    /// </summary>
    public Transform? Find(string path)
    {
        var t = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var seg = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var c in t._children)
                if (seg.SequenceEqual(c.gameObject.name)) { next = c; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    public Transform? FindChild(string path) => Find(path);

    /// <summary>
    /// The climb starts at this node itself, so a transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent is not null ? _parent._children.IndexOf(this) : gameObject._scene?.RootIndex(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        UiStamp.Touch(this);
        if (_parent is null) { gameObject._scene?.SetRootIndex(gameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        // The index applies to the list after removal: moving A to 1 in A, B, C gives B, A, C.
        // Clamping to the shortened count lets SetAsLastSibling pass int.MaxValue.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent._childListVersion++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // SetParent removes each child from _children, so the loop needs its own copy.
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    // --- local ----------------------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; SetDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalized on the way in, so repeated Rotate calls do not let rounding errors build up
        // in the length.
        set { _localRotation = value.normalized; SetDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; SetDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    // --- world ----------------------------------------------------------------------------------

    public Vector3 position
    {
        get { UpdateWorld(); return _worldPos; }
        // Stored as a local value, so the world position holds only until an ancestor moves.
        set { localPosition = _parent is null ? value : _parent.InverseTransformPoint(value); }
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return _worldRot; }
        set { localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value; }
    }

    public Vector3 lossyScale
    {
        get { UpdateWorld(); return _worldScale; }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        // Builds a fresh rotation from the world axis to the given direction; the turn the object
        // had about that axis before is not kept. The up setter works alike.
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }
    /// <summary>
    /// Writes both fields and marks once, where the two separate setters would run SetDirty twice.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r) { _localPosition = p; _localRotation = r.normalized; SetDirty(); }

    public Vector3 TransformPoint(Vector3 p)
    {
        UpdateWorld();
        return _worldPos + _worldRot * Vector3.Scale(_worldScale, p);
    }

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        UpdateWorld();
        var l = Quaternion.Inverse(_worldRot) * (p - _worldPos);
        return new Vector3(Div(l.x, _worldScale.x), Div(l.y, _worldScale.y), Div(l.z, _worldScale.z));
    }

    /// <summary>
    /// Directions are only rotated, vectors are rotated and scaled, and points are also moved by
    /// the world position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) { UpdateWorld(); return _worldRot * Vector3.Scale(_worldScale, v); }

    public Vector3 InverseTransformVector(Vector3 v)
    {
        UpdateWorld();
        var l = Quaternion.Inverse(_worldRot) * v;
        return new Vector3(Div(l.x, _worldScale.x), Div(l.y, _worldScale.y), Div(l.z, _worldScale.z));
    }

    /// <summary>
    /// In Self space the step is turned by the rotation but not scaled, so a step of 1 covers one
    /// world unit even on an object of scale 3.
    /// </summary>
    public void Translate(Vector3 v, Space space = Space.Self)
    {
        if (space == Space.World) position += v;
        else position += TransformDirection(v);
    }

    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    /// <summary>
    /// The side of the multiplication picks the axes: the turn on the right acts about the object's
    /// own axes, on the left about the world's.
    /// </summary>
    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = Quaternion.Euler(euler);
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        if (space == Space.Self) localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Swings the offset from the pivot: around (5,0,0), half a turn about y takes (7,0,0) to
        // (3,0,0). The rotation below then turns the object by the same amount.
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation
        // stays as it is.
        if (d.sqrMagnitude < 1E-12f) return;
        rotation = Quaternion.LookRotation(d, worldUp);
    }

    /// <summary>Row-vector matrix (System.Numerics convention): scale, then rotation, then translation.</summary>
    public NMatrix localToWorldMatrix
    {
        get
        {
            // Has to come first, because it is what raises _matrixStale after a change.
            UpdateWorld();
            // bounds and drawing both ask for it; it is built again only after the placement changed
            if (_matrixStale)
            {
                // scale, rotation, translation composed in place: the scale multiplies the rotation's rows, the position is the last row
                var m = NMatrix.CreateFromQuaternion(new System.Numerics.Quaternion(_worldRot.x, _worldRot.y, _worldRot.z, _worldRot.w));
                float sx = _worldScale.x, sy = _worldScale.y, sz = _worldScale.z;
                m.M11 *= sx; m.M12 *= sx; m.M13 *= sx;
                m.M21 *= sy; m.M22 *= sy; m.M23 *= sy;
                m.M31 *= sz; m.M32 *= sz; m.M33 *= sz;
                m.M41 = _worldPos.x; m.M42 = _worldPos.y; m.M43 = _worldPos.z;
                _worldMatrix = m;
                _matrixStale = false;
            }
            return _worldMatrix;
        }
    }

    /// <summary>
    /// Inverted again on each read, so keep the result when using it in a loop. A matrix with no
    /// inverse, such as one with a zero scale, gives identity.
    /// </summary>
    public NMatrix worldToLocalMatrix => NMatrix.Invert(localToWorldMatrix, out var inv) ? inv : NMatrix.Identity;

    // --- caching --------------------------------------------------------------------------------

    internal void SetDirty()
    {
        // Everything before the _dirty check runs on each call, even on a node already dirty, so
        // its version, its body and its settled renderer hear of every change.
        hasChanged = true;
        version++;
        // a body standing still is stepped again once it moves
        var body = _body;
        if (!ReferenceEquals(body, null)) PhysicsWorld.Stir(body);
        if (!ReferenceEquals(_settled, null)) StillCells.Moved(_settled);
        // A dirty node's descendants are dirty already, so several writes between two reads walk
        // the subtree only once.
        if (_dirty) return;
        _dirty = true;
        var ch = _children;
        for (int i = 0; i < ch.Count; i++) ch[i].SetDirty();
    }

    /// <summary>
    /// Recomputes from the nearest clean ancestor down. A clean node implies clean ancestors, which
    /// is why the first check can stop the climb.
    /// </summary>
    private void UpdateWorld()
    {
        if (!_dirty) return;
        if (_parent is null)
        {
            _worldPos = _localPosition;
            _worldRot = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.UpdateWorld();
            _worldRot = _parent._worldRot * _localRotation;
            _worldScale = Vector3.Scale(_parent._worldScale, _localScale);
            // With an unrotated parent at x = 10 and scale 2, a local x of 3 lands at 10 + 2 * 3 =
            // 16; InverseTransformPoint goes back with (16 - 10) / 2 = 3.
            _worldPos = _parent._worldPos + _parent._worldRot * Vector3.Scale(_parent._worldScale, _localPosition);
        }
        _dirty = false;
        _matrixStale = true;
    }

    /// <summary>
    /// An axis scaled to zero gives 0 instead of infinity or NaN, which would otherwise spread into
    /// the local values and all children.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Full path from the root, for log lines.</summary>
    public string GetPath()
    {
        var parts = new Stack<string>();
        // Pushed from leaf to root and read back in reverse, so the root's name comes first.
        for (var t = this; t is not null; t = t._parent) parts.Push(t.gameObject.name);
        return string.Join("/", parts);
    }
}
