/*
 * Checks that a client's copy of another player walks and swings on screen, by stepping a session
 * with bots and sampling the copy's animator on the watching client.
 */
using Brinefolk.Game.Content;
using Brinefolk.Game.Tests.World;

namespace Brinefolk.Game.Tests.Player;

public class RemoteAnimationTests
{
    [Fact]
    public void A_walking_and_breaking_bot_walks_and_swings_on_the_other_players_screen()
    {
        using var s = new GameSession(clients: 2, islandSize: 1, bots: true);
        var watcher = s.Clients[0];
        var bot = GameSession.LocalPlayer(s.Clients[1])!;
        var copy = GameSession.CopyOn(watcher, bot)!;
        var animator = watcher.Run(() => copy.animator)!;
        Assert.NotNull(animator);
        float fastest = 0;
        bool swung = false;
        // Runs at most 720 frames and ends early once both were seen. They need not fall in one
        // frame, since the top speed and the swing are kept from frame to frame.
        for (int f = 0; f < 60 * 12 && !(swung && fastest > 0.3f); f++)
        {
            s.Step();
            watcher.Run(() =>
            {
                fastest = Math.Max(fastest, animator.GetFloat(CharacterClips.Speed));
                swung |= animator.IsInState(CharacterClips.MeleeLayer, "Attack1");
            });
        }
        Assert.True(fastest > 0.3f, $"the bot's copy never walked (Speed {fastest})");
        Assert.True(swung, "the bot's copy never swung");
    }
}
