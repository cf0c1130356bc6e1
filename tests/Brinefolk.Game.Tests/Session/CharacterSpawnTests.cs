/*
 * Covers the way from a chosen character index to the player object the server makes. The session
 * tests set or send an index from a client and compare the template names in ServerPlayers,
 * including repeated choices and one sent without a valid password. The last test uses no network:
 * it registers the templates and compares the figures stored with each one with its definition.
 */
using Brinefolk.Engine;
using Brinefolk.Game.Content;
using Brinefolk.Net;

namespace Brinefolk.Game.Tests.Session;

public sealed class CharacterSpawnTests
{
    /// <summary>
    /// Indices 0 to 4 name a character; below zero, 5 and the largest int must all fall back to the
    /// default template rather than fail.
    /// </summary>
    [Theory]
    [InlineData(0, "Character_NavyCaptain")]
    [InlineData(2, "Character_PirateCaptain")]
    [InlineData(4, "Character_PirateDeckhand")]
    [InlineData(-1, PlayerRig.DefaultTemplate)]
    [InlineData(5, PlayerRig.DefaultTemplate)]
    [InlineData(int.MaxValue, PlayerRig.DefaultTemplate)]
    public void The_chosen_index_picks_the_template(int index, string expected)
    {
        using var s = new MenuSession(1, "", "");
        // The choice is set inside the client's own context and before the start, so it is in
        // place when the client joins.
        s.Clients[0].Run(() => CharacterSelect.selectedCharacter = index);
        Assert.True(s.Harness.StartAll());
        Assert.True(s.Harness.StepUntil(() => s.ServerPlayers().Count == 1 && s.Clients[0].Client.localPlayer != null, 300));
        Assert.Equal([expected], s.ServerPlayers());
        var local = s.Clients[0].Client.localPlayer!.SceneObject;
        Assert.Equal(expected + Templates.CloneSuffix, local.Name);
    }

    [Fact]
    public void Repeated_choices_make_one_player_and_one_announcement()
    {
        using var s = new MenuSession(2, "", "", "");
        s.Clients[1].Run(() => CharacterSelect.selectedCharacter = 3);
        Assert.True(s.Harness.StartAll());
        Assert.True(s.Harness.StepUntil(() => s.ServerPlayers().Count == 2, 300));
        var c = s.Clients[0];
        // Client 0 already has its player, so all five indices must be refused; the count stays at
        // two and client 1 keeps the gunner it chose as index 3.
        for (int i = 0; i < 5; i++)
            c.Run(() => c.Client.connection!.Send(new CharacterSelectionMessage { characterIndex = i }));
        s.Harness.Step(30);
        Assert.Equal(2, s.ServerPlayers().Count);
        Assert.Contains("Character_PirateGunner", s.ServerPlayers());
        Assert.True(s.Server.Log.Contains("already has a player"));
    }

    [Fact]
    public void A_choice_before_authentication_is_refused()
    {
        using var s = new MenuSession(1, "secret", "wrong");
        Assert.True(s.Harness.StartServer());
        var c = s.Clients[0];
        s.Harness.StartClient(0);
        s.Harness.StepUntil(() => c.Client.isConnected, 120);
        // The client's password is wrong, so it never authenticates, and a choice sent on the open
        // connection must not produce a player.
        c.Run(() => c.Client.connection!.Send(new CharacterSelectionMessage { characterIndex = 1 }));
        Assert.True(s.Harness.StepUntil(() => !c.Client.active, 300));
        Assert.Empty(s.ServerPlayers());
    }

    [Fact]
    public void Every_character_template_carries_its_own_figures()
    {
        using var ctx = new GameContext("chars");
        using var _ = ctx.MakeCurrent();
        Characters.Register();
        // Holds the five figures of the characters seen so far; Add returns false on a repeat, so
        // two characters that differ in name alone fail the test.
        var seen = new HashSet<(float, float, int, float, int)>();
        int navy = 0, pirates = 0;
        foreach (var def in Characters.All)
        {
            var stats = CharacterStats.Of(def.Template);
            Assert.NotNull(stats);
            var st = stats.Value;
            Assert.Equal((def.WalkSpeed, def.RunSpeed, def.MaxHealth, def.MeleeRange, def.MeleeBluntDamage),
                (st.WalkSpeed, st.RunSpeed, st.MaxHealth, st.MeleeRange, st.MeleeDamage));
            Assert.True(seen.Add((st.WalkSpeed, st.RunSpeed, st.MaxHealth, st.MeleeRange, st.MeleeDamage)), def.Template + " has the same figures as another");
            var proto = Templates.Get(def.Template)!;
            foreach (var bone in new[] { CharacterBones.LeftArm, CharacterBones.RightArm, CharacterBones.LeftLeg, CharacterBones.RightLeg, CharacterBones.Chest, "Head" })
                Assert.True(HasDescendant(proto.Transform, bone), def.Template + " lacks the bone " + bone);
            if (def.Navy) navy++; else pirates++;
        }
        // Exactly two are navy, and the check below puts them at indices 0 and 1, so a new navy
        // character or a reordered list breaks this test.
        Assert.Equal(2, navy);
        Assert.True(pirates >= 2);
        // The first two are the navy: the chooser's voice lines rely on it.
        Assert.True(Characters.All[0].Navy && Characters.All[1].Navy);
    }

    /// <summary>
    /// Searches depth first below t and stops at the first match; t itself is not compared.
    /// </summary>
    private static bool HasDescendant(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.Name == name || HasDescendant(c, name)) return true;
        }
        return false;
    }
}
