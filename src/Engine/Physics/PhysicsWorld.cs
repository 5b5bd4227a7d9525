namespace Skyline.Engine;

/// <summary>
/// The fixed step: integrate bodies, push dynamic bodies out of what they overlap (and off the
/// ground plane), then compare this step's contacts with the last step's and send enter, stay
/// and exit callbacks. As in the engine the game was made for, a pair only produces events when
/// at least one side has a rigidbody; a trigger on either side makes it a trigger contact.
/// Callbacks go to the MonoBehaviours on both colliders' objects and, when the collider hangs
/// below its rigidbody, on the rigidbody's object too. A collider that is disabled or destroyed
/// leaves its contacts without an exit call.
/// </summary>
internal sealed class PhysicsWorld : EngineSystem
{
    private sealed class Contact
    {
        public Collider A = null!, B = null!;
        public bool Trigger;
        public Collision? ForA, ForB;
        public Vector3 Normal, Point;
        public bool Stayed;
    }

    private static readonly List<Collider> Colliders = new(1024);
    private static readonly List<Rigidbody> Bodies = new(256);
    private static bool s_staticGridDirty = true;

    private readonly List<Collider> _movers = new(256);
    private readonly StaticGrid _grid = new();
    private Dictionary<long, Contact> _current = new(512), _previous = new(512);
    private readonly Stack<Contact> _spare = new(SpareContacts);
    // a run's first gate or bar contact takes one of these rather than making one mid-run
    private const int SpareContacts = 32;
    private readonly List<long> _exitScratch = new(64);
    private readonly List<Collider> _query = new(64);
    private readonly List<MonoBehaviour> _targets = new(8);

    public override int Order => 0;

    public PhysicsWorld()
    {
        for (int i = 0; i < SpareContacts; i++) _spare.Push(new Contact());
    }

    static PhysicsWorld() => StaticState.RegisterResetHook(() => { Colliders.Clear(); Bodies.Clear(); s_awake = 0; s_staticGridDirty = true; });

    // Bodies[0, s_awake) are stepped; the rest are kinematic bodies standing still (hundreds of bricks
    // wait behind the finish for the whole run): a move, anywhere up their chain, or a wake brings one back
    private static int s_awake;

    private static void Place(int i, Rigidbody b) { Bodies[i] = b; b._index = i; }

    /// <summary>The body is to be stepped again: it was moved, woken, or changed by code.</summary>
    internal static void Stir(Rigidbody b)
    {
        int i = b._index;
        if (i < s_awake) return; // stepped already, or not in the world
        Place(i, Bodies[s_awake]);
        Place(s_awake, b);
        s_awake++;
    }

    /// <summary>The kinematic body at <paramref name="i"/> stood still this step: out of the stepped part until stirred.</summary>
    private static void Settle(int i, Rigidbody b)
    {
        int j = s_awake - 1;
        Place(i, Bodies[j]);
        Place(j, b);
        s_awake--;
    }

    public static IReadOnlyList<Collider> AllColliders => Colliders;

    internal static void Add(Collider c)
    {
        if (c._index >= 0) return;
        c._index = Colliders.Count;
        Colliders.Add(c);
        s_staticGridDirty = true;
    }

    internal static void Remove(Collider c)
    {
        int i = c._index;
        if (i < 0) return;
        int last = Colliders.Count - 1;
        if (i != last) { Colliders[i] = Colliders[last]; Colliders[i]._index = i; }
        Colliders.RemoveAt(last);
        c._index = -1;
        s_staticGridDirty = true;
    }

    internal static void ColliderMoved(Collider c) { if (c._index >= 0) s_staticGridDirty = true; }

    internal static void AddBody(Rigidbody b)
    {
        if (b._index >= 0) return;
        b._index = Bodies.Count;
        Bodies.Add(b);
        if (!ReferenceEquals(b._gameObject, null)) b._gameObject.transform._body = b;
        Stir(b);
        ForgetBodies();
    }

