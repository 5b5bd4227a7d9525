// Deliberately outside any namespace: copying a record must not depend on having one.

[Serializable]
public sealed class LooseRow
{
    public string key = "";
    public List<int> beats = new();
    public Dictionary<string, float> marks = new();
}

[Serializable]
public sealed record LooseRecord(string Key, List<string> Tags);

[Serializable]
public struct LooseSpan
{
    public float from;
    public List<float> cuts;
}
