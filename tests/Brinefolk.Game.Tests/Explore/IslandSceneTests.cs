/*
 * Plays the explore scene without a window, from boot to breaking and placing, pausing and going
 * back to the menu. Run builds a game context, installs scripted keys, loads the island and steps
 * frames until it can be played; the tests then press keys, let frames pass and read the player,
 * the voxel world or the console text. Input and aim take effect in a stepped frame, so the tests
 * call Frames between an action and its check. The island size test reads the stored preference
 * alone, with no scene.
 */
using System.Diagnostics;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Content;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Explore;

/// <summary>The explore scene driven headless with scripted keys: beach start, walking, breaking and placing.</summary>
public class IslandSceneTests
{
    private sealed class Run : IDisposable
    {
        public readonly GameContext Context = new("island-test");
        public readonly ScriptedInputBackend Keys = new();
        public readonly IslandExplorer Explorer;
        private readonly IDisposable _current;

        public Run()
        {
            // The context is made current first, since the scene manager and the object lookups
            // below are given no context of their own.
            _current = Context.MakeCurrent();
            Brinefolk.Engine.Input.Install(Context, Keys);
            GameBoot.Register(Context);
            SceneManager.Load(IslandScene.Name);
            Explorer = SceneObject.FindObjectOfType<IslandExplorer>()!;
            Assert.NotNull(Explorer);
            var watch = Stopwatch.StartNew();
            while (!Explorer.IsPlaying)
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), "the island did not finish building in time");
                Context.Step(1 / 60.0);
                // Gives other threads time while the island builds; the 90 second limit counts
                // real time, not game time.
                Thread.Sleep(1);
            }
        }

        public FirstPersonController Player => Explorer.Player!;
        public VoxelWorld World => Explorer.World!;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Context.Step(1 / 60.0);
        }

        public void Dispose()
        {
            // The context shuts down while it is still the current one; the reverse order would
            // run its clean-up without a current context.
            Context.Dispose();
            _current.Dispose();
        }
    }

    [Fact]
    public void Starts_on_a_beach_then_walks_breaks_and_places_with_the_keys_and_mouse()
    {
        using var r = new Run();
        var feet = r.Player.Transform.Position;
        int wl = r.World.WaterLevel;
        Assert.InRange(feet.Y, wl + 1f, wl + 4.1f);
        r.Frames(30); // settle on the ground
        Assert.True(r.Player.isGrounded);
        Assert.False(r.Explorer.UI!.IsInitializationPanelVisible);

        var start = r.Player.Transform.Position;
        r.Keys.Press(Key.W);
        r.Frames(30);
        r.Keys.Release(Key.W);
        r.Frames(2);
        Assert.True(Vector3.Distance(start, r.Player.Transform.Position) > 1.5f, "W walked the player forward");

        // Look down at the ground in front and break it.
        r.Player.mouseLook.pitch = 50f;
        // Lets the crosshair be worked out again for the new pitch before it is read.
        r.Frames(2);
        Assert.True(r.Player.crosshairOnBlock);
        var aimed = r.Player.crosshairHit.VoxelPosition;
        var before = r.World.GetVoxel(aimed);
        Assert.False(before.IsVoid);
        r.Keys.MouseDown(MouseButton.Left);
        // The button stays down for 40 frames of 1/60 s, about 0.67 s, which is long enough to
        // break the voxel.
        r.Frames(40);
        r.Keys.MouseUp(MouseButton.Left);
        r.Frames(2);
        Assert.True(r.World.GetVoxel(aimed).IsVoid, "left mouse broke the aimed voxel");
        Assert.StartsWith("Broke", r.Explorer.UI!.ConsoleText.Split('\n')[^1]);

        // Place the selected hotbar voxel (slot 4: Stone) against what is aimed at now.
        r.Keys.Tap(Key.Digit4);
        r.Frames(2);
        Assert.Equal("Stone", r.Explorer.Inventory!.selectedItem.item!.VoxelType!.Name);
        Assert.True(r.Player.crosshairOnBlock);
        var hit = r.Player.crosshairHit;
        // The cell against the struck face. It is worked out before the click, because afterwards
        // the crosshair may rest on the new block.
        var target = hit.VoxelPosition + (Vector3d)hit.Normal;
        r.Keys.MouseDown(MouseButton.Right);
        r.Frames(2);
        r.Keys.MouseUp(MouseButton.Right);
        r.Frames(2);
        Assert.Equal("Stone", r.World.GetVoxelDefinition(r.World.GetVoxel(target))?.Name);
        Assert.Equal(999998f, r.Explorer.Inventory.selectedItem.quantity);
    }

    [Fact]
    public void Escape_pauses_the_island_with_a_way_back_to_the_menu()
    {
        using var r = new Run();
        r.Frames(5);
        Assert.True(Brinefolk.Engine.Input.CursorLocked);
        var menu = IngameMenu.instance!;
        Assert.NotNull(menu);
        r.Keys.Tap(Key.Escape);
        r.Frames(2);
        Assert.True(menu.IsPaused);
        Assert.False(Brinefolk.Engine.Input.CursorLocked);
        Assert.False(r.Explorer.InputController!.inputEnabled);
        r.Keys.Tap(Key.Escape);
        r.Frames(2);
        Assert.False(menu.IsPaused);
        Assert.True(Brinefolk.Engine.Input.CursorLocked);

        // BACK TO LOBBY leaves the island for the main menu.
        r.Keys.Tap(Key.Escape);
        r.Frames(2);
        menu.ReturnToLobby();
        r.Frames(3);
        Assert.NotNull(SceneObject.FindObjectOfType<MainMenu>());
        Assert.Null(SceneObject.FindObjectOfType<IslandExplorer>());
    }

    [Fact]
    public void A_block_is_not_placed_where_the_player_stands()
    {
        using var r = new Run();
        r.Frames(30);
        // Aim straight down: the cell above the ground is the player's own.
        r.Player.mouseLook.pitch = 89f;
        r.Frames(2);
        Assert.True(r.Player.crosshairOnBlock);
        var above = r.Player.crosshairHit.VoxelPosition + (Vector3d)r.Player.crosshairHit.Normal;
        r.Keys.Click(MouseButton.Right);
        r.Frames(2);
        var v = r.World.GetVoxel(above);
        // The cell may already hold something drawn as CutoutCross, so it need not be empty; what
        // counts is that no block was put there.
        Assert.True(v.IsVoid || r.World.GetVoxelDefinition(v)?.RenderType == RenderType.CutoutCross);
        Assert.Contains("You are in the way", r.Explorer.UI!.ConsoleText);
    }

    /// <summary>
    /// 0 and 2 pass as they are; 3 and -1 are out of range and 1.5 is not whole. Cutting 1.5 down
    /// would also give 1, so only the warning shows that it was refused.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, false)]
    [InlineData(2f, 2, false)]
    [InlineData(1.5f, 1, true)]
    [InlineData(3f, 1, true)]
    [InlineData(-1f, 1, true)]
    public void The_stored_island_size_picks_the_island_and_odd_values_fall_back_to_1(float stored, int expected, bool warns)
    {
        var dir = Path.Combine(Path.GetTempPath(), "brinefolk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var ctx = new GameContext("size");
        using var _ = ctx.MakeCurrent();
        using var store = PreferencesStore.Open(dir);
        Prefs.Install(ctx, store);
        Prefs.SetFloat(StoredKeys.IslandSize.Name, stored);
        // Capturing starts after the value is written, so a warning can come only from the read.
        using var log = Log.Capture();

        Assert.Equal(expected, IslandScene.ReadIslandSize());
        Assert.Equal(warns, log.Contains(StoredKeys.IslandSize.Name, LogLevel.Warn));
        Assert.Equal(stored, Prefs.GetFloat(StoredKeys.IslandSize.Name), 3); // the stored value is left alone
    }
}
