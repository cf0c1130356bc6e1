/*
 * Checks animation playback by building small controllers in code, stepping a GameContext by fixed
 * frame times, and reading back bone rotations, state names and the events heard. Figure supplies
 * the bones, and Hold makes clips whose pose does not change, so a blend can be read off as an
 * angle between two known ones. Listener records events that arrive on an object, while Probe
 * writes a parameter and reads the pose from inside a frame. Parameters are set after the
 * controller is assigned, and their effect on the pose is read after a step.
 */
using System.Numerics;
using Brinefolk.Engine.Animation;

namespace Brinefolk.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>A root with a body, an arm under the body and a leg: enough bones to see layers and blends.</summary>
    private static (SceneObject Root, Transform Arm, Transform Leg) Figure()
    {
        // Clips refer to bones by these object names, so renaming one breaks the tests. Arm sits
        // two levels below the root, so a bone has to be found deeper than among the root's direct
        // children.
        var root = new SceneObject("figure");
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(body.Transform, false);
        // Only the position is moved. Rest rotations stay at identity, which is why a pose can be
        // measured as its angle from Quaternion.Identity.
        arm.Transform.LocalPosition = new Vector3(0.4f, 1.4f, 0);
        var leg = new SceneObject("Leg");
        leg.Transform.SetParent(root.Transform, false);
        return (root, arm.Transform, leg.Transform);
    }

    /// <summary>
    /// A single key at time 0 gives the same pose at every moment, so length and wrap affect only
    /// timing and never the angle a test expects.
    /// </summary>
    private static AnimationClip Hold(string name, string bone, float degrees, float length = 1f, ClipWrap wrap = ClipWrap.Loop) =>
        new AnimationClip(name, length, wrap).Rotate(bone, (0f, new Vector3(degrees, 0, 0)));

    /// <summary>Counts the events the animator hands to the components of its object.</summary>
    private sealed class Listener : Component
    {
        /// <summary>
        /// Kept as a list in order of arrival, so a test can check both how often and in which
        /// sequence events came.
        /// </summary>
        public readonly List<string> Heard = new();
        /// <summary>
        /// Events reach these methods by name: a clip event called "Step" ends in a call to Step(),
        /// so the method names must match the strings given to Event.
        /// </summary>
        public void Step() => Heard.Add("Step");
        public void Start() => Heard.Add("Start");
        public void End() => Heard.Add("End");
        public void Once() => Heard.Add("Once");
    }

    /// <summary>
    /// The rows put the event at the start, inside and at the very end of a pass, with frames both
    /// shorter and longer than the 1 s clip. The count is compared after every frame, so a late or
    /// doubled event fails where it happens rather than evening out later.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1f)]
    [InlineData(0f, 0.1f)]
    [InlineData(1f, 0.1f)]
    [InlineData(0.5f, 0.0167f)]
    [InlineData(0.3f, 1.5f)]   // one frame longer than the clip
    [InlineData(0.9f, 2.5f)]   // two and a half clips per frame
    public void A_looping_event_fires_once_per_pass_whatever_the_frame_time(float eventTime, float frame)
    {
        using var ctx = new GameContext();
        var (root, _, _) = Figure();
        var listener = root.AddComponent<Listener>();
        var clip = new AnimationClip("Walk", 1f).Rotate("Leg", (0f, new Vector3(-30, 0, 0)), (0.5f, new Vector3(30, 0, 0))).Event(eventTime, "Step");
        var controller = new AnimatorController("walker");
        controller.AddLayer("Base").State("Walk", clip);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;

        double played = 0;
        for (int i = 0; i < 200; i++)
        {
            ctx.Step(frame);
            played += frame;
            // Passes through the event time so far, counting its first moment when it sits at 0.
            int expected = (int)Math.Floor(played - eventTime + 1e-4) + 1;
            // With the event at 0.9 and a frame of 2.5, the first step gives floor(1.6) + 1 = 2,
            // for the events at 0.9 and 1.9. The second gives floor(4.1) + 1 = 5. The 1e-4 leaves
            // slack for frames that land right on the event time, such as five frames of 0.1
            // against 0.5.
            Assert.Equal(Math.Max(0, expected), listener.Heard.Count);
        }
    }

    /// <summary>
    /// Frames of 0.7 and 3 jump over the whole 0.6 s clip in the first step, so all three events
    /// must come out of that one frame, still in time order.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.7f)]
    [InlineData(3f)]
    public void A_clip_played_once_fires_each_event_once_and_holds_its_last_pose(float frame)
    {
        using var ctx = new GameContext();
        var (root, arm, _) = Figure();
        var listener = root.AddComponent<Listener>();
        // Two of the events sit exactly on the clip's first and last moment, where an interval
        // check could most easily drop or repeat one.
        var swing = new AnimationClip("Swing", 0.6f, ClipWrap.Once)
            .Rotate("Arm", (0f, Vector3.Zero), (0.6f, new Vector3(-90, 0, 0)))
            .Event(0f, "Start").Event(0.3f, "Once").Event(0.6f, "End");
        var controller = new AnimatorController("swinger");
        controller.AddLayer("Base").State("Swing", swing);
        root.AddComponent<Animator>().Controller = controller;

        // Even the shortest frame covers 2 s here, far past the clip's end, so a second pass would
        // show up as extra entries in Heard.
        ctx.Run(20, frame);
        Assert.Equal(["Start", "Once", "End"], listener.Heard);
        Assert.InRange(Rotations.Angle(Rotations.Euler(-90, 0, 0), arm.LocalRotation), 0f, 0.01f);
    }

    [Fact]
    public void A_blend_ends_in_the_target_state_with_its_exact_pose()
    {
        using var ctx = new GameContext();
        var (root, arm, leg) = Figure();
        var controller = new AnimatorController("c").Bool("Run");
        var layer = controller.AddLayer("Base");
        // Walk turns the arm to 20 degrees and Run to 80, so an arm angle strictly between them
        // can only come from a mix of both.
        layer.State("Walk", new AnimationClip("Walk", 1f).Rotate("Arm", (0f, new Vector3(20, 0, 0))).Rotate("Leg", (0f, new Vector3(10, 0, 0))));
        layer.State("Run", Hold("Run", "Arm", 80f));
        layer.Transition("Walk", "Run", 0.3f).When("Run");
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        // Run is still false, so these frames also show that the transition waits for its
        // condition.
        ctx.Run(3, 0.1);
        Assert.True(animator.IsInState(0, "Walk"));

        animator.SetBool("Run", true);
        ctx.Step(0.1);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.IsInState(0, "Walk"), "the layer stays in its state while it blends away");
        Assert.Equal("Run", animator.GetNextStateInfo(0).Name);
        // Both poses turn about X alone, so one angle describes the mix. One frame of 0.1 s is a
        // third of the 0.3 s blend, which would be near 40 degrees; the range only asks that
        // neither pose shows alone.
        float mid = Rotations.Angle(Quaternion.Identity, arm.LocalRotation);
        Assert.InRange(mid, 21f, 79f);

        // This brings the time since SetBool to 0.4 s, past the 0.3 s blend, so Walk must no
        // longer have any share in the pose.
        ctx.Run(3, 0.1);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.IsInState(0, "Run"));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Run"));
        Assert.InRange(Rotations.Angle(Rotations.Euler(80, 0, 0), arm.LocalRotation), 0f, 0.01f);
        // The leg is not driven by Run: it is back at its rest pose, not left where Walk had it.
        Assert.InRange(Rotations.Angle(Quaternion.Identity, leg.LocalRotation), 0f, 0.01f);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_one_transition_it_fires()
    {
        using var ctx = new GameContext();
        var (root, _, _) = Figure();
        var listener = root.AddComponent<Listener>();
        var controller = new AnimatorController("c").Trigger("Attack");
        var layer = controller.AddLayer("Base");
        layer.State("Idle", Hold("Idle", "Arm", 0f));
        layer.State("Attack", new AnimationClip("Attack", 0.5f, ClipWrap.Once).Rotate("Arm", (0f, Vector3.Zero), (0.25f, new Vector3(-100, 0, 0))).Event(0.1f, "Once"));
        layer.Transition("Idle", "Attack", 0.05f).When("Attack");
        layer.Transition("Attack", "Idle", 0.1f).AfterExit(1f);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        // The hash and the plain name address the same parameter; the test mixes both forms on
        // purpose of no setup beyond this line.
        int attack = Animator.StringToHash("Attack");

        animator.SetTrigger(attack);
        // Reading a trigger with GetBool does not use it up; it is still there for the step that
        // follows.
        Assert.True(animator.GetBool(attack));
        // The step is shorter than the 0.05 s blend, so the trigger has to be consumed when the
        // transition starts, not when it finishes.
        ctx.Step(0.02);
        Assert.False(animator.GetBool(attack), "taking the transition consumed the trigger");
        // Three seconds leave room for the 0.5 s swing and both blends. A trigger left pending
        // would start another swing from Idle and put a second "Once" in the list.
        ctx.Run(60, 0.05);
        Assert.True(animator.IsInState(0, "Idle"));
        Assert.Equal(["Once"], listener.Heard);

        // Set while the state that uses it is playing: it waits, then plays one more swing, not two.
        animator.SetTrigger("Attack");
        ctx.Step(0.05);
        animator.SetTrigger("Attack");
        ctx.Run(60, 0.05);
        // One from the first swing, one from the swing started by the single step above, and one
        // from the trigger that waited until Idle was reached again.
        Assert.Equal(3, listener.Heard.Count);
        Assert.False(animator.GetBool(attack));

        // A reset trigger plays nothing.
        animator.SetTrigger("Attack");
        // The reset comes before any step, so no transition has had a chance to take the trigger.
        animator.ResetTrigger("Attack");
        ctx.Run(20, 0.05);
        Assert.Equal(3, listener.Heard.Count);
    }

    [Fact]
    public void A_trigger_asking_for_the_state_already_playing_is_used_up_not_kept_for_later()
    {
        using var ctx = new GameContext();
        var (root, _, _) = Figure();
        var controller = new AnimatorController("c").Trigger("Death").Trigger("Respawn");
        var layer = controller.AddLayer("Base");
        layer.State("Idle", Hold("Idle", "Arm", 0f));
        layer.State("Dead", Hold("Dead", "Arm", 90f, 1f, ClipWrap.Once));
        layer.State("Rise", Hold("Rise", "Arm", 45f, 0.5f, ClipWrap.Once));
        // FromAny applies in Dead as well, so a second "Death" asks for the state that is already
        // current.
        layer.FromAny("Dead", 0.1f).When("Death");
        layer.Transition("Dead", "Rise", 0.1f).When("Respawn");
        layer.Transition("Rise", "Idle", 0.1f).AfterExit(1f);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        animator.SetTrigger("Death");
        ctx.Run(10, 0.1);
        Assert.True(animator.IsInState(0, "Dead"));
        animator.SetTrigger("Death");
        ctx.Run(10, 0.1);
        // If the trigger were kept, FromAny would fire as soon as the figure left Dead, and it
        // would fall again right after the respawn. The check for Idle at the end covers that
        // outcome too.
        Assert.False(animator.GetBool("Death"));
        animator.SetTrigger("Respawn");
        // Two seconds cover the blend into Rise, its 0.5 s clip and the blend to Idle, which needs
        // no trigger because it leaves by AfterExit.
        ctx.Run(20, 0.1);
        Assert.True(animator.IsInState(0, "Idle"), animator.GetCurrentStateInfo(0).Name);
    }

    /// <summary>
    /// The base holds the arm at 10 degrees and the override at 90, so the expected angle is 10 +
    /// 80 * weight: 0.25 gives 30 and 0.5 gives 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(1f, 90f)]
    [InlineData(0.5f, 50f)]
    [InlineData(0.25f, 30f)]
    public void An_override_layer_mixes_in_by_its_weight_and_leaves_other_bones_alone(float weight, float expectedArm)
    {
        using var ctx = new GameContext();
        var (root, arm, leg) = Figure();
        var controller = new AnimatorController("c");
        controller.AddLayer("Base").State("Stand", new AnimationClip("Stand", 1f).Rotate("Arm", (0f, new Vector3(10, 0, 0))).Rotate("Leg", (0f, new Vector3(15, 0, 0))));
        controller.AddLayer("Aim", weight: 1f).State("Aim", Hold("Aim", "Arm", 90f));
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        // Layers are numbered from 0 in the order they were added, so 1 is Aim. The call replaces
        // the weight of 1 given to AddLayer.
        animator.SetLayerWeight(1, weight);
        ctx.Run(2, 0.1);
        // nlerp is within a fraction of a degree of the even turn at these angles
        Assert.InRange(Rotations.Angle(Quaternion.Identity, arm.LocalRotation), expectedArm - 1.5f, expectedArm + 1.5f);
        // Aim has no key for the leg, so the base pose must come through exactly at any weight,
        // hence the much tighter tolerance than for the arm.
        Assert.InRange(Rotations.Angle(Rotations.Euler(15, 0, 0), leg.LocalRotation), 0f, 0.01f);
        Assert.Equal(weight, animator.GetLayerWeight(1));
    }

    [Fact]
    public void An_override_layer_fades_its_clip_in_and_out_from_an_empty_state()
    {
        using var ctx = new GameContext();
        var (root, arm, _) = Figure();
        var controller = new AnimatorController("c").Trigger("Shoot");
        controller.AddLayer("Base").State("Stand", Hold("Stand", "Arm", 0f));
        var gun = controller.AddLayer("Gun");
        // A state without a clip drives no bones, so while it is current the base layer's pose
        // shows through even though the layer itself is present.
        gun.State("Empty");
        gun.State("Shoot", new AnimationClip("Shoot", 0.4f, ClipWrap.Once).Rotate("Arm", (0f, new Vector3(-90, 0, 0))));
        gun.Transition("Empty", "Shoot", 0.2f).When("Shoot");
        gun.Transition("Shoot", "Empty", 0.2f).AfterExit(1f);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        ctx.Step(0.05);
        animator.SetTrigger("Shoot");
        // Half of the 0.2 s blend has passed, which puts the arm around 45 of its 90 degrees; the
        // wide range does not depend on the exact blend curve.
        ctx.Step(0.1);
        float fadingIn = Rotations.Angle(Quaternion.Identity, arm.LocalRotation);
        Assert.InRange(fadingIn, 20f, 70f);
        // Now 0.3 s after the trigger: the fade-in of 0.2 s is over and the 0.4 s clip has not
        // ended, so this is the window in which the full pose must show.
        ctx.Run(2, 0.1);
        Assert.True(animator.IsInState(1, "Shoot"));
        Assert.InRange(Rotations.Angle(Rotations.Euler(-90, 0, 0), arm.LocalRotation), 0f, 0.01f);
        // Another second takes the layer past the clip's end and through the 0.2 s fade-out.
        ctx.Run(10, 0.1);
        Assert.True(animator.IsInState(1, "Empty"));
        Assert.InRange(Rotations.Angle(Quaternion.Identity, arm.LocalRotation), 0f, 0.01f);
    }

    /// <summary>
    /// The arm angles 0, 40 and 80 sit at speeds 0, 0.5 and 1, so the result is 80 * speed in
    /// between: 0.25 is half-way from Idle to Walk and gives 20. A speed of 3 lies past the last
    /// entry and stays at Run's 80 instead of extrapolating.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 20f)]
    [InlineData(0.5f, 40f)]
    [InlineData(0.75f, 60f)]
    [InlineData(1f, 80f)]
    [InlineData(3f, 80f)]
    public void A_blend_state_mixes_its_neighbours_by_the_parameter(float speed, float expected)
    {
        using var ctx = new GameContext();
        var (root, arm, _) = Figure();
        var controller = new AnimatorController("c").Float("Speed");
        controller.AddLayer("Base").BlendState("Move", "Speed",
            (0f, Hold("Idle", "Arm", 0f, 2f)), (0.5f, Hold("Walk", "Arm", 40f, 1f)), (1f, Hold("Run", "Arm", 80f, 0.6f)));
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        animator.SetFloat("Speed", speed);
        ctx.Step(0.1);
        Assert.InRange(Rotations.Angle(Quaternion.Identity, arm.LocalRotation), expected - 1f, expected + 1f);
    }

    [Fact]
    public void Events_go_to_the_components_of_the_animators_own_object_and_to_added_handlers_unless_switched_off()
    {
        using var ctx = new GameContext();
        using var log = Log.Capture();
        var (root, arm, _) = Figure();
        var own = root.AddComponent<Listener>();
        var onChild = arm.SceneObject.AddComponent<Listener>();
        var controller = new AnimatorController("c");
        // Listener has no method called "Unheard", so that event can only be noticed through the
        // handler added below.
        controller.AddLayer("Base").State("Loop", new AnimationClip("Loop", 1f).Rotate("Arm", (0f, Vector3.Zero)).Event(0.5f, "Step").Event(0.6f, "Unheard"));
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        int extra = 0;
        animator.AddEventHandler("Unheard", () => extra++);
        // Ten frames of 0.1 s make exactly one pass of the 1 s clip, so each event is due once per
        // such run.
        ctx.Run(10, 0.1);
        Assert.Equal(["Step"], own.Heard);
        Assert.Empty(onChild.Heard);
        Assert.Equal(1, extra);

        // A component added later is found too.
        var late = root.AddComponent<Listener>();
        ctx.Run(10, 0.1);
        Assert.Equal(["Step"], late.Heard);

        animator.fireEvents = false;
        ctx.Run(10, 0.1);
        // Still two, from the first two passes: the third pass ran with events switched off.
        Assert.Equal(2, own.Heard.Count);
        log.AssertNoErrors();
    }

    [Fact]
    public void Parameters_set_in_an_update_show_in_the_same_frame_and_a_switched_off_animator_stands_still()
    {
        using var ctx = new GameContext();
        var (root, arm, _) = Figure();
        var controller = new AnimatorController("c").Float("Speed");
        controller.AddLayer("Base").BlendState("Move", "Speed", (0f, Hold("Idle", "Arm", 0f)), (1f, Hold("Run", "Arm", 60f)));
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        var probe = root.AddComponent<Probe>();
        probe.Animator = animator;
        probe.Arm = arm;
        probe.Value = 1f;
        // The probe sets the parameter in OnUpdate and reads the arm in OnLateUpdate, so seeing 60
        // degrees in a single step requires the animator to pose the bones between those two
        // calls.
        ctx.Step(0.05);
        Assert.InRange(probe.SeenLate, 59f, 61f);

        animator.Enabled = false;
        probe.Value = 0f;
        // The probe keeps running and writes 0 each frame, so an arm still near 60 shows that the
        // pose is not being evaluated, not merely that nothing asked for a change.
        ctx.Run(3, 0.05);
        Assert.InRange(Rotations.Angle(Quaternion.Identity, arm.LocalRotation), 59f, 61f);
        animator.Enabled = true;
        ctx.Step(0.05);
        Assert.InRange(Rotations.Angle(Quaternion.Identity, arm.LocalRotation), 0f, 0.01f);
    }

    /// <summary>
    /// Animator and Arm must be assigned before the first step, because both callbacks use them
    /// without a null check.
    /// </summary>
    private sealed class Probe : Component
    {
        public Animator? Animator;
        public Transform? Arm;
        public float Value;
        public float SeenLate;
        public override void OnUpdate() => Animator!.SetFloat("Speed", Value);
        public override void OnLateUpdate() => SeenLate = Rotations.Angle(Quaternion.Identity, Arm!.LocalRotation);
    }

    [Fact]
    public void Bad_parameters_are_refused_with_one_log_line_and_change_nothing()
    {
        using var ctx = new GameContext();
        using var log = Log.Capture();
        var (root, _, _) = Figure();
        var controller = new AnimatorController("c").Float("Speed").Trigger("Jump");
        controller.AddLayer("Base").State("Idle", Hold("Idle", "Arm", 0f));
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        // A good value goes in first, so that the refused NaN and infinity have something they
        // could spoil.
        animator.SetFloat("Speed", 0.5f);
        animator.SetFloat("Speed", float.NaN);
        animator.SetFloat("Speed", float.PositiveInfinity);
        animator.SetFloat("Sped", 1f);
        animator.SetFloat("Sped", 1f);
        animator.SetBool("Speed", true);
        animator.SetTrigger("Speed");
        animator.Play("Nowhere");
        animator.Speed = -1f;
        animator.SetLayerWeight(5, 1f);
        ctx.Run(3, 0.1);
        Assert.Equal(0.5f, animator.GetFloat("Speed"));
        Assert.Equal(1f, animator.Speed);
        Assert.True(animator.IsInState(0, "Idle"));
        // Nine refused calls lead to six warnings, so some of them share a line. Adding or
        // removing a bad call above can change this number.
        Assert.Equal(6, log.Texts(LogLevel.Warn).Count());
        log.AssertNoErrors();
    }

    [Theory]
    [InlineData("Swim")]      // a transition to a missing state
    [InlineData("Speed")]     // a float tested as a trigger
    [InlineData("Missing")]   // a missing parameter
    public void A_controller_that_names_something_missing_is_refused_when_first_used(string fault)
    {
        var controller = new AnimatorController("c").Float("Speed");
        var layer = controller.AddLayer("Base");
        layer.State("Idle");
        // The builder calls accept these names without complaint; the controller can only be
        // judged as a whole once states and parameters are all known.
        switch (fault)
        {
            case "Swim": layer.Transition("Idle", "Swim"); break;
            case "Speed": layer.FromAny("Idle").When("Speed"); break;
            default: layer.FromAny("Idle").WhenGreater("Missing", 1f); break;
        }
        using var ctx = new GameContext();
        var o = new SceneObject("o");
        var a = o.AddComponent<Animator>();
        // The exception comes from the assignment itself, before any step, so a broken controller
        // never gets to play.
        Assert.Throws<InvalidOperationException>(() => a.Controller = controller);
    }

    [Fact]
    public void Playback_speed_and_a_state_played_by_name()
    {
        using var ctx = new GameContext();
        var (root, _, _) = Figure();
        var controller = new AnimatorController("c");
        var layer = controller.AddLayer("Base");
        layer.State("Idle", Hold("Idle", "Arm", 0f, 2f));
        layer.State("Eat", Hold("Eat", "Arm", 45f, 1f));
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        animator.Speed = 2f;
        ctx.Run(5, 0.1);
        // Five frames of 0.1 s at double speed are 1 s of a 2 s clip, hence 0.5.
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        // Play takes effect at once: the state is checked without a step in between.
        animator.Play("Eat");
        Assert.True(animator.IsInState(0, "Eat"));
        // Zero is a valid speed that freezes the state at its start, whereas a negative one is
        // refused and leaves the old value.
        animator.Speed = 0f;
        ctx.Run(5, 0.1);
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).NormalizedTime);
    }
}
