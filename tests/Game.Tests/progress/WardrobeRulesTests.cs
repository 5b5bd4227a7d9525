using SkylineBeat;

namespace Game.Tests.Progress;

/// <summary>The wardrobe's table logic and arithmetic, without a scene.</summary>
public sealed class WardrobeRulesTests
{
    [Theory]
    // unlock type, price, record's count (-1: no record), advert shown, coins shown, advert text, price text
    [InlineData(ItemUnlockType.Free, 0, -1, false, false, "", "")]
    [InlineData(ItemUnlockType.Coin, 500, -1, false, true, "", "500")]
    [InlineData(ItemUnlockType.Coin, 500, 0, false, false, "", "")] // a coin purchase stores count 0
    [InlineData(ItemUnlockType.AD, 3, -1, true, false, "0/3", "")]
    [InlineData(ItemUnlockType.AD, 3, 2, true, false, "2/3", "")]
    [InlineData(ItemUnlockType.AD, 3, 3, false, false, "", "")]
    [InlineData(ItemUnlockType.AD, 3, 5, false, false, "", "")]
    public void An_item_offers_the_purchase_its_unlock_type_and_record_call_for(ItemUnlockType type, int price, int count, bool ad, bool coin, string adText, string priceText)
    {
        var item = new ItemData { Name = "x", UnlockType = type, Price = price };
        var record = count < 0 ? null : new UnlockData { Name = "x", Count = count };
        var state = WardrobeRules.Lock(item, record);
        Assert.Equal((ad, coin, adText, priceText), (state.AdShown, state.CoinShown, state.AdCountText, state.BuyCountText));
        Assert.Equal(!ad && !coin, state.Unlocked);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(12, 4)]
    [InlineData(34, 12)] // the shipped trails: the last row holds one cell and must still be reachable
    public void The_grid_is_as_tall_as_its_rows_counting_a_partial_last_row(int cells, int rows)
    {
        Assert.Equal(rows * WardrobeRules.RowHeight, WardrobeRules.GridHeight(cells), 3);
    }

    [Theory]
    [InlineData(540, 960, 308f)]
    [InlineData(1080, 1920, 308f)]
    [InlineData(960, 540, 308f)] // landscape keeps the full cell
    [InlineData(1080, 2340, 308f * 1.7777778f / 2.1666667f)] // 9:19.5 narrows by the ratio of the aspects
    public void Cells_narrow_only_on_screens_taller_than_sixteen_by_nine(int width, int height, float expected)
    {
        Assert.Equal(expected, WardrobeRules.CellWidthFor(width, height), 2);
    }

    [Theory]
    // cell depth, grid height, view height, target
    [InlineData(200f, 2000f, 800f, 0f)]     // in the first half view: the top
    [InlineData(400f, 2000f, 800f, 0f)]     // exactly half a view down
    [InlineData(900f, 2000f, 800f, 500f)]   // centred
    [InlineData(1200f, 2000f, 800f, 1200f)] // in the last view: the bottom
    [InlineData(-900f, 2000f, 800f, 500f)]  // depth counts as a distance
    [InlineData(500f, 600f, 800f, 0f)]      // a grid shorter than its view stays at the top
    public void The_grid_scrolls_to_the_top_the_bottom_or_the_cell_centred(float depth, float grid, float view, float target)
    {
        Assert.Equal(target, WardrobeRules.ScrollTarget(depth, grid, view), 3);
    }

    [Theory]
    [InlineData(ItemType.Avatar, "UnlockAvatar")]
    [InlineData(ItemType.Effect, "UnlockHandEffect")]
    public void An_items_advert_carries_the_placement_of_its_kind(ItemType type, string placement)
    {
        Assert.Equal(placement, WardrobeRules.AdPlacement(type));
    }

    [Theory]
    [InlineData("StickNinja", "Stick Ninja")]
    [InlineData("USBracelet", "US Bracelet")]
    [InlineData("DBZBracelet", "DBZ Bracelet")]
    [InlineData("LightningFloorBracelet", "Lightning Floor Bracelet")]
    [InlineData("Cloud", "Cloud")]
    public void Joined_names_read_as_words(string joined, string shown)
    {
        Assert.Equal(shown, RewardFigures.SplitWords(joined));
    }
}
