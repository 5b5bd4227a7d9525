namespace Skyline.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>One named state of a controller layer; its length sets how fast normalized time runs.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public float length = 1f;
    public bool loop = true;
    public float speed = 1f;
    /// <summary>Where the layer goes once a non-looping state has played out (empty: stay).</summary>
    public string next = "";

    public AnimatorState() { }
    public AnimatorState(string name, float length = 1f, bool loop = true, string next = "") { this.name = name; this.length = length; this.loop = loop; this.next = next; }
}

[Serializable]
public sealed class AnimatorLayer
{
    public string name = "Base Layer";
    public List<AnimatorState> states = new();
    public string defaultState = "";
}

/// <summary>
/// Layers of named states and the parameters a controller starts with. An animator without a
/// controller takes any state name it is asked to play (the procedural figures use it so).
/// </summary>
public sealed class AnimatorController : Object
{
    public List<AnimatorLayer> layers = new() { new AnimatorLayer() };
    public Dictionary<string, (AnimatorControllerParameterType type, float value)> parameters = new();

    public AnimatorController AddState(string state, float length = 1f, bool loop = true, int layer = 0, string next = "")
    {
        while (layers.Count <= layer) layers.Add(new AnimatorLayer { name = "Layer " + layers.Count });
        var l = layers[layer];
        l.states.Add(new AnimatorState(state, length, loop, next));
        if (l.defaultState.Length == 0) l.defaultState = state;
        return this;
    }

    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type, float value = 0f)
    {
        parameters[name] = (type, value);
        return this;
    }
}

public struct AnimatorStateInfo
{
    internal string _name;
    internal string _layerName;
    public float normalizedTime;
    public float length;
    public float speed;
    public bool loop;

    /// <summary>Matches the short name ("Walk") or the full one ("Base Layer/Walk", "Upper/Walk" when played so).</summary>
    public readonly bool IsName(string name)
    {
        if (_name is null) return false;
        if (name == _name) return true;
        if (name.Length == _layerName.Length + 1 + _name.Length && name.StartsWith(_layerName, StringComparison.Ordinal) && name[_layerName.Length] is '/' or '.' && name.EndsWith(_name, StringComparison.Ordinal)) return true;
        int slash = _name.LastIndexOf('/');
        return slash >= 0 && name.AsSpan().SequenceEqual(_name.AsSpan(slash + 1));
    }

    public readonly bool IsTag(string tag) => false;
    public readonly int shortNameHash => _name is null ? 0 : Animator.StringToHash(ShortName(_name));
    public readonly int fullPathHash => _name is null ? 0 : Animator.StringToHash(_layerName + "." + _name);
    internal static string ShortName(string n) { int s = n.LastIndexOf('/'); return s >= 0 ? n[(s + 1)..] : n; }
}

