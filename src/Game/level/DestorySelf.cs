using Skyline.Engine;

namespace SkylineBeat;

/// <summary>
/// Removes its object after a while (effect players, bursts). A pooled object is not destroyed:
/// when its time is up it is handed back to its pool, which switches it off for the next use.
/// </summary>
public sealed class DestorySelf : MonoBehaviour
{
    public float time = 1f;
    [NonSerialized] private bool _armed;
    [NonSerialized] private Action<DestorySelf>? _giveBack;
    [NonSerialized] private double _due = double.PositiveInfinity;

    public void SetTime(float seconds)
    {
        time = seconds;
        Arm();
    }

    /// <summary>
    /// Pooled use: after <paramref name="seconds"/> of scaled time <paramref name="giveBack"/> gets
    /// this component instead of the object being destroyed. Calling it again restarts the wait.
    /// </summary>
    public void SetTime(float seconds, Action<DestorySelf> giveBack)
    {
        time = seconds;
        _giveBack = giveBack;
        _armed = true;
        _due = Time.timeAsDouble + Mathf.Max(0f, seconds);
    }

    protected override void Start() => Arm();

    protected override void Update()
    {
        if (_giveBack == null || Time.timeAsDouble < _due) return;
        _due = double.PositiveInfinity;
        _giveBack(this);
    }

    private void Arm()
    {
        if (_armed) return;
        _armed = true;
        Destroy(gameObject, Mathf.Max(0f, time));
    }
}
