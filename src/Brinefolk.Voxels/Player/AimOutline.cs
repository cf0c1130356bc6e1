using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;

namespace Brinefolk.Voxels;

/// <summary>
/// A thin dark frame around the voxel the crosshair is on, so the player sees what a click will break
/// or build against. Twelve slim boxes along the cube's edges, moved as one; hidden whenever the
/// character is not in play (console, menus) or aims at nothing.
/// </summary>
public sealed class AimOutline : Component
{
    /// <summary>Edge thickness in voxels.</summary>
    public const float Thickness = 0.035f;
    public static readonly Color EdgeColour = new(0.04f, 0.04f, 0.05f, 1f);

    public FirstPersonController? Controller;
    private SceneObject? _frame;
    private bool _shown;

    /// <summary>Adds the frame for <paramref name="controller"/> (one per controller).</summary>
    public static AimOutline Attach(FirstPersonController controller)
    {
        var o = controller.SceneObject.GetComponent<AimOutline>() ?? controller.SceneObject.AddComponent<AimOutline>();
        o.Controller = controller;
        return o;
    }

    /// <summary>Whether the frame is drawn now, and where (scene position of the voxel's lower corner).</summary>
    public bool IsShown => _shown;
    public Vector3 Corner => _frame?.Transform.Position ?? default;

    public override void OnLateUpdate()
    {
        var c = Controller;
        bool show = c is { crosshairOnBlock: true, World: not null } && c.IsLooking;
        if (show)
        {
            _frame ??= BuildFrame();
            _frame.Transform.Position = c!.World!.WorldToScene(c.crosshairVoxelPosition);
        }
        if (show != _shown && _frame != null)
            _frame.SetActive(show);
        _shown = show;
    }

    public override void OnDisable()
    {
        _frame?.SetActive(false);
        _shown = false;
    }

    public override void OnDestroy()
    {
        if (_frame is { IsDestroyed: false }) SceneObject.Destroy(_frame);
    }

    private static SceneObject BuildFrame()
    {
        var root = new SceneObject("AimOutline");
        const float lo = -Thickness * 0.5f, hi = 1f + Thickness * 0.5f, mid = 0.5f, len = 1f + Thickness;
        // Four edges along each axis.
        foreach (var (a, b) in new[] { (lo, lo), (lo, hi), (hi, lo), (hi, hi) })
        {
            Edge(root, new Vector3(mid, a, b), new Vector3(len, Thickness, Thickness));
            Edge(root, new Vector3(a, mid, b), new Vector3(Thickness, len, Thickness));
            Edge(root, new Vector3(a, b, mid), new Vector3(Thickness, Thickness, len));
        }
        return root;
    }

    private static void Edge(SceneObject root, Vector3 at, Vector3 size)
    {
        var e = new SceneObject("Edge");
        e.Transform.SetParent(root.Transform, false);
        e.Transform.LocalPosition = at;
        var box = e.AddComponent<BoxRenderer>();
        box.Size = size;
        box.Color = EdgeColour;
    }
}
