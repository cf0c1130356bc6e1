/*
 * Builds the keyframed poses of the character figures and the state machine that picks between
 * them. Nothing is made until Controller or Clips is first read; BuildController then pulls the
 * finished clips out of BuildClips' dictionary by name and wires them into five layers. Game code
 * steers the result through named parameters, and the clips call back through named events at set
 * times. Bones, clips, states and parameters are tied together by plain strings, so a rename must
 * be made at both ends. The clips of the four upper layers key no pelvis or leg bone, which leaves
 * the legs to the base layer.
 */
using System.Numerics;
using Brinefolk.Engine.Animation;

namespace Brinefolk.Game.Content;

/// <summary>The twenty bones of a character figure; every peer and the menu animate them by these names.</summary>
public static class CharacterBones
{
    /// <summary>Pivot at the feet: falls and the swimming lie turn the whole body about it.</summary>
    public const string Root = "Biped";
    /// <summary>
    /// The pelvis carries the bob of a step and the drop of a crouch, while Root moves only when
    /// the whole figure tips, floats or falls. Public constants are copied into the assemblies that
    /// use them, so a changed value needs those rebuilt too.
    /// </summary>
    public const string Pelvis = "Biped Pelvis";
    public const string Spine = "Biped Spine";
    public const string Chest = "Biped Spine1";
    public const string Neck = "Biped Neck";
    public const string Head = "Biped Head";
    /// <summary>
    /// The clavicles are absent from BodyParts, as is Root. No clip below keys them, nor the neck
    /// or the hands, so these bones simply follow their parents.
    /// </summary>
    public const string LeftClavicle = "Biped L Clavicle";
    public const string LeftArm = "Biped L UpperArm";
    public const string LeftForearm = "Biped L Forearm";
    public const string LeftHand = "Biped L Hand";
    public const string RightClavicle = "Biped R Clavicle";
    public const string RightArm = "Biped R UpperArm";
    public const string RightForearm = "Biped R Forearm";
    public const string RightHand = "Biped R Hand";
    public const string LeftLeg = "Biped L Thigh";
    public const string LeftCalf = "Biped L Calf";
    public const string LeftFoot = "Biped L Foot";
    public const string RightLeg = "Biped R Thigh";
    public const string RightCalf = "Biped R Calf";
    public const string RightFoot = "Biped R Foot";

    /// <summary>Height of the pelvis bone over the feet when standing.</summary>
    public const float HipHeight = 0.92f;

    /// <summary>Which bone is which body part (the right hand holds items, the chest turns with the view).</summary>
    public static readonly IReadOnlyList<(BodyPart Part, string Bone)> BodyParts =
    [
        (BodyPart.Hips, Pelvis), (BodyPart.Spine, Spine), (BodyPart.Chest, Chest), (BodyPart.Neck, Neck), (BodyPart.Head, Head),
        (BodyPart.LeftUpperArm, LeftArm), (BodyPart.LeftForearm, LeftForearm), (BodyPart.LeftHand, LeftHand),
        (BodyPart.RightUpperArm, RightArm), (BodyPart.RightForearm, RightForearm), (BodyPart.RightHand, RightHand),
        (BodyPart.LeftThigh, LeftLeg), (BodyPart.LeftCalf, LeftCalf), (BodyPart.LeftFoot, LeftFoot),
        (BodyPart.RightThigh, RightLeg), (BodyPart.RightCalf, RightCalf), (BodyPart.RightFoot, RightFoot),
    ];
}

/// <summary>
/// The characters' clips and their controller. Layers: 0 "Base" (idle, walk and run blended by
/// "Speed", jump, crouch, swim, death, respawn), 1 "Hit", 2 "Melee" (attack 1 and 2), 3 "Gun" (aim and
/// shoot for "Weapon" 2 and 3), 4 "Bow" (draw and "Bow_Attack_Shoot" for "Weapon" 4). Clip events fire
/// the attack, hit and death calls on the character's components.
/// </summary>
public static class CharacterClips
{
    /// <summary>
    /// Speed is measured against the blend points set in BuildController: 0 stands, 0.5 walks, 1
    /// runs. A caller has to scale its real velocity to that range first.
    /// </summary>
    public const string Speed = "Speed";
    public const string Weapon = "Weapon";
    /// <summary>
    /// Swimming and Crouch are held as bools because their states are left when the value turns
    /// false. The jumps, attacks, hit, death and respawn are triggers: moments, not conditions that
    /// last.
    /// </summary>
    public const string Swimming = "Swimming";
    public const string Crouch = "Crouch";
    public const string Jump = "Jump";
    public const string JumpInPlace = "Jump_InPlace";
    public const string Attack = "Attack";
    public const string Attack2 = "Attack2";
    public const string Hit = "Hit";
    public const string Death = "Death";
    /// <summary>The view's pitch in degrees (down is positive): the upper body leans with it.</summary>
    public const string Pitch = "Pitch";
    public const string Respawn = "Respawn";

