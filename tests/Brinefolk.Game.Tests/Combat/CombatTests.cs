/*
 * Plays out fights between players, mobs and the server: hits, blasts, forged commands, chat,
 * death, throws, attack pace and the pose that others see. Most tests start a GameSession, step it
 * until the local player can be controlled, act through Run or a raw Send, and step on until
 * another peer shows the result. CopyOn gives a peer's own copy of a player, so one player can be
 * read separately on each side. A hit lowers the healthSystem bar on the owner's device and leaves
 * the synchronised health alone, so the two are checked apart.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net.Harness;

namespace Brinefolk.Game.Tests.Combat;

/// <summary>A living thing that is not a player: counts what it takes and dies at 0.</summary>
public sealed class TestTarget : Component, ILivingEntity
{
    public int health = 100;
    public int received;
    public int score;
    public ILivingEntity? disengaged;
    /// <summary>
    /// received keeps the full amount even past death: 30 on a health of 20 leaves received at 30
    /// and health at -10.
    /// </summary>
    public void ReceiveDamage(int damage, ILivingEntity attacker) { received += damage; health -= damage; }
    public bool isAlive => health > 0;
    public float GetHealthPercentage() => Math.Clamp(health / 100f, 0f, 1f);
    public Transform GetTransform() => Transform;
    public void IncreaseScore(int amount) => score += amount;
    public void Disengage(ILivingEntity target) => disengaged = target;
    public string GetScreenName() => "Crab";
    /// <summary>
    /// These two values are what the score tests expect to be paid: 5 for a hit the target
    /// survives, 50 for the one that kills it.
    /// </summary>
    public int GetScoreByHit() => 5;
    public int GetScoreByKill() => 50;
}

/// <summary>A registered mob for the blast route: counts what it heard.</summary>
public sealed class TestMob : Component, INetworkMob
{
    public int heard;
    /// <summary>
    /// Set by the test and not tied to a TestTarget on the same object, so a mob can be dead for
    /// the hearing check while its target still has 100 health.
    /// </summary>
    public bool alive = true;
    public bool isAlive => alive;
    public Transform GetTransform() => Transform;
    public void NotifyLoudSound(Vector3 soundSourcePosition, object? shooter) => heard++;
}

public class CombatTests
{
    /// <summary>
    /// The damage taker sits on a child object and the living thing on its parent, so a hit on the
    /// zone has to find its way up to the owner. Callers use it inside a peer's Run, so that the
    /// objects are made in that peer's scene.
    /// </summary>
    private static (TestTarget, NetworkDamageTaker) MakeTarget(int health, float multiplier)
    {
        var o = new SceneObject("Target");
        var t = o.AddComponent<TestTarget>();
        t.health = health;
        var zone = new SceneObject("Zone");
        zone.Transform.SetParent(o.Transform, false);
        var taker = zone.AddComponent<NetworkDamageTaker>();
        taker.damageMultiplier = multiplier;
        return (t, taker);
    }

    /// <summary>Two players on a dedicated server; the first is put 3 m in front of the second, facing it.</summary>
    private static (GameSession, NetworkPlayer me, NetworkPlayer other) Facing()
    {
        var s = new GameSession(clients: 2);
        var c1 = s.Clients[0];
        var me = GameSession.LocalPlayer(c1)!;
        var other = GameSession.LocalPlayer(s.Clients[1])!;
        // Besides both controllers, the first client must already know the other player's name,
        // because the teleport below goes by name.
        Assert.True(s.StepUntil(() => c1.Run(() => me.controllerEnabled) && s.Clients[1].Run(() => other.controllerEnabled)
            && c1.Run(() => GameSession.CopyOn(c1, other)?.playerName.Value.Length > 0)));
        string name = c1.Run(() => GameSession.CopyOn(c1, other)!.playerName.Value);
        var before = c1.Run(() => me.Transform.Position);
        c1.Run(() => me.TeleportToPlayer(name));
        // A move of more than 1 is taken as arrival, and ten more steps let it settle. The session
        // is handed to the caller, who has to dispose of it.
        Assert.True(s.StepUntil(() => Vector3.Distance(c1.Run(() => me.Transform.Position), before) > 1f, 240));
        s.Step(10);
        return (s, me, other);
    }

    /// <summary>From the eye to a height over the other player's feet (its head is at 1.71, its chest at 0.9).</summary>
    private static Vector3 Aim(NetPeer peer, NetworkPlayer me, NetworkPlayer other, float height)
    {
        // Aims at the copy that the attacker's own device shows, since that is what a real player
        // would aim at.
        var at = GameSession.CopyOn(peer, other)!.Transform.Position + new Vector3(0, height, 0);
        return Vector3.Normalize(at - me.EyePosition);
    }

    // Damage 13 on a x2 zone delivers 26; 5 on x1.5 delivers 7; a dead target takes nothing and pays nothing.
    [Theory]
    [InlineData(100, 13, 2f, 26, 5)]
    [InlineData(100, 5, 1.5f, 7, 5)]
    [InlineData(20, 30, 1f, 30, 50)]
    [InlineData(0, 30, 1f, 0, 0)]
    public void The_character_route_scales_by_the_zone_and_pays_hit_or_kill_score(int health, int damage, float multiplier, int delivered, int paid)
    {
        using var s = new GameSession(clients: 1);
        var me = GameSession.LocalPlayer(s.Clients[0])!;
        s.Server.Run(() =>
        {
            var attacker = GameSession.CopyOn(s.Server, me)!;
            int scoreBefore = attacker.score.Value;
            var (target, zone) = MakeTarget(health, multiplier);
            // Called directly on the server's world, so aim and hit delay play no part. A blow of
            // 30 on a health of 20 kills and pays 50 alone, not 5 + 50; a target that starts at 0
            // is skipped altogether.
            WorldState.instance!.CharacterGetDamage(zone, attacker, damage);
            Assert.Equal(delivered, target.received);
            Assert.Equal(paid, attacker.score.Value - scoreBefore);
        });
        Assert.False(s.Server.Log.Contains("was killed by"), "a mob's death is not a player kill");
    }

    [Fact]
    public void A_mob_bite_pays_nothing_and_a_killing_bite_disengages()
    {
        using var s = new GameSession(clients: 1);
        s.Server.Run(() =>
        {
            var (mob, _) = MakeTarget(100, 1f);
            var (victim, zone) = MakeTarget(10, 1f);
            // The bite of 4 leaves the victim at 6, so the mob keeps its target. The next one of
            // 40 takes it to -34, and the mob must be told to let go of that very victim.
            WorldState.instance!.MobDamagesPlayer(zone, mob, 4);
            Assert.Null(mob.disengaged);
            WorldState.instance!.MobDamagesPlayer(zone, mob, 40);
            Assert.Same(victim, mob.disengaged);
            Assert.Equal(0, mob.score);
        });
    }

    [Fact]
    public void A_blast_hurts_mobs_and_players_in_range_and_every_living_mob_hears_it()
    {
        using var s = new GameSession(clients: 1);
        var me = GameSession.LocalPlayer(s.Clients[0])!;
        s.Server.Run(() =>
        {
            var ws = WorldState.instance!;
            var player = GameSession.CopyOn(s.Server, me)!;
            var centre = player.Transform.Position;
            // Puts a target and a mob on one object, so the same blast can be read twice: received
            // for the damage and heard for the sound.
            TestTarget Mob(float away, bool alive)
            {
                var (t, _) = MakeTarget(100, 1f);
                t.Transform.Position = centre + new Vector3(away, 0, 0);
                var m = t.SceneObject.AddComponent<TestMob>();
                m.alive = alive;
                ws.RegisterMob(m);
                return t;
            }
            var near = Mob(2.5f, true);
            var far = Mob(40f, true);
            var dead = Mob(1f, false);
            int before = player.damageReceived;
            ws.AreaDamage(centre, 5f, 100f, player);
            // Halfway out the blast has half its strength: 100 * (1 - 2.5 / 5) = 50.
            Assert.Equal(50, near.received);
            Assert.Equal(0, far.received);
            Assert.Equal(100, player.damageReceived - before); // the thrower at the centre is hit too
            // The sound is not bound to the damage radius: the mob 40 away hears a blast of radius
            // 5, while the dead one beside the centre does not.
            Assert.Equal(1, near.GetComponent<TestMob>()!.heard);
            Assert.Equal(1, far.GetComponent<TestMob>()!.heard);
            Assert.Equal(0, dead.GetComponent<TestMob>()!.heard);
            // No radius: nobody is hurt, but the mobs still hear it.
            ws.AreaDamage(centre, 0f, 100f, player);
            Assert.Equal(50, near.received);
            Assert.Equal(2, far.GetComponent<TestMob>()!.heard);
        });
    }

    /// <summary>
    /// The rows follow damage * (1 - r / radius) with the fraction dropped: at 4.99 of 5 that is
    /// 0.2, which becomes 0. Outside the radius, with a radius of zero or less, or with a damage
    /// that is not a number, the result is 0 too.
    /// </summary>
    [Theory]
    [InlineData(100f, 5f, 2.5f, 50)]
    [InlineData(100f, 5f, 4.99f, 0)]
    [InlineData(100f, 5f, 0f, 100)]
    [InlineData(100f, 5f, 7f, 0)]
    [InlineData(100f, 0f, 0f, 0)]
    [InlineData(100f, -1f, 0f, 0)]
    [InlineData(float.NaN, 5f, 0f, 0)]
    public void A_blast_falls_off_linearly_and_a_zero_radius_hurts_nobody(float damage, float radius, float r, int expected) =>
        Assert.Equal(expected, WorldState.BlastAmount(Vector3.Zero, new Vector3(r, 0, 0), radius, damage));

    [Fact]
    public void A_punch_reaches_the_remote_players_own_bar_and_shows_the_puncher_a_headshot_label()
    {
        var (s, me, other) = Facing();
        // Takes over the session that Facing started, so it is disposed of when the test ends.
        using var _ = s;
        var c1 = s.Clients[0];
        var c2 = s.Clients[1];
        // Read on the victim's own device, because that is where a punch has to arrive: from the
        // puncher by way of the server to the owner.
        float barBefore = c2.Run(() => other.GetComponent<healthSystem>()!._can);
        int scoreBefore = s.Server.Run(() => GameSession.CopyOn(s.Server, me)!.score.Value);
        c1.Run(() => me.ExecutePrimaryAttack(me.EyePosition, Aim(c1, me, other, 1.71f)));
        Assert.True(s.StepUntil(() => c2.Run(() => other.GetComponent<healthSystem>()!._can) < barBefore, 120), "the owner's bar did not move");
        // 20 on the head zone (x2) is 40; the bar takes half of a hit.
        Assert.Equal(barBefore - 20f, c2.Run(() => other.GetComponent<healthSystem>()!._can), 0.5f);
        // The label makes its own way back to the puncher, so it is waited for separately from the
        // bar.
        Assert.True(s.StepUntil(() => c1.Run(() => me.headshotShown) == NetworkPlayer.HeadshotLabel, 60));
        c1.Run(() =>
        {
            Assert.True(me.lifebarVisible);
            Assert.Equal(GameSession.CopyOn(c1, other)!.playerName.Value, me.targetNameShown);
        });
        // A hit on a player pays 20 here, where TestTarget pays 5: the amount comes from what was
        // hit.
        Assert.Equal(scoreBefore + 20, s.Server.Run(() => GameSession.CopyOn(s.Server, me)!.score.Value));
        // The synchronised health does not move on a hit.
        Assert.Equal(100, s.Server.Run(() => GameSession.CopyOn(s.Server, other)!.health.Value));

        // A body shot (aimed at the chest) clears the label once the delay has passed.
        s.Step(40);
        // The forty steps above are 0.67 s, long enough for the hit delay. A swing made too early
        // would return false and fail here, before the label is looked at.
        c1.Run(() =>
        {
            Assert.True(me.ExecutePrimaryAttack(me.EyePosition, Aim(c1, me, other, 0.9f)));
        });
        Assert.True(s.StepUntil(() => c1.Run(() => me.headshotShown) == "", 60));
    }

    /// <summary>
    /// The columns are a name for the failure message, an offset from the true eye, the claimed
    /// damage and a part of the expected log line. A row breaks one rule and leaves the rest of the
    /// hit believable, so the logged reason belongs to that rule.
    /// </summary>
    public static TheoryData<string, Vector3, int, string> BadHits => new()
    {
        { "negative damage", Vector3.Zero, -5, "negative damage" },
        { "far origin", new Vector3(40, 0, 0), 20, "starts away from the player" },
    };

    [Theory]
    [MemberData(nameof(BadHits))]
    public void Forged_hits_are_refused_once_logged_and_change_nothing(string what, Vector3 offset, int damage, string logged)
    {
        var (s, me, other) = Facing();
        using var _ = s;
        var c1 = s.Clients[0];
        // Sends the command itself and so goes past ExecutePrimaryAttack. The direction is worked
        // out from the true eye; the offset moves just the start.
        c1.Run(() => NetworkPlayer.s_cmdRaycastWeapon.Send(me, me.EyePosition + offset, Aim(c1, me, other, 0.9f), 4f, damage, "", false, Vector3.Zero, Quaternion.Identity));
        Assert.True(s.StepUntil(() => s.Server.Log.Contains(logged)), what + ": no log line");
        // Ten further steps after the refusal, so that damage arriving late would still be caught
        // by the zero below.
        s.Step(10);
        Assert.Equal(0, s.Server.Run(() => GameSession.CopyOn(s.Server, other)!.damageReceived));
    }

    [Fact]
    public void Forged_damage_is_capped_fast_hits_are_refused_and_not_finite_numbers_never_arrive()
    {
        var (s, me, other) = Facing();
        using var _ = s;
        var c1 = s.Clients[0];
        // Bare hands: the cap is the blunt damage, whatever the client claims.
        c1.Run(() => NetworkPlayer.s_cmdRaycastWeapon.Send(me, me.EyePosition, Aim(c1, me, other, 1.71f), 4f, int.MaxValue, "", false, Vector3.Zero, Quaternion.Identity));
        Assert.True(s.StepUntil(() => s.Server.Run(() => GameSession.CopyOn(s.Server, other)!.damageReceived) > 0, 60));
        int first = s.Server.Run(() => GameSession.CopyOn(s.Server, other)!.damageReceived);
        // The claimed damage is cut to the blunt damage first and the head zone scales it
        // afterwards, so the upper bound is the product of the two.
        Assert.InRange(first, 1, (int)(me.meleeBluntDamage * PlayerRig.HeadMultiplier));
        // Straight after: faster than any hit delay.
        c1.Run(() => NetworkPlayer.s_cmdRaycastWeapon.Send(me, me.EyePosition, Aim(c1, me, other, 0.9f), 4f, 20, "", false, Vector3.Zero, Quaternion.Identity));
        // Sent straight behind the fast hit, with a direction that is not a number. The unchanged
        // total at the end has to hold for both.
        c1.Run(() => NetworkPlayer.s_cmdRaycastWeapon.Send(me, me.EyePosition, new Vector3(float.NaN, 0, 1), 4f, 20, "", false, Vector3.Zero, Quaternion.Identity));
        Assert.True(s.StepUntil(() => s.Server.Log.Contains("faster than the hit delay")));
        s.Step(10);
        Assert.Equal(first, s.Server.Run(() => GameSession.CopyOn(s.Server, other)!.damageReceived));
    }

    [Fact]
    public void A_chat_line_reaches_the_others_without_markup_and_capped_and_a_command_is_never_sent()
    {
        using var s = new GameSession(clients: 2);
        var c1 = s.Clients[0];
        var c2 = s.Clients[1];
        var me = GameSession.LocalPlayer(c1)!;
        // The second client must know the sender's name, because the lines expected below begin
        // with it.
        Assert.True(s.StepUntil(() => c1.Run(() => me.controllerEnabled) && c2.Run(() => GameSession.CopyOn(c2, me)?.playerName.Value.Length > 0)));
        string name = c2.Run(() => GameSession.CopyOn(c2, me)!.playerName.Value);
        c1.Run(() => me.env!.RaiseConsoleCommand("/help"));
        c1.Run(() => me.env!.RaiseConsoleCommand("hi"));
        Assert.True(s.StepUntil(() => c2.Run(() => GameSession.CopyOn(c2, me)!.lastChatShown) == name + ": hi"));
        // A modified client skips its own filter: the server strips the markup and caps the line.
        string forged = "hey <color=red>big</color>" + new string('x', 1000);
        // Calls the command directly, so nothing on the sender's side has touched the text and
        // what arrives is the server's work.
        c1.Run(() => NetworkPlayer.s_cmdSendTextChat.Send(me, forged));
        Assert.True(s.StepUntil(() => c2.Run(() => GameSession.CopyOn(c2, me)!.lastChatShown)?.Contains("big") == true));
        string shown = c2.Run(() => GameSession.CopyOn(c2, me)!.lastChatShown)!;
        Assert.DoesNotContain("<", shown);
        Assert.StartsWith(name + ": hey color=redbig/color", shown);
        // The cap applies to the text, not to the name and the ": " before it. The four angle
        // brackets go first: cutting before stripping would leave the line four characters short.
        Assert.Equal(name.Length + 2 + NetworkPlayer.MaxChatLength, shown.Length);
        // The sender's own copy never shows its line.
        Assert.Null(c1.Run(() => me.lastChatShown));
    }

    [Fact]
    public void Death_counts_down_fifteen_seconds_and_the_remote_player_respawns_with_full_health_and_score_zero()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        Assert.True(s.StepUntil(() => c.Run(() => me.controllerEnabled) && s.Server.Run(() => GameSession.CopyOn(s.Server, me)!.score.Value) == 0));
        s.Server.Run(() =>
        {
            var p = GameSession.CopyOn(s.Server, me)!;
            // The score is raised before the kill, so that the zero after the respawn can be told
            // from a score that was never there.
            p.IncreaseScore(120);
            p.health.Value = 0;
        });
        Assert.True(s.StepUntil(() => c.Run(() => me.gameOver), 60));
        float start = c.Run(() => me.respawnTime);
        // The wait above stops soon after the countdown begins, and the range allows for the half
        // second that may have gone by.
        Assert.InRange(start, 14.5f, 15f);
        // Ten seconds on it is still counting and nothing was asked of the server yet.
        s.Step(600);
        // 600 steps are ten of the fifteen seconds. Health still at 0 on the server shows that no
        // respawn has happened early.
        Assert.True(c.Run(() => me.gameOver));
        Assert.Equal(0, s.Server.Run(() => GameSession.CopyOn(s.Server, me)!.health.Value));
        // About five seconds are left, and 600 steps give ten.
        Assert.True(s.StepUntil(() => !c.Run(() => me.gameOver), 600), "no respawn");
        Assert.Equal(100, c.Run(() => me.health.Value));
        Assert.Equal(0, s.Server.Run(() => GameSession.CopyOn(s.Server, me)!.score.Value));
    }

    [Fact]
    public void On_a_host_its_own_player_takes_hits_on_its_own_bar_and_respawns_after_the_countdown()
    {
        // The server and the player share one peer, so a hit reaches the bar inside the same Run
        // without any stepping.
        using var s = new GameSession(clients: 0, host: true);
        var h = s.Server;
        NetworkPlayer? me = null;
        Assert.True(s.StepUntil(() => (me = GameSession.LocalPlayer(h)) != null && h.Run(() => me!.controllerEnabled)));
        h.Run(() =>
        {
            var zone = me!.GetComponentInChildren<NetworkDamageTaker>()!;
            var (mob, _) = MakeTarget(100, 1f);
            float before = me.GetComponent<healthSystem>()!._can;
            WorldState.instance!.MobDamagesPlayer(zone, mob, 30);
            Assert.Equal(before - 15f, me.GetComponent<healthSystem>()!._can, 0.01f);
            // With a multiplier of 1 the zone changes nothing, so the 15 lost above is half of the
            // 30 dealt and not an effect of the zone.
            Assert.Equal(1f, zone.damageMultiplier);
            me.health.Value = 0;
        });
        Assert.True(s.StepUntil(() => h.Run(() => me!.gameOver), 60));
        // 1200 steps are twenty seconds, enough for the whole countdown of fifteen.
        Assert.True(s.StepUntil(() => !h.Run(() => me!.gameOver), 1200), "no respawn");
        Assert.Equal(100, h.Run(() => me!.health.Value));
    }
}

/// <summary>
/// Pins down what a player sends to the other peers. The bytes of a full state are compared with a
/// list written by hand, so a field that is added, dropped or moved in OnSerialize fails here;
/// after that a change of health is followed to the owner's screen and bar.
/// </summary>
public class PlayerSyncTests
{
    [Fact]
    public void The_seven_fields_travel_in_order_and_the_health_hook_flashes_and_sets_the_owners_bar()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        Assert.True(s.StepUntil(() => c.Run(() => me.controllerEnabled) && s.Server.Run(() => GameSession.CopyOn(s.Server, me)!.score.Value) == 0));
        var onServer = s.Server.Run(() => GameSession.CopyOn(s.Server, me)!);
        s.Server.Run(() =>
        {
            onServer.lastUsedItemName.Value = "Pistol";
            onServer.topPlayers.Value = "top";
            // Both writers are filled from the same live values, so a difference in the bytes
            // comes from the order or type of a field and not from its content.
            using var actual = new Brinefolk.Net.Serialization.NetWriter();
            onServer.OnSerialize(actual, initialState: true);
            using var expected = new Brinefolk.Net.Serialization.NetWriter();
            expected.PutString("Pistol");
            expected.PutString(onServer.playerName.Value);
            expected.PutInt(onServer.health.Value);
            expected.PutInt(onServer.currentItemCategory.Value);
            expected.PutString(onServer.currentItemName.Value);
            // A plain 0 in sixth place; the wait at the top has made sure that the server's score
            // is 0.
            expected.PutInt(0);
            expected.PutString("top");
            Assert.Equal(expected.ToArray(), actual.ToArray());
            onServer.health.Value = 40;
        });
        Assert.True(s.StepUntil(() => c.Run(() => me.health.Value) == 40, 60));
        c.Run(() =>
        {
            Assert.True(me.showingDamageEffect);
            Assert.Equal(me.screenFXDamageColor.R, me.tempDamageColor.R);
            // A change of the synchronised health sets the bar to that value, 40, whereas a hit
            // takes half its damage off the bar.
            Assert.Equal(40f, me.GetComponent<healthSystem>()!._can, 0.5f);
        });
        s.Server.Run(() => onServer.health.Value = 90);
        Assert.True(s.StepUntil(() => c.Run(() => me.health.Value) == 90, 60));
        // From 40 to 90 is a gain, so the flash takes the health colour; the drop from 100 to 40
        // took the damage colour.
        c.Run(() => Assert.Equal(me.screenFXHealthColor.G, me.tempDamageColor.G));
        // The flash fades out within a second.
        s.Step(70);
        Assert.False(c.Run(() => me.showingDamageEffect));
    }
}

public class ThrowRefusalTests
{
    /// <summary>
    /// The first column picks the case in the switch below and the second is a part of the expected
    /// log line. A new row needs its own case, or nothing is sent and the wait for the log runs
    /// out.
    /// </summary>
    public static TheoryData<string, string> BadThrows => new()
    {
        { "arrow far away", "a start away from the player" },
        { "arrow unknown item", "no item" },
        { "bomb far away", "a start away from the player" },
        { "bomb unknown category", "unknown item" },
        { "potion that heals nothing", "an item that heals nothing" },
    };

    [Theory]
    [MemberData(nameof(BadThrows))]
    public void Forged_arrows_bombs_and_potions_are_refused_with_a_reason(string what, string logged)
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        Assert.True(s.StepUntil(() => c.Run(() => me.controllerEnabled)));
        c.Run(() =>
        {
            // The eye is a start the server accepts, and 50 along x is one it refuses, so the rows
            // with an unknown item or category fail for their own reason.
            var eye = me.EyePosition;
            var far = eye + new Vector3(50, 0, 0);
            switch (what)
            {
                case "arrow far away": NetworkPlayer.s_cmdSpawnArrow.Send(me, far, Quaternion.Identity, "Arrow"); break;
                case "arrow unknown item": NetworkPlayer.s_cmdSpawnArrow.Send(me, eye, Quaternion.Identity, "Cannonball"); break;
                case "bomb far away": NetworkPlayer.s_cmdThrowBomb.Send(me, far, Vector3.UnitX, (int)Brinefolk.Voxels.ItemCategory.General, "Bomb"); break;
                case "bomb unknown category": NetworkPlayer.s_cmdThrowBomb.Send(me, eye, Vector3.UnitX, 77, "Bomb"); break;
                case "potion that heals nothing": NetworkPlayer.s_cmdUsePotion.Send(me, "Pistol"); break;
            }
        });
        Assert.True(s.StepUntil(() => s.Server.Log.Contains(logged), 120), what + ": no log line");
        // The log line alone would not show that the server stopped there, so the scene is
        // searched for an arrow or a bomb as well.
        Assert.Empty(s.Server.Run(() => SceneObject.FindObjectsOfType<NetworkArrow>()));
        Assert.Empty(s.Server.Run(() => SceneObject.FindObjectsOfType<BombExploder>()));
    }

    [Fact]
    public void A_good_arrow_leaves_the_bow_as_an_arrow_in_flight()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        Assert.True(s.StepUntil(() => c.Run(() => me.controllerEnabled)));
        c.Run(() => NetworkPlayer.s_cmdSpawnArrow.Send(me, me.EyePosition, Quaternion.Identity, "Arrow"));
        // The arrow may land within the 120 steps, so a counted hit or miss is accepted in place
        // of one still in the air.
        Assert.True(s.StepUntil(() => s.Server.Run(() => SceneObject.FindObjectsOfType<NetworkArrow>().Length > 0
            || ItemStats.For(s.Server.Context) is { arrowHits: > 0 } or { arrowMisses: > 0 }), 120));
        Assert.Equal("Arrow", s.Server.Run(() => GameSession.CopyOn(s.Server, me)!.lastUsedItemName.Value));
    }
}

/// <summary>
/// Measures the wait between attacks in steps of the session, sixty to the second. Attempts are
/// made on the client, and the return value of ExecutePrimaryAttack tells whether the swing was
/// taken.
/// </summary>
public class AttackPaceTests
{
    [Fact]
    public void Inputs_faster_than_the_hit_delay_are_ignored_and_a_potion_adds_two_seconds()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        Assert.True(s.StepUntil(() => c.Run(() => me.controllerEnabled)));
        c.Run(() => me.SetHandItem(null));
        var fired = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            // Straight up into the sky: nothing is hit, only the pace counts.
            fired.Add(c.Run(() => me.ExecutePrimaryAttack(me.EyePosition, Vector3.UnitY)));
            s.Step(12); // 0.2 s
        }
        // The tries come at 0, 0.2, 0.4 and 0.6 s, so the delay for bare hands lies between 0.4
        // and 0.6 s. The last one passing also shows that refused tries do not start the wait
        // afresh.
        Assert.Equal([true, false, false, true], fired);

        // A potion: the next attack waits the hit delay plus 2 s.
        s.Step(60);
        c.Run(() =>
        {
            var potion = me.env!.World.Content.GetItem(Brinefolk.Voxels.ItemCategory.General, "Potion_Small")!;
            me.inventory!.SelectItem(potion);
            Assert.Equal("Potion_Small", me.currentItem?.Name);
            Assert.True(me.ExecutePrimaryAttack(me.EyePosition, Vector3.UnitY));
            // The hand is emptied again, so the tries below are bare-handed and the longer wait
            // can come from the potion alone.
            me.SetHandItem(null);
        });
        s.Step(60); // 1 s: more than the delay, less than delay + 2 s
        Assert.False(c.Run(() => me.ExecutePrimaryAttack(me.EyePosition, Vector3.UnitY)));
        // Now 160 steps, or 2.67 s, have passed since the potion. The delay is at most 0.6 s, so
        // the wait is at most 2.6 s and this try must be taken.
        s.Step(100);
        Assert.True(c.Run(() => me.ExecutePrimaryAttack(me.EyePosition, Vector3.UnitY)));
    }

    [Fact]
    public void A_bomb_in_hand_is_thrown_a_moment_after_the_swing()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        Assert.True(s.StepUntil(() => c.Run(() => me.controllerEnabled)));
        s.Step(90); // past the bomb's delay since the start
        c.Run(() =>
        {
            me.inventory!.SelectItem(me.env!.World.Content.GetItem(Brinefolk.Voxels.ItemCategory.General, "Bomb"));
            Assert.Equal(WeaponType.Bomb, me.currentWeaponType);
            Assert.True(me.ExecutePrimaryAttack(me.EyePosition, me.ViewForward));
        });
        var thrower = s.Server.Run(() => GameSession.CopyOn(s.Server, me)!);
        // The bomb is looked for over the next 120 steps, not at once, since it leaves the hand
        // after the swing. Its owner must be the server's own copy of the thrower, compared by
        // reference.
        Assert.True(s.StepUntil(() => s.Server.Run(() => SceneObject.FindObjectsOfType<BombExploder>().Any(b => ReferenceEquals(b.owner, thrower))), 120));
        Assert.Equal("Bomb", s.Server.Run(() => thrower.lastUsedItemName.Value));
    }
}

/// <summary>
/// Follows a look downwards from the owner's mouse look to the bones of his copy on another client,
/// where the head zone has to move along with the lean.
/// </summary>
public class SpineTests
{
    [Fact]
    public void Looking_down_leans_the_upper_body_on_the_other_peers_and_moves_the_head_zone_forward()
    {
        using var s = new GameSession(clients: 2);
        var c1 = s.Clients[0];
        var c2 = s.Clients[1];
        var me = GameSession.LocalPlayer(c1)!;
        Assert.True(s.StepUntil(() => c1.Run(() => me.controllerEnabled) && c2.Run(() => GameSession.CopyOn(c2, me) != null)));
        // Projects the line from the copy's origin to its head zone onto the way the copy faces,
        // which gives how far the head is ahead of the body whatever the heading.
        float HeadAhead() => c2.Run(() =>
        {
            var copy = GameSession.CopyOn(c2, me)!;
            var head = PlayerRig.Find(copy.Transform, "HitZoneHead")!;
            return Vector3.Dot(head.Position - copy.Transform.Position, copy.Transform.Forward);
        });
        s.Step(30);
        // Taken after half a second of looking level, as the base for the comparison at the end.
        float level = HeadAhead();
        c1.Run(() => me.firstPersonController!.mouseLook.pitch = 60f);
        // The pitch is set on the first client and read from the animator on the second, where it
        // must come within one degree of 60. The five steps after it let the bones follow.
        Assert.True(s.StepUntil(() => c2.Run(() => GameSession.CopyOn(c2, me)!.animator!.GetFloat(Content.CharacterClips.Pitch)) > 59f, 120));
        s.Step(5);
        Assert.True(HeadAhead() > level + 0.2f, $"head {HeadAhead()} vs {level}");
    }
}
