/*
 * Forwards settings, pair filters and queries unchanged to the world of the current game context,
 * keeping no state of its own. ScreenPointToRay is the exception: it works from the camera and its
 * arguments alone, without touching a world, and its ray can go straight into the RayCast overload
 * that takes one.
 */
using System.Numerics;
using Brinefolk.Engine.Rendering;

namespace Brinefolk.Engine;

/// <summary>The current context's physics world, for code that has no context at hand.</summary>
public static class Physics
{
    /// <summary>
    /// Read afresh on each access, so after the current context changes the same call reaches a
    /// different world.
    /// </summary>
    public static PhysicsWorld World => GameContext.Current.Physics;

    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);

    /// <summary>
    /// The default mask of -1 has all 32 bits set. The direction is passed on as given; nothing is
    /// normalised here.
    /// </summary>
    public static bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        World.RayCast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool RayCast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1,
        TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        World.RayCast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public static int RayCastAll(Vector3 origin, Vector3 direction, RayHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        World.RayCastAll(origin, direction, results, maxDistance, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, RayHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        World.SphereCastAll(origin, radius, direction, results, maxDistance, layerMask, triggers);

    public static int OverlapSphere(Vector3 centre, float radius, Collider[] results, int layerMask = -1, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        World.OverlapSphere(centre, radius, results, layerMask, triggers);

    public static int OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, Collider[] results, int layerMask = -1,
        TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        World.OverlapBox(centre, halfExtents, rotation, results, layerMask, triggers);

    /// <summary>
    /// The ray from a camera through a screen point (pixels from the top-left corner of a screen of
    /// <paramref name="screenSize"/>), honouring the camera's viewport.
    /// </summary>
    public static Ray ScreenPointToRay(Camera camera, Vector2 screenPoint, Vector2 screenSize)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var vp = camera.Viewport;
        // Viewport Z and W are fractions of the screen size. The floor of one pixel keeps the
        // divisions below finite when the screen or viewport is empty.
        float w = MathF.Max(1f, screenSize.X * vp.Z), h = MathF.Max(1f, screenSize.Y * vp.W);
        float px = screenPoint.X - (screenSize.X * vp.X), py = screenPoint.Y - (screenSize.Y * vp.Y);
        // Maps the viewport's width to -1..1: 200 pixels into 800 gives -0.5. Points outside the
        // viewport are not clamped and go beyond that range.
        float nx = ((px / w) * 2f) - 1f;
        // Flipped because pixels count downwards while the camera's Up points upwards: the top row
        // gives 1, the bottom -1.
        float ny = 1f - ((py / h) * 2f);
        // Dividing by 360 rather than 180 halves the angle while turning it into radians: 90
        // degrees gives a tangent of 1. The clamp keeps the half angle below 90 degrees, where the
        // tangent runs off to infinity.
        float tan = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        var t = camera.Transform;
        // The field of view is vertical, so only the sideways part is stretched by the aspect
        // ratio.
        var dir = t.Forward + (t.Right * (nx * tan * (w / h))) + (t.Up * (ny * tan));
        // The offsets lengthen the vector, and Ray expects a unit direction.
        return new Ray(t.Position, Vector3.Normalize(dir));
    }
}