    /// <summary>
    /// These numbers must equal the order of the AddLayer calls in BuildController. Nothing there
    /// reads them, so a layer inserted or moved would shift the indices without a compile error.
    /// </summary>
    public const int BaseLayer = 0, HitLayer = 1, MeleeLayer = 2, GunLayer = 3, BowLayer = 4;

    /// <summary>"Weapon" values (the weapon animation ids): none, one hand, pistol, musket, bow.</summary>
    public const int WeaponNone = 0, WeaponOneHand = 1, WeaponPistol = 2, WeaponMusket = 3, WeaponBow = 4;

    /// <summary>Every clip by name, for the showcase and the tests.</summary>
    public static IReadOnlyDictionary<string, AnimationClip> Clips => s_clips.Value;

    /// <summary>
    /// The same instance comes back on each read, so a change made to it reaches everyone who holds
    /// it.
    /// </summary>
    public static AnimatorController Controller => s_controller.Value;

    /// <summary>
    /// Lazy with a factory runs it once, even when several threads ask together. It also keeps an
    /// exception: if BuildClips throws, each later read throws the same error again instead of
    /// retrying.
    /// </summary>
    private static readonly Lazy<Dictionary<string, AnimationClip>> s_clips = new(BuildClips);
    /// <summary>
    /// Building this reads Clips and so forces s_clips first. BuildClips must not read Controller
    /// in turn, or the two would wait on each other in a circle.
    /// </summary>
    private static readonly Lazy<AnimatorController> s_controller = new(BuildController);

    /// <summary>
    /// For rotations these are degrees about X, Y and Z, and a lone number is pure pitch. Negative
    /// X swings a hanging arm or leg forward (-88 on the right arm points the gun ahead), while
    /// positive X tips the upright body forward (78 on the whole body in Swim) and negative tips it
    /// back (-90 in Death).
    /// </summary>
    private static Vector3 V(float x, float y = 0f, float z = 0f) => new(x, y, z);
    /// <summary>
    /// Pelvis keys are full heights over the feet, not offsets from standing. The 0.92 that recurs
    /// in them repeats CharacterBones.HipHeight as a literal, so changing that constant means
    /// changing these keys as well. The optional z shifts the hips forward or, as in the crouches
    /// at -0.08, back over the heels.
    /// </summary>
    private static Vector3 Hips(float y, float z = 0f) => new(0f, y, z);

    /// <summary>
    /// In the gaits each arm swings against the leg of its own side: in Walk at 0 s the left arm is
    /// back at 24 while the left thigh is forward at -28. Arms spread outward with negative Z on
    /// the left and positive Z on the right, so a mirrored pose flips that sign.
    /// </summary>
    private const string LArm = CharacterBones.LeftArm, RArm = CharacterBones.RightArm;
    private const string LFore = CharacterBones.LeftForearm, RFore = CharacterBones.RightForearm;
    private const string LThigh = CharacterBones.LeftLeg, RThigh = CharacterBones.RightLeg;
    /// <summary>
    /// Positive X folds the knee. In Walk the left calf peaks at 48 at 0.75 s, midway through the
    /// left thigh's swing from 24 back to -28, which lifts the foot clear of the ground as it
    /// passes.
    /// </summary>
    private const string LCalf = CharacterBones.LeftCalf, RCalf = CharacterBones.RightCalf;
    /// <summary>
    /// A foot stands flat when thigh, calf and foot pitch add up to zero under a level pelvis.
    /// CrouchIdle gives -62 + 92 - 30 = 0 on the left and -58 + 88 - 30 = 0 on the right, and the
    /// dip before a jump gives -38 + 66 - 28 = 0. Change one angle and another has to make up for
    /// it.
    /// </summary>
    private const string LFoot = CharacterBones.LeftFoot, RFoot = CharacterBones.RightFoot;
    /// <summary>
    /// Chest and pelvis turn against each other in a stride, 6 against -6 degrees in Walk and 10
    /// against -12 in Run, so the shoulders don't swing round with the hips.
    /// </summary>
    private const string Pelvis = CharacterBones.Pelvis, SpineBone = CharacterBones.Spine, Chest = CharacterBones.Chest;
    /// <summary>
    /// The head takes back most of the lean below it to keep the eyes ahead: Run has 12 + 4 - 12 =
    /// 4 degrees left, Tread 12 - 12 = 0. Body pivots at the feet, so Swim's 78 degree pitch
    /// carries hips 0.92 up to about 0.92 * sin 78 = 0.9 ahead; its z of -0.9 brings them back over
    /// the character's position.
    /// </summary>
    private const string HeadBone = CharacterBones.Head, Body = CharacterBones.Root;

