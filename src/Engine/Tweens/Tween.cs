/*
 * Runs value animations: a shortcut or DOTween.To builds a Tweener from a getter, a setter and a
 * lerp, and DOTween.Start gives it a target and the default ease and queues it in TweenSystem.
 * TweenSystem.Update steps the queued tweens, and Tween.Step counts the delay, reads the start
 * value, turns elapsed time into a fraction and hands it to Apply, which eases it and writes the
 * value. The lists of tweens are static, and a killed tween stays in them until the next Update
 * sweeps it out. From and SetRelative must be called before the first step, because only Begin
 * reads them.
 */
namespace Skyline.Engine;

/// <summary>
/// Unset evaluates as OutQuad, while a number outside the enum falls through to linear in
/// EaseCurves.Evaluate.
/// </summary>
public enum Ease
{
    Unset, Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart, InQuint, OutQuint, InOutQuint, InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc, InElastic, OutElastic, InOutElastic, InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>
/// Restart jumps back to the start value, Yoyo runs every second loop backwards, and Incremental
/// starts each loop where the last one ended.
/// </summary>
public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>Easing curves: each maps 0..1 to 0..1 (overshooting ones leave that range in between).</summary>
public static class EaseCurves
{
    /// <summary>
    /// t is not clamped here: Step passes elapsed / duration, which is below 1, and exactly 0 or 1
    /// at the ends of a loop.
    /// </summary>
    public static float Evaluate(Ease e, float t)
    {
        // c3 = c1 + 1 makes InBack land on c3 - c1 = 1 at t = 1. c4 gives the elastic curves a
        // wave of 0.3 of the duration (10t advances by 3), and c5 gives InOutElastic one of 0.225
        // (20t advances by 4.5).
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1f, c4 = 2f * MathF.PI / 3f, c5 = 2f * MathF.PI / 4.5f;
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1f - MathF.Pow(1f - t, 5f);
            case Ease.InOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 5f) / 2f;
            // The bare power would give 2^-10, about 0.001, at t = 0, so the guard makes the curve
            // start exactly on the start value; OutExpo guards its end for the same reason.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t <= 0f ? 0f : t >= 1f ? 1f : t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Above t = 1 the root would be of a negative number and give NaN, which the setter
            // would then write into the target.
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc: return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2f)) + 1f) / 2f;
            // Dips below zero before it rises: at t = 0.5 it is 2.70158 * 0.125 - 1.70158 * 0.25,
            // about -0.088.
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            case Ease.InOutBack: return t < 0.5f ? MathF.Pow(2f * t, 2f) * ((c2 + 1f) * 2f * t - c2) / 2f : (MathF.Pow(2f * t - 2f, 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            case Ease.InElastic: return t <= 0f ? 0f : t >= 1f ? 1f : -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * c4);
            case Ease.OutElastic: return t <= 0f ? 0f : t >= 1f ? 1f : MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f;
            // The halves meet at t = 0.5: the sine of (10 - 11.125) * c5 is -1 there, so the first
            // branch gives 1 / 2 and the second -1 / 2 + 1, both 0.5.
            case Ease.InOutElastic:
                return t <= 0f ? 0f : t >= 1f ? 1f : t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c5) / 2f + 1f;
            // OutBounce turned round in both time and value, so the small bounces come first.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half squeezes a whole bounce curve into half the time and half the range: t =
            // 0.25 gives (1 - OutBounce(0.5)) / 2 = (1 - 0.765625) / 2, about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at the value 1. n1 is d1 squared, so the first reaches 1 at t = 1 /
    /// 2.75. Each later one is centred on its own t and lifted so that its edges touch 1 again: the
    /// second is 0.5 / 2.75 wide on each side, which adds 0.25 to its low point of 0.75.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}

/// <summary>
/// A timed change of one value towards an end value with easing, in scaled time unless
/// <see cref="SetUpdate(bool)"/> asks for real time. The default ease is OutQuad. A tween whose
/// target object is destroyed stops without a word (and without its completion call).
/// </summary>
public abstract class Tween
{
    /// <summary>
    /// _elapsed is the time inside the current loop only; Step takes one duration off it at each
    /// loop's end, and the delay is counted apart in _delayElapsed.
    /// </summary>
    internal float _duration, _delay, _elapsed, _delayElapsed;
    internal Ease _ease = Ease.OutQuad;
    internal AnimationCurve? _curve;
    /// <summary>
    /// Any negative _loops runs for ever, because Step only compares the count when _loops is above
    /// zero.
    /// </summary>
    internal int _loops = 1, _completedLoops;
    internal LoopType _loopType;
    internal bool _unscaled, _started, _killed, _completed, _paused, _isFrom;
    internal Action? _onComplete, _onUpdate, _onStart, _onKill, _onStepComplete;
    internal object? _target;
    internal object? _id;

