using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game;

/// <summary>
/// Applies the world mode picked in the menu to the voxel world it sits beside: the flat mode ("on")
/// saves to "TAMBRIX" and runs the detail generators (and with them the wild mobs); anything else saves
/// to "TAMBRIX 1" without them and greys its images. The stored mode is re-applied every frame, so it
/// wins over whoever else flips the switch (the world state turns it on when the server starts).
/// </summary>
public sealed class systemRamCheck : Component
{
    public UIImage? image1, image2;
    public UIText? text1;
    public Color colorNone = new(0.5f, 0.5f, 0.5f, 0.5f);

    public VoxelEnvironment? env;

    public static bool FlatMode => StoredKeys.DetailGenerator.Get() == "on";

    public override void OnCreate()
    {
        env = SceneObject.GetComponent<VoxelEnvironment>();
        if (env is null)
        {
            Log.Warn("systemRamCheck: no voxel world on this object; the world mode is not applied.");
            return;
        }
        if (FlatMode)
        {
            env.World.SaveFileName = WorldState.SaveNameFlat;
            env.World.DetailGeneratorsEnabled = true;
            return;
        }
        env.World.DetailGeneratorsEnabled = false;
        env.World.SaveFileName = WorldState.SaveNameNormal;
        if (image1 != null) image1.Color = colorNone;
        if (image2 != null) image2.Color = colorNone;
        if (text1 != null) text1.Color = colorNone;
        if (image1?.SceneObject.GetComponent<UIButton>() is { } button)
            button.Interactable = false;
    }

    public override void OnUpdate()
    {
        if (env is null || env.IsDestroyed)
            return;
        bool on = FlatMode;
        if (env.World.DetailGeneratorsEnabled != on)
            env.World.DetailGeneratorsEnabled = on;
    }
}