    internal static void RemoveBody(Rigidbody b)
    {
        int i = b._index;
        if (i < 0) return;
        if (i < s_awake)
        {
            int j = s_awake - 1;
            Place(i, Bodies[j]);
            i = j;
            s_awake--;
        }
        int last = Bodies.Count - 1;
        if (i != last) Place(i, Bodies[last]);
        Bodies.RemoveAt(last);
        b._index = -1;
        if (!ReferenceEquals(b._gameObject, null) && ReferenceEquals(b._gameObject.transform._body, b)) b._gameObject.transform._body = null;
        ForgetBodies();
    }

    private static void ForgetBodies()
    {
        foreach (var c in Colliders) c.ForgetBody();
        s_staticGridDirty = true;
    }

    public override void FixedStep()
    {
        float dt = Time.fixedDeltaTime;
        Integrate(dt);
        FindMovers();
        if (s_staticGridDirty) RebuildGrid();
        _current.Clear();
        // movers against movers
        for (int i = 0; i < _movers.Count; i++)
        {
            var a = _movers[i];
            for (int j = i + 1; j < _movers.Count; j++) TestPair(a, _movers[j]);
        }
        // movers against the still world
        for (int i = 0; i < _movers.Count; i++)
        {
            var a = _movers[i];
            _query.Clear();
            _grid.Query(a._shape.Bounds, _query);
            for (int k = 0; k < _query.Count; k++) TestPair(a, _query[k]);
        }
        Ground(dt);
        Dispatch();
    }

    // --- integration ------------------------------------------------------------------------------

    private static void Integrate(float dt)
    {
        var g = Physics.gravity;
        for (int i = 0; i < s_awake; i++)
        {
            var b = Bodies[i];
            b.ApplyMoves();
            var t = b.transform;
            if (b.isKinematic)
            {
                // a kinematic body left where it was (the bricks waiting behind the finish) stands still:
                // no change anywhere up its chain leaves its version as it was when last read
                int version = t.version;
                if (b._hasLastPosition && version == b._lastVersion)
                {
                    b._kinematicVelocity = Vector3.zero;
                    Settle(i, b);
                    i--; // the body swapped in here is yet to be stepped
                    continue;
                }
                var p = t.position;
                b._kinematicVelocity = b._hasLastPosition && dt > 0f ? (p - b._lastPosition) / dt : Vector3.zero;
                b._lastPosition = p;
                b._lastVersion = version;
                b._hasLastPosition = true;
                continue;
            }
            if (b._sleeping) continue;
            var v = b.RawVelocity;
            if (b.useGravity) v += g * dt;
            if (b.drag > 0f) v *= 1f / (1f + b.drag * dt);
            var c = b.constraints;
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.x = 0f;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.y = 0f;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.z = 0f;
            b.RawVelocity = v;
            if (v.sqrMagnitude > 0f) t.position += v * dt;

            var w = b.angularVelocity;
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.x = 0f;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.y = 0f;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.z = 0f;
            if (b.angularDrag > 0f) w *= 1f / (1f + b.angularDrag * dt);
            float speed = w.magnitude;
            if (speed > 1e-5f) t.rotation = Quaternion.AngleAxis(speed * dt * Mathf.Rad2Deg, w / speed) * t.rotation;
            b.RawAngularVelocity(w);

            // bodies that barely move fall asleep, so a settled pile costs nothing
            if (v.sqrMagnitude + w.sqrMagnitude < b.sleepThreshold) { b._stillTime += dt; if (b._stillTime > 0.5f) b.Sleep(); }
            else b._stillTime = 0f;
        }
    }