    public object? target => _target;
    public object? id => _id;
    public float duration => _duration;
    public float elapsed => _elapsed;
    public bool isActive => !_killed;
    public bool isComplete => _completed;
    /// <summary>
    /// A tween still waiting out its delay counts as playing.
    /// </summary>
    public bool isPlaying => !_killed && !_completed && !_paused;
    public int completedLoops => _completedLoops;

    /// <summary>
    /// Clears the curve because Eased prefers a curve over the named ease whenever one is set.
    /// </summary>
    public Tween SetEase(Ease ease) { _ease = ease; _curve = null; return this; }
    public Tween SetEase(AnimationCurve curve) { _curve = curve; return this; }
    public Tween SetDelay(float seconds) { _delay = MathF.Max(0f, seconds); return this; }
    /// <summary>-1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { _loops = loops == 0 ? 1 : loops; _loopType = type; return this; }
    /// <summary>True: runs in real time, untouched by the time scale (pauses, slow motion).</summary>
    public Tween SetUpdate(bool isIndependentUpdate) { _unscaled = isIndependentUpdate; return this; }
    public Tween SetId(object id) { _id = id; return this; }
    public Tween SetTarget(object target) { _target = target; return this; }
    /// <summary>
    /// Each callback has a single slot, so a second call replaces the first action rather than
    /// adding to it.
    /// </summary>
    public Tween OnComplete(Action a) { _onComplete = a; return this; }
    public Tween OnUpdate(Action a) { _onUpdate = a; return this; }
    public Tween OnStart(Action a) { _onStart = a; return this; }
    public Tween OnKill(Action a) { _onKill = a; return this; }
    public Tween OnStepComplete(Action a) { _onStepComplete = a; return this; }
    /// <summary>Runs from the given end value back to the current one.</summary>
    public Tween From() { _isFrom = true; return this; }
    /// <summary>
    /// Makes the end value an offset from the value found at the start; it has no effect when the
    /// tween has no add function.
    /// </summary>
    public Tween SetRelative(bool relative = true) { _relative = relative; return this; }
    internal bool _relative;

