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

public enum AnimatedProperty { LocalPosition, LocalScale, LocalEulerAngles, Color, Active }

/// <summary>One property of one object of a clip: the object is found by a path below the animated root.</summary>
[Serializable]
public sealed class ClipTrack
{
    public string path = "";
    public AnimatedProperty property;
    /// <summary>x, y, z (and w / alpha for colours); a missing curve leaves that channel alone.</summary>
    public AnimationCurve?[] curves = new AnimationCurve?[4];
}

/// <summary>A short keyframed clip: pops, stars, screen effects.</summary>
public sealed class KeyframeClip : Object
{
    public float length = 1f;
    public WrapMode wrapMode = WrapMode.Once;
    public List<ClipTrack> tracks = new();

    public KeyframeClip(string name, float length) { this.name = name; this.length = length; }

    public KeyframeClip Curve(string path, AnimatedProperty property, AnimationCurve? x, AnimationCurve? y = null, AnimationCurve? z = null, AnimationCurve? w = null)
    {
        tracks.Add(new ClipTrack { path = path, property = property, curves = new[] { x, y, z, w } });
        return this;
    }

    /// <summary>The same curve on x, y and z (uniform scale pops).</summary>
    public KeyframeClip Uniform(string path, AnimatedProperty property, AnimationCurve c) => Curve(path, property, c, c, c);

    /// <summary>Applies the clip at time <paramref name="t"/> to the objects below <paramref name="root"/>.</summary>
    public void SampleAnimation(GameObject root, float t)
    {
        foreach (var track in tracks)
        {
            var target = track.path.Length == 0 ? root.transform : root.transform.Find(track.path);
            if (target == null) continue;
            Apply(target, track, t);
        }
    }

    private static void Apply(Transform target, ClipTrack track, float t)
    {
        var c = track.curves;
        float X(float cur) => c.Length > 0 && c[0] is { } k ? k.Evaluate(t) : cur;
        float Y(float cur) => c.Length > 1 && c[1] is { } k ? k.Evaluate(t) : cur;
        float Z(float cur) => c.Length > 2 && c[2] is { } k ? k.Evaluate(t) : cur;
        float W(float cur) => c.Length > 3 && c[3] is { } k ? k.Evaluate(t) : cur;
        switch (track.property)
        {
            case AnimatedProperty.LocalPosition: { var p = target.localPosition; target.localPosition = new Vector3(X(p.x), Y(p.y), Z(p.z)); break; }
            case AnimatedProperty.LocalScale: { var s = target.localScale; target.localScale = new Vector3(X(s.x), Y(s.y), Z(s.z)); break; }
            case AnimatedProperty.LocalEulerAngles: { var e = target.localEulerAngles; target.localEulerAngles = new Vector3(X(e.x), Y(e.y), Z(e.z)); break; }
            case AnimatedProperty.Active: target.gameObject.SetActive(X(1f) > 0.5f); break;
            case AnimatedProperty.Color:
                foreach (var comp in target.gameObject._components)
                {
                    if (comp is IColorAnimatable ca) { var col = ca.animatedColor; ca.animatedColor = new Color(X(col.r), Y(col.g), Z(col.b), W(col.a)); }
                    else if (comp is Renderer r && r.sharedMaterial != null) { var m = r.material!; var col = m.color; m.color = new Color(X(col.r), Y(col.g), Z(col.b), W(col.a)); }
                }
                break;
        }
    }
}

/// <summary>Anything with a colour a clip can animate (3D text, interface pictures).</summary>
public interface IColorAnimatable
{
    Color animatedColor { get; set; }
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
    [NonSerialized] private float _time;
    [NonSerialized] internal int _index = -1;

    public bool isPlaying => _playing != null;
    public float time { get => _time; set => _time = value; }

    public KeyframeClip? GetClip(string name)
    {
        if (clip != null && clip.name == name) return clip;
        return clips.Find(c => c.name == name);
    }

    public void AddClip(KeyframeClip c, string name) { c.name = name; if (!clips.Contains(c)) clips.Add(c); clip = clip.OrNull() ?? c; }

    public bool Play() => clip != null && Play(clip.name);

    public bool Play(string name)
    {
        var c = GetClip(name);
        if (c == null) { Debug.LogWarning($"The animation state {name} could not be played because it couldn't be found!"); return false; }
        _playing = c;
        _time = 0f;
        c.SampleAnimation(gameObject, 0f);
        return true;
    }

    public bool IsPlaying(string name) => _playing != null && _playing.name == name;
    public void Stop() => _playing = null;

    /// <summary>Jumps to the end of the playing clip and stops it.</summary>
    public void Finish()
    {
        if (_playing == null) return;
        _playing.SampleAnimation(gameObject, _playing.length);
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
                if (_time >= len) { c.SampleAnimation(gameObject, len); _playing = null; return; }
                break;
        }
        c.SampleAnimation(gameObject, t);
    }

    protected internal override void OnEngineEnable()
    {
        AnimationSystem.Add(this);
        if (playAutomatically && clip != null && _playing == null) Play(clip.name);
    }

    protected internal override void OnEngineDisable() => AnimationSystem.Remove(this);
}