/// <summary>
/// State and parameters of an animated object. Drives whatever listens on the same object:
/// the stick-figure rig reads the state and parameters each frame and poses itself.
/// Updated by the animation system after the components' Update, in scaled time.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController;
    public float speed = 1f;
    public bool applyRootMotion;
    /// <summary>Follows real time instead of scaled time.</summary>
    public bool unscaledTime;

    private sealed class Layer
    {
        public string Name = "Base Layer";
        public string State = "";
        public AnimatorState? Def;
        public float Time;       // seconds into the state
        public float Entered;    // animator clock when the state began
        public string Previous = "";
        public float Weight = 1f;
    }

    private sealed class Param
    {
        public AnimatorControllerParameterType Type;
        public float Value;
    }

    [NonSerialized] private List<Layer>? _layers;
    [NonSerialized] private Dictionary<string, Param>? _params;
    [NonSerialized] private float _clock;
    [NonSerialized] internal int _index = -1;

    /// <summary>Raised when a state is played (layer, state), so rigs can restart their clips.</summary>
    public event Action<int, string>? statePlayed;

    public bool hasBoundPlayables => true;
    public bool isInitialized => _layers is not null;
    public int layerCount { get { Init(); return _layers!.Count; } }
    /// <summary>Seconds the animator has run (scaled by its speed).</summary>
    public float clock => _clock;

    private void Init()
    {
        if (_layers is not null) return;
        _layers = new List<Layer>();
        _params = new Dictionary<string, Param>();
        var c = runtimeAnimatorController;
        if (c != null)
        {
            foreach (var l in c.layers)
            {
                var layer = new Layer { Name = l.name, State = l.defaultState };
                layer.Def = l.states.Find(s => s.name == l.defaultState);
                _layers.Add(layer);
            }
            foreach (var (name, (type, value)) in c.parameters) _params[name] = new Param { Type = type, Value = value };
        }
        if (_layers.Count == 0) _layers.Add(new Layer());
    }

    public static int StringToHash(string name)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (var ch in name) h = (h ^ ch) * 16777619;
            return h;
        }
    }

    // --- parameters --------------------------------------------------------------------------------

    private Param P(string name, AnimatorControllerParameterType type)
    {
        Init();
        if (!_params!.TryGetValue(name, out var p))
        {
            p = new Param { Type = type };
            _params[name] = p;
        }
        return p;
    }

    public void SetBool(string name, bool value) => P(name, AnimatorControllerParameterType.Bool).Value = value ? 1f : 0f;
    public bool GetBool(string name) { Init(); return _params!.TryGetValue(name, out var p) && p.Value != 0f; }
    public void SetFloat(string name, float value) => P(name, AnimatorControllerParameterType.Float).Value = value;
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        var p = P(name, AnimatorControllerParameterType.Float);
        p.Value = dampTime <= 0f ? value : Mathf.Lerp(p.Value, value, deltaTime / dampTime);
    }
    public float GetFloat(string name) { Init(); return _params!.TryGetValue(name, out var p) ? p.Value : 0f; }
    public void SetInteger(string name, int value) => P(name, AnimatorControllerParameterType.Int).Value = value;
    public int GetInteger(string name) { Init(); return _params!.TryGetValue(name, out var p) ? (int)p.Value : 0; }
    public void SetTrigger(string name) => P(name, AnimatorControllerParameterType.Trigger).Value = 1f;
    public void ResetTrigger(string name) { if (_params is not null && _params.TryGetValue(name, out var p)) p.Value = 0f; }

    /// <summary>Reads and clears a trigger (what a transition does when it fires).</summary>
    public bool ConsumeTrigger(string name)
    {
        Init();
        if (!_params!.TryGetValue(name, out var p) || p.Value == 0f) return false;
        p.Value = 0f;
        return true;
    }

    public bool HasParameter(string name) { Init(); return _params!.ContainsKey(name); }

    // --- states ----------------------------------------------------------------------------------

    public void Play(string stateName) => Play(stateName, -1, float.NegativeInfinity);
    public void Play(string stateName, int layer) => Play(stateName, layer, float.NegativeInfinity);

    /// <summary>
    /// Enters the state on the layer (-1: the first layer that has it, else layer 0) at the
    /// normalized time, or from its start when no time is given. Replaying the current state without a
    /// time leaves it running.
    /// </summary>
    public void Play(string stateName, int layer, float normalizedTime)
    {
        Init();
        var (li, def, name) = Resolve(stateName, layer);
        if (li < 0)
        {
            Debug.LogWarning($"Animator.GotoState: State could not be found ({stateName})");
            return;
        }
        var l = _layers![li];
        bool same = l.State == name;
        if (same && float.IsNegativeInfinity(normalizedTime)) return;
        if (!same) l.Previous = l.State;
        l.State = name;
        l.Def = def;
        float nt = float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime;
        l.Time = nt * StateLength(l);
        l.Entered = _clock;
        statePlayed?.Invoke(li, name);
    }

    public void CrossFade(string stateName, float transitionDuration, int layer = -1, float normalizedTime = float.NegativeInfinity) => Play(stateName, layer, normalizedTime);
    public void CrossFadeInFixedTime(string stateName, float transitionDuration, int layer = -1) => Play(stateName, layer, float.NegativeInfinity);

    private (int layer, AnimatorState? def, string name) Resolve(string stateName, int layer)
    {
        var c = runtimeAnimatorController;
        // "Layer/State" names a layer by its name when it has one
        if (c == null)
        {
            int li = layer >= 0 ? layer : 0;
            while (_layers!.Count <= li) _layers.Add(new Layer { Name = "Layer " + _layers.Count });
            return (li, null, stateName);
        }
        for (int i = 0; i < c.layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var l = c.layers[i];
            foreach (var s in l.states)
            {
                if (s.name == stateName) return (i, s, s.name);
                if (stateName.Length == l.name.Length + 1 + s.name.Length && stateName.StartsWith(l.name, StringComparison.Ordinal) && stateName.EndsWith(s.name, StringComparison.Ordinal))
                    return (i, s, s.name);
            }
        }
        return (-1, null, stateName);
    }

    private static float StateLength(Layer l) => l.Def is { length: > 0f } d ? d.length : 1f;

    /// <summary>Moves the clock on by <paramref name="deltaTime"/> (0 applies a state change at once).</summary>
    public void Update(float deltaTime)
    {
        Init();
        float dt = deltaTime * speed;
        _clock += dt;
        var c = runtimeAnimatorController;
        for (int i = 0; i < _layers!.Count; i++)
        {
            var l = _layers[i];
            l.Time += dt * (l.Def?.speed ?? 1f);
            if (l.Def is { loop: false, next.Length: > 0 } && l.Time >= StateLength(l)) MoveOn(i, l, c);
        }
        rigUpdate?.Invoke(deltaTime);
    }

    /// <summary>A state that played out hands over to its next one (kept apart so the frame loop captures nothing).</summary>
    private void MoveOn(int i, Layer l, AnimatorController? c)
    {
        var next = l.Def!.next;
        var target = c.OrNull()?.layers[i].states.Find(s => s.name == next);
        l.Previous = l.State;
        l.State = next; l.Def = target; l.Time = 0f; l.Entered = _clock;
        statePlayed?.Invoke(i, l.State);
    }

    /// <summary>Poses the object after each animator step (the stick-figure rig hooks this).</summary>
    internal event Action<float>? rigUpdate;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        Init();
        if (layerIndex < 0 || layerIndex >= _layers!.Count) return default;
        var l = _layers[layerIndex];
        float len = StateLength(l);
        float nt = l.Time / len;
        return new AnimatorStateInfo
        {
            _name = l.State, _layerName = l.Name, normalizedTime = nt, length = len,
            speed = speed, loop = l.Def?.loop ?? true,
        };
    }

    public string GetCurrentStateName(int layer = 0) { Init(); return layer >= 0 && layer < _layers!.Count ? _layers[layer].State : ""; }
    /// <summary>Seconds since the layer's state began.</summary>
    public float GetStateTime(int layer = 0) { Init(); return layer >= 0 && layer < _layers!.Count ? _clock - _layers[layer].Entered : 0f; }
    public string GetLayerName(int layer) { Init(); return layer >= 0 && layer < _layers!.Count ? _layers[layer].Name : ""; }
    public float GetLayerWeight(int layer) { Init(); return layer >= 0 && layer < _layers!.Count ? _layers[layer].Weight : 0f; }
    public void SetLayerWeight(int layer, float w) { Init(); if (layer >= 0 && layer < _layers!.Count) _layers[layer].Weight = w; }

    public void Rebind()
    {
        _layers = null; _params = null; _clock = 0f;
        Init();
    }

    protected internal override void OnEngineEnable() => AnimationSystem.Add(this);
    protected internal override void OnEngineDisable() => AnimationSystem.Remove(this);
}

