/*
 * Instantiate works in two passes over one map from source to copy. CopyTree first builds the
 * objects and components and records each pair; CopyFields then fills the component fields, and
 * CopyValue looks up the map to redirect references. The passes stay separate because a field may
 * point at an object that comes later in the tree. Only after that is the copy linked to its
 * parent and scene, posed and handed to Lifecycle.RefreshActive. The reflection results are kept
 * in static caches, read and written under Gate.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Skyline.Engine;

/// <summary>
/// Deep copy of a hierarchy for Instantiate. Fields that point into the copied hierarchy are
/// pointed at the copies; references outside it (assets, other scene objects) are kept.
/// Arrays, lists and [Serializable] plain classes are copied; delegates are not.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly object Gate = new();

    /// <summary>
    /// Given a component, this copies its whole game object with all children and returns the
    /// matching component of the copy. An inline asset goes to CopyAsset instead, where parent, pos
    /// and rot play no part.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? pos, Quaternion? rot) where T : Object
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "The Object you want to instantiate is null.");
        if (original is IPrefabInline && original is not GameObject && original is not Component) return (T)CopyAsset(original);
        GameObject srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot instantiate {original.GetType().Name}"),
        };

        // Keyed by identity, so two distinct objects can never share an entry, whatever their
        // Equals says.
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        var copyRoot = CopyTree(srcRoot, null, map);
        copyRoot.name = srcRoot.name + "(Clone)";
        // Transforms are skipped because CopyTree already gave them their local pose and layout.
        // OnCopiedFrom runs right after its own component is filled, when components later in the
        // map may still hold constructor values.
        foreach (var (src, dst) in map)
            if (src is Component sc && sc is not Transform)
            {
                CopyFields(sc, (Component)dst, map);
                ((Component)dst).OnCopiedFrom(sc);
            }

        // place it, then bring it to life in one go
        var t = copyRoot.transform;
        var srcT = srcRoot.transform;
        var scene = parent != null ? parent.gameObject._scene : SceneManager.SceneForNewObjects();
        if (parent != null)
        {
            // Linked through the fields directly, so the child list version and the UI stamp have
            // to be updated by hand here.
            t._parent = parent;
            parent._children.Add(t);
            parent._childListVersion++;
            UiStamp.Touch(t);
            t.SetSceneRecursive(scene);
            // Takes over the source's position and rotation; the local scale stays as copied. With
            // an explicit pos this block is skipped, so if rot is missing the copy keeps the
            // source's local rotation under the new parent.
            if (worldPositionStays && pos is null)
            {
                t.position = srcT.position;
                t.rotation = srcT.rotation;
            }
        }
        else
        {
            t.SetSceneRecursive(scene);
            scene?.AddRoot(copyRoot);
        }
        // Set after the parent is linked, so that the values are resolved against the final
        // parent.
        if (pos is { } p) t.position = p;
        if (rot is { } r) t.rotation = r;
        t.SetDirty();
        if (t is RectTransform rt) rt.Relayout();
        // Must come last: components were attached with runLifecycle false, and they should wake
        // with their fields, parent, scene and pose in place.
        Lifecycle.RefreshActive(copyRoot);

        return (T)map[original];
    }

    /// <summary>A clip or controller copied to change without touching the shared one.</summary>
    private static Object CopyAsset(Object original)
    {
        // The true argument also accepts a non-public parameterless constructor; a type without
        // one makes this throw.
        var copy = (Object)Activator.CreateInstance(original.GetType(), true)!;
        copy.name = original.name + "(Clone)";
        // Seeded with the asset itself, so a field that refers back to it points at the copy.
        // Other engine objects it refers to stay shared.
        var map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance) { [original] = copy };
        CopyFields(original, copy, map);
        return copy;
    }

    /// <summary>
    /// Copies one object and then, depth first, its children, adding everything to map. For the
    /// root, parent is null and Instantiate makes the link later.
    /// </summary>
    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<Object, Object> map)
    {
        var dst = new GameObject(src.name, null, src.transform is RectTransform)
        {
            tag = src.tag,
            layer = src.layer,
        };
        // Written to the field, so no activation runs while the tree is half built.
        dst._activeSelf = src._activeSelf;
        var st = src.transform;
        var dt = dst.transform;
        dt._localPosition = st._localPosition;
        dt._localRotation = st._localRotation;
        dt._localScale = st._localScale;
        if (st is RectTransform sr && dt is RectTransform dr)
        {
            dr.CopyLayoutFrom(sr);
        }
        map[src] = dst;
        map[st] = dt;
        if (parent != null) { dt._parent = parent; parent._children.Add(dt); parent._childListVersion++; }

        foreach (var c in src._components)
        {
            // The new GameObject already has its transform, and destroyed components are left
            // behind.
            if (c is Transform || c._destroyed) continue;
            var copy = (Component)RuntimeHelpers.GetUninitializedObject(c.GetType());
            RunConstructor(copy);
            // FieldsOf stops below Behaviour and so never sees this flag; the enabled setter would
            // notify Lifecycle too early.
            if (c is Behaviour sb) ((Behaviour)copy)._enabled = sb._enabled;
            map[c] = copy;
            dst.AttachComponent(copy, runLifecycle: false);
        }
        foreach (var ch in st._children) CopyTree(ch.gameObject, dt, map);
        return dst;
    }

    /// <summary>
    /// Runs on the raw instance made in CopyTree. Without a parameterless constructor nothing runs,
    /// and fields hold their type's default until CopyFields.
    /// </summary>
    private static void RunConstructor(Component copy)
    {
        // field initialisers and constructors give each copy its own runtime state (lists, events)
        var ctor = copy.GetType().GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        ctor?.Invoke(copy, null);
    }

    /// <summary>
    /// Lists the fields to copy, from the most derived type up to, but excluding, the engine base
    /// classes, so bookkeeping such as _gameObject is not carried over. DeclaredOnly at each level
    /// finds private base fields without listing any field twice.
    /// </summary>
    public static FieldInfo[] FieldsOf(Type t)
    {
        lock (Gate)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var tt = t; tt is not null && tt != typeof(MonoBehaviour) && tt != typeof(Behaviour) && tt != typeof(Component) && tt != typeof(Object) && tt != typeof(object); tt = tt.BaseType)
                foreach (var fi in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Readonly fields keep what the constructor gave them. The exception is the
                    // field behind a get-only or init property, which is readonly too but holds
                    // data worth copying.
                    if (fi.IsDefined(typeof(NonSerializedAttribute), false) || fi.IsInitOnly && !IsBackingField(fi)) continue;
                    if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    list.Add(fi);
                }
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    /// <summary>A [Serializable] class or struct of ours (any namespace, none included), not one of the runtime's.</summary>
    private static bool IsPlainRecord(Type type)
    {
        // The dot in the prefix test matters: System.Drawing is refused, while a namespace called
        // Systems counts as ours.
        if (!type.IsDefined(typeof(SerializableAttribute), false) || typeof(Delegate).IsAssignableFrom(type)) return false;
        var ns = type.Namespace;
        return ns is null || (ns != "System" && !ns.StartsWith("System.", StringComparison.Ordinal) && !ns.StartsWith("Microsoft.", StringComparison.Ordinal));
    }

    private static readonly Dictionary<Type, FieldInfo[]> AllFieldCache = new();
    private static readonly Dictionary<Type, bool> HoldsReferencesCache = new();

    /// <summary>
    /// Unlike FieldsOf, this includes readonly and [NonSerialized] fields, for instances made
    /// without a constructor. Delegates are left out and so stay null in such a copy.
    /// </summary>
    private static FieldInfo[] AllFieldsOf(Type t)
    {
        lock (Gate)
        {
            if (AllFieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var tt = t; tt is not null && tt != typeof(object) && tt != typeof(ValueType); tt = tt.BaseType)
                list.AddRange(tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(fi => !typeof(Delegate).IsAssignableFrom(fi.FieldType)));
            f = list.ToArray();
            AllFieldCache[t] = f;
            return f;
        }
    }

    /// <summary>
    /// Tells whether a struct needs a deep copy. One with an int and a string does not, as strings
    /// are immutable; one with a List does, directly or inside a nested plain struct.
    /// </summary>
    private static bool HoldsReferences(Type t)
    {
        lock (Gate)
        {
            if (HoldsReferencesCache.TryGetValue(t, out var r)) return r;
        }
        bool holds = AllFieldsOf(t).Any(f => !f.FieldType.IsValueType && f.FieldType != typeof(string) || f.FieldType.IsValueType && !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != t && IsPlainRecord(f.FieldType) && HoldsReferences(f.FieldType));
        lock (Gate) HoldsReferencesCache[t] = holds;
        return holds;
    }

    private static bool IsBackingField(FieldInfo f) => f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal);

    /// <summary>
    /// Both objects must have the same type, since the fields are looked up on src and set on dst.
    /// </summary>
    private static void CopyFields(object src, object dst, Dictionary<Object, Object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map, 0));
    }

    /// <summary>
    /// The map tracks engine objects only, so a plain record reached through two fields becomes two
    /// copies.
    /// </summary>
    private static object? CopyValue(object? v, Dictionary<Object, Object> map, int depth)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case Object o: return map.TryGetValue(o, out var m) ? m : o;
            // FieldsOf already drops delegate fields; this catches those inside collections, where
            // the entry stays as null.
            case Delegate: return null;
        }
        var type = v.GetType();
        // Ends cycles between plain records: levels 0 to 16 are copied, and a value at level 17 is
        // shared with the source.
        if (depth > 16) return v;
        if (type.IsPrimitive || type.IsEnum) return v;
        if (type.IsValueType)
        {
            // a struct is copied by value already; only the lists and records inside it need their own copies
            if (!IsPlainRecord(type) || !HoldsReferences(type)) return v;
            // Kept boxed so that SetValue changes this instance and not a temporary box.
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in AllFieldsOf(type)) f.SetValue(boxed, CopyValue(f.GetValue(v), map, depth + 1));
            return boxed;
        }
        if (v is Array arr)
        {
            // Uses the runtime element type, so a Derived[] held in a Base[] field stays a
            // Derived[].
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            // Matches List itself, not classes derived from it. Other runtime collections, such as
            // Queue, fall through to the end and are shared.
            if (def == typeof(List<>))
            {
                var src = (IList)v;
                var copy = (IList)Activator.CreateInstance(type, src.Count)!;
                foreach (var item in src) copy.Add(CopyValue(item, map, depth + 1));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                // same comparer, so a case-blind table stays case-blind
                var src = (IDictionary)v;
                var comparer = type.GetProperty("Comparer")!.GetValue(v);
                var copy = (IDictionary)Activator.CreateInstance(type, src.Count, comparer)!;
                // Keys are copied too, so a table keyed by objects of the hierarchy is keyed by
                // their copies.
                foreach (DictionaryEntry e in src) copy[CopyValue(e.Key, map, depth + 1)!] = CopyValue(e.Value, map, depth + 1);
                return copy;
            }
            if (def == typeof(HashSet<>))
            {
                var comparer = type.GetProperty("Comparer")!.GetValue(v);
                var copy = Activator.CreateInstance(type, comparer)!;
                // HashSet has no untyped Add to cast to, hence the reflection call with one reused
                // argument array.
                var add = type.GetMethod("Add")!;
                var arg = new object?[1];
                foreach (var item in (IEnumerable)v) { arg[0] = CopyValue(item, map, depth + 1); add.Invoke(copy, arg); }
                return copy;
            }
        }
        if (IsPlainRecord(type))
        {
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor is not null)
            {
                // the constructor gives fields that are not copied (runtime state) their fresh values
                var copy = ctor.Invoke(null);
                foreach (var f in FieldsOf(type)) f.SetValue(copy, CopyValue(f.GetValue(v), map, depth + 1));
                return copy;
            }
            // records with only a positional constructor: every field, as nothing else would set them
            var bare = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in AllFieldsOf(type)) f.SetValue(bare, CopyValue(f.GetValue(v), map, depth + 1));
            return bare;
        }
        return v; // shared: assets and other plain objects
    }
}
