using System.Globalization;

namespace SkylineBeat;

/// <summary>What a wardrobe cell shows for its item: which purchase it offers, with what text.</summary>
public readonly record struct ItemLock(bool AdShown, bool CoinShown, string AdCountText, string BuyCountText)
{
    /// <summary>An item is unlocked when it offers no purchase at all.</summary>
    public bool Unlocked => !AdShown && !CoinShown;

    public static readonly ItemLock Open = new(false, false, "", "");
}

/// <summary>
/// The wardrobe's arithmetic and table logic: when an item counts as unlocked, the grid's height,
/// the cell width on tall screens, where the grid scrolls to, and the advert placement of a cell.
/// </summary>
public static class WardrobeRules
{
    public const int Columns = 3;
    /// <summary>One row of cells in the grid, spacing included.</summary>
    public const float RowHeight = 456.4f;
    public const float CellWidth = 308f;
    public const float WideAspect = 1.7777778f;

    /// <summary>
    /// Free items are always open; a coin item once any record of it exists; an advert item once
    /// its record has counted as many adverts as its price.
    /// </summary>
    public static ItemLock Lock(ItemData item, UnlockData? record)
    {
        string price = item.Price.ToString(CultureInfo.InvariantCulture);
        switch (item.UnlockType)
        {
            case ItemUnlockType.Coin:
                return record != null ? ItemLock.Open : new ItemLock(false, true, "", price);
            case ItemUnlockType.AD:
                int watched = record?.Count ?? 0;
                if (record != null && watched >= item.Price) return ItemLock.Open;
                return new ItemLock(true, false, watched.ToString(CultureInfo.InvariantCulture) + "/" + price, "");
            default:
                return ItemLock.Open;
        }
    }

    /// <summary>
    /// The grid's height for <paramref name="cells"/> cells: every row counted, the last partial
    /// one too, so the last cells can be scrolled into view.
    /// </summary>
    public static float GridHeight(int cells) => (cells + Columns - 1) / Columns * RowHeight;

    /// <summary>Cells narrow on screens taller than 16:9 so three still fit across.</summary>
    public static float CellWidthFor(float width, float height)
    {
        if (width <= 0f) return CellWidth;
        float aspect = height / width;
        return aspect > WideAspect ? WideAspect / aspect * CellWidth : CellWidth;
    }

    /// <summary>
    /// Where the grid's top goes so that a cell <paramref name="cellDepth"/> below it shows: the
    /// top while the cell is in the first half view, the bottom when it is in the last view, else centred.
    /// </summary>
    public static float ScrollTarget(float cellDepth, float gridHeight, float viewHeight)
    {
        float d = MathF.Abs(cellDepth);
        float bottom = MathF.Max(0f, gridHeight - viewHeight); // a grid shorter than its view never leaves the top
        if (d <= viewHeight / 2f) return 0f;
        if (d >= bottom) return bottom;
        return d - viewHeight / 2f;
    }

    /// <summary>The rewarded placement an item's advert is asked for under.</summary>
    public static string AdPlacement(ItemType type) =>
        type == ItemType.Avatar ? nameof(AdType.UnlockAvatar) : nameof(AdType.UnlockHandEffect);
}
