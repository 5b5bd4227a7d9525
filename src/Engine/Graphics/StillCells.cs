namespace Skyline.Engine;

/// <summary>
/// Renderers that stopped moving, and the static batches, gathered in square cells of ground,
/// so that a camera tests a cell's box once instead of every renderer in it: most of a level
/// stands still, and out of view, for most of a run. A renderer whose placement has not changed
/// for <see cref="SettleFrames"/> frames joins the cell under its centre; a change of its
/// placement (its own or a parent's) or of what it draws (a mesh, a text, a picture) takes it out
/// again at once, so the next cull tests it alone. Lines, and particle systems while they have
/// particles, change their bounds by themselves and never settle. A cell's box holds the bounds
/// of everything in it; it may stay larger than that after members leave, until the cell is empty.
/// </summary>
internal static class StillCells
{
    /// <summary>Side of a cell, in units: a few buildings' width, a little of the view's depth.</summary>
    public const float CellSize = 32f;
    /// <summary>Frames a renderer must stand still before it joins a cell: a thing that moves now and then stays loose.</summary>
    public const int SettleFrames = 30;

    internal sealed class Cell
    {
        public Bounds Bounds;
        // the members [0, Count) and their bounds side by side: a cull tests the boxes without a look at the renderers
        public Renderer[] Members = new Renderer[16];
        public Bounds[] MemberBounds = new Bounds[16];
        public int Count;
        public readonly List<StaticBatch> Batches = new(4);
        public bool IsEmpty => Count == 0 && Batches.Count == 0;
        internal int ActiveIndex = -1;
    }

    private static readonly Dictionary<(int x, int z), Cell> s_byKey = new();
    /// <summary>Every cell made since the last reset, empty ones too, in the order they were made.</summary>
    public static readonly List<Cell> Cells = new(256);
    /// <summary>The cells that hold something (the cull's list).</summary>
    public static readonly List<Cell> Active = new(256);

    /// <summary>
    /// Beside each active cell, in a row of their own so the cull skips far cells without a look at
    /// them: the camera that found the cell out of its reach and the odometer reading until which it
    /// stays so (while the cell's box does not grow: see RenderSystem), and what the cell holds.
    /// </summary>
    internal struct Stamp
    {
        public int Camera;
        public double Until;
        public int Members, Batches;
    }

    public static Stamp[] Stamps = new Stamp[256];

    // the bare reference: a renderer being destroyed still lets go of its transform
    private static Transform? TransformOf(Renderer r)
    {
        var go = r._gameObject;
        return ReferenceEquals(go, null) ? null : go.transform;
    }

    private static Cell CellAt(in Bounds b) => CellAt(Key(b.center.x), Key(b.center.z));

    private static int Key(float v) => (int)MathF.Floor(v / CellSize);

    private static Cell CellAt(int x, int z)
    {
        var key = (x, z);
        if (!s_byKey.TryGetValue(key, out var cell))
        {
            cell = new Cell();
            s_byKey[key] = cell;
            Cells.Add(cell);
        }
        return cell;
    }

    private static void Grow(Cell cell, in Bounds b)
    {
        if (cell.IsEmpty)
        {
            cell.Bounds = b;
            cell.ActiveIndex = Active.Count;
            Active.Add(cell);
            if (Stamps.Length < Active.Count) Array.Resize(ref Stamps, Active.Capacity);
        }
        else cell.Bounds.Encapsulate(b);
        Stamps[cell.ActiveIndex].Camera = 0;
    }

    /// <summary>The stamp's count of what <paramref name="cell"/> holds, after a member or batch came or went.</summary>
    private static void Recount(Cell cell)
    {
        if (cell.ActiveIndex < 0) return;
        ref var stamp = ref Stamps[cell.ActiveIndex];
        stamp.Members = cell.Count;
        stamp.Batches = cell.Batches.Count;
    }

    /// <summary>A cell left with nothing in it drops out of the cull's list.</summary>
    private static void Emptied(Cell cell)
    {
        if (!cell.IsEmpty || cell.ActiveIndex < 0) return;
        int i = cell.ActiveIndex, last = Active.Count - 1;
        if (i != last) { var moved = Active[last]; Active[i] = moved; Stamps[i] = Stamps[last]; moved.ActiveIndex = i; }
        Active.RemoveAt(last);
        cell.ActiveIndex = -1;
    }