    /// <summary>
    /// Key and event times are in seconds within the length given to each clip, so a changed length
    /// means rescaling them. Event names are looked up as strings on the character's components,
    /// and their times follow the pose: Attack1 strikes at 0.3 s, just before the arm reaches the
    /// bottom of the chop at 0.32 s.
    /// </summary>
    private static Dictionary<string, AnimationClip> BuildClips()
    {
        // The gaits repeat with the sides swapped after half their length: Walk's left thigh goes
        // -28, 24 where the right goes 24, -28. An edit to one side belongs on the other, half a
        // cycle later. Walk, Run and CrouchWalk all start with the left leg forward, so blended
        // strides share the same lead foot. Swim's arms run past 180 on purpose: -170 to 190 is
        // one full turn in one direction, ending on the pose it began with, and the right arm
        // stays 180 ahead.
        var clips = new List<AnimationClip>
        {
            new AnimationClip("Idle", 2.4f)
                .Move(Pelvis, (0f, Hips(0.92f)), (1.2f, Hips(0.91f)))
                .Rotate(Chest, (0f, V(0)), (1.2f, V(-3)))
                .Rotate(HeadBone, (0f, V(0)), (0.8f, V(2, 12)), (1.6f, V(0, -9)))
                .Rotate(LArm, (0f, V(0, 0, -4)), (1.2f, V(4, 0, -7)))
                .Rotate(RArm, (0f, V(0, 0, 4)), (1.2f, V(4, 0, 7)))
                .Rotate(LFore, (0f, V(-8)))
                .Rotate(RFore, (0f, V(-8))),

            new AnimationClip("Walk", 1f)
                .Move(Pelvis, (0f, Hips(0.90f)), (0.25f, Hips(0.935f)), (0.5f, Hips(0.90f)), (0.75f, Hips(0.935f)))
                .Rotate(Pelvis, (0f, V(0, 6)), (0.5f, V(0, -6)))
                .Rotate(Chest, (0f, V(2, -6)), (0.5f, V(2, 6)))
                .Rotate(HeadBone, (0f, V(0, 3)), (0.5f, V(0, -3)))
                .Rotate(LThigh, (0f, V(-28)), (0.5f, V(24)))
                .Rotate(RThigh, (0f, V(24)), (0.5f, V(-28)))
                .Rotate(LCalf, (0f, V(8)), (0.5f, V(12)), (0.75f, V(48)))
                .Rotate(RCalf, (0f, V(12)), (0.25f, V(48)), (0.5f, V(8)))
                .Rotate(LFoot, (0f, V(-10)), (0.5f, V(6)), (0.75f, V(-20)))
                .Rotate(RFoot, (0f, V(6)), (0.25f, V(-20)), (0.5f, V(-10)))
                .Rotate(LArm, (0f, V(24, 0, -4)), (0.5f, V(-24, 0, -4)))
                .Rotate(RArm, (0f, V(-24, 0, 4)), (0.5f, V(24, 0, 4)))
                .Rotate(LFore, (0f, V(-10)), (0.5f, V(-30)))
                .Rotate(RFore, (0f, V(-30)), (0.5f, V(-10))),

            new AnimationClip("Run", 0.64f)
                .Move(Pelvis, (0f, Hips(0.86f)), (0.16f, Hips(0.96f)), (0.32f, Hips(0.86f)), (0.48f, Hips(0.96f)))
                .Rotate(Pelvis, (0f, V(0, 10)), (0.32f, V(0, -10)))
                .Rotate(SpineBone, (0f, V(12)))
                .Rotate(Chest, (0f, V(4, -12)), (0.32f, V(4, 12)))
                .Rotate(HeadBone, (0f, V(-12, 4)), (0.32f, V(-12, -4)))
                .Rotate(LThigh, (0f, V(-55)), (0.32f, V(38)))
                .Rotate(RThigh, (0f, V(38)), (0.32f, V(-55)))
                .Rotate(LCalf, (0f, V(20)), (0.32f, V(35)), (0.48f, V(100)))
                .Rotate(RCalf, (0f, V(35)), (0.16f, V(100)), (0.32f, V(20)))
                .Rotate(LFoot, (0f, V(-15)), (0.32f, V(20)))
                .Rotate(RFoot, (0f, V(20)), (0.32f, V(-15)))
                .Rotate(LArm, (0f, V(50, 0, -8)), (0.32f, V(-55, 0, -8)))
                .Rotate(RArm, (0f, V(-55, 0, 8)), (0.32f, V(50, 0, 8)))
                .Rotate(LFore, (0f, V(-60)), (0.32f, V(-95)))
                .Rotate(RFore, (0f, V(-95)), (0.32f, V(-60))),

            new AnimationClip("Jump", 0.8f, ClipWrap.Once)
                .Move(Pelvis, (0f, Hips(0.92f)), (0.1f, Hips(0.78f)), (0.22f, Hips(0.95f)), (0.6f, Hips(0.92f)), (0.7f, Hips(0.80f)), (0.8f, Hips(0.92f)))
                .Rotate(SpineBone, (0f, V(0)), (0.1f, V(18)), (0.22f, V(-6)), (0.45f, V(10)), (0.7f, V(16)), (0.8f, V(0)))
                .Rotate(LThigh, (0f, V(0)), (0.1f, V(-38)), (0.22f, V(6)), (0.4f, V(-65)), (0.6f, V(-20)), (0.7f, V(-34)), (0.8f, V(0)))
                .Rotate(RThigh, (0f, V(0)), (0.1f, V(-38)), (0.22f, V(10)), (0.4f, V(-45)), (0.6f, V(-15)), (0.7f, V(-34)), (0.8f, V(0)))
                .Rotate(LCalf, (0f, V(0)), (0.1f, V(66)), (0.22f, V(6)), (0.4f, V(95)), (0.6f, V(25)), (0.7f, V(62)), (0.8f, V(0)))
                .Rotate(RCalf, (0f, V(0)), (0.1f, V(66)), (0.22f, V(10)), (0.4f, V(70)), (0.6f, V(20)), (0.7f, V(62)), (0.8f, V(0)))
                .Rotate(LFoot, (0f, V(0)), (0.1f, V(-28)), (0.22f, V(30)), (0.6f, V(0)), (0.7f, V(-28)), (0.8f, V(0)))
                .Rotate(RFoot, (0f, V(0)), (0.1f, V(-28)), (0.22f, V(30)), (0.6f, V(0)), (0.7f, V(-28)), (0.8f, V(0)))
                .Rotate(LArm, (0f, V(0)), (0.1f, V(35, 0, -10)), (0.22f, V(-160, 0, -20)), (0.45f, V(-120, 0, -30)), (0.7f, V(-35, 0, -15)), (0.8f, V(0)))
                .Rotate(RArm, (0f, V(0)), (0.1f, V(35, 0, 10)), (0.22f, V(-160, 0, 20)), (0.45f, V(-120, 0, 30)), (0.7f, V(-35, 0, 15)), (0.8f, V(0))),

            new AnimationClip("CrouchIdle", 2f)
                .Move(Pelvis, (0f, Hips(0.66f, -0.08f)), (1f, Hips(0.65f, -0.08f)))
                .Rotate(SpineBone, (0f, V(24)))
                .Rotate(Chest, (0f, V(0)), (1f, V(-4)))
                .Rotate(HeadBone, (0f, V(-20)), (1f, V(-16, 8)))
                .Rotate(LThigh, (0f, V(-62)))
                .Rotate(RThigh, (0f, V(-58)))
                .Rotate(LCalf, (0f, V(92)))
                .Rotate(RCalf, (0f, V(88)))
                .Rotate(LFoot, (0f, V(-30)))
                .Rotate(RFoot, (0f, V(-30)))
                .Rotate(LArm, (0f, V(-28, 0, -8)))
                .Rotate(RArm, (0f, V(-28, 0, 8)))
                .Rotate(LFore, (0f, V(-45)))
                .Rotate(RFore, (0f, V(-45))),

            new AnimationClip("CrouchWalk", 1.1f)
                .Move(Pelvis, (0f, Hips(0.64f, -0.08f)), (0.275f, Hips(0.68f, -0.08f)), (0.55f, Hips(0.64f, -0.08f)), (0.825f, Hips(0.68f, -0.08f)))
                .Rotate(SpineBone, (0f, V(26)))
                .Rotate(HeadBone, (0f, V(-22)))
                .Rotate(LThigh, (0f, V(-82)), (0.55f, V(-40)))
                .Rotate(RThigh, (0f, V(-40)), (0.55f, V(-82)))
                .Rotate(LCalf, (0f, V(92)), (0.55f, V(80)), (0.825f, V(118)))
                .Rotate(RCalf, (0f, V(80)), (0.275f, V(118)), (0.55f, V(92)))
                .Rotate(LFoot, (0f, V(-20)), (0.55f, V(-40)))
                .Rotate(RFoot, (0f, V(-40)), (0.55f, V(-20)))
                .Rotate(LArm, (0f, V(-10, 0, -8)), (0.55f, V(-40, 0, -8)))
                .Rotate(RArm, (0f, V(-40, 0, 8)), (0.55f, V(-10, 0, 8)))
                .Rotate(LFore, (0f, V(-45)))
                .Rotate(RFore, (0f, V(-45))),

            new AnimationClip("Tread", 1.6f)
                .Move(Body, (0f, V(0, 0.1f, 0)), (0.8f, V(0, 0.16f, 0)))
                .Rotate(Body, (0f, V(12)))
                .Rotate(HeadBone, (0f, V(-12)))
                .Rotate(LArm, (0f, V(-30, 0, -35)), (0.8f, V(-30, 0, -65)))
                .Rotate(RArm, (0f, V(-30, 0, 35)), (0.8f, V(-30, 0, 65)))
                .Rotate(LFore, (0f, V(-30)), (0.8f, V(-10)))
                .Rotate(RFore, (0f, V(-30)), (0.8f, V(-10)))
                .Rotate(LThigh, (0f, V(-25)), (0.8f, V(10)))
                .Rotate(RThigh, (0f, V(10)), (0.8f, V(-25)))
                .Rotate(LCalf, (0f, V(50)), (0.8f, V(20)))
                .Rotate(RCalf, (0f, V(20)), (0.8f, V(50))),

            // Front crawl: each arm turns a full circle, half a stroke apart; the legs flutter.
            new AnimationClip("Swim", 1.2f)
                .Rotate(LArm, (0f, V(-170)), (0.3f, V(-80)), (0.6f, V(10)), (0.9f, V(100)), (1.2f, V(190)))
                .Rotate(RArm, (0f, V(10)), (0.3f, V(100)), (0.6f, V(190)), (0.9f, V(280)), (1.2f, V(370)))
                .Linear()
                .Move(Body, (0f, V(0, 1.0f, -0.9f)), (0.6f, V(0, 1.04f, -0.9f)))
                .Rotate(Body, (0f, V(78)))
                .Rotate(Chest, (0f, V(0, 14)), (0.6f, V(0, -14)))
                .Rotate(HeadBone, (0f, V(-62, 10)), (0.6f, V(-62, -10)))
                .Rotate(LFore, (0f, V(-10)), (0.6f, V(-35)))
                .Rotate(RFore, (0f, V(-35)), (0.6f, V(-10)))
                .Rotate(LThigh, (0f, V(-16)), (0.3f, V(14)), (0.6f, V(-16)), (0.9f, V(14)))
                .Rotate(RThigh, (0f, V(14)), (0.3f, V(-16)), (0.6f, V(14)), (0.9f, V(-16)))
                .Rotate(LCalf, (0f, V(25)))
                .Rotate(RCalf, (0f, V(25)))
                .Rotate(LFoot, (0f, V(40)))
                .Rotate(RFoot, (0f, V(40))),

            // Falls on its back and stays down.
            new AnimationClip("Death", 1.2f, ClipWrap.Once)
                .Event(0.05f, "DeathEvent")
                .Rotate(Body, (0f, V(0)), (0.25f, V(-12)), (0.7f, V(-88)), (0.82f, V(-82)), (0.95f, V(-90)))
                .Move(Body, (0f, V(0)), (0.7f, V(0, 0.16f, 0)))
                .Rotate(LThigh, (0f, V(0)), (0.25f, V(-34)), (0.7f, V(-12)), (1.2f, V(-6)))
                .Rotate(RThigh, (0f, V(0)), (0.25f, V(-24)), (0.7f, V(-16)), (1.2f, V(-20)))
                .Rotate(LCalf, (0f, V(0)), (0.25f, V(55)), (0.7f, V(15)), (1.2f, V(10)))
                .Rotate(RCalf, (0f, V(0)), (0.25f, V(40)), (0.7f, V(25)), (1.2f, V(30)))
                .Rotate(LArm, (0f, V(0)), (0.3f, V(-60, 0, -40)), (0.8f, V(-150, 0, -75)))
                .Rotate(RArm, (0f, V(0)), (0.3f, V(-60, 0, 40)), (0.8f, V(-140, 0, 60)))
                .Rotate(HeadBone, (0f, V(0)), (0.3f, V(22)), (0.9f, V(-8, 28))),

            // Rises from one knee.
            new AnimationClip("Respawn", 1.1f, ClipWrap.Once)
                .Move(Pelvis, (0f, Hips(0.58f)), (0.35f, Hips(0.58f)), (1.1f, Hips(0.92f)))
                .Rotate(SpineBone, (0f, V(32)), (0.55f, V(10)), (1.1f, V(0)))
                .Rotate(HeadBone, (0f, V(30)), (0.6f, V(-15)), (1.1f, V(0)))
                .Rotate(LThigh, (0f, V(-90)), (0.35f, V(-85)), (1.1f, V(0)))
                .Rotate(LCalf, (0f, V(90)), (0.35f, V(85)), (1.1f, V(0)))
                .Rotate(RThigh, (0f, V(0)), (0.35f, V(6)), (1.1f, V(0)))
                .Rotate(RCalf, (0f, V(90)), (0.35f, V(95)), (1.1f, V(0)))
                .Rotate(RFoot, (0f, V(10)), (1.1f, V(0)))
                .Rotate(LArm, (0f, V(-10, 0, -5)), (0.65f, V(-25, 0, -55)), (1.1f, V(0)))
                .Rotate(RArm, (0f, V(-10, 0, 5)), (0.65f, V(-25, 0, 55)), (1.1f, V(0))),

            new AnimationClip("Hit", 0.4f, ClipWrap.Once)
                .Event(0f, "HitEvent")
                .Rotate(SpineBone, (0f, V(0)), (0.08f, V(-9)), (0.4f, V(0)))
                .Rotate(Chest, (0f, V(0)), (0.08f, V(-18, 12)), (0.4f, V(0)))
                .Rotate(HeadBone, (0f, V(0)), (0.08f, V(-22, -10)), (0.4f, V(0))),

            // An overhead chop with the right hand.
            new AnimationClip("Attack1", 0.6f, ClipWrap.Once)
                .Event(0.14f, "AttackStartEvent")
                .Event(0.3f, "AttackHitEvent")
                .Rotate(RArm, (0f, V(0, 0, 5)), (0.16f, V(-165, 0, 10)), (0.32f, V(-35, 0, -5)), (0.6f, V(0, 0, 5)))
                .Rotate(RFore, (0f, V(-10)), (0.16f, V(-40)), (0.32f, V(-5)), (0.6f, V(-10)))
                .Rotate(LArm, (0f, V(0)), (0.16f, V(-35, 0, -12)), (0.32f, V(18, 0, -10)), (0.6f, V(0)))
                .Rotate(Chest, (0f, V(0)), (0.16f, V(-6, 25)), (0.32f, V(14, -28)), (0.6f, V(0)))
                .Rotate(SpineBone, (0f, V(0)), (0.16f, V(-4, 8)), (0.32f, V(10, -10)), (0.6f, V(0))),

            // A two-handed sweep from right to left.
            new AnimationClip("Attack2", 0.75f, ClipWrap.Once)
                .Event(0.18f, "Attack2StartEvent")
                .Event(0.42f, "Attack2HitEvent")
                .Rotate(Chest, (0f, V(0)), (0.22f, V(0, 55)), (0.45f, V(8, -65)), (0.75f, V(0)))
                .Rotate(SpineBone, (0f, V(0)), (0.22f, V(0, 15)), (0.45f, V(8, -15)), (0.75f, V(0)))
                .Rotate(RArm, (0f, V(0)), (0.22f, V(-80, 0, 30)), (0.45f, V(-88, -10)), (0.75f, V(0)))
                .Rotate(LArm, (0f, V(0)), (0.22f, V(-78, 30)), (0.45f, V(-88, 38)), (0.75f, V(0)))
                .Rotate(RFore, (0f, V(0)), (0.22f, V(-25)), (0.45f, V(-5)), (0.75f, V(0)))
                .Rotate(LFore, (0f, V(0)), (0.22f, V(-35)), (0.45f, V(-20)), (0.75f, V(0))),

            new AnimationClip("Gun_Aim", 2f)
                .Rotate(RArm, (0f, V(-88)), (1f, V(-85)))
                .Rotate(RFore, (0f, V(-4)))
                .Rotate(LArm, (0f, V(-74, 38)), (1f, V(-72, 38)))
                .Rotate(LFore, (0f, V(-32)))
                .Rotate(Chest, (0f, V(0, -12)))
                .Rotate(HeadBone, (0f, V(4, 10))),

            new AnimationClip("Gun_Shoot", 0.45f, ClipWrap.Once)
                .Event(0f, "AttackStartEvent")
                .Event(0.03f, "AttackHitEvent")
                .Rotate(RArm, (0f, V(-88)), (0.05f, V(-120)), (0.45f, V(-88)))
                .Rotate(RFore, (0f, V(-4)), (0.05f, V(-28)), (0.45f, V(-4)))
                .Rotate(LArm, (0f, V(-74, 38)), (0.05f, V(-102, 38)), (0.45f, V(-74, 38)))
                .Rotate(LFore, (0f, V(-32)))
                .Rotate(Chest, (0f, V(0, -12)), (0.05f, V(-10, -12)), (0.45f, V(0, -12)))
                .Rotate(HeadBone, (0f, V(4, 10)), (0.05f, V(-8, 10)), (0.45f, V(4, 10))),

            // Bow held out in the left hand, the string drawn back with the right, elbow high behind.
            new AnimationClip("Bow_Draw", 2f)
                .Rotate(Chest, (0f, V(0, 20)), (1f, V(-2, 20)))
                .Rotate(LArm, (0f, V(-88, -22)))
                .Rotate(LFore, (0f, V(0)))
                .Rotate(RArm, (0f, V(90, -30)))
                .Rotate(RFore, (0f, V(170, 0, -20)))
                .Rotate(HeadBone, (0f, V(0, -18))),

            // Loose, reach over the shoulder for the next arrow, nock it and draw again.
            new AnimationClip("Bow_Attack_Shoot", 1f, ClipWrap.Once)
                .Event(0.04f, "AttackStartEvent")
                .Event(0.6f, "LoadArrow")
                .Rotate(Chest, (0f, V(0, 20)))
                .Rotate(LArm, (0f, V(-88, -22)), (0.06f, V(-94, -22)), (0.3f, V(-88, -22)))
                .Rotate(LFore, (0f, V(0)))
                .Rotate(RArm, (0f, V(90, -30)), (0.06f, V(100, -45)), (0.35f, V(165, 0, 15)), (0.6f, V(-80, 10)), (0.8f, V(-90, 90)), (1f, V(90, -30)))
                .Rotate(RFore, (0f, V(170, 0, -20)), (0.06f, V(120, 0, -20)), (0.35f, V(-70)), (0.6f, V(-20)), (0.8f, V(-100)), (1f, V(170, 0, -20)))
                .Rotate(HeadBone, (0f, V(0, -18))),
        };
        // Two clips with one name make ToDictionary throw, which shows up at the first read of
        // Clips or Controller, not at startup.
        return clips.ToDictionary(c => c.Name);
    }

