/*
 * Checks that parameters and triggers set on the driving peer play on the other peers' animators.
 * BuildController defines one two-layer state machine, and Register offers it as a figure driven
 * by its owner and a mob driven by the server. The tests set values on the driving copy, step
 * simulated time past the known clip and fade lengths, and read the other copies through A and E.
 * Ears counts animation events, which shows whether a clip played once, twice or not at all.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Net.Harness;

namespace Brinefolk.Net.Tests.Replication;

/// <summary>The network animator driving the engine's animator: what one peer plays, the others play.</summary>
public class AnimatorReplicationTests
{
    private const string Figure = "AnimFigure";
    private const string Mob = "AnimMob";

    private static readonly AnimatorController s_controller = BuildController();

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("figure").Float("Speed").Bool("Swimming").Trigger("Attack").Trigger("Hit");
        var moving = c.AddLayer("Base");
        // Speed blends between a still leg at 0 and, at 1, one that swings from -40 to 40 degrees.
        // The run test measures that swing.
        moving.BlendState("Move", "Speed",
            (0f, new AnimationClip("Idle", 2f).Rotate("Leg", (0f, Vector3.Zero))),
            (1f, new AnimationClip("Run", 0.6f).Rotate("Leg", (0f, new Vector3(-40, 0, 0)), (0.3f, new Vector3(40, 0, 0)))));
        moving.State("Swim", new AnimationClip("Swim", 1f).Rotate("Leg", (0f, new Vector3(70, 0, 0))));
        moving.Transition("Move", "Swim", 0.2f).When("Swimming");
        moving.Transition("Swim", "Move", 0.2f).WhenNot("Swimming");
        var arms = c.AddLayer("Arms");
        arms.State("Empty");
        // The event sits at 0.1 s of a 0.5 s clip that plays once, so one attack should raise it
        // once.
        arms.State("Swing", new AnimationClip("Swing", 0.5f, ClipWrap.Once).Rotate("Arm", (0f, Vector3.Zero), (0.25f, new Vector3(-110, 0, 0))).Event(0.1f, "AttackStartEvent"));
        arms.State("Flinch", new AnimationClip("Flinch", 0.3f, ClipWrap.Once).Rotate("Arm", (0f, new Vector3(30, 0, 0))).Event(0f, "HitEvent"));
        arms.Transition("Empty", "Swing", 0.05f).When("Attack");
        arms.Transition("Swing", "Empty", 0.1f).AfterExit(1f);
        // Reachable from any state of the layer, so a hit can also interrupt a swing.
        arms.FromAny("Flinch", 0.05f).When("Hit");
        arms.Transition("Flinch", "Empty", 0.1f).AfterExit(1f);
        return c;
    }

    /// <summary>
    /// The method names must match the event names given to the clips in BuildController; nothing
    /// else connects the two.
    /// </summary>
    private sealed class Ears : Component
    {
        public int Swings, Hits;
        public void AttackStartEvent() => Swings++;
        public void HitEvent() => Hits++;
    }

    private static SceneObject Build(string name, bool ownerDriven)
    {
        var o = new SceneObject(name);
        o.AddComponent<NetworkIdentity>();
        // The bones carry the names that the clips rotate, "Leg" and "Arm", and hang directly
        // under the animated object.
        foreach (var bone in new[] { "Leg", "Arm" })
            new SceneObject(bone).Transform.SetParent(o.Transform, false);
        o.AddComponent<Animator>().Controller = s_controller;
        o.AddComponent<Ears>();
        o.AddComponent<NetworkAnimator>().clientAuthority = ownerDriven;
        return o;
    }

    private static void Register(NetPeer peer)
    {
        Templates.Register(Figure, () => Build(Figure, ownerDriven: true));
        Templates.Register(Mob, () => Build(Mob, ownerDriven: false));
    }

    private static uint Spawn(NetHarness h, string template, NetworkConnectionToClient? owner) =>
        h.Server.Run(() =>
        {
            var o = Templates.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
            h.Server.Server.Spawn(o, owner);
            return o.GetComponent<NetworkIdentity>()!.netId;
        });

    private static Animator A(NetPeer p, uint id) => p.Run(() => p.Find<Animator>(id)!);
    private static Ears E(NetPeer p, uint id) => p.Run(() => p.Find<Ears>(id)!);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_owners_speed_swimming_and_swing_play_on_every_other_copy_once(bool host)
    {
        using var h = new NetHarness(new NetHarnessOptions { Clients = 2, Host = host, Setup = Register });
        Assert.True(h.StartAll());
        var conn = h.Server.Server.connections.Values.Where(c => !c.IsLocal).OrderBy(c => c.connectionId).First();
        uint id = Spawn(h, Figure, conn);
        var owner = h.Clients[0];
        var other = h.Clients[1];
        Assert.True(h.StepUntil(() => owner.Find(id)?.isOwned == true && other.Find(id) != null));
        // On a host the check covers the two remote clients; a dedicated server's copy is checked
        // as a third.
        var peers = host ? new[] { owner, other } : new[] { owner, other, h.Server };

        owner.Run(() =>
        {
            // Speed is set on the plain animator and has to be picked up from there, whereas the
            // trigger goes through the NetworkAnimator.
            A(owner, id).SetFloat("Speed", 1f);
            owner.Find<NetworkAnimator>(id)!.SetTrigger("Attack");
        });
        h.StepSeconds(0.15);
        // The fade into Swing lasts 0.05 s and the trigger needs time to travel, so Swing may be
        // either the current state or the one being faded to.
        Assert.True(other.Run(() => A(other, id).IsInState(1, "Swing") || A(other, id).GetNextStateInfo(1).IsName("Swing")));
        // Long enough for the rest of the 0.5 s swing and the 0.1 s fade back, so a count other
        // than 1 means a lost or repeated trigger.
        h.StepSeconds(1);
        foreach (var p in peers)
        {
            Assert.Equal(1f, A(p, id).GetFloat("Speed"));
            Assert.Equal(1, E(p, id).Swings);
            Assert.True(A(p, id).IsInState(1, "Empty"), p.Name);
        }
        // The remote copy's legs run, not stand.
        var legs = new List<float>();
        // Samples 40 frames and takes the largest angle, because a running leg passes through zero
        // and a single sample could catch it there. The 30 degree threshold lies below the 40
        // degree peak.
        for (int f = 0; f < 40; f++)
        {
            h.Step();
            legs.Add(other.Run(() => Rotations.Angle(Quaternion.Identity, other.Find(id)!.SceneObject.Transform.Find("Leg")!.LocalRotation)));
        }
        Assert.True(legs.Max() > 30f, "the remote copy runs");

        owner.Run(() => A(owner, id).SetBool("Swimming", true));
        h.StepSeconds(0.6);
        Assert.True(other.Run(() => A(other, id).IsInState(0, "Swim")));
        other.Log.AssertNoErrors();
        owner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_server_driven_flinch_reaches_clients_and_a_late_joiner_gets_the_parameters()
    {
        using var h = new NetHarness(new NetHarnessOptions { Clients = 2, Setup = Register });
        Assert.True(h.StartServer());
        h.StartClient(0);
        uint id = Spawn(h, Mob, null);
        var first = h.Clients[0];
        Assert.True(h.StepUntil(() => first.Find(id) != null));
        h.Server.Run(() =>
        {
            A(h.Server, id).SetFloat("Speed", 0.5f);
            h.Server.Find<NetworkAnimator>(id)!.SetTrigger("Hit");
        });
        // Covers the 0.3 s flinch with its fades of 0.05 s and 0.1 s, so a second playback would
        // have had time to begin.
        h.StepSeconds(0.8);
        Assert.Equal(1, E(first, id).Hits);
        Assert.Equal(1, E(h.Server, id).Hits);
        Assert.Equal(0.5f, A(first, id).GetFloat("Speed"));

        h.StartClient(1);
        var late = h.Clients[1];
        Assert.True(h.StepUntil(() => late.Find(id) != null));
        h.StepSeconds(0.3);
        Assert.Equal(0.5f, A(late, id).GetFloat("Speed"));
        // Parameters are state and reach the late joiner; the trigger was a moment in the past and
        // must not be replayed.
        Assert.Equal(0, E(late, id).Hits);
    }
}
