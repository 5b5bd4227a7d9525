namespace SkylineBeat;

public enum ItemType { Avatar = 0, Effect = 1 }

public enum ItemUnlockType { Free = 0, Coin = 1, AD = 2 }

/// <summary>One row of the item table: an avatar or a hand trail.</summary>
public sealed class ItemData
{
    public int ID;
    public string Name = "";
    public ItemType Type;
    public int Price;
    public ItemUnlockType UnlockType;
    public int SortIdx;
    /// <summary>The model or effect template, found by name when the row is read.</summary>
    [NonSerialized] public Skyline.Engine.GameObject? Template;
}
