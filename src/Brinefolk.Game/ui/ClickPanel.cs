using Brinefolk.Engine;
using Brinefolk.Voxels;

namespace Brinefolk.Game.UI;

/// <summary>
/// Sits on a panel that wants clicks (the trip-home choice, the level-up gift): while the panel shows,
/// the player's input is held under the panel's name, so the cursor is free and visible to reach its
/// buttons; when the panel goes, so does the hold, and the view takes the cursor back. Without this a
/// desktop player met a panel with a locked, hidden cursor and could only answer it after Escape.
/// </summary>
public sealed class ClickPanel : Component
{
    private VoxelInputController? _held;

    /// <summary>What the input is held by while this panel shows.</summary>
    public string HoldName => "panel " + SceneObject.Name;

    /// <summary>Adds the hold to a panel (once).</summary>
    public static ClickPanel On(SceneObject panel) => panel.GetComponent<ClickPanel>() ?? panel.AddComponent<ClickPanel>();

    public override void OnEnable() => Take();

    // The player's input may come after the panel first shows (the canvas is built before the player).
    public override void OnUpdate()
    {
        if (_held == null || _held.IsDestroyed)
            Take();
    }

    public override void OnDisable() => Release();

    private void Take()
    {
        var input = SceneObject.FindObjectOfType<VoxelInputController>();
        if (input == null)
            return;
        _held = input;
        input.Hold(HoldName, true);
        // Let go of the cursor this frame; the controller would only see the hold on its next update.
        SceneObject.FindObjectOfType<FirstPersonController>()?.UpdateCursorLock();
    }

    private void Release()
    {
        var input = _held;
        _held = null;
        if (input == null || input.IsDestroyed)
            return;
        input.Hold(HoldName, false);
        SceneObject.FindObjectOfType<FirstPersonController>()?.UpdateCursorLock();
    }
}
