using Skyline.Engine;

namespace SkylineBeat;

/// <summary>Removes its object after a while (effect players, bursts).</summary>
public sealed class DestorySelf : MonoBehaviour
{
    public float time = 1f;
    private bool _armed;

    public void SetTime(float seconds)
    {
        time = seconds;
        Arm();
    }

    protected override void Start() => Arm();

    private void Arm()
    {
        if (_armed) return;
        _armed = true;
        Destroy(gameObject, Mathf.Max(0f, time));
    }
}
