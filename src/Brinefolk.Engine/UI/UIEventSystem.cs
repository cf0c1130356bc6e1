namespace Brinefolk.Engine.UI;

/// <summary>
/// The scene's handle on the UI's pointer and selection state. Scenes that check for an event system find
/// this component; the routing itself lives in <see cref="UISystem"/>, so it works with or without one.
/// </summary>
public sealed class UIEventSystem : Component
{
    public SceneObject? SelectedObject
    {
        get => UISystem.For(Context).SelectedObject;
        set => UISystem.For(Context).SelectedObject = value;
    }

    public void SetSelected(SceneObject? obj) => SelectedObject = obj;

    public bool IsPointerOverUI => UISystem.For(Context).IsPointerOverUI;

    public bool IsTextInputActive => UISystem.For(Context).IsTextInputActive;
}
