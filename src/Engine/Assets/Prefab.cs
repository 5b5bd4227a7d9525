/*
 * Turns object hierarchies into JSON text and back. Read lets ReadObject build the whole tree of
 * objects and components first and queues the component fields; ReadValue then converts the queued
 * nodes, so a reference may point at an object that comes later. Write walks the tree in one pass
 * through WriteObject and WriteValue. Assets without a path of their own go through WriteInline
 * and ReadInline, with ids that let a repeated one be named instead of copied. The two directions
 * mirror each other, so a key, default or order changed on one side has to change on the other.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyline.Engine;

/// <summary>
/// The prefab format: a JSON hierarchy of objects with their components and public fields.
/// References inside the prefab are paths from its root ({"ref": "Body/Hand"}); assets are
/// content paths ({"asset": "Texture/Cover/rain"}). Reading gives a template outside every
/// scene: copy it with Instantiate.
/// </summary>
public static class Prefab
{
    /// <summary>
    /// Holds the names that were found; a failed lookup is not stored, so a type from an assembly
    /// loaded later can still be resolved. Gate guards it.
    /// </summary>
    private static readonly Dictionary<string, Type?> TypeCache = new();
    private static readonly object Gate = new();

    /// <summary>
    /// Returns null and logs when the file is unreadable or its content is faulty. Exceptions
    /// outside the listed kinds, such as a denied access, go on to the caller.
    /// </summary>
    public static GameObject? ReadFile(string fullPath, string assetPath)
    {
        try { return Read(File.ReadAllText(fullPath), assetPath); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            Debug.LogError($"Prefab '{assetPath}' is damaged: {e.Message}");
            return null;
        }
    }

    /// <summary>Builds a template from prefab text; throws FormatException with the place of a fault.</summary>
    public static GameObject Read(string json, string source = "prefab")
    {
        JsonNode? root;
        // Trailing commas and comments are accepted, so a prefab edited by hand may contain them;
        // Write produces neither.
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"{source}: not valid JSON ({e.Message})"); }
        if (root is not JsonObject ro) throw new FormatException($"{source}: the top level must be an object");
        // Field values wait here until the hierarchy is complete, because a "ref" path can name an
        // object further down the text.
        var pending = new List<(object target, FieldInfo field, JsonNode node)>();
        var go = ReadObject(ro, null, source, pending);
        // One table for the whole prefab, so a "same" in one component can name an asset that was
        // written inline in another. The queue keeps the order of the text, which puts the inline
        // form first.
        var inline = new Dictionary<int, Object>();
        foreach (var (target, field, node) in pending)
        {
            // Conversion faults such as an unknown enum name or an overflow are wrapped with the
            // field and its owner. A FormatException passes unchanged, since those thrown here
            // already name the source.
            try { field.SetValue(target, ReadValue(node, field.FieldType, go, source, inline)); }
            catch (Exception e) when (e is not FormatException)
            {
                throw new FormatException($"{source}: field '{field.Name}' of {target.GetType().Name}: {e.Message}");
            }
        }
        return go;
    }

    /// <summary>
    /// Builds one object and, by recursion, its children. Transform values are set at once, while
    /// component fields go to pending. Missing keys get the same defaults that WriteObject leaves
    /// out, such as active, "Untagged" and layer 0.
    /// </summary>
    private static GameObject ReadObject(JsonObject o, Transform? parent, string source, List<(object, FieldInfo, JsonNode)> pending)
    {
        var name = o["name"]?.GetValue<string>() ?? "GameObject";
        bool rect = o["rectTransform"] is JsonObject;
        var go = rect ? GameObject.CreateWithRect(name, null) : GameObject.CreateTemplate(name);
        go._activeSelf = o["active"]?.GetValue<bool>() ?? true;
        go.tag = o["tag"]?.GetValue<string>() ?? "Untagged";
        go.layer = o["layer"]?.GetValue<int>() ?? 0;
        var t = go.transform;
        if (o["position"] is JsonArray p) t._localPosition = (Vector3)ReadStruct(p, typeof(Vector3), source);
        // Four numbers are a quaternion in x, y, z, w order, as the writer stores it; otherwise
        // the array is read as three Euler angles in degrees, which are easier to write by hand:
        // [0, 90, 0] is a quarter turn about y.
        if (o["rotation"] is JsonArray r)
            t._localRotation = r.Count == 4 ? (Quaternion)ReadStruct(r, typeof(Quaternion), source) : Quaternion.Euler((Vector3)ReadStruct(r, typeof(Vector3), source));
        if (o["scale"] is JsonArray s) t._localScale = (Vector3)ReadStruct(s, typeof(Vector3), source);
        if (o["rectTransform"] is JsonObject ro && t is RectTransform rt)
        {
            rt.SetLayoutRaw(ReadLayout(ro, source));
        }
        // The link is made by hand on the private fields, so both directions, the child list
        // version and the UI stamp have to be updated together. The local values set above are
        // kept as they are.
        if (parent != null) { t._parent = parent; parent._children.Add(t); parent._childListVersion++; UiStamp.Touch(t); }

        if (o["components"] is JsonArray comps)
            foreach (var cn in comps)
            {
                if (cn is not JsonObject co) throw new FormatException($"{source}: '{name}' has a component that is not an object");
                var typeName = co["type"]?.GetValue<string>() ?? throw new FormatException($"{source}: a component of '{name}' has no type");
                var type = ResolveType(typeName) ?? throw new FormatException($"{source}: unknown component type '{typeName}' on '{name}'");
                // Transforms are refused because the object has been created with its own, and
                // abstract types because they cannot be instantiated.
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
                    throw new FormatException($"{source}: '{typeName}' is not a component that can be added");
                // A constructor that is not public will do, but it must take no parameters.
                var c = (Component)Activator.CreateInstance(type, true)!;
                // Written to the private field and before attaching, and the component is then
                // attached without its lifecycle, so reading a template does not wake it.
                if (c is Behaviour b) b._enabled = co["enabled"]?.GetValue<bool>() ?? true;
                go.AttachComponent(c, runLifecycle: false);
                if (co["fields"] is JsonObject fields)
                    foreach (var (fname, fnode) in fields)
                    {
                        // An auto-property is stored under its plain name: "speed" matches a field
                        // speed or the backing field <speed>k__BackingField. An unknown name is an
                        // error rather than being ignored, so a renamed field shows up at reading.
                        var fi = Cloner.FieldsOf(type).FirstOrDefault(f => f.Name == fname || f.Name == $"<{fname}>k__BackingField")
                            ?? throw new FormatException($"{source}: {type.Name} on '{name}' has no field '{fname}'");
                        // A null needs no lookup in the tree and is set at once.
                        if (fnode is not null) pending.Add((c, fi, fnode));
                        else fi.SetValue(c, null);
                    }
            }

        if (o["children"] is JsonArray children)
            foreach (var ch in children)
            {
                if (ch is not JsonObject cho) throw new FormatException($"{source}: a child of '{name}' is not an object");
                ReadObject(cho, t, source, pending);
            }
        return go;
    }

    private static RectLayout ReadLayout(JsonObject o, string source)
    {
        // A key that is missing or not an array takes the default; an array that is too short
        // throws in ReadStruct.
        Vector2 V(string key, Vector2 dflt) => o[key] is JsonArray a ? (Vector2)ReadStruct(a, typeof(Vector2), source) : dflt;
        return new RectLayout(V("anchorMin", new(0.5f, 0.5f)), V("anchorMax", new(0.5f, 0.5f)), V("pivot", new(0.5f, 0.5f)), V("anchoredPosition", Vector2.zero), V("sizeDelta", new(100, 100)));
    }

    internal readonly record struct RectLayout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta);

    /// <summary>
    /// Reads an asset written by <see cref="WriteAsset"/> (a clip, a controller): the files the
    /// forge writes beside the prefabs, loaded by path like any other asset.
    /// </summary>
    public static T ReadAsset<T>(string json, string source = "asset") where T : Object
    {
        JsonNode? node;
        try { node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"{source}: not valid JSON ({e.Message})"); }
        if (node is not JsonObject o || o["inline"] is null) throw new FormatException($"{source}: an asset file is an object with \"inline\": type");
        // There is no root here, so a "ref" inside an asset file throws. The id table is new for
        // each call, so ids count within one file.
        var asset = ReadValue(o, typeof(T), null, source, new Dictionary<int, Object>()) as T;
        if (asset == null) throw new FormatException($"{source}: not a {typeof(T).Name}");
        return asset;
    }

    private static Object ReadInline(JsonObject ro, Type type, GameObject? root, string source, Dictionary<int, Object> inline)
    {
        var typeName = ro["inline"]!.GetValue<string>();
        var t = ResolveType(typeName) ?? throw new FormatException($"{source}: unknown asset type '{typeName}'");
        // The type has to be one that the format stores inline, fit the declared type of the field
        // and be concrete. This also stops the text from creating arbitrary types here.
        if (!typeof(IPrefabInline).IsAssignableFrom(t) || !type.IsAssignableFrom(t) || t.IsAbstract)
            throw new FormatException($"{source}: '{typeName}' cannot stand where a {type.Name} goes");
        var asset = (Object)Activator.CreateInstance(t, true)!;
        asset.name = ro["name"]?.GetValue<string>() ?? "";
        // registered before its fields, so what it holds may point back at it
        if (ro["id"] is JsonNode idn) inline[idn.GetValue<int>()] = asset;
        if (ro["fields"] is JsonObject fields)
            foreach (var (fname, fnode) in fields)
            {
                var fi = Cloner.FieldsOf(t).FirstOrDefault(f => f.Name == fname || f.Name == $"<{fname}>k__BackingField")
                    ?? throw new FormatException($"{source}: {t.Name} '{asset.name}' has no field '{fname}'");
                // Set at once instead of queued: for a prefab the tree is already complete when
                // inline assets are read, so references resolve.
                fi.SetValue(asset, ReadValue(fnode, fi.FieldType, root, source, inline));
            }
        return asset;
    }

    /// <summary>
    /// Converts a node to the declared type of the field or element. The order of the tests
    /// matters: enums, numbers, the array-like structs and engine objects are picked out before the
    /// general branch at the end, which fills a class or struct field by field.
    /// </summary>
    private static object? ReadValue(JsonNode? node, Type type, GameObject? root, string source, Dictionary<int, Object> inline)
    {
        if (node is null) return null;
        // A nullable field is read as its inner type, int? as int; the null case has already
        // returned.
        var under = Nullable.GetUnderlyingType(type);
        if (under is not null) type = under;

        if (type == typeof(string)) return node.GetValue<string>();
        if (type == typeof(bool)) return node.GetValue<bool>();
        if (type.IsEnum)
        {
            // Accepts a member name, matched with its case, or a number. The writer stores the
            // name, so members can be reordered without changing the meaning of existing text.
            var v = node.GetValue<JsonElement>();
            return v.ValueKind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!) : Enum.ToObject(type, v.GetInt64());
        }
        // Numbers pass through double and are then converted: 2.6 into an int gives 3, and 300
        // into a byte throws.
        if (type.IsPrimitive || type == typeof(decimal))
            return Convert.ChangeType(node.GetValue<JsonElement>().GetDouble(), type, CultureInfo.InvariantCulture);
        if (type == typeof(Color) && node is JsonValue cv && cv.TryGetValue<string>(out var html))
            return Color.TryParseHtml(html, out var c) ? c : throw new FormatException($"{source}: '{html}' is not a colour");
        if (node is JsonArray arr && (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color) || type == typeof(Rect)))
            return ReadStruct(arr, type, source);

        if (typeof(Object).IsAssignableFrom(type))
        {
            if (node is not JsonObject ro) throw new FormatException($"{source}: a {type.Name} is written as {{\"ref\": path}} or {{\"asset\": path}}");
            // The forms are tried in the order inline, same, asset, ref, so the first key present
            // decides.
            if (ro["inline"] is not null) return ReadInline(ro, type, root, source, inline);
            if (ro["same"] is JsonNode same)
            {
                int id = same.GetValue<int>();
                // An id is known once its inline form has been reached, so a "same" ahead of it in
                // reading order fails.
                if (!inline.TryGetValue(id, out var earlier)) throw new FormatException($"{source}: \"same\": {id} comes before the asset it repeats");
                if (!type.IsInstanceOfType(earlier)) throw new FormatException($"{source}: \"same\": {id} is a {earlier.GetType().Name}, not a {type.Name}");
                return earlier;
            }
            if (ro["asset"] is JsonNode an)
            {
                var path = an.GetValue<string>();
                var asset = Resources.Load(path, type);
                // A missing asset is just a warning and the prefab still loads, whereas a "ref"
                // that leads nowhere throws.
                if (asset == null) Debug.LogWarning($"{source}: asset '{path}' ({type.Name}) is missing");
                return asset;
            }
            var refPath = ro["ref"]?.GetValue<string>() ?? throw new FormatException($"{source}: a reference needs \"ref\", \"asset\" or \"inline\"");
            if (root == null) throw new FormatException($"{source}: \"ref\" '{refPath}' outside a prefab");
            // An empty path or "." means the root itself; other paths are looked up below the
            // root.
            var target = refPath is "" or "." ? root.transform : root.transform.Find(refPath).OrNull()
                ?? throw new FormatException($"{source}: reference '{refPath}' points at nothing");
            if (type == typeof(GameObject) || (type == typeof(Object) && ro["component"] is null)) return target.gameObject;
            if (type == typeof(Transform) || type == typeof(RectTransform)) return target;
            // The declared type is used unless "component" names another. A field declared
            // Behaviour that holds an Animator needs the name, since the declared type would not
            // tell which behaviour is meant.
            var compType = type;
            if (ro["component"]?.GetValue<string>() is { } cname)
                compType = ResolveType(cname) ?? throw new FormatException($"{source}: unknown component type '{cname}'");
            return target.gameObject.GetComponent(compType).OrNull() ?? throw new FormatException($"{source}: '{refPath}' has no {compType.Name}");
        }

        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            var items = (JsonArray)node;
            var a = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) a.SetValue(ReadValue(items[i], et, root, source, inline), i);
            return a;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (JsonArray)node) list.Add(ReadValue(item, et, root, source, inline));
            return list;
        }
        if (node is JsonObject obj && (type.IsClass || type.IsValueType))
        {
            // Fields that the text does not mention keep what the constructor gave them. The
            // instance is held as an object, so for a struct SetValue changes this one boxed copy
            // and the values are not lost.
            var inst = Activator.CreateInstance(type)!;
            foreach (var (k, v) in obj)
            {
                var fi = type.GetField(k, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                    ?? throw new FormatException($"{source}: {type.Name} has no field '{k}'");
                fi.SetValue(inst, ReadValue(v, fi.FieldType, root, source, inline));
            }
            return inst;
        }
        throw new FormatException($"{source}: cannot read a {type.Name} from {node.ToJsonString()}");
    }

    private static object ReadStruct(JsonArray a, Type type, string source)
    {
        // A null or absent number counts as 0; too short an array is refused just below.
        float F(int i) => i < a.Count && a[i] is not null ? (float)a[i]!.GetValue<double>() : 0f;
        int need = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : type == typeof(Color) ? 3 : 4;
        if (a.Count < need) throw new FormatException($"{source}: a {type.Name} needs {need} numbers");
        if (type == typeof(Vector2)) return new Vector2(F(0), F(1));
        if (type == typeof(Vector3)) return new Vector3(F(0), F(1), F(2));
        if (type == typeof(Vector4)) return new Vector4(F(0), F(1), F(2), F(3));
        if (type == typeof(Quaternion)) return new Quaternion(F(0), F(1), F(2), F(3));
        if (type == typeof(Rect)) return new Rect(F(0), F(1), F(2), F(3));
        // Alpha may be left out: [1, 0, 0] is an opaque red.
        return new Color(F(0), F(1), F(2), a.Count > 3 ? F(3) : 1f);
    }

    /// <summary>
    /// Tries the name as a full type name in each loaded assembly, then as a short component name.
    /// Gives null when nothing fits, and the callers in this class turn that into a FormatException
    /// with the place.
    /// </summary>
    public static Type? ResolveType(string name)
    {
        lock (Gate)
        {
            if (TypeCache.TryGetValue(name, out var t)) return t;
            t = null;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                t = asm.GetType(name, false);
                if (t is not null) break;
            }
            // The short form covers components, so an inline asset in a namespace needs its full
            // name. An assembly that loads only partly is still searched for the types it could
            // load.
            if (t is null)
            {
                // short names, when they are unique among components
                var matches = AppDomain.CurrentDomain.GetAssemblies()
                    .SelectMany(a => { try { return a.GetTypes(); } catch (ReflectionTypeLoadException e) { return e.Types.Where(x => x is not null)!; } })
                    .Where(x => x!.Name == name && typeof(Component).IsAssignableFrom(x)).ToList();
                // Two components with the same short name leave it unresolved instead of picking
                // one by load order.
                if (matches.Count == 1) t = matches[0];
            }
            if (t is not null) TypeCache[name] = t;
            return t;
        }
    }

    // --- writing --------------------------------------------------------------------------------

    /// <summary>Which inline assets this write has given out already, so a shared one is written once.</summary>
    private sealed class WriteContext
    {
        /// <summary>
        /// Compared by reference, so two separate assets that count as equal are still written as
        /// two.
        /// </summary>
        public readonly Dictionary<Object, int> Ids = new(ReferenceEqualityComparer.Instance);
    }

    /// <summary>The prefab text; <paramref name="indented"/> false gives one line, for big generated assets that nobody reads by eye.</summary>
    public static string Write(GameObject root, bool indented = true)
    {
        var node = WriteObject(root, root, new WriteContext());
        return node.ToJsonString(new JsonSerializerOptions { WriteIndented = indented });
    }

    public static void WriteFile(GameObject root, string fullPath, bool indented = true)
    {
        // Creates missing folders and accepts existing ones. The path needs a directory part, as
        // CreateDirectory throws for a bare file name.
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        File.WriteAllText(fullPath, Write(root, indented) + "\n");
    }

    /// <summary>An asset (clip, controller) on its own, for a file that prefabs name by {"asset": path}.</summary>
    public static string WriteAsset(Object asset)
    {
        if (asset is not IPrefabInline) throw new ArgumentException($"{asset.GetType().Name} is not an asset the prefab format stores");
        // With no root, a reference to a game object cannot become a "ref"; if it has no asset
        // path either, it is left out with a warning.
        return WriteInline(asset, null, new WriteContext()).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// The first meeting with an asset writes it in full and later ones write {"same": id}. Ids
    /// count from 1 in writing order, which is also the order in which Read meets them.
    /// </summary>
    private static JsonObject WriteInline(Object o, GameObject? root, WriteContext ctx)
    {
        if (ctx.Ids.TryGetValue(o, out var id)) return new JsonObject { ["same"] = id };
        id = ctx.Ids.Count + 1;
        // Registered before its fields are written, so an asset that leads back to itself ends in
        // a "same" instead of recursing without end.
        ctx.Ids[o] = id;
        var node = new JsonObject { ["inline"] = o.GetType().FullName, ["id"] = id, ["name"] = o.name };
        var fields = new JsonObject();
        foreach (var f in Cloner.FieldsOf(o.GetType()))
        {
            var v = WriteValue(f.GetValue(o), f.FieldType, root, ctx);
            if (v is not null) fields[FieldName(f)] = v;
        }
        if (fields.Count > 0) node["fields"] = fields;
        return node;
    }

    /// <summary>
    /// Writes just what differs from the defaults in ReadObject. Components come before children,
    /// matching the reading order that "same" relies on, and root and ctx are passed down unchanged
    /// so that paths and ids hold for the whole prefab.
    /// </summary>
    private static JsonObject WriteObject(GameObject go, GameObject root, WriteContext ctx)
    {
        var o = new JsonObject { ["name"] = go.name };
        if (!go._activeSelf) o["active"] = false;
        if (go.tag != "Untagged") o["tag"] = go.tag;
        if (go.layer != 0) o["layer"] = go.layer;
        var t = go.transform;
        if (t._localPosition != Vector3.zero) o["position"] = Arr(t._localPosition.x, t._localPosition.y, t._localPosition.z);
        if (t._localRotation != Quaternion.identity) o["rotation"] = Arr(t._localRotation.x, t._localRotation.y, t._localRotation.z, t._localRotation.w);
        if (t._localScale != Vector3.one) o["scale"] = Arr(t._localScale.x, t._localScale.y, t._localScale.z);
        if (t is RectTransform rt)
            o["rectTransform"] = new JsonObject
            {
                ["anchorMin"] = Arr(rt.anchorMin.x, rt.anchorMin.y),
                ["anchorMax"] = Arr(rt.anchorMax.x, rt.anchorMax.y),
                ["pivot"] = Arr(rt.pivot.x, rt.pivot.y),
                ["anchoredPosition"] = Arr(rt.anchoredPosition.x, rt.anchoredPosition.y),
                ["sizeDelta"] = Arr(rt.sizeDelta.x, rt.sizeDelta.y),
            };
        var comps = new JsonArray();
        foreach (var c in go._components)
        {
            // The transform has been written above as position, rotation and scale, so it is not
            // listed as a component.
            if (c is Transform || c._destroyed) continue;
            var co = new JsonObject { ["type"] = c.GetType().FullName };
            if (c.OrNull() is Behaviour { enabled: false }) co["enabled"] = false;
            var fields = new JsonObject();
            foreach (var f in Cloner.FieldsOf(c.GetType()))
            {
                var v = WriteValue(f.GetValue(c), f.FieldType, root, ctx);
                if (v is not null) fields[FieldName(f)] = v;
            }
            if (fields.Count > 0) co["fields"] = fields;
            comps.Add(co);
        }
        if (comps.Count > 0) o["components"] = comps;
        if (t._children.Count > 0)
        {
            var ch = new JsonArray();
            foreach (var c in t._children) ch.Add(WriteObject(c.gameObject, root, ctx));
            o["children"] = ch;
        }
        return o;
    }

    /// <summary>
    /// The inverse of the lookup in ReadObject: &lt;speed&gt;k__BackingField becomes speed, and
    /// other names stay as they are.
    /// </summary>
    private static string FieldName(FieldInfo f) =>
        f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal) ? f.Name[1..f.Name.IndexOf('>')] : f.Name;

    private static JsonArray Arr(params float[] v)
    {
        var a = new JsonArray();
        // Rounding to six decimals keeps float noise out of the text: 0.1234567 becomes 0.123457.
        foreach (var x in v) a.Add(JsonValue.Create(MathF.Round(x, 6)));
        return a;
    }

    /// <summary>
    /// Picks the form by the runtime type of the value. A null result means there is nothing to
    /// store, and callers leave the field out; declared matters just for references, where it
    /// decides whether the component type must be named.
    /// </summary>
    private static JsonNode? WriteValue(object? v, Type declared, GameObject? root, WriteContext ctx)
    {
        switch (v)
        {
            case null: return null;
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            case Enum e: return JsonValue.Create(e.ToString());
            case float f: return JsonValue.Create(f);
            case double d: return JsonValue.Create(d);
            case int i: return JsonValue.Create(i);
            case long l: return JsonValue.Create(l);
            case Vector2 v2: return Arr(v2.x, v2.y);
            case Vector3 v3: return Arr(v3.x, v3.y, v3.z);
            case Vector4 v4: return Arr(v4.x, v4.y, v4.z, v4.w);
            case Quaternion q: return Arr(q.x, q.y, q.z, q.w);
            case Color c: return Arr(c.r, c.g, c.b, c.a);
            case Rect r: return Arr(r.x, r.y, r.width, r.height);
            case Object o:
                // A destroyed object is written like a null.
                if (!Object.IsAlive(o)) return null;
                var go = o switch { GameObject g => g, Component comp => comp.gameObject, _ => null };
                // Objects inside the hierarchy, the root included, become paths; this comes before
                // the asset test so that they stay internal references.
                if (go != null && root != null && go.transform.IsChildOf(root.transform))
                {
                    var path = RelativePath(go.transform, root.transform);
                    var node = new JsonObject { ["ref"] = path };
                    // The type is named when the declared one would not find it again. Transforms
                    // are exempt, since ReadValue returns the target's transform directly for a
                    // Transform or RectTransform field.
                    if (o is Component cc && cc.GetType() != declared && !(cc is Transform && typeof(Transform).IsAssignableFrom(declared))) node["component"] = cc.GetType().FullName;
                    return node;
                }
                // An asset with a path is written by that path even if it could stand inline, so
                // its content stays in one place.
                if (o.assetPath is not null) return new JsonObject { ["asset"] = o.assetPath };
                if (o is IPrefabInline) return WriteInline(o, root, ctx);
                Debug.LogWarning($"Prefab writer: '{o.name}' is neither inside the prefab nor an asset; left out");
                return null;
            case Delegate: return null;
        }
        var type = v.GetType();
        // The primitives without a case above, such as byte or short, are written as numbers
        // through double.
        if (type.IsPrimitive) return JsonValue.Create(Convert.ToDouble(v, CultureInfo.InvariantCulture));
        if (v is IList list)
        {
            var et = type.IsArray ? type.GetElementType()! : type.GetGenericArguments().FirstOrDefault() ?? typeof(object);
            var a = new JsonArray();
            // Null items stay in the list as JSON null, unlike null fields, so the later items
            // keep their positions.
            foreach (var item in list) a.Add(WriteValue(item, et, root, ctx));
            return a;
        }
        var obj = new JsonObject();
        // For plain classes and structs the public instance fields are stored; ReadValue looks
        // them up by the same names.
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var fv = WriteValue(f.GetValue(v), f.FieldType, root, ctx);
            if (fv is not null) obj[f.Name] = fv;
        }
        return obj;
    }

    private static string RelativePath(Transform t, Transform root)
    {
        if (ReferenceEquals(t, root)) return "";
        var parts = new Stack<string>();
        // Climbs from the object to the root. The stack gives back the last name pushed first, so
        // Hand under Body yields "Body/Hand"; the root's own name is not part of the path, which
        // lets the root be renamed.
        for (var x = t; x != null && !ReferenceEquals(x, root); x = x._parent) parts.Push(x.gameObject.name);
        return string.Join("/", parts);
    }
}
