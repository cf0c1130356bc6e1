/*
 * Checks that the built characters, their animation clips and the animator's state layers agree
 * with each other. One test compares the bones of the built figures and the curves of the clips
 * with a fixed list of twenty names. The others build a single figure, set animator parameters,
 * step a GameContext by fixed time slices and look at the state reached. Ears, added to the
 * figure, records the events that the clips fire along the way.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Game.Content;

namespace Brinefolk.Game.Tests.Session;

public sealed class CharacterClipTests
{
    /// <summary>
    /// These names are the contract between skeletons and clips: a figure must have each one once,
    /// and a curve may name no other bone.
    /// </summary>
    private static readonly string[] s_bones =
    [
        CharacterBones.Root, CharacterBones.Pelvis, CharacterBones.Spine, CharacterBones.Chest, CharacterBones.Neck, CharacterBones.Head,
        CharacterBones.LeftClavicle, CharacterBones.LeftArm, CharacterBones.LeftForearm, CharacterBones.LeftHand,
        CharacterBones.RightClavicle, CharacterBones.RightArm, CharacterBones.RightForearm, CharacterBones.RightHand,
        CharacterBones.LeftLeg, CharacterBones.LeftCalf, CharacterBones.LeftFoot, CharacterBones.RightLeg, CharacterBones.RightCalf, CharacterBones.RightFoot,
    ];

    [Fact]
    public void Every_character_has_the_twenty_bones_once_and_every_clip_drives_only_those()
    {
        using var ctx = new GameContext("clips");
        foreach (var def in Characters.All)
        {
            var fig = Characters.BuildDisplay(def, null);
            var names = new List<string>();
            // The names are gathered from the whole tree below the figure, so a second bone of the
            // same name is caught wherever it hangs.
            Collect(fig.Transform, names);
            foreach (var bone in s_bones)
                Assert.True(names.Count(n => n == bone) == 1, $"{def.DisplayName}: bone {bone} appears {names.Count(n => n == bone)} times");
            var animator = fig.GetComponent<Animator>()!;
            foreach (var bone in s_bones)
                Assert.NotNull(animator.GetBone(bone));
            Assert.Equal(CharacterBones.RightHand, animator.GetBodyPart(BodyPart.RightHand)!.SceneObject.Name);
            Assert.Equal(CharacterBones.Chest, animator.GetBodyPart(BodyPart.Chest)!.SceneObject.Name);
        }
        // A curve naming a bone outside the list would have nothing to move on these figures, so
        // the clips are held to the same twenty names.
        foreach (var clip in CharacterClips.Clips.Values)
            foreach (var curve in clip.Curves)
                Assert.Contains(curve.Bone, s_bones);
    }

    /// <summary>
    /// Walks depth first and adds a child before its own children; the starting transform itself is
    /// left out.
    /// </summary>
    private static void Collect(Transform t, List<string> names)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            names.Add(t.GetChild(i).SceneObject.Name);
            Collect(t.GetChild(i), names);
        }
    }

    /// <summary>
    /// Each row gives the weapon held, the trigger pulled, the layer that answers, the state
    /// expected there and the events in firing order.
    /// </summary>
    [Theory]
    [InlineData(CharacterClips.WeaponNone, CharacterClips.Attack, CharacterClips.MeleeLayer, "Attack1", "AttackStartEvent,AttackHitEvent")]
    [InlineData(CharacterClips.WeaponOneHand, CharacterClips.Attack2, CharacterClips.MeleeLayer, "Attack2", "Attack2StartEvent,Attack2HitEvent")]
    [InlineData(CharacterClips.WeaponMusket, CharacterClips.Attack, CharacterClips.GunLayer, "Gun_Shoot", "AttackStartEvent,AttackHitEvent")]
    [InlineData(CharacterClips.WeaponPistol, CharacterClips.Attack, CharacterClips.GunLayer, "Gun_Shoot", "AttackStartEvent,AttackHitEvent")]
    [InlineData(CharacterClips.WeaponBow, CharacterClips.Attack, CharacterClips.BowLayer, "Bow_Attack_Shoot", "AttackStartEvent,LoadArrow")]
    [InlineData(CharacterClips.WeaponNone, CharacterClips.Hit, CharacterClips.HitLayer, "Hit", "HitEvent")]
    [InlineData(CharacterClips.WeaponNone, CharacterClips.Death, CharacterClips.BaseLayer, "Death", "DeathEvent")]
    public void Each_attack_hit_and_death_plays_its_state_and_calls_its_events_once(int weapon, string trigger, int layer, string state, string events)
    {
        using var ctx = new GameContext("clips");
        var fig = Characters.BuildDisplay(Characters.All[2], null);
        var ears = fig.AddComponent<Ears>();
        var a = fig.GetComponent<Animator>()!;
        a.SetInteger(CharacterClips.Weapon, weapon);
        // Thirty steps of 1/30 s give the layers one second to settle on the weapon before the
        // trigger is pulled.
        ctx.Run(30, 1 / 30.0);
        a.SetTrigger(trigger);
        bool seen = false;
        for (int f = 0; f < 90; f++)
        {
            ctx.Step(1 / 30.0);
            // The state may come and go within the 90 steps, three seconds in all, so a single
            // sighting is remembered rather than the last state read.
            seen |= a.IsInState(layer, state);
        }
        Assert.True(seen, $"{state} on layer {layer}");
        // Heard keeps repeats and order, so an event fired twice, missing or out of turn fails
        // here.
        Assert.Equal(events.Split(','), ears.Heard);
        // Afterwards the layer must be back at rest: guns aim, the bow is drawn and the other
        // layers are Empty. Death is left out because the figure stays in that state until a
        // respawn.
        if (trigger != CharacterClips.Death)
            Assert.True(a.IsInState(layer, layer == CharacterClips.GunLayer ? "Gun_Aim" : layer == CharacterClips.BowLayer ? "Bow_Draw" : "Empty"));
    }

    /// <summary>
    /// The method names must match the event names in the clips and in the rows above; a renamed
    /// method would no longer hear its event.
    /// </summary>
    private sealed class Ears : Component
    {
        public readonly List<string> Heard = new();
        public void AttackStartEvent() => Heard.Add(nameof(AttackStartEvent));
        public void AttackHitEvent() => Heard.Add(nameof(AttackHitEvent));
        public void Attack2StartEvent() => Heard.Add(nameof(Attack2StartEvent));
        public void Attack2HitEvent() => Heard.Add(nameof(Attack2HitEvent));
        public void LoadArrow() => Heard.Add(nameof(LoadArrow));
        public void HitEvent() => Heard.Add(nameof(HitEvent));
        public void DeathEvent() => Heard.Add(nameof(DeathEvent));
    }

    [Fact]
    public void Speed_swimming_and_a_respawn_move_the_base_layer_through_its_states()
    {
        using var ctx = new GameContext("clips");
        var fig = Characters.BuildDisplay(Characters.All[0], null);
        var a = fig.GetComponent<Animator>()!;
        var thigh = a.GetBone(CharacterBones.LeftLeg)!;
        a.SetFloat(CharacterClips.Speed, 1f);
        float widest = 0;
        for (int f = 0; f < 60; f++)
        {
            ctx.Step(1 / 60.0);
            // The leg swings back and forth, so the largest angle over one second of running is
            // kept; a single sample could fall near the rest pose.
            widest = Math.Max(widest, Rotations.Angle(Quaternion.Identity, thigh.LocalRotation));
        }
        Assert.True(widest > 40f, "running swings the legs wide");
        a.SetBool(CharacterClips.Swimming, true);
        ctx.Run(30, 1 / 30.0);
        Assert.True(a.IsInState(0, "Swim"));
        // Swimming is switched off before the death trigger, so the later respawn has Locomotion
        // to return to and not Swim.
        a.SetBool(CharacterClips.Swimming, false);
        a.SetTrigger(CharacterClips.Death);
        ctx.Run(60, 1 / 30.0);
        Assert.True(a.IsInState(0, "Death"));
        a.SetTrigger(CharacterClips.Respawn);
        ctx.Run(60, 1 / 30.0);
        Assert.True(a.IsInState(0, "Locomotion"));
    }
}
