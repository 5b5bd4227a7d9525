namespace Skyline.Engine;

public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

[Serializable]
public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = outTangent = 0f; }
    public Keyframe(float time, float value, float inTangent, float outTangent) { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

/// <summary>A value over time through keys, with Hermite tangents between them.</summary>
[Serializable]
public sealed class AnimationCurve
{
    public Keyframe[] keys;

    public AnimationCurve() { keys = Array.Empty<Keyframe>(); }
    public AnimationCurve(params Keyframe[] keys) { this.keys = keys; Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time)); }

    public int length => keys.Length;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float s = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, 0, s), new Keyframe(t1, v1, s, 0));
    }

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));
    public static AnimationCurve Constant(float t0, float t1, float v) => new(new Keyframe(t0, v), new Keyframe(t1, v));

    /// <summary>Keys with tangents that run straight from one key to the next.</summary>
    public static AnimationCurve Polyline(params (float time, float value)[] points)
    {
        var k = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float inT = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float outT = i < points.Length - 1 ? Slope(points[i], points[i + 1]) : 0f;
            k[i] = new Keyframe(points[i].time, points[i].value, inT, outT);
        }
        return new AnimationCurve(k);
        static float Slope((float t, float v) a, (float t, float v) b) => b.t != a.t ? (b.v - a.v) / (b.t - a.t) : 0f;
    }

    public void AddKey(float time, float value)
    {
        var list = new List<Keyframe>(keys) { new(time, value) };
        list.Sort(static (a, b) => a.time.CompareTo(b.time));
        keys = list.ToArray();
    }

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (k[mid].time <= t) lo = mid; else hi = mid; }
        var a = k[lo]; var b = k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float u = (t - a.time) / dt, u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}

/// <summary>What a clip track drives. New members go at the end: a prefab may give them by number.</summary>
public enum AnimatedProperty
{
    LocalPosition, LocalScale, LocalEulerAngles, Color, Active,
    /// <summary>x, y of an interface element's anchored position.</summary>
    AnchoredPosition,
    /// <summary>x, y of an interface element's size delta.</summary>
    SizeDelta,
    /// <summary>x: the alpha of the object's CanvasGroup.</summary>
    CanvasGroupAlpha,
    /// <summary>x: whether the component named by <see cref="ClipTrack.component"/> is enabled (above 0.5).</summary>
    Enabled,
}

/// <summary>One property of one object of a clip: the object is found by a path below the animated root.</summary>
[Serializable]
public sealed class ClipTrack
{
    public string path = "";
    public AnimatedProperty property;
    /// <summary>x, y, z (and w / alpha for colours); a missing curve leaves that channel alone.</summary>
    public AnimationCurve?[] curves = new AnimationCurve?[4];
    /// <summary>For <see cref="AnimatedProperty.Enabled"/>: the component's type name (short or full).</summary>
    public string component = "";
}

/// <summary>
/// A call a clip makes when its time passes a key frame: the method <see cref="functionName"/> of
/// the components on the animated object, with no argument or with one int, float, string or the
/// event itself, whichever the method takes.
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public int intParameter;
    public float floatParameter;
    public string stringParameter = "";

    public AnimationEvent() { }
    public AnimationEvent(float time, string functionName) { this.time = time; this.functionName = functionName; }
}

/// <summary>An asset a prefab can carry inside itself when it is not a file of its own (clips, controllers).</summary>
public interface IPrefabInline { }

/// <summary>A short keyframed clip: pops, stars, screen effects, staged shows.</summary>
public sealed class KeyframeClip : Object, IPrefabInline
{
    public float length = 1f;
    public WrapMode wrapMode = WrapMode.Once;
    public List<ClipTrack> tracks = new();
    /// <summary>Kept in time order by <see cref="AddEvent"/>; the player assumes that order.</summary>
    public List<AnimationEvent> events = new();

    public KeyframeClip() { }
    public KeyframeClip(string name, float length) { this.name = name; this.length = length; }

    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    public KeyframeClip Curve(string path, AnimatedProperty property, AnimationCurve? x, AnimationCurve? y = null, AnimationCurve? z = null, AnimationCurve? w = null)
    {
        tracks.Add(new ClipTrack { path = path, property = property, curves = new[] { x, y, z, w } });
        return this;
    }

    /// <summary>The same curve on x, y and z (uniform scale pops).</summary>
    public KeyframeClip Uniform(string path, AnimatedProperty property, AnimationCurve c) => Curve(path, property, c, c, c);

    /// <summary>Switches a component on the object at the path on and off (above 0.5 is on).</summary>
    public KeyframeClip Toggle(string path, string componentType, AnimationCurve onOff)
    {
        tracks.Add(new ClipTrack { path = path, property = AnimatedProperty.Enabled, curves = new AnimationCurve?[] { onOff, null, null, null }, component = componentType });
        return this;
    }

