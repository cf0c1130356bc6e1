using System.Numerics;

namespace Brinefolk.Game.Content;

public static partial class PhysicsGalleryScene
{
    // The five characters stand in a row along the beach, facing the camera, each a few clips
    // apart in the same round of idle, walk, run, jump, crouch, swim, attacks, bow, gun, hit, death
    // and respawn.
    static partial void BuildAnimationShowcase(PhysicsGallery gallery)
    {
        var toCamera = -gallery.Inland;
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toCamera.X, toCamera.Z));
        var row = CharacterShowcase.Build(gallery.AnimationSpot, facing, spacing: 2.6f);
        // Each stands on the sand under it.
        for (int i = 0; i < row.Transform.ChildCount; i++)
        {
            var fig = row.Transform.GetChild(i);
            fig.Position = gallery.OnGround(fig.Position);
        }
    }
}