    private static AnimatorController BuildController()
    {
        // A name missing from this dictionary throws KeyNotFoundException while the controller is
        // being built, so a misspelt clip fails at once instead of leaving a state without a pose.
        var clips = Clips;
        // Each parameter used in a condition or blend below is declared here with its type first.
        var c = new AnimatorController("character")
            .Float(Speed).Int(Weapon).Bool(Swimming).Bool(Crouch)
            .Trigger(Jump).Trigger(JumpInPlace).Trigger(Attack).Trigger(Attack2)
            .Trigger(Hit).Trigger(Death).Trigger(Respawn).Float(Pitch);

        var b = c.AddLayer("Base");
        // No start state is named, so keep this one first, as "Empty" is in the upper layers. A
        // speed between two points mixes their clips: 0.25 lies halfway from Idle to Walk, 0.75
        // halfway from Walk to Run.
        b.BlendState("Locomotion", Speed, (0f, clips["Idle"]), (0.5f, clips["Walk"]), (1f, clips["Run"]));
        b.State("Jump", clips["Jump"]);
        // The crouch and swim blends end at 0.5, so a speed above that finds no faster clip.
        b.BlendState("Crouch", Speed, (0f, clips["CrouchIdle"]), (0.5f, clips["CrouchWalk"]));
        b.BlendState("Swim", Speed, (0f, clips["Tread"]), (0.5f, clips["Swim"]));
        b.State("Death", clips["Death"]);
        b.State("Respawn", clips["Respawn"]);
        // Death can cut in from any base state, Respawn included. Its one way out is the Respawn
        // trigger.
        b.FromAny("Death", 0.15f).When(Death);
        b.Transition("Death", "Respawn", 0.1f).When(Respawn);
        b.Transition("Respawn", "Locomotion", 0.2f).AfterExit(1f);
        // Death and Respawn are left out, so a body in water stays down and a figure rising there
        // finishes the clip, reaches Locomotion and only then starts to swim.
        foreach (var from in new[] { "Locomotion", "Crouch", "Jump" })
            b.Transition(from, "Swim", 0.3f).When(Swimming);
        // Leaving the water leads to Locomotion even when Crouch is set; the crouch follows from
        // there by its own transition.
        b.Transition("Swim", "Locomotion", 0.3f).WhenNot(Swimming);
        b.Transition("Locomotion", "Jump", 0.08f).When(Jump);
        // Both jump triggers play the same clip from Locomotion, but Crouch answers only to Jump.
        b.Transition("Locomotion", "Jump", 0.08f).When(JumpInPlace);
        b.Transition("Crouch", "Jump", 0.08f).When(Jump);
        // This is the one exit set below 1. Taken as a share of the 0.8 s clip it falls near 0.74
        // s, just after the landing dip at 0.7 s, so the rise out of the dip blends into the gait.
        b.Transition("Jump", "Locomotion", 0.15f).AfterExit(0.92f);
        b.Transition("Locomotion", "Crouch", 0.2f).When(Crouch);
        b.Transition("Crouch", "Locomotion", 0.2f).WhenNot(Crouch);

        var hit = c.AddLayer("Hit");
        // With no clip, this state gives the layer nothing to play, and it rests here between
        // hits.
        hit.State("Empty");
        hit.State("Hit", clips["Hit"]);
        // ToSelf lets a new hit restart the flinch while the last one is still playing.
        hit.FromAny("Hit", 0.05f).When(Hit).ToSelf();
        hit.Transition("Hit", "Empty", 0.15f).AfterExit(1f);

        var melee = c.AddLayer("Melee");
        melee.State("Empty");
        melee.State("Attack1", clips["Attack1"]);
        melee.State("Attack2", clips["Attack2"]);
        // Melee, Gun and Bow all listen to Attack, and Weapon decides which one acts. Conditions
        // chained on one transition must all hold, so the two allowed ranges need two transitions:
        // below 2 or above 4. With Weapon 3 neither 3 < 2 nor 3 > 4 is true, and the shot is left
        // to Gun_Aim.
        melee.Transition("Empty", "Attack1", 0.05f).When(Attack).WhenLess(Weapon, WeaponPistol);
        melee.Transition("Empty", "Attack1", 0.05f).When(Attack).WhenGreater(Weapon, WeaponBow);
        // The sweep has its own trigger and does not look at Weapon. It starts only from Empty, so
        // it can't cut into a running Attack1.
        melee.Transition("Empty", "Attack2", 0.05f).When(Attack2);
        melee.Transition("Attack1", "Empty", 0.15f).AfterExit(1f);
        melee.Transition("Attack2", "Empty", 0.15f).AfterExit(1f);

        var gun = c.AddLayer("Gun");
        gun.State("Empty");
        gun.State("Gun_Aim", clips["Gun_Aim"]);
        gun.State("Gun_Shoot", clips["Gun_Shoot"]);
        // Pistol and musket share the aim and shoot clips; again two transitions serve as an "or".
        gun.Transition("Empty", "Gun_Aim", 0.2f).WhenEquals(Weapon, WeaponPistol);
        gun.Transition("Empty", "Gun_Aim", 0.2f).WhenEquals(Weapon, WeaponMusket);
        // Here both inequalities must hold together. Going from pistol (2) to musket (3) fails the
        // second one, so the arms stay up, while going to bow (4) passes both and lowers them as
        // the Bow layer raises its own pose.
        gun.Transition("Gun_Aim", "Empty", 0.2f).WhenNotEqual(Weapon, WeaponPistol).WhenNotEqual(Weapon, WeaponMusket);
        gun.Transition("Gun_Aim", "Gun_Shoot", 0.03f).When(Attack);
        // A shot always plays out before the weapon is looked at again, since Gun_Aim is the only
        // way on. Gun_Shoot begins and ends on Gun_Aim's first keys (right arm -88, left arm -74,
        // 38), which keeps both blends free of a jump.
        gun.Transition("Gun_Shoot", "Gun_Aim", 0.1f).AfterExit(1f);

        var bow = c.AddLayer("Bow");
        bow.State("Empty");
        bow.State("Bow_Draw", clips["Bow_Draw"]);
        bow.State("Bow_Attack_Shoot", clips["Bow_Attack_Shoot"]);
        bow.Transition("Empty", "Bow_Draw", 0.25f).WhenEquals(Weapon, WeaponBow);
        bow.Transition("Bow_Draw", "Empty", 0.2f).WhenNotEqual(Weapon, WeaponBow);
        // Attack counts only once the layer is in Bow_Draw, so a bow just taken up has to be
        // raised first.
        bow.Transition("Bow_Draw", "Bow_Attack_Shoot", 0.03f).When(Attack);
        // The clip's last right arm keys (90, -30 and 170, 0, -20) are those of Bow_Draw, so the
        // string arm is back in place when this blend starts. Keep the two clips in step when
        // editing either.
        bow.Transition("Bow_Attack_Shoot", "Bow_Draw", 0.1f).AfterExit(1f);
        return c;
    }
}
