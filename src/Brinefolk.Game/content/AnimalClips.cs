using System.Numerics;
using Brinefolk.Engine.Animation;

namespace Brinefolk.Game.Content;

/// <summary>
/// The animals' clips and controller, shared by every kind: each clip turns the bones an animal has
/// ("Body", "Head", "Tail", "Leg FL".., "Claw L/R", "Wing L/R") and leaves the others alone. Layers:
/// 0 "Base" (idle, walk and run blended by "Speed"; swim; fly; death), 1 "Hit", 2 "Attack".
/// </summary>
public static class AnimalClips
{
    public const string Speed = "Speed";
    public const string Swimming = "Swimming";
    public const string Flying = "Flying";
    public const string Attack = "Attack";
    public const string Hit = "Hit";
    public const string Death = "Death";

    public static IReadOnlyDictionary<string, AnimationClip> Clips => s_clips.Value;

    public static AnimatorController Controller => s_controller.Value;

    private static readonly Lazy<Dictionary<string, AnimationClip>> s_clips = new(BuildClips);
    private static readonly Lazy<AnimatorController> s_controller = new(BuildController);

    private const string Body = "Body", Head = "Head", Tail = "Tail";
    private const string FL = "Leg FL", FR = "Leg FR", BL = "Leg BL", BR = "Leg BR";
    private const string ClawL = "Claw L", ClawR = "Claw R", WingL = "Wing L", WingR = "Wing R";

    private static Vector3 V(float x, float y = 0f, float z = 0f) => new(x, y, z);

    /// <summary>Diagonal pairs swing together: front left with back right.</summary>
    private static AnimationClip Gait(string name, float length, float legs, float tail, float head, float claws) =>
        new AnimationClip(name, length)
            .Rotate(FL, (0f, V(-legs)), (length / 2, V(legs)))
            .Rotate(BR, (0f, V(-legs)), (length / 2, V(legs)))
            .Rotate(FR, (0f, V(legs)), (length / 2, V(-legs)))
            .Rotate(BL, (0f, V(legs)), (length / 2, V(-legs)))
            .Rotate(Tail, (0f, V(0, tail)), (length / 2, V(0, -tail)))
            .Rotate(Head, (0f, V(head)), (length / 4, V(-head)), (length / 2, V(head)), (length * 0.75f, V(-head)))
            .Rotate(ClawL, (0f, V(0, claws)), (length / 2, V(0, -claws)))
            .Rotate(ClawR, (0f, V(0, -claws)), (length / 2, V(0, claws)))
            .Rotate(WingL, (0f, V(0, 0, 8)))
            .Rotate(WingR, (0f, V(0, 0, -8)));

