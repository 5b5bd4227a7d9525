namespace SkylineBeat;

/// <summary>One gate of one song.</summary>
public sealed class DoorData
{
    public string SongName = "";
    public float Time;
    public float Pos;
    /// <summary>0 avatar gate, 1 number gate.</summary>
    public int Type;
    public string Prefab = "";
    /// <summary>Avatar gate: the avatar it gives. Number gate: "left|right", each a signed number.</summary>
    public string AvatarName = "";
}

/// <summary>One finale level.</summary>
public sealed class EndingData
{
    public int Level;
    public List<float> NumberList = new();
    public int RewardBoxNumber;
}
