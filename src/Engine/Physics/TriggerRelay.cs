namespace Skyline.Engine;

/// <summary>
/// Turns the trigger contacts of its object into events, so a prefab can say what a contact calls
/// (a stored call on one of its own components) instead of needing a script per trigger.
/// </summary>
public sealed class TriggerRelay : MonoBehaviour
{
    /// <summary>Only contacts with objects of this tag count; empty: every contact.</summary>
    public string tagFilter = "";
    public EngineEvent<Collider> onEnter = new();
    public EngineEvent<Collider> onExit = new();

    private bool Counts(Collider other) => tagFilter.Length == 0 || other.CompareTag(tagFilter);

    protected override void OnTriggerEnter(Collider other)
    {
        if (Counts(other)) onEnter.Invoke(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Counts(other)) onExit.Invoke(other);
    }
}
