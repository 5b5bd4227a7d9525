namespace Skyline.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>One named state of a controller layer; its clip (or its length when it has none) sets how fast normalized time runs.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public float length = 1f;
    public bool loop = true;
    public float speed = 1f;
    /// <summary>Where the layer goes once a non-looping state has played out (empty: stay).</summary>
    public string next = "";
    /// <summary>The keyframed clip the state plays on the animated object; none for states others read (the figures).</summary>
    public KeyframeClip? motion;

    public AnimatorState() { }
    public AnimatorState(string name, float length = 1f, bool loop = true, string next = "") { this.name = name; this.length = length; this.loop = loop; this.next = next; }
}

[Serializable]
public sealed class AnimatorLayer
{
    public string name = "Base Layer";
    public List<AnimatorState> states = new();
    public string defaultState = "";
    /// <summary>How much of this layer's pose goes over the layers below (the base layer is always whole).</summary>
    public float defaultWeight = 1f;

    /// <summary>The state named <paramref name="stateName"/>, or null; a plain loop, since states hand over mid-run.</summary>
    public AnimatorState? State(string stateName)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].name == stateName) return states[i];
        return null;
    }
}

[Serializable]
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorControllerParameterType type = AnimatorControllerParameterType.Float;
    public float defaultValue;
}

/// <summary>
/// Layers of named states and the parameters a controller starts with. An animator without a
/// controller takes any state name it is asked to play (the procedural figures use it so).
/// </summary>
public sealed class AnimatorController : Object, IPrefabInline
{
    public List<AnimatorLayer> layers = new() { new AnimatorLayer() };
    public List<AnimatorParameter> parameters = new();

    public AnimatorController AddState(string state, float length = 1f, bool loop = true, int layer = 0, string next = "")
    {
        var l = Layer(layer);
        l.states.Add(new AnimatorState(state, length, loop, next));
        if (l.defaultState.Length == 0) l.defaultState = state;
        return this;
    }

    /// <summary>A state that plays <paramref name="clip"/>; it loops when the clip does.</summary>
    public AnimatorController AddState(string state, KeyframeClip clip, int layer = 0, string next = "")
    {
        var l = Layer(layer);
        l.states.Add(new AnimatorState(state, clip.length, clip.isLooping, next) { motion = clip });
        if (l.defaultState.Length == 0) l.defaultState = state;
        return this;
    }

    /// <summary>Names a layer, adding it (and any before it) when missing.</summary>
    public AnimatorController NameLayer(int layer, string name)
    {
        Layer(layer).name = name;
        return this;
    }

    private AnimatorLayer Layer(int layer)
    {
        while (layers.Count <= layer) layers.Add(new AnimatorLayer { name = "Layer " + layers.Count });
        return layers[layer];
    }

    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type, float value = 0f)
    {
        var p = parameters.Find(x => x.name == name);
        if (p is null) parameters.Add(p = new AnimatorParameter { name = name });
        p.type = type;
        p.defaultValue = value;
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
/// State and parameters of an animated object, on layers that play at once. A state with a
/// keyframed clip poses the object and its children by path and calls the clip's events on the
/// object's components as their key frames pass; a state without one only names what the object
/// does, and whatever listens reads it (the stick-figure rig poses itself from the state and
/// parameters). Updated by the animation system after the components' Update, in scaled time.
/// A disabled animator holds its pose and its place in the clip; enabling it goes on from there.
/// </summary>
/// <summary>Whether an animator poses its figure while nothing of it is in view.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,
    /// <summary>
    /// Out of view, states, parameters and the rig's clock go on, but the rig leaves the bones
    /// where they are; the first frame back in view poses the figure where it has got to.
    /// </summary>
    CullUpdateTransforms = 1,
}