    public KeyframeClip AddEvent(AnimationEvent e)
    {
        int i = events.Count;
        while (i > 0 && events[i - 1].time > e.time) i--;
        events.Insert(i, e);
        return this;
    }

    public KeyframeClip Event(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));
    public KeyframeClip Event(float time, string functionName, int value) => AddEvent(new AnimationEvent(time, functionName) { intParameter = value });
    public KeyframeClip Event(float time, string functionName, float value) => AddEvent(new AnimationEvent(time, functionName) { floatParameter = value });
    public KeyframeClip Event(float time, string functionName, string value) => AddEvent(new AnimationEvent(time, functionName) { stringParameter = value });

    /// <summary>Applies the clip at time <paramref name="t"/> to the objects below <paramref name="root"/> (finds them afresh).</summary>
    public void SampleAnimation(GameObject root, float t) => new ClipBinding(root, this).Sample(t, 1f);

    /// <summary>Clip time for a state time: wrapped for loops, held at the end otherwise.</summary>
    public float WrapTime(float t)
    {
        float len = MathF.Max(1e-4f, length);
        return wrapMode switch
        {
            WrapMode.Loop => t >= 0f ? t % len : len + t % len,
            WrapMode.PingPong => Mathf.PingPong(t, len),
            _ => Mathf.Clamp(t, 0f, len),
        };
    }
}

/// <summary>Anything with a colour a clip can animate (3D text, interface pictures).</summary>
public interface IColorAnimatable
{
    Color animatedColor { get; set; }
}

/// <summary>
/// A clip's tracks resolved against one animated root: the objects and components each track
/// drives, found once, so sampling every frame walks no paths and allocates nothing.
/// </summary>
internal sealed class ClipBinding
{
    public readonly KeyframeClip Clip;
    public readonly GameObject Root;
    private readonly Transform?[] _targets;
    private readonly Component?[] _parts;
    private readonly int _trackCount;

    public ClipBinding(GameObject root, KeyframeClip clip)
    {
        Root = root;
        Clip = clip;
        var tracks = clip.tracks;
        _trackCount = tracks.Count;
        _targets = new Transform?[_trackCount];
        _parts = new Component?[_trackCount];
        for (int i = 0; i < _trackCount; i++)
        {
            var tr = tracks[i];
            var target = tr.path.Length == 0 ? root.transform : root.transform.Find(tr.path);
            _targets[i] = target;
            if (target != null) _parts[i] = PartFor(target.gameObject, tr);
        }
    }

    /// <summary>False once a driven object is gone or the clip's tracks changed: bind again.</summary>
    public bool IsCurrent
    {
        get
        {
            if (Clip.tracks.Count != _trackCount) return false;
            for (int i = 0; i < _targets.Length; i++)
            {
                var t = _targets[i];
                if (!ReferenceEquals(t, null) && t._destroyed) return false; // bound, then destroyed
            }
            return true;
        }
    }