/// <summary>Steps every enabled animator and keyframed clip once a frame, in the Update phase.</summary>
internal sealed class AnimationSystem : EngineSystem
{
    private static readonly List<Animator> Animators = new(64);
    private static readonly List<KeyframeAnimation> Clips = new(64);

    public override int Order => 10;

    static AnimationSystem() => StaticState.RegisterResetHook(() =>
    {
        foreach (var a in Animators) a._index = -1;
        foreach (var c in Clips) c._index = -1;
        Animators.Clear();
        Clips.Clear();
    });

    public static void Add(Animator a) { if (a._index >= 0) return; a._index = Animators.Count; Animators.Add(a); }

    public static void Remove(Animator a)
    {
        int i = a._index;
        if (i < 0) return;
        int last = Animators.Count - 1;
        if (i != last) { Animators[i] = Animators[last]; Animators[i]._index = i; }
        Animators.RemoveAt(last);
        a._index = -1;
    }

    public static void Add(KeyframeAnimation c) { if (c._index >= 0) return; c._index = Clips.Count; Clips.Add(c); }

    public static void Remove(KeyframeAnimation c)
    {
        int i = c._index;
        if (i < 0) return;
        int last = Clips.Count - 1;
        if (i != last) { Clips[i] = Clips[last]; Clips[i]._index = i; }
        Clips.RemoveAt(last);
        c._index = -1;
    }

    public override void Update()
    {
        // index loops: a callback may enable or disable animators while we go
        for (int i = 0; i < Animators.Count; i++)
        {
            var a = Animators[i];
            try { a.Update(a.unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime); }
            catch (Exception e) { Guard.Report(a, "Animator", e); }
        }
        for (int i = 0; i < Clips.Count; i++)
        {
            var c = Clips[i];
            try { c.Step(); }
            catch (Exception e) { Guard.Report(c, "Animation", e); }
        }
    }
}