    /// <summary>
    /// A paused tween does not count down its delay either, since Step returns before it touches
    /// any time.
    /// </summary>
    public void Pause() => _paused = true;
    public void Play() => _paused = false;
    public void TogglePause() => _paused = !_paused;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end value and calls OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_completed && TargetAlive())
        {
            // A tween killed during its delay has not read its start value yet, and Apply would
            // otherwise work from an unset one. OnStart is not called on this path.
            if (!_started) Begin();
            Apply(EndFraction());
            _completed = true;
            _onComplete?.Invoke();
        }
        _killed = true;
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end (as Kill(true) does, without killing a looping tween's record).</summary>
    public void Complete() => Kill(true);

    /// <summary>
    /// A yoyo with an even number of loops finishes where it began: 2 loops go there and back, so
    /// the end fraction is 0; 3 loops end at 1.
    /// </summary>
    private float EndFraction() => _loops > 0 && _loopType == LoopType.Yoyo && _loops % 2 == 0 ? 0f : 1f;

    public IEnumeratorWait WaitForCompletion() => new IEnumeratorWait(this);

    /// <summary>
    /// A null target or one that is not an engine object counts as alive, so such a tween is never
    /// stopped by this check.
    /// </summary>
    internal bool TargetAlive() => _target is not Object o || Object.IsAlive(o);

    /// <summary>Reads the start value (at the first step after the delay).</summary>
    protected abstract void Begin();
    /// <summary>Sets the value at eased fraction <paramref name="k"/> of the way.</summary>
    protected abstract void Apply(float k);
    /// <summary>Incremental loops move the start on by one whole change.</summary>
    protected virtual void Advance() { }

    internal void StartNow() { Begin(); _started = true; if (_isFrom) Apply(0f); }

    /// <summary>One frame; false once the tween is finished or dead.</summary>
    internal bool Step(float scaledDt, float unscaledDt)
    {
        if (_killed) return false;
        // OnKill is not called here either, so cleanup placed in it does not run when the target
        // is destroyed.
        if (!TargetAlive()) { _killed = true; return false; }
        if (_paused) return true;
        float dt = _unscaled ? unscaledDt : scaledDt;
        if (_delayElapsed < _delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay) return true;
            // Only the time beyond the delay goes into the first loop: with a delay of 0.5 and
            // 0.48 already counted, a frame of 0.05 leaves 0.03. The delay is not repeated for
            // later loops.
            dt = _delayElapsed - _delay;
        }
        // The start value is read only now, so changes made to the target during the delay are
        // taken into account.
        if (!_started) { Begin(); _started = true; _onStart?.Invoke(); }
        _elapsed += dt;
        // One long frame may end several loops: with a duration of 0.2 and 0.5 elapsed, two loops
        // finish, each with its end value and OnStepComplete, and the third is shown at 0.1 / 0.2
        // = 0.5.
        while (true)
        {
            if (_duration <= 0f || _elapsed >= _duration)
            {
                bool back = _loopType == LoopType.Yoyo && (_completedLoops % 2 == 1);
                Apply(back ? 0f : 1f);
                _completedLoops++;
                _onStepComplete?.Invoke();
                if (_loops > 0 && _completedLoops >= _loops)
                {
                    // Both flags are set before the callbacks, so a Kill from inside OnComplete
                    // returns at once and OnKill runs a single time.
                    _completed = true;
                    _killed = true;
                    _onUpdate?.Invoke();
                    _onComplete?.Invoke();
                    _onKill?.Invoke();
                    return false;
                }
                // Must come after the end value was applied and before the next fraction, which is
                // measured on the moved range.
                if (_loopType == LoopType.Incremental) Advance();
                _elapsed = _duration > 0f ? _elapsed - _duration : 0f;
                // With no duration, an endless tween would never leave this loop, so it does one
                // loop per frame.
                if (_duration <= 0f) { _onUpdate?.Invoke(); return true; }
                continue;
            }
            float f = _elapsed / _duration;
            // The fraction is mirrored before easing, so the way back retraces the same curve: a
            // quarter into the return, InQuad gets 0.75 and gives 0.5625.
            if (_loopType == LoopType.Yoyo && (_completedLoops % 2 == 1)) f = 1f - f;
            Apply(f);
            _onUpdate?.Invoke();
            return true;
        }
    }

    protected float Eased(float f) => _curve is not null ? _curve.Evaluate(f) : EaseCurves.Evaluate(_ease, f);
}

/// <summary>Routine wait for a tween's end: <c>yield return tween.WaitForCompletion();</c></summary>
public sealed class IEnumeratorWait : CustomYieldInstruction
{
    private readonly Tween _t;
    public IEnumeratorWait(Tween t) { _t = t; }
    /// <summary>
    /// Ends on a kill as well as on completion, so a routine cannot tell from the wait alone which
    /// one happened; a paused tween keeps it waiting.
    /// </summary>
    public override bool keepWaiting => _t.isActive && !_t.isComplete;
}

/// <summary>A tween of any value through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    /// <summary>
    /// Must not clamp its fraction: Back and Elastic eases go outside 0..1, and Advance asks for 2.
    /// </summary>
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private T _from = default!, _to;

    internal Tweener(Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add)
    {
        _get = get; _set = set; _to = to; _duration = duration; _lerp = lerp; _add = add;
    }

    /// <summary>
    /// Holds the type's default until Begin has run; endValue can change there too, and again with
    /// each incremental loop.
    /// </summary>
    public T startValue => _from;
    public T endValue => _to;

    /// <summary>
    /// With the value at 2 and an end of 3, relative makes the end 5; From then swaps the two, so
    /// it runs from 5 back to 2. It may run only once per tween, as a second relative pass would
    /// add the offset again.
    /// </summary>
    protected override void Begin()
    {
        var now = _get();
        if (_relative && _add is not null) _to = _add(now, _to);
        if (_isFrom) { _from = _to; _to = now; }
        else _from = now;
    }

    protected override void Apply(float k) => _set(_lerp(_from, _to, Eased(k)));

    protected override void Advance()
    {
        // one more whole change on from where the last loop ended
        var next = _lerp(_from, _to, 2f);
        _from = _to;
        _to = next;
    }
}

/// <summary>The running tweens, stepped after the components' Update.</summary>
internal sealed class TweenSystem : EngineSystem
{
    private static readonly List<Tween> Running = new(256);
    /// <summary>
    /// New tweens wait here so that a callback which starts one during Update does not change
    /// Running while it is being walked; they get their first step in the next Update.
    /// </summary>
    private static readonly List<Tween> Added = new(32);

