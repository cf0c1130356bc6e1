using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Game.UI;

/// <summary>
/// An object the player works by hand (the door key or button while looking at it): a door swings
/// open or shut. It only answers a player standing close to it.
/// </summary>
public class Door : Component
{
    /// <summary>How close the player must stand, in metres.</summary>
    public float nearDistance = 3f;
    /// <summary>Set for objects that act on the objects around them (those the door key leaves alone).</summary>
    public bool triggerNearbyObjects;
    public bool isOpen;
    public float openAngle = 90f;

    /// <summary>Where the player stands (the local player's transform); none: always near.</summary>
    public Transform? player;

    private Quaternion _closed;

    public bool playerIsNear =>
        player is null || Vector3.Distance(player.Position, Transform.Position) <= nearDistance;

    public override void OnCreate() => _closed = Transform.LocalRotation;

    public virtual void PlayerAction()
    {
        isOpen = !isOpen;
        Transform.LocalRotation = isOpen
            ? _closed * Quaternion.CreateFromAxisAngle(Vector3.UnitY, openAngle * MathF.PI / 180f)
            : _closed;
    }
}

/// <summary>
/// A door that opens by itself while a player stands in its trigger, swinging away from the side the
/// player came from, and shuts again a while after the last player has left.
/// </summary>
public class doorScript : Component
{
    public bool doorCheckOpen;
    public bool collisionStay;
    public int angle = 1;
    public float doorClosedTime = 2f;
    public float zaman;

    private Quaternion _closed;

    public override void OnCreate() => _closed = Transform.LocalRotation;

    public override void OnStart() => zaman = doorClosedTime;

    public override void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.Tag != "Player") return;
        PlayerInside(other.Transform.Position.Z);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == "Player") collisionStay = false;
    }

    /// <summary>A player is inside the trigger at depth z.</summary>
    public void PlayerInside(float z)
    {
        collisionStay = true;
        if (doorCheckOpen) return;
        angle = z > Transform.Position.Z ? -1 : 1;
        doorCheckOpen = true;
    }

    public void PlayerLeft() => collisionStay = false;

    public override void OnUpdate() => Tick(GameTime.DeltaTime);

    public void Tick(float dt)
    {
        if (!doorCheckOpen)
        {
            zaman = doorClosedTime;
            return;
        }
        zaman -= dt;
        if (zaman >= 0)
        {
            Transform.LocalRotation = _closed * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 2f);
        }
        else if (!collisionStay)
        {
            Transform.LocalRotation = _closed;
            doorCheckOpen = false;
        }
    }
}
