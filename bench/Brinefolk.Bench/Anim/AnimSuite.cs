using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Game.Content;

namespace Brinefolk.Bench.Anim;

/// <summary>
/// One frame of 100 characters (the game's figures, twenty bones each) on the game's controller:
/// every one blending two locomotion clips, a third of them also cross-fading or aiming on an
/// override layer. Beside it the same frame with poses switched off (what a dedicated server pays).
/// </summary>
public sealed class AnimSuite : IBenchSuite
{
    private const double Frame = 1.0 / 60.0;
    private const int Figures = 100;

    public string Name => "anim";

    public void Run(BenchContext ctx)
    {
        using var quiet = BenchContext.QuietLog();
        int samples = ctx.Quick ? 41 : 201;
        int batch = ctx.Quick ? 10 : 20;

        using var game = new GameContext("bench-anim");
        var animators = new List<Animator>();
        for (int i = 0; i < Figures; i++)
        {
            var fig = Characters.BuildDisplay(Characters.All[i % Characters.All.Count], null);
            fig.Transform.Position = new Vector3(i % 10 * 2f, 0, i / 10 * 2f);
            var a = fig.GetComponent<Animator>()!;
            // Between the walk and the run, or the idle and the walk: always two clips at once.
            a.SetFloat(CharacterClips.Speed, 0.1f + 0.8f * (i % 17) / 16f);
            if (i % 3 == 1)
                a.SetInteger(CharacterClips.Weapon, i % 2 == 0 ? CharacterClips.WeaponMusket : CharacterClips.WeaponBow);
            animators.Add(a);
        }
        int bones = animators[0].GetBone(CharacterBones.RightFoot) != null ? CountBones(animators[0]) : 0;
        game.Run(30, Frame);

        int frame = 0;
        void Step()
        {
            // Keep blends going: a few figures start an attack or a jump every frame.
            for (int k = 0; k < 3; k++)
            {
                var a = animators[(frame * 3 + k) % Figures];
                a.SetTrigger((frame + k) % 2 == 0 ? CharacterClips.Attack : CharacterClips.Jump);
            }
            frame++;
            game.Step(Frame);
        }

        // Run long enough for the runtime to finish optimising the frame's code before timing it.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < (ctx.Quick ? 1.0 : 2.0))
            Step();

        ctx.Report("anim_bones_per_figure", bones);
        ctx.Report("animate_100_figures_us", BenchContext.MedianMicros(Step, samples, batch, 60));
        ctx.Report("animate_100_figures_alloc_bytes_per_frame", BenchContext.AllocatedBytesPerCall(Step, 200));

        AnimatorRunner.Of(game).WritePoses = false;
        ctx.Report("animate_100_figures_events_only_us", BenchContext.MedianMicros(Step, samples, batch, 60));
    }

    private static int CountBones(Animator a)
    {
        int n = 0;
        foreach (var name in new[]
                 {
                     CharacterBones.Root, CharacterBones.Pelvis, CharacterBones.Spine, CharacterBones.Chest, CharacterBones.Neck, CharacterBones.Head,
                     CharacterBones.LeftClavicle, CharacterBones.LeftArm, CharacterBones.LeftForearm, CharacterBones.LeftHand,
                     CharacterBones.RightClavicle, CharacterBones.RightArm, CharacterBones.RightForearm, CharacterBones.RightHand,
                     CharacterBones.LeftLeg, CharacterBones.LeftCalf, CharacterBones.LeftFoot, CharacterBones.RightLeg, CharacterBones.RightCalf, CharacterBones.RightFoot,
                 })
            n += a.GetBone(name) != null ? 1 : 0;
        return n;
    }
}
