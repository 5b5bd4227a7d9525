using Raylib_cs;

namespace Skyline.Engine;

public enum ParticleShape { Sphere, Cone, Point }
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }
public enum ParticleSystemSimulationSpace { Local, World }

[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>
/// Sparks, glows and dust: points born at a rate and in bursts, flying with a speed and gravity,
/// growing or shrinking and changing colour over their life, drawn as soft camera-facing quads
/// (added onto the scene when <see cref="additive"/>). Emission honours the quality budget.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public bool playOnAwake = true;
    public bool loop = true;
    public float duration = 5f;
    public float startDelay;
    public float startLifetime = 1f;
    public float startSpeed = 5f;
    public float startSize = 0.3f;
    public Color startColor = Color.white;
    /// <summary>Colour at the end of a particle's life (multiplied with its start colour).</summary>
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Size at the end of life as a share of the start size.</summary>
    public float endSizeMultiplier = 1f;
    public float gravityModifier;
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();
    public int maxParticles = 256;
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeAngle = 25f, shapeRadius = 0.2f;
    public bool additive = true;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.World;
    /// <summary>Spread of start speed and size (0: all equal, 0.5: ±50 %).</summary>
    public float randomness = 0.3f;
    public bool useUnscaledTime;

    private struct Particle { public Vector3 pos, vel; public float age, life, size, seed; }

    [NonSerialized] private Particle[] _p = Array.Empty<Particle>();
    [NonSerialized] private int _alive;
    [NonSerialized] private bool _playing, _emitting;
    [NonSerialized] private float _time, _emitAccum;
    [NonSerialized] private int _nextBurst;
    [NonSerialized] private uint _rng = 2463534242u;
    [NonSerialized] internal int _psIndex = -1;

    private static readonly List<ParticleSystem> Live = new(64);

    static ParticleSystem() => StaticState.RegisterResetHook(() => { foreach (var p in Live) p._psIndex = -1; Live.Clear(); });

    public bool isPlaying => _playing;
    public bool isEmitting => _playing && _emitting;
    public bool isStopped => !_playing && _alive == 0;
    public bool isPaused => false;
    public int particleCount => _alive;
    public float time => _time;

    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static ps =>
        {
            if (ps._playing && ps._emitting) return;
            ps._playing = true; ps._emitting = true;
            ps._time = 0f; ps._emitAccum = 0f; ps._nextBurst = 0;
        });
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        ForEach(withChildren, behavior == ParticleSystemStopBehavior.StopEmittingAndClear
            ? static ps => { ps._emitting = false; ps._playing = false; ps.Empty(); }
            : static ps => { ps._emitting = false; if (ps._alive == 0) ps._playing = false; });
    }

    public void Clear(bool withChildren = true) => ForEach(withChildren, static ps => ps.Empty());

    private void Empty()
    {
        _alive = 0;
        InvalidateBounds();
    }
    public void Pause(bool withChildren = true) => ForEach(withChildren, static ps => ps._playing = false);

    /// <summary>Stops, clears and plays again from the start.</summary>
    public void Restart(bool withChildren = true) { Stop(withChildren, ParticleSystemStopBehavior.StopEmittingAndClear); Play(withChildren); }

    /// <summary>Makes the particle store now (it is otherwise made at the first emission), so a first burst mid-run allocates nothing.</summary>
    public void ReserveParticles()
    {
        if (_p.Length < maxParticles) Array.Resize(ref _p, Math.Max(8, maxParticles));
    }

    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> a)
    {
        if (!withChildren || _gameObject == null) { a(this); return; }
        // effects are played on every catch: one list serves every call, a fresh one only if another thread holds it
        var list = Interlocked.Exchange(ref s_children, null) ?? new List<ParticleSystem>();
        try
        {
            gameObject.GetComponentsInChildren(true, list);
            foreach (var ps in list) a(ps);
        }
        finally
        {
            list.Clear();
            s_children = list;
        }
    }

    private static List<ParticleSystem>? s_children = new();

    private float Rand() { _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5; return (_rng & 0xFFFFFF) / (float)0x1000000; }

    private void Spawn()
    {
        ReserveParticles();
        if (_alive >= _p.Length) return;
        var t = transform;
        Vector3 dir, off;
        switch (shape)
        {
            case ParticleShape.Sphere:
            {
                dir = new Vector3(Rand() * 2 - 1, Rand() * 2 - 1, Rand() * 2 - 1).normalized;
                if (dir == Vector3.zero) dir = Vector3.up;
                off = dir * (shapeRadius * Rand());
                break;
            }
            case ParticleShape.Cone:
            {
                // around the object's forward axis, as emitters are placed
                float a = shapeAngle * Mathf.Deg2Rad * MathF.Sqrt(Rand()), th = Rand() * MathF.PI * 2f;
                dir = new Vector3(MathF.Sin(a) * MathF.Cos(th), MathF.Sin(a) * MathF.Sin(th), MathF.Cos(a));
                off = new Vector3(MathF.Cos(th), MathF.Sin(th), 0f) * (shapeRadius * MathF.Sqrt(Rand()));
                break;
            }
            default: dir = Vector3.forward; off = Vector3.zero; break;
        }
        float k = 1f + (Rand() * 2f - 1f) * randomness;
        ref var p = ref _p[_alive++];
        bool world = simulationSpace == ParticleSystemSimulationSpace.World;
        p.pos = world ? t.TransformPoint(off) : off;
        p.vel = (world ? t.TransformDirection(dir) : dir) * (startSpeed * k);
        p.age = 0f;
        p.life = MathF.Max(0.01f, startLifetime * (1f + (Rand() * 2f - 1f) * randomness * 0.5f));
        p.size = startSize * (1f + (Rand() * 2f - 1f) * randomness);
        p.seed = Rand();
        InvalidateBounds();
    }

    internal void Simulate(float dt)
    {
        if (!_playing && _alive == 0) return;
        if (_playing)
        {
            _time += dt;
            if (_emitting && _time >= startDelay)
            {
                float local = _time - startDelay;
                float budget = QualitySettings.particleBudget;
                _emitAccum += rateOverTime * budget * dt;
                while (_emitAccum >= 1f) { Spawn(); _emitAccum -= 1f; }
                while (_nextBurst < bursts.Count && bursts[_nextBurst].time <= local)
                {
                    int n = (int)MathF.Ceiling(bursts[_nextBurst].count * budget);
                    for (int i = 0; i < n; i++) Spawn();
                    _nextBurst++;
                }
                if (local >= duration)
                {
                    if (loop) { _time -= duration; _nextBurst = 0; }
                    else _emitting = false;
                }
            }
            if (!_emitting && _alive == 0) _playing = false;
        }
        if (_alive == 0) return; // waiting out its delay, or between bursts: its box has not changed
        var g = Physics.gravity * (gravityModifier * dt);
        int w = 0;
        for (int i = 0; i < _alive; i++)
        {
            var p = _p[i];
            p.age += dt;
            if (p.age >= p.life) continue;
            p.vel += g;
            p.pos += p.vel * dt;
            _p[w++] = p;
        }
        _alive = w;
        InvalidateBounds();
    }

    // while empty, the box around the emitter follows its placement alone, and a still one may settle among still
    // things; every particle spawned, moved or cleared says so (its size settings are read when it is placed)
    protected internal override bool BoundsAlwaysDirty => _alive > 0;
    protected override Bounds LocalBounds() => new(Vector3.zero, Vector3.one * startSize);

    protected override Bounds ComputeWorldBounds()
    {
        bool world = simulationSpace == ParticleSystemSimulationSpace.World;
        var t = transform;
        if (_alive == 0) return new Bounds(t.position, Vector3.one * startSize);
        // corners gathered in place: growing a box one point at a time rebuilds its centre and size each step
        var mn = world ? _p[0].pos : t.TransformPoint(_p[0].pos);
        var mx = mn;
        for (int i = 1; i < _alive; i++)
        {
            var p = world ? _p[i].pos : t.TransformPoint(_p[i].pos);
            mn = Vector3.Min(mn, p);
            mx = Vector3.Max(mx, p);
        }
        var b = Bounds.FromMinMax(mn, mx);
        b.Expand(startSize * MathF.Max(1f, endSizeMultiplier) * 1.5f);
        return b;
    }

    internal override int CustomQuads => _alive;

    /// <summary>Where particle <paramref name="i"/> (of <see cref="particleCount"/>) is, in the world.</summary>
    internal Vector3 WorldPosition(int i) =>
        simulationSpace == ParticleSystemSimulationSpace.World ? _p[i].pos : transform.TransformPoint(_p[i].pos);

    internal override void DrawCustom(RenderContext ctx)
    {
        if (_alive == 0) return;
        bool world = simulationSpace == ParticleSystemSimulationSpace.World;
        var t = transform;
        var tint = DrawMaterial.OrNull()?.color ?? Color.white;
        ctx.BeginImmediate(additive);
        Rlgl.SetTexture(SoftDot.Id);
        Rlgl.Begin(LineRenderer.Quads);
        var r = ctx.CamRight; var u = ctx.CamUp;
        bool facePosition = QualitySettings.billboardsFaceCameraPosition;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _p[i];
            float k = p.age / p.life;
            var c = startColor * Color.Lerp(Color.white, endColor, k) * tint;
            float s = p.size * Mathf.LerpUnclamped(1f, endSizeMultiplier, k) * 0.5f;
            var pos = world ? p.pos : t.TransformPoint(p.pos);
            if (facePosition) BillboardAxes(pos - ctx.CamPos, ctx.CamUp, ctx.CamRight, out r, out u);
            LineRenderer.Vert(pos - r * s - u * s, c, 0, 1);
            LineRenderer.Vert(pos + r * s - u * s, c, 1, 1);
            LineRenderer.Vert(pos + r * s + u * s, c, 1, 0);
            LineRenderer.Vert(pos - r * s + u * s, c, 0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The right and up axes of a quad turned to face the camera's position (the higher quality:
    /// particles near the edge of a wide view stay round) rather than lying in the camera's plane.
    /// </summary>
    internal static void BillboardAxes(Vector3 toQuad, Vector3 camUp, Vector3 camRight, out Vector3 right, out Vector3 up)
    {
        var f = toQuad.normalized;
        right = Vector3.Cross(camUp, f);
        if (right.sqrMagnitude < 1e-8f) { right = camRight; up = Vector3.Cross(f, right).normalized; return; }
        right = right.normalized;
        up = Vector3.Cross(f, right);
    }

    protected internal override void OnEngineEnable()
    {
        base.OnEngineEnable();
        if (_psIndex < 0) { _psIndex = Live.Count; Live.Add(this); }
        if (playOnAwake && !_playing) Play(false);
    }

    protected internal override void OnEngineDisable()
    {
        base.OnEngineDisable();
        int i = _psIndex;
        if (i >= 0)
        {
            int last = Live.Count - 1;
            if (i != last) { Live[i] = Live[last]; Live[i]._psIndex = i; }
            Live.RemoveAt(last);
            _psIndex = -1;
        }
    }

    /// <summary>Steps every live particle system; run by the render system before drawing.</summary>
    internal static void SimulateAll()
    {
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        for (int i = 0; i < Live.Count; i++)
        {
            var ps = Live[i];
            ps.Simulate(ps.useUnscaledTime ? udt : dt);
        }
    }

    /// <summary>A round soft-edged dot, made once per window.</summary>
    private static class SoftDot
    {
        private static uint s_id;

        public static unsafe uint Id
        {
            get
            {
                if (s_id != 0) return s_id;
                const int n = 32;
                var px = new byte[n * n * 4];
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                        float a = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy));
                        int o = (y * n + x) * 4;
                        px[o] = px[o + 1] = px[o + 2] = 255;
                        px[o + 3] = (byte)(a * a * 255f);
                    }
                fixed (byte* p = px) s_id = Rlgl.LoadTexture(p, n, n, PixelFormat.UncompressedR8G8B8A8, 1);
                return s_id;
            }
        }

        public static void Forget() => s_id = 0;
    }

    internal static void ForgetGpu() => SoftDot.Forget();
}
