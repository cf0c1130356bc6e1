using System.Diagnostics;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game;

namespace Brinefolk.Bench.Economy;

/// <summary>
/// The device game's per-frame cost: survival bars, wallet and level labels polling the store, the
/// in-game menu and the ambience mixer, all on one stage; plus building the ambience loops.
/// </summary>
public sealed class EconomySuite : IBenchSuite
{
    public string Name => "economy";

    public void Run(BenchContext ctx)
    {
        using var quiet = BenchContext.QuietLog();
        var samples = ctx.Quick ? 21 : 101;
        Frame(ctx, samples);
        Synthesis(ctx);
    }

    private static void Frame(BenchContext ctx, int samples)
    {
        using var game = new GameContext("economy-bench");
        using var store = Prefs.Install(game, PreferencesStore.CreateInMemory());
        AudioRuntime.Install(game);
        Input.Install(game, null);
        Transform walker;
        using (game.MakeCurrent())
        {
            SurvivalHud.Build();
            var menu = IngameMenuUi.Build();
            var mixer = AmbientSoundMixer.Create(new SceneObject("AmbientSoundMixer"));
            var player = new SceneObject("Player");
            player.AddComponent<healthSystem>();
            player.AddComponent<AclikSistemi>();
            mixer.PlayAmbience(player.Transform);
            menu.loadingPanel!.SetActive(false);
            walker = player.Transform;
        }

        // Walk the player about so the mixer looks biomes up now and then, as in play.
        var step = 0;
        void OneFrame()
        {
            step++;
            walker.Position = new Vector3(step % 400 * 0.05f, 0f, 0f);
            game.Step(1.0 / 60.0);
        }

        for (var i = 0; i < 120; i++)
            OneFrame();
        ctx.Report("survival_frame_us", BenchContext.MedianMicros(OneFrame, samples, 20));
        ctx.Report("survival_frame_alloc_bytes", BenchContext.AllocatedBytesPerCall(OneFrame, 600));
    }

    private static void Synthesis(BenchContext ctx)
    {
        var sw = Stopwatch.StartNew();
        _ = SoundSynth.Ambience(AmbienceKind.Jungle, 8f, 11);
        _ = SoundSynth.Ambience(AmbienceKind.Beach, 8f, 12);
        _ = SoundSynth.Ambience(AmbienceKind.Mountain, 9f, 13);
        ctx.Report("ambience_loops_build_ms", sw.Elapsed.TotalMilliseconds);
    }
}
