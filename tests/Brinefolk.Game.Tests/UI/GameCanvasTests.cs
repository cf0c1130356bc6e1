/*
 * Drives the in-game canvas, with its console, item belt, selected-item label, status text and
 * frame counter, by calling the controller directly and reading back what it shows. Fixture builds
 * a context, a canvas and an inventory of numbered items, and records the commands and messages
 * the canvas raises. Typed lines go through UserConsoleCommandHandler, which may act on a line and
 * also passes it to OnConsoleNewCommand. Tests that need a world or an input controller assign it
 * to the canvas before they act.
 */
using Brinefolk.Engine;
using Brinefolk.Game.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.UI;

public class GameCanvasTests
{
    /// <summary>
    /// Owns the context the canvas lives in. The order in the constructor matters: the context
    /// becomes current before a scene object is created, and the inventory and listeners are in
    /// place before the first step.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly GameContext Context = new("canvas");
        public readonly GameUICanvasController UI;
        public readonly PlayerInventory Inventory = new();
        public readonly List<string> Commands = new();
        public readonly List<string> Messages = new();
        private readonly IDisposable _current;

        public Fixture(int entries = 14)
        {
            _current = Context.MakeCurrent();
            UI = new SceneObject("GameUICanvas").AddComponent<GameUICanvasController>();
            // Quantities start at 1, so no entry is empty, and the distinct names make it plain
            // which item is which.
            for (int i = 0; i < entries; i++) Inventory.AddInventoryItem(new ItemDefinition { Name = "Item" + i }, i + 1);
            UI.Inventory = Inventory;
            // Listening starts before the first step, so whatever the canvas reports during that
            // step is recorded too. The clock test filters the belt hint out of Messages.
            UI.OnConsoleNewCommand += Commands.Add;
            UI.OnConsoleNewMessage += Messages.Add;
            Context.Step(0.02);
        }

        public void Type(string line) => UI.UserConsoleCommandHandler(line);