public sealed class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController;
    /// <summary>Without a controller, a played state takes the clip of its name from here.</summary>
    public List<KeyframeClip> clips = new();
    public float speed = 1f;
    public bool applyRootMotion;
    /// <summary>Follows real time instead of scaled time.</summary>
    public bool unscaledTime;
    /// <summary>Whether clips call their events (an authoring preview may want them quiet).</summary>
    public bool fireEvents = true;
    /// <summary>
    /// Off (the default): switching the object off sends the layers back to their default states,
    /// so a screen's opening clip plays again each time it opens. Disabling just the animator
    /// always holds its state and pose.
    /// </summary>
    public bool keepAnimatorStateOnDisable;

    // set by code where a figure is placed, not kept in assets (a copy starts always animating)
    [NonSerialized] private AnimatorCullingMode _cullingMode;
    /// <summary>Setting it gathers the figure's renderers afresh the next time it is asked whether any is in view.</summary>
    public AnimatorCullingMode cullingMode
    {
        get => _cullingMode;
        set { _cullingMode = value; _cullRenderers = null; }
    }

    [NonSerialized] private List<Renderer>? _cullRenderers;
    /// <summary>Set by the frame's animation step while the rig is to leave the bones alone.</summary>
    [NonSerialized] internal bool _posingCulled;

    /// <summary>True when this animator culls and none of its figure's renderers was drawn last frame (a figure that draws nothing is never culled).</summary>
    internal bool OutOfView()
    {
        if (_cullingMode == AnimatorCullingMode.AlwaysAnimate) return false;
        if (_cullRenderers is null)
        {
            _cullRenderers = new List<Renderer>();
            gameObject.GetComponentsInChildren(true, _cullRenderers);
        }
        var list = _cullRenderers;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r == null) continue;
            any = true;
            if (r.isVisible) return false;
        }
        return any;
    }

    private sealed class Layer
    {
        public string Name = "Base Layer";
        public string State = "";
        public AnimatorState? Def;
        public KeyframeClip? Clip;
        public ClipBinding? Binding;
        public float Length = 1f;
        public bool Loop = true;
        public float Speed = 1f;
        public float Time;       // seconds into the state
        public float Entered;    // animator clock when the state began
        public string Previous = "";
        public float Weight = 1f;
        public float EventsFrom; // clip events after this state time are still to come
        public bool EventsFromInclusive;
        public int Generation;   // moves on with every state change, so events can tell they were overtaken
    }

    private sealed class Param
    {
        public AnimatorControllerParameterType Type;
        public float Value;
    }

    [NonSerialized] private List<Layer>? _layers;
    [NonSerialized] private Dictionary<string, Param>? _params;
    // every clip this animator has bound, one binding each
    [NonSerialized] private readonly List<ClipBinding> _bound = new();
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
                var layer = new Layer { Name = l.name, Weight = _layers.Count == 0 ? 1f : l.defaultWeight };
                _layers.Add(layer);
                if (l.defaultState.Length > 0) Enter(layer, l.State(l.defaultState), l.defaultState, 0f);
            }
            foreach (var p in c.parameters) _params[p.name] = new Param { Type = p.type, Value = p.defaultValue };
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
    /// Enters the state on the layer (-1: the layer its name gives, "New Layer/Y", or the first layer
    /// that has it, else layer 0) at the normalized time, or from its start when no time is given.
    /// Replaying the current state without a time leaves it running. The pose follows at the
    /// animator's next step (call <c>Update(0)</c> to have it at once).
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
        Enter(l, def, name, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime);
        statePlayed?.Invoke(li, name);
    }

    public void CrossFade(string stateName, float transitionDuration, int layer = -1, float normalizedTime = float.NegativeInfinity) => Play(stateName, layer, normalizedTime);
    public void CrossFadeInFixedTime(string stateName, float transitionDuration, int layer = -1) => Play(stateName, layer, float.NegativeInfinity);

    private void Enter(Layer l, AnimatorState? def, string name, float normalizedTime)
    {
        l.State = name;
        l.Def = def;
        var clip = def is not null ? def.motion : FindClip(name);
        if (!Object.IsAlive(clip)) clip = null;
        l.Clip = clip;
        // the binding is kept in _bound: a state played again (a star lit each run, a pop after its reset) finds it there
        if (clip != null && (l.Binding is null || !ReferenceEquals(l.Binding.Clip, clip))) l.Binding = null;
        l.Length = clip != null ? clip.length : def is not null ? def.length : 1f;
        if (l.Length <= 0f) l.Length = 1f;
        l.Loop = def is not null ? def.loop : clip == null || clip.isLooping;
        l.Speed = def is not null ? def.speed : 1f;
        l.Time = normalizedTime * l.Length;
        l.Entered = _clock;
        l.EventsFrom = l.Time;
        l.EventsFromInclusive = true;
        l.Generation++;
    }

    private KeyframeClip? FindClip(string stateName)
    {
        int slash = stateName.LastIndexOf('/');
        var shortName = slash >= 0 ? stateName.AsSpan(slash + 1) : stateName.AsSpan();
        KeyframeClip? byShort = null;
        for (int i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            if (!Object.IsAlive(c)) continue;
            if (c.name == stateName) return c;
            if (byShort == null && shortName.SequenceEqual(c.name)) byShort = c;
        }
        return byShort;
    }

    private (int layer, AnimatorState? def, string name) Resolve(string stateName, int layer)
    {
        var c = runtimeAnimatorController;
        if (c == null)
        {
            // without a controller a "Layer/State" name picks (or opens) the layer of that name
            int slash = stateName.IndexOf('/');
            if (slash > 0)
            {
                var prefix = stateName.AsSpan(0, slash);
                if (layer < 0)
                {
                    for (int i = 0; i < _layers!.Count; i++)
                        if (prefix.SequenceEqual(_layers[i].Name)) return (i, null, stateName[(slash + 1)..]);
                    _layers.Add(new Layer { Name = prefix.ToString() });
                    return (_layers.Count - 1, null, stateName[(slash + 1)..]);
                }
                if (layer < _layers!.Count && prefix.SequenceEqual(_layers[layer].Name)) return (layer, null, stateName[(slash + 1)..]);
            }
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

    /// <summary>
    /// Moves the clock on by <paramref name="deltaTime"/> and poses the object: each layer in order,
    /// a later layer over the earlier ones by its weight, then the clip events passed on the way.
    /// 0 applies a state change at once.
    /// </summary>
    public void Update(float deltaTime)
    {
        Init();
        float dt = deltaTime * speed;
        _clock += dt;
        var c = runtimeAnimatorController;
        var layers = _layers!;
        for (int i = 0; i < layers.Count; i++)
        {
            var l = layers[i];
            l.Time += dt * l.Speed;
            if (l.Clip != null) PlayClip(l, i);
            if (l.Def is { loop: false, next.Length: > 0 } && l.Time >= l.Length) MoveOn(i, l, c);
        }
        rigUpdate?.Invoke(deltaTime);
    }

    private void PlayClip(Layer l, int index)
    {
        var clip = l.Clip!;
        if (clip._destroyed) { l.Clip = null; l.Binding = null; return; }
        float w = index == 0 ? 1f : l.Weight;
        if (w > 0f)
        {
            if (l.Binding is null || !l.Binding.IsCurrent) l.Binding = BindingFor(clip);
            l.Binding.Sample(StateClipTime(l, l.Time), w);
        }
        if (fireEvents && clip.events.Count > 0) FireEvents(l, clip);
    }

    private ClipBinding BindingFor(KeyframeClip clip)
    {
        for (int i = 0; i < _bound.Count; i++)
        {
            var b = _bound[i];
            if (!ReferenceEquals(b.Clip, clip)) continue;
            if (b.IsCurrent) return b;
            _bound.RemoveAt(i);
            break;
        }
        var made = new ClipBinding(gameObject, clip);
        _bound.Add(made);
        return made;
    }

    private static float StateClipTime(Layer l, float t)
    {
        if (l.Loop) return l.Length > 0f ? (t >= 0f ? t % l.Length : l.Length + t % l.Length) : 0f;
        return Mathf.Clamp(t, 0f, l.Length);
    }

    /// <summary>Calls the events between where the last step left off and now; a loop that came round calls them again.</summary>
    private void FireEvents(Layer l, KeyframeClip clip)
    {
        float from = l.EventsFrom, to = l.Time, len = l.Length;
        bool inclusive = l.EventsFromInclusive;
        if (to < from || (to == from && !inclusive)) return;
        l.EventsFrom = to;
        l.EventsFromInclusive = false;
        int gen = l.Generation;
        if (!l.Loop)
        {
            FireRange(l, clip, gen, from, MathF.Min(to, len), inclusive);
            return;
        }
        // loops: walk each pass of the clip, at most a few per step so a long stall cannot flood
        float lap = MathF.Floor(from / len);
        for (int pass = 0; pass < 4 && lap * len <= to; pass++, lap++)
        {
            float a = from - lap * len, b = MathF.Min(to - lap * len, len);
            bool inc = pass == 0 ? inclusive : true;
            if (pass > 0) a = 0f;
            if (!FireRange(l, clip, gen, a, b, inc)) return;
            if (to - lap * len < len) break;
        }
    }

    /// <summary>Events with time in (a, b] (or [a, b]); false when one of them changed the state.</summary>
    private bool FireRange(Layer l, KeyframeClip clip, int gen, float a, float b, bool inclusive)
    {
        var events = clip.events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.time > b) break;
            if (e.time < a || (e.time == a && !inclusive)) continue;
            AnimationEvents.Dispatch(this, clip, e);
            if (l.Generation != gen || _destroyed) return false;
        }
        return true;
    }

    /// <summary>A state that played out hands over to its next one (kept apart so the frame loop captures nothing).</summary>
    private void MoveOn(int i, Layer l, AnimatorController? c)
    {
        var next = l.Def!.next;
        var target = c.OrNull()?.layers[i].State(next);
        l.Previous = l.State;
        Enter(l, target, next, 0f);
        statePlayed?.Invoke(i, l.State);
    }

    /// <summary>Poses the object after each animator step (the stick-figure rig hooks this).</summary>
    internal event Action<float>? rigUpdate;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        Init();
        if (layerIndex < 0 || layerIndex >= _layers!.Count) return default;
        var l = _layers[layerIndex];
        return new AnimatorStateInfo
        {
            _name = l.State, _layerName = l.Name, normalizedTime = l.Time / l.Length, length = l.Length,
            speed = speed, loop = l.Loop,
        };
    }

    public string GetCurrentStateName(int layer = 0) { Init(); return layer >= 0 && layer < _layers!.Count ? _layers[layer].State : ""; }
    /// <summary>Seconds since the layer's state began.</summary>
    public float GetStateTime(int layer = 0) { Init(); return layer >= 0 && layer < _layers!.Count ? _clock - _layers[layer].Entered : 0f; }
    public string GetLayerName(int layer) { Init(); return layer >= 0 && layer < _layers!.Count ? _layers[layer].Name : ""; }
    public int GetLayerIndex(string layerName)
    {
        Init();
        for (int i = 0; i < _layers!.Count; i++) if (_layers[i].Name == layerName) return i;
        return -1;
    }
    public float GetLayerWeight(int layer) { Init(); return layer >= 0 && layer < _layers!.Count ? _layers[layer].Weight : 0f; }
    public void SetLayerWeight(int layer, float w) { Init(); if (layer >= 0 && layer < _layers!.Count) _layers[layer].Weight = Mathf.Clamp01(w); }

    /// <summary>Starts over from the controller's defaults and finds the animated objects again.</summary>
    public void Rebind()
    {
        _layers = null; _params = null; _clock = 0f;
        _bound.Clear();
        Init();
    }

    /// <summary>Every layer back to its default state from its start (none without a controller); the pose and the parameters stay.</summary>
    private void RestartLayers()
    {
        if (_layers is null) return;
        var c = runtimeAnimatorController;
        for (int i = 0; i < _layers.Count; i++)
        {
            var l = _layers[i];
            l.Previous = "";
            var def = c != null && i < c.layers.Count ? c.layers[i] : null;
            if (def is not null && def.defaultState.Length > 0) Enter(l, def.State(def.defaultState), def.defaultState, 0f);
            else { Enter(l, null, "", 0f); l.Clip = null; }
        }
    }

    protected internal override void OnEngineEnable() => AnimationSystem.Add(this);

    protected internal override void OnEngineDisable()
    {
        AnimationSystem.Remove(this);
        // reset now rather than on enable: a screen may Play its opening before this wakes up
        if (!keepAnimatorStateOnDisable && !gameObject._activeInHierarchy && !_destroyed) RestartLayers();
    }
}