    /// <summary>Whether <paramref name="r"/> may join a cell: its bounds follow from its placement (and what tells it when they change), and it draws on its own.</summary>
    public static bool CanSettle(Renderer r) => !r.BoundsAlwaysDirty && r._batch is null && r._cell is null;

    /// <summary>Moves a registered renderer out of the loose list into the cell under it; false when its transform already carries another settled renderer.</summary>
    public static bool Settle(Renderer r)
    {
        var t = r.transform;
        if (!ReferenceEquals(t._settled, null) || r._cell is not null) return false;
        var b = r.bounds; // also brings the transform's world placement up to date, so its next change reaches SetDirty
        var cell = CellAt(b);
        Grow(cell, b);
        RenderRegistry.RemoveLoose(r);
        if (cell.Count == cell.Members.Length)
        {
            Array.Resize(ref cell.Members, cell.Count * 2);
            Array.Resize(ref cell.MemberBounds, cell.Count * 2);
        }
        r._cell = cell;
        r._cellIndex = cell.Count;
        cell.Members[cell.Count] = r;
        cell.MemberBounds[cell.Count++] = b;
        Recount(cell);
        t._settled = r;
        return true;
    }

    /// <summary>Takes <paramref name="r"/> out of its cell (it moved, changed its mesh or left the drawing list).</summary>
    public static void Unsettle(Renderer r)
    {
        var cell = r._cell;
        if (cell is null) return;
        var members = cell.Members;
        int i = r._cellIndex, last = --cell.Count;
        if (i != last)
        {
            var moved = members[last];
            members[i] = moved;
            cell.MemberBounds[i] = cell.MemberBounds[last];
            moved._cellIndex = i;
        }
        members[last] = null!;
        Recount(cell);
        Emptied(cell);
        r._cell = null;
        r._cellIndex = -1;
        var t = TransformOf(r);
        if (!ReferenceEquals(t, null) && ReferenceEquals(t._settled, r)) t._settled = null;
    }

    /// <summary>The placement of a settled renderer changed: it goes back to the loose list, and must stand still again to return.</summary>
    public static void Moved(Renderer r)
    {
        if (r._cell is null) return;
        Unsettle(r);
        r._settleFrame = Time.frameCount;
        var t = TransformOf(r);
        r._settleVersion = ReferenceEquals(t, null) ? -1 : t.version;
        RenderRegistry.AddLoose(r);
    }

    public static void AddBatch(StaticBatch b)
    {
        if (b._cell is not null) return;
        // the cells under a batch are made with it, at the level's build, so that what settles on it later finds its cell made
        var mn = b.Bounds.min; var mx = b.Bounds.max;
        for (int x = Key(mn.x), x1 = Key(mx.x); x <= x1 && x - Key(mn.x) < 64; x++)
            for (int z = Key(mn.z), z1 = Key(mx.z); z <= z1 && z - Key(mn.z) < 64; z++)
                CellAt(x, z);
        // room for every cell to be active: settling mid-run then grows nothing
        if (Active.Capacity < Cells.Count) Active.Capacity = Cells.Count;
        if (Stamps.Length < Active.Capacity) Array.Resize(ref Stamps, Active.Capacity);
        var cell = CellAt(b.Bounds);
        Grow(cell, b.Bounds);
        b._cell = cell;
        cell.Batches.Add(b);
        Recount(cell);
    }

    public static void RemoveBatch(StaticBatch b)
    {
        var cell = b._cell;
        if (cell is null) return;
        cell.Batches.Remove(b);
        b._cell = null;
        Recount(cell);
        Emptied(cell);
    }

    /// <summary>Forgets every cell (the registry's reset calls it).</summary>
    public static void Reset()
    {
        foreach (var cell in Cells)
        {
            for (int i = 0; i < cell.Count; i++)
            {
                var r = cell.Members[i];
                r._cell = null;
                r._cellIndex = -1;
                var t = TransformOf(r);
                if (!ReferenceEquals(t, null)) t._settled = null;
            }
            foreach (var b in cell.Batches) b._cell = null;
        }
        Cells.Clear();
        Active.Clear();
        s_byKey.Clear();
    }
}
