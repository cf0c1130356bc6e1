/*
 * Builds the game's rideable animals and a short-lived blood effect from coloured boxes, and
 * supplies their animation, sound and belt icon. Register hands builder functions to the template
 * registry; a builder then assembles bones, boxes, colliders and components when its template is
 * made. Clips find bones by name, so the strings given to Bone and those in the controllers must
 * stay equal. The small components take over at run time, starting sounds, flickering the fire and
 * passing movement to the animator. Sound clips come from a process-wide cache, so objects using
 * the same sound share one clip.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Engine.Rendering;

namespace Brinefolk.Game.Content;

/// <summary>
/// The mounts, box-built on named bones: the parked dragon, the riding dragon (the one hung under the
/// camera, and the homing dragon made from the same template) and the horse with its route of waypoints.
/// Dragon parts named "Hide…" take the chosen dragon hide; horse parts "Hide…", "Horn", "Mane…" its dress.
/// </summary>
public static class MountTemplates
{
    public const string Dragon = "Mounts/Dragon";
    public const string RidingDragon = "Mounts/RidingDragon";
    public const string Horse = "Mounts/Horse";
    /// <summary>The horse's looks alone, shown under another player who rides one.</summary>
    public const string HorseModel = "Mounts/HorseModel";
    public const string Blood = "Kan";

    /// <summary>Waypoints in a horse's route (more than 20 start it).</summary>
    public const int RouteLength = 21;

    /// <summary>
    /// These names serve as both clip and state names in the controllers, so default states and
    /// transitions refer to them too.
    /// </summary>
    public const string IdleClip = "Idle";
    public const string FlyClip = "Fly";
    public const string GallopClip = "Gallop";

    private static readonly Color Hide = new(0.62f, 0.16f, 0.10f);
    private static readonly Color Belly = new(0.93f, 0.78f, 0.46f);
    private static readonly Color Membrane = new(0.36f, 0.10f, 0.08f);
    private static readonly Color Claw = new(0.15f, 0.13f, 0.12f);
    private static readonly Color EyeYellow = new(1f, 0.85f, 0.15f);

    /// <summary>
    /// Both dragon templates go through one builder and differ only by its flag. The icon install
    /// guards itself against repeats, so it can sit here beside the registrations.
    /// </summary>
    public static void Register()
    {
        Templates.Register(Dragon, () => BuildDragon(parked: true));
        Templates.Register(RidingDragon, () => BuildDragon(parked: false));
        Templates.Register(Horse, BuildHorse);
        Templates.Register(HorseModel, BuildHorseModel);
        Templates.Register(Blood, BuildBlood);
        FireIcon.Install();
    }

    // ---- dragons ---------------------------------------------------------------------------------

    private static SceneObject BuildDragon(bool parked)
    {
        // The flag settles the name, the default clip and the extras: a parked dragon gets a tag
        // and a collider, a ridden one gets wing sound.
        var root = new SceneObject(parked ? "Dragon" : "RidingDragon");
        var t = root.Transform;
        // Children in this order: the altitude probe of the homing dragon is child 6.
        var body = Bone(t, "Body", new Vector3(0, 2.2f, 0));
        // Wings, tail and legs hang from the root, not from Body. The clips' bobbing of Body
        // therefore carries neck, head and jaw but leaves these parts at their own height.
        var wingL = Bone(t, "Wing L", new Vector3(-0.9f, 3.0f, 0.3f));
        var wingR = Bone(t, "Wing R", new Vector3(0.9f, 3.0f, 0.3f));
        var tail = Bone(t, "Tail", new Vector3(0, 2.1f, -1.6f));
        var legs = Bone(t, "Legs", Vector3.Zero);
        // Fire hangs from the root, so it does not follow the neck's sway. Body, two wings, tail,
        // legs and this object take child indexes 0 to 5, which puts the probe at 6; a further
        // root child belongs after the probe.
        var fire = new SceneObject("DragonFire");
        fire.Transform.SetParent(t, false);
        var probe = new SceneObject("AltitudeProbe");
        probe.Transform.SetParent(t, false);
        probe.Transform.LocalPosition = new Vector3(0, 0.5f, 0);

        Box(body, "HideTorso", Vector3.Zero, new Vector3(1.8f, 1.5f, 3.4f), Hide);
        Box(body, "Belly", new Vector3(0, -0.6f, 0.1f), new Vector3(1.5f, 0.4f, 2.8f), Belly);
        Box(body, "HideRidge", new Vector3(0, 0.85f, -0.3f), new Vector3(0.3f, 0.3f, 2.4f), Hide);
        var neck = Bone(body, "Neck", new Vector3(0, 0.5f, 1.6f));
        Box(neck, "HideNeck", new Vector3(0, 0.45f, 0.5f), new Vector3(0.8f, 0.8f, 1.4f), Hide);
        var head = Bone(neck, "Head", new Vector3(0, 0.9f, 1.3f));
        Box(head, "HideSkull", new Vector3(0, 0.1f, 0.3f), new Vector3(1.0f, 0.8f, 1.1f), Hide);
        Box(head, "Snout", new Vector3(0, -0.05f, 1.0f), new Vector3(0.7f, 0.5f, 0.7f), Hide);
        Box(head, "EyeL", new Vector3(-0.51f, 0.25f, 0.45f), new Vector3(0.05f, 0.16f, 0.2f), EyeYellow);
        Box(head, "EyeR", new Vector3(0.51f, 0.25f, 0.45f), new Vector3(0.05f, 0.16f, 0.2f), EyeYellow);
        Box(head, "HornL", new Vector3(-0.3f, 0.6f, -0.1f), new Vector3(0.14f, 0.5f, 0.14f), Claw);
        Box(head, "HornR", new Vector3(0.3f, 0.6f, -0.1f), new Vector3(0.14f, 0.5f, 0.14f), Claw);
        var jaw = Bone(head, "Jaw", new Vector3(0, -0.35f, 0.55f));
        Box(jaw, "JawBox", new Vector3(0, -0.05f, 0.35f), new Vector3(0.6f, 0.2f, 0.8f), Belly);

        // The side value mirrors the x offsets. The left arm is 2.4 wide and centred at -1.2, so
        // it runs from the shoulder at 0 to -2.4, exactly where the tip bone pivots.
        foreach (var (wing, side) in new[] { (wingL, -1f), (wingR, 1f) })
        {
            string s = side < 0 ? "L" : "R";
            Box(wing, "HideArm" + s, new Vector3(side * 1.2f, 0, 0), new Vector3(2.4f, 0.2f, 0.3f), Hide);
            Box(wing, "Membrane" + s, new Vector3(side * 1.3f, -0.02f, -0.7f), new Vector3(2.4f, 0.06f, 1.4f), Membrane);
            // The tip is a child of the wing, so its clip angles add to the wing's own. The name
            // built here must match "Wing L Tip" and "Wing R Tip" in the clips.
            var tip = Bone(wing, "Wing " + s + " Tip", new Vector3(side * 2.4f, 0, 0));
            Box(tip, "HideTip" + s, new Vector3(side * 1.0f, 0, 0), new Vector3(2.0f, 0.16f, 0.25f), Hide);
            Box(tip, "MembraneTip" + s, new Vector3(side * 0.9f, -0.02f, -0.55f), new Vector3(1.8f, 0.05f, 1.1f), Membrane);
        }
        Box(tail, "HideTail", new Vector3(0, 0, -0.9f), new Vector3(0.6f, 0.6f, 1.8f), Hide);
        // The tail box is 1.8 long and centred at -0.9, so the tip bone at -1.8 sits at its end
        // and the joint stays closed when it bends.
        var tailTip = Bone(tail, "Tail Tip", new Vector3(0, -0.1f, -1.8f));
        Box(tailTip, "HideTailTip", new Vector3(0, 0, -0.8f), new Vector3(0.35f, 0.35f, 1.6f), Hide);
        Box(tailTip, "Spade", new Vector3(0, 0, -1.7f), new Vector3(0.7f, 0.1f, 0.4f), Claw);
        foreach (var (name, x, z) in new[] { ("Leg FL", -0.7f, 1.0f), ("Leg FR", 0.7f, 1.0f), ("Leg BL", -0.7f, -1.0f), ("Leg BR", 0.7f, -1.0f) })
        {
            // The pivot is at the hip, 1.7 up. The leg box hangs from there down to 0.2, and the
            // claw box fills the last 0.2 to the root's ground level.
            var leg = Bone(legs, name, new Vector3(x, 1.7f, z));
            // Bone names keep their spaces for the clips, while box names drop them: "Leg FL"
            // gives "HideLegFL" and "ClawLegFL".
            Box(leg, "Hide" + name.Replace(" ", ""), new Vector3(0, -0.75f, 0), new Vector3(0.45f, 1.5f, 0.5f), Hide);
            Box(leg, "Claw" + name.Replace(" ", ""), new Vector3(0, -1.6f, 0.15f), new Vector3(0.5f, 0.2f, 0.7f), Claw);
        }

        // The fire: glowing boxes from the jaw forwards, shown while the rider breathes fire.
        fire.Transform.LocalPosition = new Vector3(0, 3.9f, 4.4f);
        // Widening quickly, so the rider sees it billow around the head it comes from.
        for (int i = 0; i < 8; i++)
        {
            // k runs from 0 at the first flame to 1 at the eighth, so the divisor is the flame
            // count less one. Width grows from 0.7 to 4.9, the drop from 0 to 1.5, and alpha falls
            // from 0.95 to 0.6. A new count needs both numbers changed.
            float k = i / 7f;
            float w = 0.7f + k * 4.2f;
            var flame = Box(fire.Transform, "Flame" + i, new Vector3(0, -k * 1.5f, 0.6f + i * 1.5f), new Vector3(w, w * 0.8f, 1.4f),
                new Color(1f, 0.9f - k * 0.6f, 0.3f - k * 0.25f, 0.95f - k * 0.35f));
            // The flame colours have alpha below 1, so they need the transparent pass to blend
            // with what is behind them.
            flame.Pass = RenderPass.Transparent;
        }
        fire.AddComponent<FireFlicker>();
        // The fire starts hidden, and whatever shows it must activate this object. The flicker
        // component sits on the same object, so it rests along with it.
        fire.SetActive(false);

        var anim = root.AddComponent<Animator>();
        anim.Controller = DragonController(parked);
        root.AddComponent<dragonSkinMeshSystem>();
        if (parked)
        {
            root.Tag = HumanManager.DragonTag;
            var col = root.AddComponent<BoxCollider>();
            // The box covers y from 0.6 to 3.8 and z from -2.2 to 3.4, which takes in the torso
            // but leaves most of the wings and the tail's end outside.
            col.Center = new Vector3(0, 2.2f, 0.6f);
            col.Size = new Vector3(2.4f, 3.2f, 5.6f);
        }
        else
        {
            var audio = root.AddComponent<AudioSource>();
            audio.SpatialBlend = parked ? 1f : 0.4f;
            audio.MaxDistance = 80f;
            audio.Loop = true;
            audio.Volume = 0.5f;
            audio.Clip = MountSounds.Clip(MountSounds.WingBeats);
            // This component looks up the AudioSource when it is enabled, so the source and its
            // clip are set up first.
            root.AddComponent<PlayWhileShown>();
        }
        return root;
    }

    /// <summary>
    /// Both dragons get the same two states, and the flag picks the controller's name and the
    /// starting state. No transition is defined here, so the controller does not leave its default
    /// state by itself.
    /// </summary>
    private static AnimatorController DragonController(bool parked)
    {
        // First and last keys are equal, so the loop has no jump. The right wing repeats the left
        // with y and z signs flipped. Move keys are full local positions, not offsets, so the 2.2
        // must follow the height at which Body was built.
        var idle = new AnimationClip(IdleClip, 3f)
            .Rotate("Wing L", (0f, new Vector3(0, 20, 70)), (1.5f, new Vector3(0, 24, 66)), (3f, new Vector3(0, 20, 70)))
            .Rotate("Wing R", (0f, new Vector3(0, -20, -70)), (1.5f, new Vector3(0, -24, -66)), (3f, new Vector3(0, -20, -70)))
            .Rotate("Wing L Tip", (0f, new Vector3(0, 0, -120)), (3f, new Vector3(0, 0, -120)))
            .Rotate("Wing R Tip", (0f, new Vector3(0, 0, 120)), (3f, new Vector3(0, 0, 120)))
            .Rotate("Neck", (0f, new Vector3(-5, 0, 0)), (1.5f, new Vector3(-10, 6, 0)), (3f, new Vector3(-5, 0, 0)))
            .Rotate("Tail", (0f, new Vector3(10, -12, 0)), (1.5f, new Vector3(10, 12, 0)), (3f, new Vector3(10, -12, 0)))
            .Move("Body", (0f, new Vector3(0, 2.2f, 0)), (1.5f, new Vector3(0, 2.27f, 0)), (3f, new Vector3(0, 2.2f, 0)));
        // The wings reach their opposite extreme at 0.45 s, when Body is highest. The legs have
        // the same angle at both ends and so stay tucked for the whole clip. The length equals
        // that of the wing-beat sound, so change the two together.
        var fly = new AnimationClip(FlyClip, 0.9f)
            .Rotate("Wing L", (0f, new Vector3(0, 0, 35)), (0.45f, new Vector3(0, 0, -30)), (0.9f, new Vector3(0, 0, 35)))
            .Rotate("Wing R", (0f, new Vector3(0, 0, -35)), (0.45f, new Vector3(0, 0, 30)), (0.9f, new Vector3(0, 0, -35)))
            .Rotate("Wing L Tip", (0f, new Vector3(0, 0, 20)), (0.45f, new Vector3(0, 0, -25)), (0.9f, new Vector3(0, 0, 20)))
            .Rotate("Wing R Tip", (0f, new Vector3(0, 0, -20)), (0.45f, new Vector3(0, 0, 25)), (0.9f, new Vector3(0, 0, -20)))
            .Rotate("Tail", (0f, new Vector3(-8, 0, 0)), (0.45f, new Vector3(6, 0, 0)), (0.9f, new Vector3(-8, 0, 0)))
            .Rotate("Leg FL", (0f, new Vector3(-40, 0, 0)), (0.9f, new Vector3(-40, 0, 0)))
            .Rotate("Leg FR", (0f, new Vector3(-40, 0, 0)), (0.9f, new Vector3(-40, 0, 0)))
            .Rotate("Leg BL", (0f, new Vector3(50, 0, 0)), (0.9f, new Vector3(50, 0, 0)))
            .Rotate("Leg BR", (0f, new Vector3(50, 0, 0)), (0.9f, new Vector3(50, 0, 0)))
            .Move("Body", (0f, new Vector3(0, 2.1f, 0)), (0.45f, new Vector3(0, 2.4f, 0)), (0.9f, new Vector3(0, 2.1f, 0)));
        var c = new AnimatorController(parked ? "ParkedDragon" : "RidingDragon");
        var layer = c.AddLayer("Base");
        layer.State(IdleClip, idle);
        layer.State(FlyClip, fly);
        layer.DefaultState = parked ? IdleClip : FlyClip;
        return c;
    }

    // ---- horse -----------------------------------------------------------------------------------

    private static readonly Color HorseBrown = new(0.52f, 0.32f, 0.18f);
    private static readonly Color HorseDark = new(0.16f, 0.10f, 0.07f);
    private static readonly Color Hoof = new(0.12f, 0.11f, 0.10f);
    private static readonly Color Saddle = new(0.35f, 0.12f, 0.08f);

    /// <summary>
    /// Has the horse's looks, animator and sound but no tag, collider, rigid body, controller or
    /// route, so it only follows whatever it is attached to.
    /// </summary>
    private static SceneObject BuildHorseModel()
    {
        var root = new SceneObject("HorseModel");
        HorseBody(root.Transform);
        var anim = root.AddComponent<Animator>();
        anim.Controller = HorseController();
        root.AddComponent<horseSkin>();
        var audio = root.AddComponent<AudioSource>();
        audio.SpatialBlend = 1f;
        audio.MaxDistance = 40f;
        audio.Loop = true;
        audio.Volume = 0.6f;
        audio.Clip = MountSounds.Clip(MountSounds.Gallop);
        // With no horseController on this object, the flag is what lets GallopSound set the walk
        // parameter from the measured movement.
        root.AddComponent<GallopSound>().ridden = true;
        return root;
    }

    /// <summary>
    /// Shared by the full horse and the looks-only model, so a change here shows in both. Unlike
    /// the dragon's, these legs and the tail hang from Body and rise with it in the gallop.
    /// </summary>
    private static void HorseBody(Transform t)
    {
        var body = Bone(t, "Body", new Vector3(0, 1.25f, 0));
        Box(body, "HideBody", Vector3.Zero, new Vector3(0.75f, 0.75f, 1.7f), HorseBrown);
        Box(body, "Saddle", new Vector3(0, 0.42f, -0.05f), new Vector3(0.8f, 0.12f, 0.6f), Saddle);
        var neck = Bone(body, "Neck", new Vector3(0, 0.25f, 0.75f));
        var neckBox = Box(neck, "HideNeck", new Vector3(0, 0.35f, 0.15f), new Vector3(0.42f, 0.8f, 0.45f), HorseBrown);
        // The lean is put on the box and not on the Neck bone, because the clips set that bone's
        // rotation and the head hangs from it.
        neckBox.Transform.LocalRotation = Rotations.Euler(30f, 0f, 0f);
        Box(neck, "Mane", new Vector3(0, 0.45f, -0.05f), new Vector3(0.12f, 0.8f, 0.2f), HorseDark);
        var head = Bone(neck, "Head", new Vector3(0, 0.75f, 0.4f));
        Box(head, "HideHead", new Vector3(0, 0, 0.25f), new Vector3(0.36f, 0.36f, 0.7f), HorseBrown);
        Box(head, "Muzzle", new Vector3(0, -0.06f, 0.62f), new Vector3(0.3f, 0.26f, 0.12f), HorseDark);
        Box(head, "ManeForelock", new Vector3(0, 0.22f, 0.05f), new Vector3(0.14f, 0.1f, 0.2f), HorseDark);
        Box(head, "EarL", new Vector3(-0.11f, 0.25f, -0.02f), new Vector3(0.07f, 0.16f, 0.06f), HorseBrown);
        Box(head, "EarR", new Vector3(0.11f, 0.25f, -0.02f), new Vector3(0.07f, 0.16f, 0.06f), HorseBrown);
        Box(head, "Horn", new Vector3(0, 0.3f, 0.25f), new Vector3(0.06f, 0.3f, 0.06f), new Color(0.93f, 0.88f, 0.72f));
        var tail = Bone(body, "Tail", new Vector3(0, 0.25f, -0.85f));
        Box(tail, "ManeTail", new Vector3(0, -0.35f, -0.1f), new Vector3(0.14f, 0.7f, 0.14f), HorseDark);
        foreach (var (name, x, z) in new[] { ("Leg FL", -0.25f, 0.65f), ("Leg FR", 0.25f, 0.65f), ("Leg BL", -0.25f, -0.65f), ("Leg BR", 0.25f, -0.65f) })
        {
            // The hip is at 1.25 - 0.3 = 0.95 above the root. The 0.9 long leg box reaches down to
            // 0.05, and the hoof box covers its end.
            var leg = Bone(body, name, new Vector3(x, -0.3f, z));
            Box(leg, "Hide" + name.Replace(" ", ""), new Vector3(0, -0.45f, 0), new Vector3(0.18f, 0.9f, 0.18f), HorseBrown);
            Box(leg, "Hoof" + name.Replace(" ", ""), new Vector3(0, -0.92f, 0), new Vector3(0.2f, 0.12f, 0.2f), Hoof);
        }
    }

    /// <summary>
    /// Builds the body first, then the colliders and route, then the animation and sound. The
    /// horseController's fields are filled in along the way, with horseAnim coming last, once the
    /// Animator exists.
    /// </summary>
    private static SceneObject BuildHorse()
    {
        var root = new SceneObject("Horse") { Tag = HumanManager.HorseTag };
        var t = root.Transform;
        HorseBody(t);

        // Two solid boxes the rider walks into (made triggers while ridden).
        var bodyBox = root.AddComponent<BoxCollider>();
        bodyBox.Center = new Vector3(0, 1.2f, 0);
        bodyBox.Size = new Vector3(0.8f, 1.0f, 1.8f);
        var headBox = root.AddComponent<BoxCollider>();
        headBox.Center = new Vector3(0, 2.0f, 1.0f);
        headBox.Size = new Vector3(0.4f, 0.9f, 0.6f);
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 0.01f;
        rb.Drag = 2f;
        rb.IsKinematic = true;
        rb.UseGravity = false;

        var horse = root.AddComponent<horseController>();
        // The waypoints' parent is itself a child of the horse, so the route moves and turns with
        // the horse for as long as it stays attached.
        var pointer = new SceneObject("HorseRoute");
        pointer.Transform.SetParent(t, false);
        horse.pointer = pointer;
        // The two arrays run in parallel: slot i of each belongs to the waypoint whose myNumber is
        // i. Both must keep the length RouteLength, and the checks start out false.
        horse.wayPoint = new Transform[RouteLength];
        horse.pointCheck = new bool[RouteLength];
        for (int i = 0; i < RouteLength; i++)
        {
            // A loop around the horse, wobbling in and out so the route is not a plain circle.
            float a = i * MathF.Tau / RouteLength;
            // The radius stays between 4.5 and 9.5 and makes three bulges in a full turn, so its
            // pattern repeats every 7 of the 21 waypoints. Waypoint 0 has angle 0 and radius 7,
            // which puts it at (0, 0, 7), straight ahead.
            float r = 7f + 2.5f * MathF.Sin(a * 3f);
            var w = new SceneObject("Waypoint" + i);
            w.Transform.SetParent(pointer.Transform, false);
            w.Transform.LocalPosition = new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r);
            var box = w.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.3f, 0.3f, 0.3f);
            // As a trigger the box can notice a touch without blocking the horse's way.
            box.IsTrigger = true;
            var wrb = w.AddComponent<RigidBody>();
            wrb.Mass = 0.1f;
            wrb.IsKinematic = true;
            wrb.UseGravity = false;
            var wp = w.AddComponent<wayPoinSystem>();
            // The waypoint knows its horse and its own index, so it can find its slot in that
            // horse's arrays.
            wp.hrsTransform = horse;
            wp.myNumber = i;
            horse.wayPoint[i] = w.Transform;
        }

        var anim = root.AddComponent<Animator>();
        anim.Controller = HorseController();
        horse.horseAnim = anim;
        root.AddComponent<horseSkin>();
        var audio = root.AddComponent<AudioSource>();
        audio.SpatialBlend = 1f;
        audio.MaxDistance = 40f;
        audio.Loop = true;
        audio.Volume = 0.6f;
        audio.Clip = MountSounds.Clip(MountSounds.Gallop);
        // The ridden flag stays false here, so the walk parameter is set by this component only
        // while the horseController reports a rider.
        root.AddComponent<GallopSound>();
        return root;
    }

    /// <summary>
    /// One bool parameter drives both directions: true leads from standing to galloping, false
    /// leads back. A new controller is built on each call, so horses do not share one.
    /// </summary>
    private static AnimatorController HorseController()
    {
        var stand = new AnimationClip(IdleClip, 2.4f)
            .Rotate("Neck", (0f, new Vector3(0, 0, 0)), (1.2f, new Vector3(8, 4, 0)), (2.4f, new Vector3(0, 0, 0)))
            .Rotate("Tail", (0f, new Vector3(0, -15, 0)), (1.2f, new Vector3(0, 15, 0)), (2.4f, new Vector3(0, -15, 0)));
        // Gallop keys are written as fractions of T, so the clip can be retimed here. The hoof
        // sound has its own 0.6 s length and must be changed with it to stay in step.
        const float T = 0.6f;
        // Front legs swing one way while the hind legs swing the other, with left and right 10
        // degrees apart. Body rises twice in a cycle, at 0.15 s and 0.45 s, to 1.35.
        var gallop = new AnimationClip(GallopClip, T)
            .Rotate("Leg FL", (0f, new Vector3(35, 0, 0)), (T / 2, new Vector3(-30, 0, 0)), (T, new Vector3(35, 0, 0)))
            .Rotate("Leg FR", (0f, new Vector3(25, 0, 0)), (T / 2, new Vector3(-35, 0, 0)), (T, new Vector3(25, 0, 0)))
            .Rotate("Leg BL", (0f, new Vector3(-30, 0, 0)), (T / 2, new Vector3(35, 0, 0)), (T, new Vector3(-30, 0, 0)))
            .Rotate("Leg BR", (0f, new Vector3(-35, 0, 0)), (T / 2, new Vector3(25, 0, 0)), (T, new Vector3(-35, 0, 0)))
            .Rotate("Neck", (0f, new Vector3(-6, 0, 0)), (T / 2, new Vector3(6, 0, 0)), (T, new Vector3(-6, 0, 0)))
            .Rotate("Tail", (0f, new Vector3(-20, 0, 0)), (T / 2, new Vector3(-35, 0, 0)), (T, new Vector3(-20, 0, 0)))
            .Move("Body", (0f, new Vector3(0, 1.25f, 0)), (T / 4, new Vector3(0, 1.35f, 0)), (T / 2, new Vector3(0, 1.25f, 0)),
                (3 * T / 4, new Vector3(0, 1.35f, 0)), (T, new Vector3(0, 1.25f, 0)));
        var c = new AnimatorController("Horse").Bool(horseController.WalkParameter);
        var layer = c.AddLayer("Base");
        layer.State(IdleClip, stand);
        layer.State(GallopClip, gallop);
        layer.DefaultState = IdleClip;
        layer.Transition(IdleClip, GallopClip, 0.2f).When(horseController.WalkParameter);
        layer.Transition(GallopClip, IdleClip, 0.3f).WhenNot(horseController.WalkParameter);
        return c;
    }

    // ---- the touch attack's blood ------------------------------------------------------------------

    private static SceneObject BuildBlood()
    {
        // Five drops stand side by side from x -0.16 to 0.16, with every second one 0.06 higher.
        // The spacing equals their width.
        var root = new SceneObject("Kan");
        for (int i = 0; i < 5; i++)
        {
            var drop = Box(root.Transform, "Drop" + i, new Vector3((i - 2) * 0.08f, (i % 2) * 0.06f, 0), new Vector3(0.08f, 0.08f, 0.08f),
                new Color(0.62f, 0.02f, 0.04f));
            drop.Pass = RenderPass.Transparent;
        }
        root.AddComponent<SelfDestruct>().seconds = 0.8f;
        return root;
    }

    /// <summary>
    /// The position is set after parenting, so it is read in the parent's space. The name is what
    /// the clips' tracks look for.
    /// </summary>
    internal static Transform Bone(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    /// <summary>
    /// Returns the renderer so that callers can still change its pass or turn its box.
    /// </summary>
    private static BoxRenderer Box(Transform parent, string name, Vector3 at, Vector3 size, Color colour) =>
        ItemTemplates.Box(parent, name, at, size, colour);
}

/// <summary>The belt icon of the dragon's fire: a flame in yellow, orange and red.</summary>
public static class FireIcon
{
    public const string Name = "dragon_fire";
    private static int s_installed;

    /// <summary>
    /// Exchange returns the old value: the first caller gets 0 and goes on, later ones get 1 and
    /// leave. Without this, repeated registration would add the painter and the icon name again.
    /// </summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 1)
            return;
        // Both lists are changed under one lock, so code that takes the same lock sees the painter
        // and its name together.
        lock (Brinefolk.Voxels.Meshing.AtlasPainter.IconPainters)
        {
            Brinefolk.Voxels.Meshing.AtlasPainter.IconPainters.Add(Paint);
            Brinefolk.Voxels.Meshing.AtlasPainter.ExtraIcons.Add(Name);
        }
    }

    /// <summary>
    /// Returns false and leaves the pixels untouched for another icon's name or a buffer under 256
    /// entries. Otherwise it overwrites the first 256, clear ones included, and returns true.
    /// </summary>
    public static bool Paint(string name, uint[] px)
    {
        const int S = 16;
        if (name != Name || px.Length < S * S)
            return false;
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                // A teardrop pointing up: wide at the bottom, a tongue at the top.
                float fy = (S - 1 - y) / (float)(S - 1);
                // Half the flame's width in pixels. In row 9, fy is 6/15 = 0.4 and this gives
                // about 5.6; at both ends the sine is about zero and 0.6 remains. That remainder
                // also keeps the division by half below away from zero.
                float half = 6.5f * MathF.Sin(MathF.PI * MathF.Min(1f, fy * 1.15f)) * (1f - 0.55f * fy) + 0.6f;
                // The sine moves the centre line sideways with height, so the flame bends: in row
                // 9 the centre is near x = 6.4 instead of 7.5.
                float dx = MathF.Abs(x - 7.5f + 1.2f * MathF.Sin(fy * 5f));
                // Row 0 has fy = 1 and is left clear; row 1, at about 0.93, can still hold the
                // tip.
                if (fy > 0.97f || dx > half)
                {
                    px[y * S + x] = 0;
                    continue;
                }
                // Runs from 0 at the centre to 1 at the edge. In row 9, x = 6 gives about 0.07 and
                // yellow, x = 9 gives 0.46 and orange, x = 11 gives 0.82 and red, and x = 12 gives
                // 0.99 and the dark rim. From fy 0.6 upwards the yellow gives way to orange.
                float core = dx / half;
                uint c = core < 0.35f && fy < 0.6f ? Rgba(255, 240, 150) : core < 0.7f ? Rgba(255, 160, 30) : Rgba(210, 50, 20);
                px[y * S + x] = core > 0.9f ? Rgba(90, 20, 10) : c;
            }
        }
        return true;
    }

    /// <summary>
    /// Red goes in the top byte and alpha in the lowest, so (255, 240, 150) becomes 0xFFF096FF.
    /// Values must lie within 0 to 255, or they spill into the neighbouring channel.
    /// </summary>
    private static uint Rgba(int r, int g, int b, int a = 255) => (uint)(r << 24 | g << 16 | b << 8 | a);
}

/// <summary>Removes its object after a while (blood drops, sparks).</summary>
public sealed class SelfDestruct : Component
{
    public float seconds = 1f;

    /// <summary>
    /// The delay is read once, at start, so seconds must be set before then, as the blood builder
    /// does.
    /// </summary>
    public override void OnStart() => SceneObject.Destroy(SceneObject, seconds);
}

/// <summary>The dragon's fire flickers and swells while shown.</summary>
public sealed class FireFlicker : Component
{
    private readonly List<BoxRenderer> _flames = new();

    /// <summary>
    /// The flames are collected once, hidden ones included; boxes added later would not flicker.
    /// </summary>
    public override void OnStart() => SceneObject.GetComponentsInChildren(_flames, includeInactive: true);

    public override void OnUpdate()
    {
        float t = GameTime.Time;
        for (int i = 0; i < _flames.Count; i++)
        {
            // Swings between 0.55 and 1.15. The index shifts the phase, so neighbouring flames do
            // not swell together.
            float wobble = 0.85f + 0.3f * MathF.Sin(t * 23f + i * 1.7f);
            var tr = _flames[i].Transform;
            // Only the width and height change; z stays at 1, so the flames keep their length
            // along the jet.
            tr.LocalScale = new Vector3(wobble, wobble, 1f);
            tr.LocalRotation = Rotations.Euler(0f, 0f, t * 180f + i * 40f);
        }
    }
}

/// <summary>Plays its looping sound while its object is shown, and stops it when hidden.</summary>
public sealed class PlayWhileShown : Component
{
    /// <summary>
    /// The pattern matches only a source that exists and is silent, so enabling again does not
    /// restart a running loop. Headless runs play nothing.
    /// </summary>
    public override void OnEnable()
    {
        if (!HeadlessMode.IsOn(Context) && GetComponent<AudioSource>() is { IsPlaying: false } a)
            a.Play();
    }

    public override void OnDisable() => GetComponent<AudioSource>()?.Stop();
}

/// <summary>Hooves clop while the horse walks its route or carries a rider that moves.</summary>
public sealed class GallopSound : Component
{
    /// <summary>Carries a rider (another player's horse): the gallop follows its movement.</summary>
    public bool ridden;
    private Vector3 _last;
    private AudioSource? _audio;

    public override void OnStart()
    {
        _audio = GetComponent<AudioSource>();
        // Starting from the current position keeps the first measured step from counting the
        // distance from the world's origin.
        _last = Transform.Position;
    }

    public override void OnUpdate()
    {
        float dt = GameTime.DeltaTime;
        // A zero time step would break the division below. Without a source or in headless mode
        // the whole update is skipped, so the walk parameter is not set either.
        if (dt <= 0f || _audio == null || HeadlessMode.IsOn(Context))
            return;
        var p = Transform.Position;
        float speed = Vector3.Distance(p, _last) / dt;
        _last = p;
        // The upper bound drops jumps: 3 units in 0.02 s is 150 a second and counts as standing,
        // while 0.1 units in that time is 5 and counts as moving.
        bool moving = speed > 0.5f && speed < 60f;
        if (moving && !_audio.IsPlaying)
            _audio.Play();
        else if (!moving && _audio.IsPlaying)
            _audio.Stop();
        // The parameter is written only for a ridden horse; otherwise this component leaves it
        // alone, even while the hooves sound.
        if ((ridden || GetComponent<horseController>() is { horserider: true }) && GetComponent<Animator>() is { } anim)
            anim.SetBool(horseController.WalkParameter, moving);
    }
}

/// <summary>The mounts' sounds, synthesised once per process: wing beats, hooves, fire.</summary>
public static class MountSounds
{
    public const string WingBeats = "dragon_wings";
    public const string Gallop = "horse_gallop";
    public const string Fire = "dragon_fire";

    private static readonly ConcurrentDictionary<string, AudioClip> s_clips = new(StringComparer.Ordinal);

    /// <summary>
    /// Threads racing for a new name may each run Make, but they all receive the one clip that gets
    /// stored. That clip is shared, so altering it would be heard everywhere it is used.
    /// </summary>
    public static AudioClip Clip(string name) => s_clips.GetOrAdd(name, Make);

    /// <summary>
    /// The name picks the recipe. An unknown name yields a click, which the cache then keeps under
    /// that name.
    /// </summary>
    private static AudioClip Make(string name)
    {
        int sr = AudioClip.DefaultSampleRate;
        return name switch
        {
            // Two heavy whooshes a beat, 0.9 s, looped.
            WingBeats => SoundSynth.Make(name, 0.9f, sr, b =>
            {
                SoundSynth.Noise(b, NoiseColor.Brown, 71, 0.9f);
                SoundSynth.LowPass(b, 420f, 420f, sr);
                int n = b.Length;
                for (int i = 0; i < n; i++)
                {
                    float ph = (float)i / n;
                    // The negative half of the sine is cut to zero and the cube narrows the rest.
                    // The gain on the next line thus peaks at 1.25 a quarter of the way in and
                    // rests at 0.25 through the second half.
                    float beat = MathF.Pow(MathF.Max(0f, MathF.Sin(ph * MathF.Tau)), 3f);
                    b[i] *= 0.25f + beat;
                }
                // The level is set last, because the filter and the swell both change it.
                SoundSynth.Normalize(b, 0.8f);
            }),
            // Four hoof clops in 0.6 s, the gallop's rhythm.
            Gallop => SoundSynth.Make(name, 0.6f, sr, b =>
            {
                int n = b.Length;
                // Start times in seconds: two pairs, the second 0.3 s after the first, which is
                // half the loop. A clop lasts 0.07 s and the closest starts are 0.09 s apart, so
                // they do not overlap.
                float[] at = [0f, 0.09f, 0.3f, 0.39f];
                foreach (var start in at)
                {
                    int s0 = (int)(start * sr), len = (int)(0.07f * sr);
                    // The length is cut to what is left of the buffer. The last clop ends at 0.46
                    // s of 0.6, so the cut matters only if clops are moved later or made longer.
                    var hit = b.Slice(s0, Math.Min(len, n - s0));
                    SoundSynth.Noise(hit, NoiseColor.Brown, (uint)(81 + s0), 0.8f);
                    SoundSynth.Tone(hit, Waveform.Sine, 180f, 90f, 0.7f, sr);
                    SoundSynth.Decay(hit, 12f);
                }
                // Filtering and levelling run once over the whole buffer after all the clops are
                // in, so the clops keep their relative loudness.
                SoundSynth.LowPass(b, 1600f, 1600f, sr);
                SoundSynth.Normalize(b, 0.7f);
            }),
            // A roaring, crackling rush of fire.
            Fire => SoundSynth.Make(name, 0.7f, sr, b =>
            {
                SoundSynth.Noise(b, NoiseColor.White, 91, 0.6f);
                SoundSynth.LowPass(b, 3000f, 900f, sr);
                SoundSynth.Tone(b, Waveform.Saw, 70f, 55f, 0.25f, sr);
                SoundSynth.ApplyEnvelope(b, new Envelope(0.05f, 0.2f, 0.7f, 0.25f), sr);
                SoundSynth.Normalize(b, 0.8f);
            }),
            _ => SoundSynth.Click(),
        };
    }
}
