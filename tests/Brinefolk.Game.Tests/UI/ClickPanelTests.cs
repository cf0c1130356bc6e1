using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Game.Tests.Session;
using Brinefolk.Game.Tests.World;
using Brinefolk.Game.UI;
using Brinefolk.Net.Harness;
using Brinefolk.Sdk;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.UI;

/// <summary>
/// Panels that come up in the middle of play and want a click, in the real game scene on a host: while
/// one shows, the cursor is free (the mouse no longer turns the view); once it is answered, the view has
/// the cursor back. A locked cursor is hidden and its clicks land nowhere the player can see.
/// </summary>
public sealed class ClickPanelTests
{
    public enum Panel
    {
        TripHome,
        LevelUpGift,
        Rating,
    }

    [Theory]
    [InlineData(Panel.TripHome)]
    [InlineData(Panel.LevelUpGift)]
    [InlineData(Panel.Rating)]
    public void A_panel_that_wants_a_click_frees_the_cursor_until_it_is_answered(Panel which)
    {
        using var s = new GameSession(clients: 0, host: true, windowed: true);
        var peer = s.Server;
        Assert.True(s.StepUntil(() => GameSession.LocalPlayer(peer) is { controllerEnabled: true }), "the host's player never got going");
        var me = GameSession.LocalPlayer(peer)!;
        var keys = peer.Run(() => peer.Context.Services.Get<ScriptedInputBackend>());
        s.Step(3);
        MouseLookTests.AssertLooks(s, peer, keys, me, true, "before the panel");

        Func<bool> open;
        Action answer;
        switch (which)
        {
            case Panel.TripHome:
            {
                // Far from home the button shows, and J opens its choice.
                var bc = peer.Run(() => SceneObject.FindObjectOfType<buttoncontroller>())!;
                peer.Run(() => bc.pos = me.Transform.Position + new Vector3(400f, 0f, 0f));
                Assert.True(s.StepUntil(() => peer.Run(() => bc.GoHomeButton!.ActiveSelf), 300), "no trip-home button far from home");
                Assert.Equal(buttoncontroller.GoHomeLabel, peer.Run(() => bc.GoHomeButton!.GetComponentInChildren<UIText>()!.Text));
                keys.Tap(buttoncontroller.GoHomeKey);
                open = () => bc.selectGoHomeOrNot!.ActiveSelf;
                answer = () => bc.selectGoHomeOrNot!.Transform.Find("Cancel")!.SceneObject.GetComponent<UIButton>()!.OnClick.Invoke();
                break;
            }
            case Panel.LevelUpGift:
            {
                var xp = peer.Run(() => XpManager.instance)!;
                peer.Run(() => xp.AddXp(xp.targetXP));
                open = () => xp.rewardPanel!.ActiveSelf;
                answer = () => xp.rewardPanel!.Transform.Find("CloseButton")!.SceneObject.GetComponent<UIButton>()!.OnClick.Invoke();
                break;
            }
            default:
            {
                var rating = peer.Run(() => (SdkServices.For(peer.Context) ?? SdkServices.Install(peer.Context, new SdkSettings())).Rating);
                peer.Run(() => rating.Show());
                open = () => rating.Dialog is { IsOpen: true };
                answer = () => rating.Dialog!.Buttons[^1].OnClick.Invoke();
                break;
            }
        }

        s.Step(3);
        Assert.True(peer.Run(open), $"the {which} panel did not open");
        MouseLookTests.AssertLooks(s, peer, keys, me, false, $"with the {which} panel up");

        peer.Run(answer);
        s.Step(3);
        Assert.False(peer.Run(open), $"the {which} panel stayed after its button");
        MouseLookTests.AssertLooks(s, peer, keys, me, true, $"after the {which} panel");
    }
}
