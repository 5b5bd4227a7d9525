using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// How a human player's steering differs from the autopilot's: each change of what is worth
/// steering toward is answered after a reaction time, lands off target by an error that grows
/// with the distance moved, and the eye looks ahead of the character to make up for the delay.
/// Defaults follow the usual laboratory figures: a visual choice reaction of 250 ms mean and
/// 80 ms spread, and an aiming spread near a tenth of the movement's length.
/// </summary>
public readonly record struct HumanFigures(float ReactionMean, float ReactionSpread, float ReactionLeast, float AimSpread, float Notice, float LookAhead)
{
    public static readonly HumanFigures Typical = new(0.25f, 0.08f, 0.12f, 0.1f, 0.15f, 0.2f);

    /// <summary>No delay, no error, nothing overlooked: steers exactly as the autopilot does.</summary>
    public static readonly HumanFigures Flawless = new(0f, 0f, 0f, 0f, 0f, 0f);
}

/// <summary>
/// The human model's hand, apart from the scene: fed each frame with the aim the autopilot's
/// rules give, it answers where the hand is heading now. Seeded, so a play can be played again.
/// </summary>
public sealed class HumanHand
{
    private readonly HumanFigures _f;
    private readonly System.Random _rng;

    // decisions on their way to the hand; they land in the order they were taken
    private const int Capacity = 32;
    private readonly (double at, float goal, float rate)[] _pending = new (double, float, float)[Capacity];
    private int _head, _count;
    private double _lastLanding = double.NegativeInfinity;
    private float? _seen;
    private float _seenRate;

    public float Goal { get; private set; }
    public float Rate { get; private set; } = 10f;
    /// <summary>Decisions taken so far.</summary>
    public int Decisions { get; private set; }

    public HumanHand(HumanFigures figures, int seed, float startX)
    {
        _f = figures;
        _rng = new System.Random(seed);
        Goal = startX;
    }

    /// <summary>
    /// One frame at time <paramref name="now"/>: <paramref name="aim"/> and <paramref name="rate"/>
    /// are what the rules ask for as seen now, <paramref name="x"/> where the character is.
    /// </summary>
    public void See(double now, float aim, float rate, float x)
    {
        if (_seen is not { } seen || MathF.Abs(aim - seen) > _f.Notice || rate != _seenRate)
        {
            _seen = aim;
            _seenRate = rate;
            Decisions++;
            float goal = aim + Normal() * _f.AimSpread * MathF.Abs(aim - x);
            // one response at a time: a decision taken while another is on its way waits for it
            double at = Math.Max(now + Reaction(), _lastLanding);
            _lastLanding = at;
            if (_count == Capacity) { _head = (_head + 1) % Capacity; _count--; }
            _pending[(_head + _count) % Capacity] = (at, goal, rate);
            _count++;
        }
        while (_count > 0 && _pending[_head].at <= now)
        {
            (_, float g, float r) = _pending[_head];
            Goal = Math.Clamp(g, -Steering.Edge, Steering.Edge);
            Rate = r;
            _head = (_head + 1) % Capacity;
            _count--;
        }
    }

    private float Reaction()
    {
        if (_f.ReactionMean <= 0f && _f.ReactionSpread <= 0f) return 0f;
        return MathF.Max(_f.ReactionLeast, _f.ReactionMean + _f.ReactionSpread * Normal());
    }

    // Box–Muller; both draws are taken every time so the stream does not depend on the figures
    private float Normal()
    {
        double u1 = 1.0 - _rng.NextDouble(), u2 = _rng.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }
}

/// <summary>
/// A human-like player on the player object: sees the level from a little ahead of the
/// character, decides with a reaction time and steers with an aiming error (see <see cref="HumanFigures"/>).
/// Unlike the autopilot it dies on what it meets, and it takes no revive: the run ends at the death.
/// </summary>
public sealed class HumanPlay : MonoBehaviour
{
    public static HumanPlay? Instance => Published<HumanPlay>.Instance;

    public int seed;
    public HumanFigures figures = HumanFigures.Typical;

    [NonSerialized] private PilotSight? _sight;
    [NonSerialized] private HumanHand? _hand;
    [NonSerialized] private PlayerController? _player;

    public HumanHand? Hand => _hand;

    protected override void OnEnable() => Published<HumanPlay>.Publish(this);

    protected override void Start()
    {
        // the model measures how far a player gets: a death ends its run, with no revive offered
        _player = GetComponent<PlayerController>();
        if (_player != null) _player.offerRevive = false;
    }

    protected override void OnDestroy()
    {
        if (_player != null) _player.offerRevive = true;
    }

    protected override void Update()
    {
        var game = GameManager.Instance;
        var map = MapManager.Instance;
        if (game == null || !game.IsGameStart || map == null || (_player != null && _player.isDead)) return;
        var me = transform.position;
        _sight ??= new PilotSight();
        _hand ??= new HumanHand(figures, seed, me.x);
        float speed = _player != null ? _player.playerSpeed : 15f;
        float aim = _sight.Aim(map, me, figures.LookAhead * speed, out float rate);
        // the song's clock, not the frame clock: how long the song takes to start differs from play to play
        var audio = AudioManager.Instance;
        _hand.See(audio != null ? audio.GetCurrBGMTime() : Time.timeAsDouble, aim, rate, me.x);
        var goal = new Vector3(_hand.Goal, me.y, me.z);
        transform.position = Vector3.Lerp(me, goal, MathF.Min(1f, _hand.Rate * Time.deltaTime));
    }
}
