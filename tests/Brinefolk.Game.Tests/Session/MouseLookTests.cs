using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net.Harness;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Session;

/// <summary>
/// Mouse look in a network game, on a joiner and on a host, through the real game scene: the cursor is
/// taken as soon as the character may move, and the console, the pause menu (Escape or RESUME) and
/// closing them again leave it as a player expects.
/// </summary>
public sealed class MouseLookTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Look_works_from_the_start_and_survives_console_pause_and_resume(bool host)
    {
        using var s = new GameSession(clients: host ? 0 : 1, host: host, dedicated: !host, windowed: true);
        var peer = host ? s.Server : s.Clients[0];
        if (host)
            Assert.True(s.StepUntil(() => GameSession.LocalPlayer(peer) is { controllerEnabled: true }), "the host's player never got going");
        var me = GameSession.LocalPlayer(peer)!;
        var keys = peer.Run(() => peer.Context.Services.Get<ScriptedInputBackend>());
        var menu = peer.Run(() => IngameMenu.instance)!;
        var ui = peer.Run(() => SceneObject.FindObjectOfType<VoxelUIBase>())!;
        s.Step(3);

        // In play from the first moment: no console trick needed.
        AssertLooks(s, peer, keys, me, true, "after joining");

        keys.Tap(Key.F1);
        s.Step(3);
        Assert.True(peer.Run(() => ui.IsConsoleVisible));
        AssertLooks(s, peer, keys, me, false, "with the console open");
        // Nothing of the HUD (bars, wallet, hotbar, menus) draws over the open console.
        peer.Run(() =>
        {
            var console = ((Brinefolk.Game.UI.GameUICanvasController)ui).ConsoleCanvasObject!.GetComponent<Brinefolk.Engine.UI.Canvas>()!;
            foreach (var c in SceneObject.FindObjectsOfType<Brinefolk.Engine.UI.Canvas>())
                Assert.True(c == console || c.SortOrder < console.SortOrder, c.SceneObject.Name + " draws over the console");
        });
        keys.Tap(Key.Escape);
        s.Step(3);
        Assert.False(peer.Run(() => ui.IsConsoleVisible));
        Assert.False(peer.Run(() => menu.IsPaused), "the Escape that closed the console also opened the pause menu");
        AssertLooks(s, peer, keys, me, true, "after closing the console");

        keys.Tap(Key.Escape);
        s.Step(3);
        Assert.True(peer.Run(() => menu.IsPaused));
        AssertLooks(s, peer, keys, me, false, "with the pause menu open");
        keys.Tap(Key.Escape);
        s.Step(3);
        Assert.False(peer.Run(() => menu.IsPaused));
        AssertLooks(s, peer, keys, me, true, "after closing the pause menu with Escape");

        keys.Tap(Key.Escape);
        s.Step(3);
        // The console opened over the pause menu and closed again leaves the game paused.
        keys.Tap(Key.F1);
        s.Step(3);
        keys.Tap(Key.Escape);
        s.Step(3);
        Assert.True(peer.Run(() => menu.IsPaused));
        AssertLooks(s, peer, keys, me, false, "with the pause menu still open under a closed console");
        peer.Run(() => menu.Resume());
        s.Step(3);
        AssertLooks(s, peer, keys, me, true, "after RESUME");
    }

    [Fact]
    public void A_joiner_starts_with_a_chosen_slot_pictures_on_the_hotbar_and_an_outline_on_the_aimed_voxel()
    {
        using var s = new GameSession(clients: 1, windowed: true);
        var peer = s.Clients[0];
        var me = GameSession.LocalPlayer(peer)!;
        s.Step(3);
        peer.Run(() =>
        {
            var ui = (Brinefolk.Game.UI.GameUICanvasController)SceneObject.FindObjectOfType<VoxelUIBase>()!;
            Assert.InRange(me.inventory!.selectedItemIndex, 0, 9);
            var bar = ui.CanvasObject!.Transform.Find("Panel-Hotbar")!;
            var picture = bar.Find("Slot0")!.Find("ItemImage")!.SceneObject.GetComponent<Brinefolk.Engine.UI.UIImage>()!;
            Assert.Equal(Brinefolk.Game.UI.GameUICanvasController.AtlasSprite, picture.Sprite);
            Assert.NotNull(Brinefolk.Engine.Rendering.Sprites.For(peer.Context).Get(Brinefolk.Game.UI.GameUICanvasController.AtlasSprite));
            // Look down at the ground under the feet: the frame sits on the voxel the crosshair reports.
            me.firstPersonController!.mouseLook.pitch = 80f;
        });
        s.Step(3);
        peer.Run(() =>
        {
            var fpc = me.firstPersonController!;
            var outline = fpc.SceneObject.GetComponent<AimOutline>()!;
            Assert.True(fpc.crosshairOnBlock);
            Assert.True(outline.IsShown);
            Assert.Equal(fpc.World!.WorldToScene(fpc.crosshairVoxelPosition), outline.Corner);
        });
    }

    /// <summary>Whether the mouse turns the view, and the cursor is locked, as <paramref name="expected"/> says.</summary>
    internal static void AssertLooks(GameSession s, NetPeer peer, ScriptedInputBackend keys, NetworkPlayer me, bool expected, string when)
    {
        Assert.True(peer.Run(() => Input.CursorLocked) == expected, $"the cursor should be {(expected ? "locked" : "free")} {when}");
        float before = peer.Run(() => me.firstPersonController!.mouseLook.yaw);
        keys.MousePosition += new Vector2(120, 0);
        s.Step(2);
        float after = peer.Run(() => me.firstPersonController!.mouseLook.yaw);
        float turned = MathF.Abs(Rotations.Wrap360(after - before + 180f) - 180f);
        if (expected)
            Assert.True(turned > 5f, $"the mouse did not turn the view {when} (turned {turned:0.#}°)");
        else
            Assert.True(turned < 0.01f, $"the mouse turned the view {when} (turned {turned:0.#}°)");
    }
}