        public void Dispose()
        {
            // Undoes the constructor in reverse: the context stops being current before it is
            // disposed.
            _current.Dispose();
            Context.Dispose();
        }
    }

    [Fact]
    public void Sheets_and_first_opening_texts_read_as_the_console_prints_them()
    {
        using var f = new Fixture();
        f.UI.ToggleConsoleVisibility(true);
        Assert.EndsWith("\n" + ConsoleTexts.FirstOpening, f.UI.ConsoleText);
        f.Type("/clear");
        Assert.Equal("", f.UI.ConsoleText);
        f.Type("/help");
        // Command names are matched without regard to case, so this prints the same sheet a second
        // time.
        f.Type("/HeLp");
        string cmds = "<color=orange>** COMMAND LIST **</color>\n" +
            "<color=yellow>/help</color> : Show this list of commands\n" +
            "<color=yellow>/keys</color> : Show available keys and actions\n" +
            "<color=yellow>/clear</color> : Clear the console\n" +
            "<color=yellow>/time hh:mm</color> : Sets time of day in 23:59 hour format\n" +
            "<color=yellow>/debug</color> : Shows debug info about the last voxel hit\n" +
            "Press <color=yellow>F1</color> again or <color=yellow>ESC</color> to return to game.";
        // One empty line separates two entries, and after a clear none is left before the first.
        Assert.Equal(cmds + "\n\n" + cmds, f.UI.ConsoleText);
        f.Type("/clear");
        f.Type("/keys");
        Assert.StartsWith("<color=orange>** KEY LIST **</color><\n<color=yellow>W/A/S/D</color> : Move player (front/left/back/right)\n", f.UI.ConsoleText);
        Assert.Contains("<color=yellow>Control + F3</color> : Load Game / <color=yellow>Control + F4</color> : Quick save\n", f.UI.ConsoleText);
        Assert.EndsWith("<color=yellow>F8</color> : Toggle FPS", f.UI.ConsoleText);
        // Commands are handled here; the event still hears every line.
        Assert.Equal(["/clear", "/help", "/HeLp", "/clear", "/keys"], f.Commands);
    }

    [Theory]
    [InlineData("/time 10:30", 10.5f, false)]
    [InlineData("/time 10", 12f, false)]
    [InlineData("/time 10:xx", 12f, false)]
    [InlineData("/time NaN:00", 12f, false)]
    [InlineData("/time 10:Infinity", 12f, false)]
    [InlineData("/time", 12f, true)]
    public void Time_command_sets_the_clock_or_changes_nothing(string line, float hours, bool invalid)
    {
        using var f = new Fixture();
        var world = new VoxelWorld(VoxelContent.LoadDefault(), 1);
        f.UI.World = world;
        // The clock starts at noon, which is why the rows that must change nothing expect 12.
        Assert.Equal(12f, world.TimeOfDay);
        f.Type(line);
        // Minutes count as a fraction of an hour: 10:30 is 10 + 30 / 60 = 10.5.
        Assert.Equal(hours, world.TimeOfDay, 3);
        // Float parsing accepts NaN and Infinity as numbers, so a parse that succeeds is not
        // enough; those rows check that neither value gets into the clock.
        Assert.True(float.IsFinite(world.TimeOfDay));
        // A "/time" line is no command of the console's: it is echoed, and an empty one is an error.
        Assert.Equal(invalid ? [ConsoleTexts.InvalidCommand, line] : [line], f.Messages.Where(m => m != ConsoleTexts.BeltHint));
        Assert.Equal([line], f.Commands);
    }

    [Fact]
    public void Chat_lines_are_echoed_without_markup_but_passed_on_as_typed_and_contained_commands_run()
    {
        using var f = new Fixture();
        f.Type("hello <b>");
        // The echo loses the angle brackets but keeps the letters between them, so the tag is
        // shown as a plain b.
        Assert.Equal("hello b", f.UI.StatusText);
        Assert.Equal("hello <b>", f.Commands[^1]);
        // Empties the status text, so that finding it empty after the next line means that line
        // was not echoed.
        f.UI.HideStatusText();
        // The command is found in the middle of the line, yet the event and lastCommand carry the
        // whole line.
        f.Type("say /debug now");
        Assert.True(f.UI.IsDebugWindowVisible);
        Assert.Equal("", f.UI.StatusText);
        Assert.Equal("say /debug now", f.Commands[^1]);
        Assert.Equal("say /debug now", f.UI.lastCommand);
        // An empty line raises no event, so the count stays at the two lines typed before.
        f.Type("");
        Assert.Equal(2, f.Commands.Count);
    }

    [Theory]
    // quantity the TNT is selected with, uses, count shown by its name after
    [InlineData(5, 1, "× 4")]
    [InlineData(5, 4, "× 1")]
    [InlineData(2, 0, "× 2")]
    public void The_selected_items_count_follows_what_is_left_in_its_slot(int stock, int uses, string shown)
    {
        using var f = new Fixture(entries: 3);
        f.UI.World = new VoxelWorld(VoxelContent.LoadDefault(), 1);
        // The test ties the inventory's events to the canvas itself: a used item refreshes the
        // belt, and a change of selection passes the selected item to the label.
        f.Inventory.OnInventoryChanged += f.UI.RefreshInventoryContents;
        f.Inventory.OnItemSelectedChanged += (now, _) => f.UI.ShowSelectedItem(f.Inventory.selectedItem);
        var tnt = new ItemDefinition { Name = "TNT", Title = "TNT" };
        f.Inventory.AddInventoryItem(tnt, stock);
        f.Inventory.SelectItem(tnt);
        f.Context.Step(0.02);
        Assert.Equal("× " + stock, (f.UI.selectedItemQuantity?.Text ?? ""));

        // No use event reaches the label directly here, so the count has to follow the slot: 5 in
        // stock less 4 uses must read 1.
        for (int i = 0; i < uses; i++) f.Inventory.ConsumeItem();
        f.Context.Step(0.02);
        Assert.Equal(shown, (f.UI.selectedItemQuantity?.Text ?? ""));
    }

    /// <summary>
    /// A page holds 7 entries: 14 make two pages and 15 make three. A single page shows no title,
    /// and an empty inventory has its own text. Stepping back from the first page goes to the last,
    /// so with 15 entries "pp" visits page 3 and then page 2.
    /// </summary>
    [Theory]
    // entries, moves (n = next, p = previous), title after
    [InlineData(14, "", "Belt 1/2")]
    [InlineData(14, "n", "Belt 2/2")]
    [InlineData(14, "nn", "Belt 1/2")]
    [InlineData(14, "p", "Belt 2/2")]
    [InlineData(15, "pp", "Belt 2/3")]
    [InlineData(7, "n", "")]
    [InlineData(0, "np", "Empty.")]
    public void Belt_pages_wrap_at_both_ends(int entries, string moves, string title)
    {
        using var f = new Fixture(entries);
        foreach (char m in moves)
        {
            if (m == 'n') f.UI.InventoryNextPage();
            else f.UI.InventoryPreviousPage();
        }
        Assert.Equal(title, f.UI.InventoryTitleShown);
    }

    [Fact]
    public void A_page_the_inventory_no_longer_reaches_returns_to_the_first()
    {
        using var f = new Fixture(14);
        f.UI.InventoryNextPage();
        // Pages are counted from zero here but from one in the title, so this is "Belt 2/2".
        Assert.Equal(1, f.UI.inventoryCurrentPage);
        // Down to exactly one page of entries: the second page is empty and must not stay shown.
        var smaller = new PlayerInventory();
        for (int i = 0; i < 7; i++) smaller.AddInventoryItem(new ItemDefinition { Name = "Small" + i }, 1);
        f.UI.Inventory = smaller;
        // The second page would begin at entry 7, but the last index is now 6, so the refresh has
        // to go back to page 0.
        f.UI.RefreshInventoryContents();
        Assert.Equal(0, f.UI.inventoryCurrentPage);
    }

    [Theory]
    [InlineData(10, 0, 0, 0)]
    [InlineData(10, 0, 9, 9)]   // "0" on page 0 of a 7-slot belt: entry 9 of the next page
    [InlineData(8, 0, 9, 3)]    // ...which the inventory does not have: the hand keeps what it holds
    [InlineData(14, 1, 2, 9)]
    public void Digit_slots_select_by_page_and_ignore_missing_entries(int entries, int page, int slot, int selected)
    {
        using var f = new Fixture(entries);
        // Holding entry 3 beforehand makes an ignored slot visible: the selection is still 3
        // afterwards.
        f.Inventory.SelectItem(3);
        for (int i = 0; i < page; i++) f.UI.InventoryNextPage();
        // The entry is page × 7 + slot: page 1, slot 2 gives 9. With 8 entries the last index is
        // 7, so slot 9 on page 0 selects nothing.
        f.UI.SelectItemFromVisibleInventorySlot(slot);
        Assert.Equal(selected, f.Inventory.selectedItemIndex);
    }

    [Theory]
    [InlineData(2.5f, "2.5")]
    [InlineData(3f, "3")]
    [InlineData(0.333f, "0.33")]
    public void Quantities_show_at_most_two_decimals(float q, string text) =>
        Assert.Equal(text, GameUICanvasController.FormatQuantity(q));

    [Fact]
    public void Frame_counter_reads_the_mean_rate_and_survives_a_paused_clock()
    {
        using var f = new Fixture();
        var ui = f.UI;
        // Starts a fresh half-second window, since the fixture's step may already have counted a
        // frame.
        ui.fpsFrames = 0;
        ui.fpsAccum = 0;
        ui.fpsTimeleft = 0.5f;
        // Fifteen frames of 0.034 s last 0.51 s, just enough to end the window and update the
        // text. The rate of 29.4 shows as 29, which is still yellow.
        for (int i = 0; i < 15; i++) ui.UpdateFPSCounter(0.034f, 1f); // 29.4 frames a second
        Assert.Equal(29, ui.ShownFps);
        Assert.Equal(GameUICanvasController.YellowFps, ui.fpsText!.Color);
        // Sixteen frames of 0.0331 s last 0.53 s and end the next window. At 30 the colour is
        // already green.
        for (int i = 0; i < 16; i++) ui.UpdateFPSCounter(0.0331f, 1f); // 30.2
        Assert.Equal(30, ui.ShownFps);
        Assert.Equal(GameUICanvasController.GreenFps, ui.fpsText.Color);
        // Time scale 0 (an advert holding the game): frames with no time add nothing, no NaN reaches the text.
        for (int i = 0; i < 100; i++) ui.UpdateFPSCounter(0f, 0f);
        Assert.Equal(30, ui.ShownFps);
        // Now frames take time but the time scale is 0, so each adds a rate of 0. Forty of them
        // last 0.67 s, which ends a window and brings the shown rate down to 0.
        for (int i = 0; i < 40; i++) ui.UpdateFPSCounter(1f / 60f, 0f);
        Assert.Equal(0, ui.ShownFps);
        Assert.Equal("0 FPS", ui.fpsText.Text);
    }

    [Fact]
    public void Escape_leaves_the_belt_shown_and_the_console_holds_the_input()
    {
        using var f = new Fixture();
        var input = new SceneObject("Input").AddComponent<KeyboardMouseInputController>();
        f.UI.InputController = input;
        // Passing false asks for the belt to be hidden, and it has to stay visible all the same.
        f.UI.ToggleInventoryVisibility(false);
        Assert.True(f.UI.IsInventoryVisible);
        // An open console takes the keyboard from the game, so typing does not also steer the
        // player; closing it gives the input back.
        f.UI.ToggleConsoleVisibility(true);
        Assert.False(input.inputEnabled);
        // With the console open a message does not bring up the status line.
        f.UI.AddMessage("quiet");
        Assert.False(f.UI.IsStatusVisible);
        f.UI.ToggleConsoleVisibility(false);
        Assert.True(input.inputEnabled);
        Assert.True(f.UI.IsInventoryVisible);
    }
}
