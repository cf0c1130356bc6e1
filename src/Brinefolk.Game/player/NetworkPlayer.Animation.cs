using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Game.Content;
using Brinefolk.Net;

namespace Brinefolk.Game;

/// <summary>
/// The owner's figure follows its controller: "Speed" from the ground speed (0 standing, 0.5 at walking
/// pace, 1 at running pace), "Swimming" and "Crouch" from its state, "Jump" when it leaves the ground
/// upwards, "Attack" on each attack. The network animator carries them to the other peers' copies.
/// </summary>
public sealed partial class NetworkPlayer
{
    private static readonly int s_speedId = Animator.StringToHash(CharacterClips.Speed);
    private static readonly int s_swimmingId = Animator.StringToHash(CharacterClips.Swimming);
    private static readonly int s_crouchId = Animator.StringToHash(CharacterClips.Crouch);
    private static readonly int s_pitchId = Animator.StringToHash(CharacterClips.Pitch);

    /// <summary>How much of the view's pitch the chest takes (the head and arms follow it).</summary>
    public const float SpinePitchShare = 0.7f;

    private Transform? _spine;
    private bool _spineLooked;
    private Quaternion _spineWritten, _spineBase;

    private Animator? _animator;
    private NetworkAnimator? _netAnimator;
    private bool _animatorLooked;
    private bool _wasGrounded = true;

    /// <summary>The figure's animator, if the character has one.</summary>
    public Animator? animator
    {
        get
        {
            FindAnimator();
            return _animator;
        }
    }

    private void FindAnimator()
    {
        if (_animatorLooked)
            return;
        _animatorLooked = true;
        _animator = SceneObject.GetComponentInChildren<Animator>(true);
        _netAnimator = SceneObject.GetComponent<NetworkAnimator>();
    }

    /// <summary>Fires a trigger here and, through the network animator, on every other copy.</summary>
    public void SetAnimatorTrigger(string trigger)
    {
        FindAnimator();
        if (_netAnimator != null && netId != 0)
            _netAnimator.SetTrigger(trigger);
        else
            _animator?.SetTrigger(trigger);
    }

    /// <summary>
    /// After the animator wrote the pose: the chest leans with the view's pitch (replicated through the
    /// network animator), so the others see where a player aims and the head's hit zone follows.
    /// </summary>
    private void TiltSpine()
    {
        FindAnimator();
        var a = _animator;
        if (a is null || !a.HasController || !a.HasParameter(CharacterClips.Pitch))
            return;
        if (!_spineLooked)
        {
            _spineLooked = true;
            _spine = a.GetBone(CharacterBones.Chest);
            if (_spine != null)
                _spineWritten = _spineBase = _spine.LocalRotation;
        }
        if (_spine is null)
            return;
        float pitch = a.GetFloat(s_pitchId);
        if (!float.IsFinite(pitch))
            pitch = 0f;
        pitch = Math.Clamp(pitch, -89f, 89f);
        // A clip that does not move the chest leaves our last rotation there: lean from the base, not again.
        var now = _spine.LocalRotation;
        if (now != _spineWritten)
            _spineBase = now;
        _spineWritten = _spineBase * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * SpinePitchShare * MathF.PI / 180f);
        _spine.LocalRotation = _spineWritten;
    }

    /// <summary>Once per frame on the local player: the animator's parameters from the controller.</summary>
    private void DriveAnimator()
    {
        FindAnimator();
        var a = _animator;
        var fpc = firstPersonController;
        if (a is null || fpc is null || !a.HasController)
            return;
        bool swimming = fpc.isSwimming || fpc.isUnderwater;
        float v = MathF.Sqrt(fpc.velocity.X * fpc.velocity.X + fpc.velocity.Z * fpc.velocity.Z);
        float walk = swimming ? fpc.swimSpeed : fpc.isCrouched ? fpc.crouchSpeed : fpc.walkSpeed;
        float run = Math.Max(walk * 1.01f, fpc.runSpeed);
        float speed = v <= walk ? 0.5f * v / Math.Max(walk, 0.01f) : 0.5f + 0.5f * (v - walk) / (run - walk);
        a.SetFloat(s_speedId, Math.Clamp(speed, 0f, 1f));
        a.SetBool(s_swimmingId, swimming);
        a.SetBool(s_crouchId, fpc.isCrouched && !swimming);
        a.SetFloat(s_pitchId, swimming ? 0f : fpc.mouseLook.pitch);
        bool grounded = fpc.isGrounded;
        if (_wasGrounded && !grounded && fpc.velocity.Y > 0.5f && !swimming && !fpc.isFlying)
            SetAnimatorTrigger(CharacterClips.Jump);
        _wasGrounded = grounded || swimming;
    }
}