    private static Component? PartFor(GameObject go, ClipTrack tr)
    {
        var comps = go._components;
        switch (tr.property)
        {
            case AnimatedProperty.Color:
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Graphic or IColorAnimatable or Renderer) return comps[i];
                return null;
            case AnimatedProperty.CanvasGroupAlpha:
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is CanvasGroup) return comps[i];
                return null;
            case AnimatedProperty.Enabled:
                for (int i = 0; i < comps.Count; i++)
                {
                    var t = comps[i].GetType();
                    if (comps[i] is Behaviour && (t.Name == tr.component || t.FullName == tr.component)) return comps[i];
                }
                return null;
            default: return null;
        }
    }

    /// <summary>Poses the objects at clip time <paramref name="t"/>; a weight below 1 moves each value only part of the way.</summary>
    public void Sample(float t, float weight)
    {
        var tracks = Clip.tracks;
        int n = Math.Min(tracks.Count, _targets.Length);
        for (int i = 0; i < n; i++)
        {
            var target = _targets[i];
            if (target == null) continue;
            Apply(target, _parts[i], tracks[i], t, weight);
        }
    }

    private static float Ch(AnimationCurve?[] c, int i, float t, float cur, float w)
    {
        if (i >= c.Length) return cur;
        var k = c[i];
        if (k is null) return cur;
        float v = k.Evaluate(t);
        return w >= 1f ? v : cur + (v - cur) * w;
    }

    private static void Apply(Transform target, Component? part, ClipTrack track, float t, float w)
    {
        var c = track.curves;
        switch (track.property)
        {
            case AnimatedProperty.LocalPosition: { var p = target.localPosition; target.localPosition = new Vector3(Ch(c, 0, t, p.x, w), Ch(c, 1, t, p.y, w), Ch(c, 2, t, p.z, w)); break; }
            case AnimatedProperty.LocalScale: { var s = target.localScale; target.localScale = new Vector3(Ch(c, 0, t, s.x, w), Ch(c, 1, t, s.y, w), Ch(c, 2, t, s.z, w)); break; }
            case AnimatedProperty.LocalEulerAngles: { var e = target.localEulerAngles; target.localEulerAngles = new Vector3(Ch(c, 0, t, e.x, w), Ch(c, 1, t, e.y, w), Ch(c, 2, t, e.z, w)); break; }
            case AnimatedProperty.Active:
                {
                    var go = target.gameObject;
                    bool on = Ch(c, 0, t, go.activeSelf ? 1f : 0f, w) > 0.5f;
                    if (on != go.activeSelf) go.SetActive(on);
                    break;
                }
            case AnimatedProperty.AnchoredPosition:
                if (target is RectTransform ra) { var a = ra.anchoredPosition; ra.anchoredPosition = new Vector2(Ch(c, 0, t, a.x, w), Ch(c, 1, t, a.y, w)); }
                break;
            case AnimatedProperty.SizeDelta:
                if (target is RectTransform rs) { var d = rs.sizeDelta; rs.sizeDelta = new Vector2(Ch(c, 0, t, d.x, w), Ch(c, 1, t, d.y, w)); }
                break;
            case AnimatedProperty.CanvasGroupAlpha:
                if (part is CanvasGroup cg && !cg._destroyed) cg.alpha = Ch(c, 0, t, cg.alpha, w);
                break;
            case AnimatedProperty.Enabled:
                if (part is Behaviour b && !b._destroyed)
                {
                    bool on = Ch(c, 0, t, b.enabled ? 1f : 0f, w) > 0.5f;
                    if (on != b.enabled) b.enabled = on;
                }
                break;
            case AnimatedProperty.Color:
                if (part == null) break;
                if (part is Graphic g) g.color = Tint(c, t, g.color, w);
                else if (part is IColorAnimatable ca) ca.animatedColor = Tint(c, t, ca.animatedColor, w);
                else if (part is Renderer r && r.sharedMaterial != null) { var m = r.material!; m.color = Tint(c, t, m.color, w); }
                break;
        }
    }

    private static Color Tint(AnimationCurve?[] c, float t, Color col, float w) =>
        new(Ch(c, 0, t, col.r, w), Ch(c, 1, t, col.g, w), Ch(c, 2, t, col.b, w), Ch(c, 3, t, col.a, w));
}

/// <summary>Plays keyframed clips on its object, in scaled time unless told otherwise.</summary>
public sealed class KeyframeAnimation : Behaviour
{
    public List<KeyframeClip> clips = new();
    public KeyframeClip? clip;
    public bool playAutomatically = true;
    public bool unscaledTime;
    public float speed = 1f;

    [NonSerialized] private KeyframeClip? _playing;
    [NonSerialized] private ClipBinding? _binding;
    [NonSerialized] private float _time;
    [NonSerialized] internal int _index = -1;

    public bool isPlaying => _playing != null;
    public float time { get => _time; set => _time = value; }

    public KeyframeClip? GetClip(string name)
    {
        if (clip != null && clip.name == name) return clip;
        // a loop, not a lambda: the captured name would be allocated on every call, found or not
        for (int i = 0; i < clips.Count; i++)
            if (clips[i].name == name) return clips[i];
        return null;
    }

    public void AddClip(KeyframeClip c, string name) { c.name = name; if (!clips.Contains(c)) clips.Add(c); clip = clip.OrNull() ?? c; }

    public bool Play() => clip != null && Play(clip.name);

    public bool Play(string name)
    {
        var c = GetClip(name);
        if (c == null) { Debug.LogWarning($"The animation state {name} could not be played because it couldn't be found!"); return false; }
        _playing = c;
        _time = 0f;
        Sample(c, 0f);
        return true;
    }

    public bool IsPlaying(string name) => _playing != null && _playing.name == name;
    public void Stop() => _playing = null;

    /// <summary>Jumps to the end of the playing clip and stops it.</summary>
    public void Finish()
    {
        if (_playing == null) return;
        Sample(_playing, _playing.length);
        _playing = null;
    }

    internal void Step()
    {
        var c = _playing;
        if (c == null) return;
        _time += (unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        float len = MathF.Max(1e-4f, c.length);
        float t = _time;
        switch (c.wrapMode)
        {
            case WrapMode.Loop: t = _time % len; break;
            case WrapMode.PingPong: t = Mathf.PingPong(_time, len); break;
            case WrapMode.ClampForever: t = MathF.Min(_time, len); break;
            default:
                if (_time >= len) { Sample(c, len); _playing = null; return; }
                break;
        }
        Sample(c, t);
    }

    private void Sample(KeyframeClip c, float t)
    {
        if (_binding is null || !ReferenceEquals(_binding.Clip, c) || !_binding.IsCurrent) _binding = new ClipBinding(gameObject, c);
        _binding.Sample(t, 1f);
    }

    protected internal override void OnEngineEnable()
    {
        AnimationSystem.Add(this);
        if (playAutomatically && clip != null && _playing == null) Play(clip.name);
    }

    protected internal override void OnEngineDisable() => AnimationSystem.Remove(this);
}
