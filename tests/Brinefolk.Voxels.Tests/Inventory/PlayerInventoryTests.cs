/*
 * Checks how the player inventory merges, selects and consumes entries, and how it refuses bad
 * input. Each test opens a GameContext first, builds an inventory, fills it with items looked up
 * from voxel names, and then reads back quantities and the selection. Entries are addressed by
 * index in the order they were added, and index -1 stands for no selection. Consuming, selecting
 * and the change event are tested together, because emptying an entry also moves or clears the
 * selection.
 */
using Brinefolk.Engine;
using Brinefolk.Voxels.Tests.World;

namespace Brinefolk.Voxels.Tests.Inventory;

public class PlayerInventoryTests
{
    /// <summary>
    /// The ! only quiets the compiler: a voxel name without an item would yield null here and show
    /// up later as a refused add.
    /// </summary>
    private static ItemDefinition Item(string voxel) => TestWorlds.Content.GetItemForVoxel(TestWorlds.V(voxel))!;

    // Start with 3 of the selected item (plus another entry), consume n times, with or without build mode.
    [Theory]
    [InlineData(false, 1, 2f, 1f, true)]
    [InlineData(false, 3, 0f, 1f, false)] // the last one empties the entry and drops the selection
    [InlineData(false, 4, 0f, 0f, false)] // nothing left to take: the empty entry
    [InlineData(true, 5, 3f, 1f, true)]   // build mode: every take answers, nothing goes
    public void Consuming_the_selected_entry(bool buildMode, int times, float left, float lastTaken, bool stillSelected)
    {
        using var ctx = new GameContext("inv");
        var world = TestWorlds.Empty();
        world.BuildMode = buildMode;
        var inv = new PlayerInventory(world);
        var sand = Item("Sand");
        var dirt = Item("Dirt");
        inv.AddInventoryItem(dirt, 10);
        inv.AddInventoryItem(sand, 2);
        inv.AddInventoryItem(sand, 1); // merges into one entry
        Assert.Equal(2, inv.Count);
        // Dirt was added first and holds index 0, so index 1 is the merged sand entry of 2 + 1 =
        // 3.
        Assert.True(inv.SelectItem(1));

        InventoryItem last = default;
        // Only the last take is kept. With four takes from 3 sand, the first three return 1 each
        // and the fourth returns the empty entry, whose quantity is 0 and item null.
        for (int i = 0; i < times; i++) last = inv.ConsumeItem();

        Assert.Equal(left, inv.GetItemQuantity(sand));
        Assert.Equal(lastTaken, last.quantity);
        Assert.Equal(lastTaken > 0 ? sand : null, last.item);
        Assert.Equal(stillSelected, inv.selectedItem.item == sand);
        // Dirt must stay at 10 even when the sand runs out: a take without a selection does not
        // fall through to another entry.
        Assert.Equal(10f, inv.GetItemQuantity(dirt));
    }

    [Fact]
    public void A_fraction_left_is_taken_whole_and_the_event_reports_the_selection_changes()
    {
        using var ctx = new GameContext("inv");
        var inv = new PlayerInventory();
        var sand = Item("Sand");
        var stone = Item("Stone");
        var events = new List<(int, int)>();
        inv.OnItemSelectedChanged += (now, prev) => events.Add((now, prev));
        inv.AddInventoryItem(stone, 5);
        inv.AddInventoryItem(sand, 0.5f);
        inv.SelectItem(1);
        inv.SelectItem(1); // no change, no event
        var taken = inv.ConsumeItem();
        Assert.Equal(0.5f, taken.quantity);
        inv.SelectItem(0);
        inv.UnSelectItem();
        // Pairs are (now, previous). Selecting 1 gives (1, -1), the take that empties the sand
        // gives (-1, 1), selecting 0 gives (0, -1) and unselecting gives (-1, 0).
        Assert.Equal([(1, -1), (-1, 1), (0, -1), (-1, 0)], events);
    }

    [Fact]
    public void Removing_an_entry_before_the_selection_keeps_the_same_item_selected()
    {
        using var ctx = new GameContext("inv");
        var inv = new PlayerInventory();
        var a = Item("Sand");
        var b = Item("Stone");
        inv.AddInventoryItem(a, 1);
        inv.AddInventoryItem(b, 4);
        inv.SelectItem(1);
        // Takes the only Sand, so entry 0 disappears and Stone slides from index 1 to 0. The
        // selected index has to move with it, or it would point past the end.
        Assert.True(inv.ConsumeItem(a));
        Assert.Equal(b, inv.selectedItem.item);
        Assert.Equal(0, inv.selectedItemIndex);
    }

    [Fact]
    public void Consume_all_empties_everything_and_bad_input_changes_nothing()
    {
        using var ctx = new GameContext("inv");
        using var log = Log.Capture();
        var inv = new PlayerInventory();
        var sand = Item("Sand");
        inv.AddInventoryItem(sand, 3);
        inv.SelectItem(0);

        Assert.False(inv.AddInventoryItem(sand, float.NaN));
        Assert.False(inv.AddInventoryItem(sand, -2));
        Assert.False(inv.AddInventoryItem(null, 1));
        Assert.False(inv.SelectItem(5));
        inv.SetHitParameters(float.PositiveInfinity, 3, 0.2f);
        Assert.Equal(3f, inv.GetItemQuantity(sand));
        Assert.Equal(0, inv.selectedItemIndex);
        Assert.Equal(4f, inv.hitRange);
        // One warning for each refused call above: the NaN, negative and null adds, the index out
        // of range and the infinite range.
        Assert.Equal(5, log.Texts(LogLevel.Warn).Count());

        inv.SetHitParameters(2.5f, 7, 0.3f);
        Assert.Equal((2.5f, 7, 0.3f), (inv.hitRange, inv.hitDamage, inv.hitDelay));

        inv.ConsumeAllItems();
        Assert.Equal(0, inv.Count);
        Assert.Equal(-1, inv.selectedItemIndex);
        // Consuming from an empty inventory returns an empty item and does not throw.
        Assert.True(inv.ConsumeItem().IsEmpty);
        Assert.Equal(0f, inv.GetItemQuantity(sand));
    }
}