    public override int Order => 5;

    /// <summary>
    /// The lists are static and would carry tweens over an engine reset; they are dropped without
    /// any callback.
    /// </summary>
    static TweenSystem() => StaticState.RegisterResetHook(() => { Running.Clear(); Added.Clear(); });

    /// <summary>
    /// Includes paused tweens, and killed ones that Update has not swept out yet.
    /// </summary>
    public static int runningCount => Running.Count + Added.Count;

    public static void Add(Tween t) => Added.Add(t);

    public override void Update()
    {
        if (Added.Count > 0) { Running.AddRange(Added); Added.Clear(); }
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        // Survivors are moved down over the finished ones in the same pass, which keeps their
        // order and needs no second list; the tail past w is cut off afterwards.
        int w = 0;
        for (int i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            bool alive;
            // One failing getter, setter or callback costs only its own tween: it is logged and
            // dropped without OnKill, and the rest are still stepped.
            try { alive = t.Step(dt, udt); }
            catch (Exception e) { Debug.LogError($"A tween failed: {e}"); t._killed = true; alive = false; }
            if (alive) Running[w++] = t;
        }
        Running.RemoveRange(w, Running.Count - w);
    }

    /// <summary>
    /// A null target matches every tween. Targets are compared by reference but ids by Equals, so
    /// an equal string matches as an id. The tweens are only marked here, and Update removes them.
    /// </summary>
    public static int Kill(object? target, bool complete)
    {
        int n = 0;
        foreach (var list in new[] { Running, Added })
            foreach (var t in list)
                if (!t._killed && (target is null || ReferenceEquals(t._target, target) || Equals(t._id, target))) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>
    /// Looks at targets only; unlike Kill, it does not find a tween by its id.
    /// </summary>
    public static bool IsTweening(object target)
    {
        foreach (var t in Running) if (!t._killed && ReferenceEquals(t._target, target)) return true;
        foreach (var t in Added) if (!t._killed && ReferenceEquals(t._target, target)) return true;
        return false;
    }

    public override void Shutdown() { Running.Clear(); Added.Clear(); }
}

/// <summary>The tween library's entry points.</summary>
public static class DOTween
{
    /// <summary>
    /// Copied into a tween when it is created, so a change does not reach tweens that already
    /// exist.
    /// </summary>
    public static Ease defaultEaseType { get; set; } = Ease.OutQuad;

    static DOTween() => StaticState.RegisterResetHook(() => defaultEaseType = Ease.OutQuad);

    internal static T Start<T>(T t, object? target) where T : Tween
    {
        t._target = target;
        t._ease = defaultEaseType;
        TweenSystem.Add(t);
        return t;
    }

    /// <summary>
    /// No target is set, so the tween outlives whatever object the setter writes to, and Kill finds
    /// it only after SetTarget or SetId.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Start(new Tweener<float>(getter, setter, endValue, duration, static (a, b, k) => a + (b - a) * k, static (a, b) => a + b), null);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Start(new Tweener<Vector3>(getter, setter, endValue, duration, static (a, b, k) => Vector3.LerpUnclamped(a, b, k), static (a, b) => a + b), null);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Start(new Tweener<Color>(getter, setter, endValue, duration, static (a, b, k) => a + (b - a) * k, static (a, b) => a + b), null);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        // Captured by both lambdas, so it lives as long as the tween; its value is not used, only
        // the time the tween takes.
        float dummy = 0f;
        return To(() => dummy, v => dummy = v, 1f, delay).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).OnComplete(callback);
    }

    /// <summary>Stops every tween of <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => TweenSystem.Kill(targetOrId, complete);
    public static int KillAll(bool complete = false) => TweenSystem.Kill(null, complete);
    public static bool IsTweening(object target) => TweenSystem.IsTweening(target);
    public static int TotalPlayingTweens() => TweenSystem.runningCount;
}

/// <summary>Tweens on transforms and materials, the shortcuts the game calls.</summary>
public static class TweenShortcuts
{
    private static Tweener<Vector3> V(object target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float d) =>
        DOTween.Start(new Tweener<Vector3>(get, set, to, d, static (a, b, k) => Vector3.LerpUnclamped(a, b, k), static (a, b) => a + b), target);

    private static Tweener<float> F(object target, Func<float> get, Action<float> set, float to, float d) =>
        DOTween.Start(new Tweener<float>(get, set, to, d, static (a, b, k) => a + (b - a) * k, static (a, b) => a + b), target);