    private void FindMovers()
    {
        _movers.Clear();
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            var body = c.attachedRigidbody;
            int before = c._shapeVersion;
            c.RefreshShape();
            if (body != null && body._index >= 0) _movers.Add(c);
            else if (before != c._shapeVersion && !s_staticGridDirty) _grid.Move(c);
        }
    }

    private void RebuildGrid()
    {
        s_staticGridDirty = false;
        _grid.Clear();
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.attachedRigidbody.OrNull() is { _index: >= 0 }) continue;
            _grid.Insert(c);
        }
    }

    // --- contacts ---------------------------------------------------------------------------------

    private void TestPair(Collider a, Collider b)
    {
        var ba = a.attachedRigidbody; var bb = b.attachedRigidbody;
        if (ReferenceEquals(a, b) || (ba != null && ReferenceEquals(ba, bb))) return;
        if (ba.OrNull() is { detectCollisions: false } || bb.OrNull() is { detectCollisions: false }) return;
        if (Physics.GetIgnoreLayerCollision(a._gameObject!.layer, b._gameObject!.layer)) return;
        if (!a._shape.Overlap(b._shape, out var normal, out var depth, out var point)) return;

        bool trigger = a.isTrigger || b.isTrigger;
        long key = a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;
        if (_current.ContainsKey(key)) return;
        if (_previous.TryGetValue(key, out var c)) c.Stayed = true;
        else
        {
            c = _spare.Count > 0 ? _spare.Pop() : new Contact();
            c.A = a; c.B = b;
        }
        c.Trigger = trigger; c.Normal = normal; c.Point = point;
        _current[key] = c;
        if (trigger) return;
        Resolve(ba, bb, normal, depth);
    }

    /// <summary>Pushes the dynamic side(s) apart along the normal (from a to b) and removes closing speed.</summary>
    private static void Resolve(Rigidbody? a, Rigidbody? b, Vector3 n, float depth)
    {
        bool da = a.OrNull() is { isKinematic: false }, db = b.OrNull() is { isKinematic: false };
        if (!da && !db) return;
        float ia = da ? 1f / MathF.Max(1e-4f, a!.mass) : 0f, ib = db ? 1f / MathF.Max(1e-4f, b!.mass) : 0f;
        float sum = ia + ib;
        var slop = MathF.Max(0f, depth - 0.001f);
        if (da) { a!.transform.position -= n * (slop * ia / sum); a.WakeUp(); }
        if (db) { b!.transform.position += n * (slop * ib / sum); b.WakeUp(); }

        var va = a.OrNull()?.velocity ?? Vector3.zero; var vb = b.OrNull()?.velocity ?? Vector3.zero;
        float closing = Vector3.Dot(vb - va, n);
        if (closing >= 0f) return;
        float e = MathF.Max(a.OrNull()?.bounciness ?? 0f, b.OrNull()?.bounciness ?? 0f);
        float j = -(1f + e) * closing / sum;
        if (da) a!.RawVelocity = va - n * (j * ia);
        if (db) b!.RawVelocity = vb + n * (j * ib);
        // a kinematic hit sets what it hits spinning
        if (da && !db && b != null) a!.angularVelocity += Vector3.Cross(n, vb - va) * 0.05f;
        if (db && !da && a != null) b!.angularVelocity += Vector3.Cross(n, va - vb) * 0.05f;
    }

    private void Ground(float dt)
    {
        if (!Physics.groundEnabled) return;
        float gy = Physics.groundHeight;
        for (int i = 0; i < s_awake; i++)
        {
            var b = Bodies[i];
            if (b.isKinematic || b._sleeping) continue;
            float low = float.MaxValue;
            for (int k = 0; k < _movers.Count; k++)
            {
                var c = _movers[k];
                if (!ReferenceEquals(c.attachedRigidbody, b) || c.isTrigger) continue;
                c.RefreshShape();
                low = MathF.Min(low, c._shape.Bounds.min.y);
            }
            if (low == float.MaxValue || low >= gy) continue;
            b.transform.position += new Vector3(0f, gy - low, 0f);
            var v = b.RawVelocity;
            if (v.y < 0f) v.y = -v.y * b.bounciness;
            if (v.y < 0.5f) v.y = MathF.Max(0f, v.y);
            float keep = MathF.Max(0f, 1f - b.friction * 10f * dt);
            v.x *= keep; v.z *= keep;
            b.RawVelocity = v;
            b.RawAngularVelocity(b.angularVelocity * keep);
        }
    }

    private void Dispatch()
    {
        foreach (var (_, c) in _current)
        {
            if (!IsAlive(c)) continue;
            int kind = c.Stayed ? 1 : 0;
            if (c.Trigger) { Send(c.A, c.B, kind); Send(c.B, c.A, kind); }
            else { FillCollisions(c); SendCollision(c.A, c.ForA!, kind); SendCollision(c.B, c.ForB!, kind); }
        }
        _exitScratch.Clear();
        foreach (var (key, _) in _previous) if (!_current.ContainsKey(key)) _exitScratch.Add(key);
        foreach (var key in _exitScratch)
        {
            var c = _previous[key];
            if (!IsAlive(c)) continue;
            if (c.Trigger) { Send(c.A, c.B, 2); Send(c.B, c.A, 2); }
            else if (c.ForA is not null && c.ForB is not null) { SendCollision(c.A, c.ForA, 2); SendCollision(c.B, c.ForB, 2); }
        }
        // contacts begin and end all run long (every gem and bar passed): the ended ones serve the next
        foreach (var key in _exitScratch)
        {
            var c = _previous[key];
            c.A = null!; c.B = null!; c.ForA = null; c.ForB = null; c.Stayed = false;
            _spare.Push(c);
        }
        _previous.Clear();
        (_previous, _current) = (_current, _previous);
        foreach (var (_, c) in _previous) c.Stayed = false;
    }

    private static bool IsAlive(Contact c) => c.A._index >= 0 && c.B._index >= 0;

    private static void FillCollisions(Contact c)
    {
        var va = c.A.attachedRigidbody.OrNull()?.velocity ?? Vector3.zero;
        var vb = c.B.attachedRigidbody.OrNull()?.velocity ?? Vector3.zero;
        c.ForA ??= new Collision(c.B, vb - va);
        c.ForB ??= new Collision(c.A, va - vb);
        c.ForA.relativeVelocity = vb - va; c.ForA.point = c.Point; c.ForA.normal = -c.Normal;
        c.ForB.relativeVelocity = va - vb; c.ForB.point = c.Point; c.ForB.normal = c.Normal;
    }

    /// <summary>kind: 0 enter, 1 stay, 2 exit.</summary>
    private void Send(Collider self, Collider other, int kind)
    {
        CollectTargets(self, CallbackSet.Trigger);
        if (FrameProfile.TrackingAllocations) FrameProfile.NoteBytes("fixed step", typeof(PhysicsWorld));
        for (int i = 0; i < _targets.Count; i++)
        {
            var mb = _targets[i];
            if (mb._destroyed) continue;
            try
            {
                if (kind == 0) mb.CallOnTriggerEnter(other);
                else if (kind == 1) mb.CallOnTriggerStay(other);
                else mb.CallOnTriggerExit(other);
            }
            catch (Exception e) { Guard.Report(mb, kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit", e); }
            if (FrameProfile.TrackingAllocations) FrameProfile.NoteBytes(kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit", mb.GetType(), mb.gameObject.name);
        }
    }

    private void SendCollision(Collider self, Collision info, int kind)
    {
        CollectTargets(self, CallbackSet.Collision);
        if (FrameProfile.TrackingAllocations) FrameProfile.NoteBytes("fixed step", typeof(PhysicsWorld));
        for (int i = 0; i < _targets.Count; i++)
        {
            var mb = _targets[i];
            if (mb._destroyed) continue;
            try
            {
                if (kind == 0) mb.CallOnCollisionEnter(info);
                else if (kind == 1) mb.CallOnCollisionStay(info);
                else mb.CallOnCollisionExit(info);
            }
            catch (Exception e) { Guard.Report(mb, kind == 0 ? "OnCollisionEnter" : kind == 1 ? "OnCollisionStay" : "OnCollisionExit", e); }
            if (FrameProfile.TrackingAllocations) FrameProfile.NoteBytes(kind == 0 ? "OnCollisionEnter" : kind == 1 ? "OnCollisionStay" : "OnCollisionExit", mb.GetType(), mb.gameObject.name);
        }
    }

    private void CollectTargets(Collider self, CallbackSet want)
    {
        _targets.Clear();
        var go = self._gameObject;
        if (go == null || !go.activeInHierarchy) return;
        AddTargets(go, want);
        var body = self.attachedRigidbody;
        if (body.OrNull()?._gameObject.OrNull() is { } bgo && !ReferenceEquals(bgo, go) && bgo.activeInHierarchy) AddTargets(bgo, want);
    }

    private void AddTargets(GameObject go, CallbackSet want)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MonoBehaviour mb && (mb._callbacks & want) != 0 && !mb._destroyed) _targets.Add(mb);
    }

    public override void Shutdown()
    {
        _current.Clear(); _previous.Clear(); _spare.Clear();
    }

    /// <summary>Still colliders by grid cell, so a mover only meets its neighbours.</summary>
    private sealed class StaticGrid
    {
        private const float Cell = 16f;
        private readonly Dictionary<long, List<Collider>> _cells = new();
        private readonly Stack<List<Collider>> _spare = new();
        private readonly List<Collider> _huge = new();
        private int _stamp;

        private readonly List<long> _unused = new(64);

        // a rebuild (a collider came or went) brings the same colliders back to the same cells:
        // each cell keeps its list, already its size, and only cells left empty last time give theirs up
        public void Clear()
        {
            _unused.Clear();
            foreach (var (k, l) in _cells)
            {
                if (l.Count == 0) _unused.Add(k);
                else l.Clear();
            }
            foreach (var k in _unused)
            {
                _spare.Push(_cells[k]);
                _cells.Remove(k);
            }
            _unused.Clear();
            _huge.Clear();
        }

        private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

        /// <summary>A still collider that was moved by code: out of its old cells, into its new ones.</summary>
        public void Move(Collider c)
        {
            if (c._gridHuge) _huge.Remove(c);
            else
                for (int x = c._gridX0; x <= c._gridX1; x++)
                    for (int z = c._gridZ0; z <= c._gridZ1; z++)
                    {
                        var k = Key(x, z);
                        if (!_cells.TryGetValue(k, out var l)) continue;
                        l.Remove(c);
                        // a pooled gem moved along the track leaves empty cells behind: they serve the next cells it enters
                        if (l.Count == 0) { _cells.Remove(k); _spare.Push(l); }
                    }
            Insert(c);
        }

        public void Insert(Collider c)
        {
            var b = c._shape.Bounds;
            int x0 = (int)MathF.Floor(b.min.x / Cell), x1 = (int)MathF.Floor(b.max.x / Cell);
            int z0 = (int)MathF.Floor(b.min.z / Cell), z1 = (int)MathF.Floor(b.max.z / Cell);
            c._gridX0 = x0; c._gridX1 = x1; c._gridZ0 = z0; c._gridZ1 = z1;
            c._gridHuge = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > 64;
            if (c._gridHuge) { _huge.Add(c); return; }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    var k = Key(x, z);
                    if (!_cells.TryGetValue(k, out var l)) { l = _spare.Count > 0 ? _spare.Pop() : new List<Collider>(); _cells[k] = l; }
                    l.Add(c);
                }
        }

        public void Query(Bounds b, List<Collider> results)
        {
            _stamp++;
            int x0 = (int)MathF.Floor(b.min.x / Cell), x1 = (int)MathF.Floor(b.max.x / Cell);
            int z0 = (int)MathF.Floor(b.min.z / Cell), z1 = (int)MathF.Floor(b.max.z / Cell);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue(Key(x, z), out var l)) continue;
                    for (int i = 0; i < l.Count; i++)
                    {
                        var c = l[i];
                        if (!c._shape.Bounds.Intersects(b)) continue;
                        if (c._gridStamp == _stamp) continue;
                        c._gridStamp = _stamp;
                        results.Add(c);
                    }
                }
            for (int i = 0; i < _huge.Count; i++) if (_huge[i]._shape.Bounds.Intersects(b)) results.Add(_huge[i]);
        }
    }
}