    private static Dictionary<string, AnimationClip> BuildClips()
    {
        var clips = new List<AnimationClip>
        {
            // Breathing, a look about, a lazy tail.
            new AnimationClip("Animal_Idle", 2.4f)
                .Rotate(Head, (0f, V(0)), (0.8f, V(6, 14)), (1.6f, V(2, -12)))
                .Rotate(Tail, (0f, V(0, 12)), (1.2f, V(0, -12)))
                .Rotate(Body, (0f, V(0)), (1.2f, V(-1.5f)))
                .Rotate(ClawL, (0f, V(0, 10)), (1.2f, V(0, 0)))
                .Rotate(ClawR, (0f, V(0, -10)), (1.2f, V(0, 0)))
                .Rotate(WingL, (0f, V(0, 0, 8)))
                .Rotate(WingR, (0f, V(0, 0, -8))),
            Gait("Animal_Walk", 0.8f, 24f, 12f, 3f, 15f),
            Gait("Animal_Run", 0.42f, 48f, 22f, 6f, 30f)
                .Rotate(Body, (0f, V(-4)), (0.105f, V(4)), (0.21f, V(-4)), (0.315f, V(4))),
            // The whole body wriggles, the tail drives, the legs paddle.
            new AnimationClip("Animal_Swim", 0.9f)
                .Rotate(Body, (0f, V(0, 8)), (0.45f, V(0, -8)))
                .Rotate(Tail, (0f, V(0, -35)), (0.45f, V(0, 35)))
                .Rotate(Head, (0f, V(0, -5)), (0.45f, V(0, 5)))
                .Rotate(FL, (0f, V(-30)), (0.45f, V(30)))
                .Rotate(FR, (0f, V(30)), (0.45f, V(-30)))
                .Rotate(BL, (0f, V(20)), (0.45f, V(-20)))
                .Rotate(BR, (0f, V(-20)), (0.45f, V(20))),
            new AnimationClip("Animal_Fly", 0.32f)
                .Rotate(WingL, (0f, V(0, 0, -55)), (0.16f, V(0, 0, 45)))
                .Rotate(WingR, (0f, V(0, 0, 55)), (0.16f, V(0, 0, -45)))
                .Rotate(Tail, (0f, V(-6)), (0.16f, V(6)))
                .Rotate(Body, (0f, V(2)), (0.16f, V(-2)))
                .Rotate(Head, (0f, V(-4)), (0.16f, V(2))),
            // Rears back, snaps forward, claws close.
            new AnimationClip("Animal_Attack", 0.6f, ClipWrap.Once)
                .Event(0.12f, "AttackStartEvent")
                .Event(0.3f, "AttackHitEvent")
                .Rotate(Body, (0f, V(0)), (0.15f, V(-10)), (0.3f, V(8)), (0.6f, V(0)))
                .Rotate(Head, (0f, V(0)), (0.15f, V(-28)), (0.3f, V(22)), (0.6f, V(0)))
                .Rotate(ClawL, (0f, V(0)), (0.15f, V(-20, -45)), (0.3f, V(10, 30)), (0.6f, V(0)))
                .Rotate(ClawR, (0f, V(0)), (0.15f, V(-20, 45)), (0.3f, V(10, -30)), (0.6f, V(0)))
                .Rotate(FL, (0f, V(0)), (0.15f, V(-35)), (0.3f, V(20)), (0.6f, V(0)))
                .Rotate(FR, (0f, V(0)), (0.15f, V(-35)), (0.3f, V(20)), (0.6f, V(0)))
                .Rotate(WingL, (0f, V(0, 0, 8)), (0.15f, V(0, 0, 70)), (0.6f, V(0, 0, 8)))
                .Rotate(WingR, (0f, V(0, 0, -8)), (0.15f, V(0, 0, -70)), (0.6f, V(0, 0, -8))),
            new AnimationClip("Animal_Hit", 0.35f, ClipWrap.Once)
                .Event(0f, "HitEvent")
                .Rotate(Body, (0f, V(0)), (0.07f, V(-6, 0, 10)), (0.35f, V(0)))
                .Rotate(Head, (0f, V(0)), (0.07f, V(-30, 12)), (0.35f, V(0)))
                .Rotate(Tail, (0f, V(0)), (0.07f, V(25)), (0.35f, V(0))),
            // Rolls onto its side and stays there, legs stiff.
            new AnimationClip("Animal_Death", 1f, ClipWrap.Once)
                .Event(0.05f, "DeathEvent")
                .Rotate(Body, (0f, V(0)), (0.2f, V(-8, 0, 10)), (0.7f, V(0, 0, 90)), (0.85f, V(0, 0, 84)), (1f, V(0, 0, 90)))
                .Rotate(Head, (0f, V(0)), (0.4f, V(-20)), (1f, V(15)))
                .Rotate(Tail, (0f, V(0)), (1f, V(10)))
                .Rotate(FL, (0f, V(0)), (0.7f, V(-25)))
                .Rotate(FR, (0f, V(0)), (0.7f, V(-15)))
                .Rotate(BL, (0f, V(0)), (0.7f, V(20)))
                .Rotate(BR, (0f, V(0)), (0.7f, V(30)))
                .Rotate(WingL, (0f, V(0, 0, 8)), (0.7f, V(0, 0, 80)))
                .Rotate(WingR, (0f, V(0, 0, -8)), (0.7f, V(0, 0, -20))),
        };
        return clips.ToDictionary(c => c.Name);
    }

    private static AnimatorController BuildController()
    {
        var clips = Clips;
        var c = new AnimatorController("animal")
            .Float(Speed).Bool(Swimming).Bool(Flying)
            .Trigger(Attack).Trigger(Hit).Trigger(Death);

        var b = c.AddLayer("Base");
        b.BlendState("Locomotion", Speed, (0f, clips["Animal_Idle"]), (0.5f, clips["Animal_Walk"]), (1f, clips["Animal_Run"]));
        b.State("Swim", clips["Animal_Swim"]);
        b.State("Fly", clips["Animal_Fly"]);
        b.State("Death", clips["Animal_Death"]);
        b.FromAny("Death", 0.15f).When(Death);
        b.Transition("Locomotion", "Swim", 0.3f).When(Swimming);
        b.Transition("Swim", "Locomotion", 0.3f).WhenNot(Swimming);
        b.Transition("Locomotion", "Fly", 0.2f).When(Flying);
        b.Transition("Fly", "Locomotion", 0.3f).WhenNot(Flying);

        var hit = c.AddLayer("Hit");
        hit.State("Empty");
        hit.State("Hit", clips["Animal_Hit"]);
        hit.FromAny("Hit", 0.05f).When(Hit).ToSelf();
        hit.Transition("Hit", "Empty", 0.15f).AfterExit(1f);

        var attack = c.AddLayer("Attack");
        attack.State("Empty");
        attack.State("Attack", clips["Animal_Attack"]);
        attack.Transition("Empty", "Attack", 0.05f).When(Attack);
        attack.Transition("Attack", "Empty", 0.15f).AfterExit(1f);
        return c;
    }
}