    public static Tweener<Vector3> DOMove(this Transform t, Vector3 to, float duration, bool snapping = false) => V(t, () => t.position, v => t.position = v, to, duration);
    /// <summary>
    /// Reads the position afresh at each step and replaces one axis, so tweens on other axes can
    /// run at the same time; DOMove writes all three.
    /// </summary>
    public static Tweener<float> DOMoveX(this Transform t, float to, float duration) => F(t, () => t.position.x, v => { var p = t.position; p.x = v; t.position = p; }, to, duration);
    public static Tweener<float> DOMoveY(this Transform t, float to, float duration) => F(t, () => t.position.y, v => { var p = t.position; p.y = v; t.position = p; }, to, duration);
    public static Tweener<float> DOMoveZ(this Transform t, float to, float duration) => F(t, () => t.position.z, v => { var p = t.position; p.z = v; t.position = p; }, to, duration);
    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 to, float duration, bool snapping = false) => V(t, () => t.localPosition, v => t.localPosition = v, to, duration);
    public static Tweener<float> DOLocalMoveX(this Transform t, float to, float duration) => F(t, () => t.localPosition.x, v => { var p = t.localPosition; p.x = v; t.localPosition = p; }, to, duration);
    public static Tweener<float> DOLocalMoveY(this Transform t, float to, float duration) => F(t, () => t.localPosition.y, v => { var p = t.localPosition; p.y = v; t.localPosition = p; }, to, duration);
    public static Tweener<float> DOLocalMoveZ(this Transform t, float to, float duration) => F(t, () => t.localPosition.z, v => { var p = t.localPosition; p.z = v; t.localPosition = p; }, to, duration);
    public static Tweener<Vector3> DOScale(this Transform t, Vector3 to, float duration) => V(t, () => t.localScale, v => t.localScale = v, to, duration);
    public static Tweener<Vector3> DOScale(this Transform t, float to, float duration) => DOScale(t, new Vector3(to, to, to), duration);

    /// <summary>Turns through Euler angles (the numbers, so 0 → 360 is a full turn).</summary>
    public static Tweener<Vector3> DORotate(this Transform t, Vector3 euler, float duration) =>
        EulerTween(t, () => t.eulerAngles, v => t.rotation = Quaternion.Euler(v), euler, duration);

    public static Tweener<Vector3> DOLocalRotate(this Transform t, Vector3 euler, float duration) =>
        EulerTween(t, () => t.localEulerAngles, v => t.localRotation = Quaternion.Euler(v), euler, duration);

    private static Tweener<Vector3> EulerTween(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration)
    {
        // the shortest way round, as the usual rotate mode does
        Func<Vector3> start = () =>
        {
            var from = get();
            return new Vector3(Near(from.x, to.x), Near(from.y, to.y), Near(from.z, to.z));
        };
        return V(t, start, set, to, duration);
        // From 350 to 10 the difference is 20, so the start becomes -10 and the tween turns 20
        // degrees forwards instead of 340 back.
        static float Near(float from, float target) => target - Mathf.DeltaAngle(from, target);
    }

    public static Tweener<Color> DOColor(this Material m, Color to, float duration) =>
        DOTween.Start(new Tweener<Color>(() => m.color, c => m.color = c, to, duration, static (a, b, k) => a + (b - a) * k, static (a, b) => a + b), m);

    public static Tweener<Color> DOColor(this Material m, Color to, string property, float duration) =>
        DOTween.Start(new Tweener<Color>(() => m.GetColor(property), c => m.SetColor(property, c), to, duration, static (a, b, k) => a + (b - a) * k, static (a, b) => a + b), m);

    /// <summary>
    /// Takes the colour anew at each step and changes only its alpha, so red, green and blue set
    /// meanwhile are kept.
    /// </summary>
    public static Tweener<float> DOFade(this Material m, float to, float duration) =>
        F(m, () => m.color.a, a => { var c = m.color; c.a = a; m.color = c; }, to, duration);

    public static Tweener<float> DOFloat(this Material m, float to, string property, float duration) =>
        F(m, () => m.GetFloat(property), v => m.SetFloat(property, v), to, duration);

    /// <summary>
    /// Finds the tweens these shortcuts started on this transform, since they pass it as the
    /// target.
    /// </summary>
    public static int DOKill(this Transform t, bool complete = false) => DOTween.Kill(t, complete);
    public static int DOKill(this Material m, bool complete = false) => DOTween.Kill(m, complete);
}