/// <summary>
/// Delivers clip events to the animated object's components: the method is looked up once per
/// component type and name and called through a compiled delegate, so a key frame costs no
/// reflection after its first use.
/// </summary>
internal static class AnimationEvents
{
    private static readonly CallArg[] Kinds = { CallArg.None, CallArg.Int, CallArg.Float, CallArg.String, CallArg.Event };
    private static readonly HashSet<(KeyframeClip, string)> Unheard = new();
    private static readonly object Gate = new();

    static AnimationEvents() => StaticState.RegisterResetHook(static () => { lock (Gate) Unheard.Clear(); });

    public static void Dispatch(Animator animator, KeyframeClip clip, AnimationEvent e)
    {
        if (string.IsNullOrEmpty(e.functionName)) return;
        var comps = animator.gameObject._components;
        bool heard = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is not MonoBehaviour mb || mb._destroyed) continue;
            var r = MethodCalls.FindAny(comp.GetType(), e.functionName, Kinds);
            if (r is null) continue;
            heard = true;
            try
            {
                switch (r.Kind)
                {
                    case CallArg.None: r.Call(comp); break;
                    case CallArg.Int: r.Call(comp, e.intParameter); break;
                    case CallArg.Float: r.Call(comp, e.floatParameter); break;
                    case CallArg.String: r.Call(comp, e.stringParameter); break;
                    case CallArg.Event: r.Call(comp, e); break;
                }
            }
            catch (Exception ex) { Guard.Report(comp, "AnimationEvent " + e.functionName, ex); }
        }
        if (!heard)
        {
            bool first;
            lock (Gate) first = Unheard.Add((clip, e.functionName));
            if (first) Debug.LogError($"'{animator.gameObject.name}' AnimationEvent '{e.functionName}' on animation '{clip.name}' has no receiver! Are you missing a component?");
        }
    }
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
        if (FrameProfile.TrackingAllocations) FrameProfile.NoteBytes("update", typeof(AnimationSystem));
        // index loops: a callback may enable or disable animators while we go
        for (int i = 0; i < Animators.Count; i++)
        {
            var a = Animators[i];
            try
            {
                a._posingCulled = a.OutOfView();
                a.Update(a.unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
            }
            catch (Exception e) { Guard.Report(a, "Animator", e); }
            finally { a._posingCulled = false; }
            if (FrameProfile.TrackingAllocations) FrameProfile.NoteBytes("pose", typeof(Animator), a.gameObject.name);
        }
        for (int i = 0; i < Clips.Count; i++)
        {
            var c = Clips[i];
            try { c.Step(); }
            catch (Exception e) { Guard.Report(c, "Animation", e); }
        }
    }
}
