/*
 * Checks how sync fields are marked dirty, serialized, applied and reported through hooks, and
 * that a large batch of changes goes out compressed. The serialization tests run a server without
 * clients and compare OnSerialize with bytes written by hand. The others set fields inside the
 * server's Run, step until the client's copy shows the value, and then inspect the hooks it
 * recorded. Field order matters throughout, as it fixes both the byte order and each field's bit
 * in the dirty mask.
 */
using Brinefolk.Net.Harness;
using Brinefolk.Net.Serialization;

namespace Brinefolk.Net.Tests;

public class SyncFieldTests
{
    /// <summary>
    /// With clients set to 0 only the server side exists, which is enough for tests that look at
    /// dirty bits or bytes.
    /// </summary>
    private static NetHarness Start(int clients = 1, bool host = false)
    {
        var h = new NetHarness(new NetHarnessOptions { Clients = clients, Host = host, Setup = Probes.Register });
        Assert.True(h.StartAll());
        return h;
    }

    /// <summary>
    /// The full state has no mask: every value is written, so the reader depends on order alone.
    /// Reordering the fields of the probe changes these bytes.
    /// </summary>
    [Fact]
    public void Full_state_carries_every_field_in_declared_order()
    {
        using var h = Start(clients: 0);
        uint id = Probes.Spawn(h.Server, configure: o =>
        {
            var p = o.GetComponent<SyncProbe>()!;
            p.lastUsedItemName.Value = "Bow";
            p.playerName.Value = "Ann";
            p.health.Value = 70;
            p.currentItemCategory.Value = 3;
            p.currentItemName.Value = "Pistol";
            p.score.Value = 12;
            p.topPlayers.Value = "top";
        });
        var probe = h.Server.Find<SyncProbe>(id)!;
        using var actual = new NetWriter();
        probe.OnSerialize(actual, initialState: true);

        using var expected = new NetWriter();
        expected.PutString("Bow");
        expected.PutString("Ann");
        expected.PutInt(70);
        expected.PutInt(3);
        expected.PutString("Pistol");
        expected.PutInt(12);
        expected.PutString("top");
        Assert.Equal(expected.ToArray(), actual.ToArray());
    }

    /// <summary>
    /// Each field's bit is 1 shifted by its place in the declared order, from lastUsedItemName at 1
    /// to topPlayers at 64. Names are listed out of order on purpose: score then lastUsedItemName
    /// still gives 32 + 1 = 33, with lastUsedItemName written first.
    /// </summary>
    public static TheoryData<string[], ulong> Changes => new()
    {
        { new[] { "health" }, 4 },
        { new[] { "score", "lastUsedItemName" }, 1 | 32 },
        { new[] { "topPlayers", "health", "playerName" }, 2 | 4 | 64 },
        { new[] { "currentItemCategory", "currentItemName" }, 8 | 16 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_carries_the_mask_then_the_changed_values_in_field_order(string[] changed, ulong mask)
    {
        using var h = Start(clients: 0);
        uint id = Probes.Spawn(h.Server);
        var p = h.Server.Find<SyncProbe>(id)!;
        h.Server.Run(() =>
        {
            foreach (var f in changed)
            {
                // Each value must differ from the field's starting value, or no bit would be set,
                // and must match the one written to expected below.
                switch (f)
                {
                    case "lastUsedItemName": p.lastUsedItemName.Value = "Bow"; break;
                    case "playerName": p.playerName.Value = "Ann"; break;
                    case "health": p.health.Value = 55; break;
                    case "currentItemCategory": p.currentItemCategory.Value = 2; break;
                    case "currentItemName": p.currentItemName.Value = "Bomb"; break;
                    case "score": p.score.Value = 20; break;
                    case "topPlayers": p.topPlayers.Value = "t"; break;
                }
            }
        });
        Assert.Equal(mask, p.syncVarDirtyBits);
        using var actual = new NetWriter();
        p.OnSerialize(actual, initialState: false);

        using var expected = new NetWriter();
        // The mask takes a full 8 bytes, however few fields have changed.
        expected.PutULong(mask);
        if ((mask & 1) != 0) expected.PutString("Bow");
        if ((mask & 2) != 0) expected.PutString("Ann");
        if ((mask & 4) != 0) expected.PutInt(55);
        if ((mask & 8) != 0) expected.PutInt(2);
        if ((mask & 16) != 0) expected.PutString("Bomb");
        if ((mask & 32) != 0) expected.PutInt(20);
        if ((mask & 64) != 0) expected.PutString("t");
        Assert.Equal(expected.ToArray(), actual.ToArray());
    }

    /// <summary>
    /// The seven base fields take bits 0 to 6, so the first derived field gets bit 7, value 128.
    /// </summary>
    [Fact]
    public void A_derived_class_field_follows_the_base_fields()
    {
        using var h = Start(clients: 0);
        uint id = Probes.Spawn(h.Server, template: "Derived");
        var p = h.Server.Find<DerivedProbe>(id)!;
        h.Server.Run(() => p.extra.Value = 2f);
        Assert.Equal(1UL << 7, p.syncVarDirtyBits);
    }

    [Fact]
    public void Setting_an_equal_value_marks_nothing()
    {
        using var h = Start(clients: 0);
        uint id = Probes.Spawn(h.Server);
        var p = h.Server.Find<SyncProbe>(id)!;
        h.Server.Run(() =>
        {
            // Health starts at 100, so this assignment changes nothing.
            p.health.Value = 100;
            p.lastUsedItemName.Value = ""; // null and "" are one value on the wire
        });
        Assert.Equal(0UL, p.syncVarDirtyBits);
    }

    [Fact]
    public void Client_hooks_run_once_per_differing_value_after_all_values_are_applied()
    {
        using var h = Start();
        var conn = Probes.ConnectionOf(h, h.Clients[0]);
        uint id = Probes.Spawn(h.Server, conn);
        Assert.True(h.StepUntil(() => h.Clients[0].Find(id) != null));
        var serverSide = h.Server.Find<SyncProbe>(id)!;
        var clientSide = h.Clients[0].Find<SyncProbe>(id)!;
        Assert.Empty(clientSide.Hooks); // the spawn state is not a change

        // Both changes are made in one Run, so they travel together. Each hook's text includes the
        // other field's value, and seeing score 20 inside the health hook proves that all values
        // were in place before the first hook ran.
        h.Server.Run(() =>
        {
            serverSide.health.Value = 40;
            serverSide.score.Value = 20;
            serverSide.playerName.Value = "Bo"; // no hook
        });
        Assert.True(h.StepUntil(() => clientSide.score.Value == 20));
        Assert.Equal(new[] { "health 100->40 (score 20)", "score -1->20 (health 40)" }, clientSide.Hooks);
        Assert.Equal("Bo", clientSide.playerName.Value);

        // A value the client already holds runs no hook.
        h.Clients[0].Run(() => clientSide.health.Value = 10);
        h.Server.Run(() => serverSide.health.Value = 10);
        h.Step(10);
        Assert.Equal(2, clientSide.Hooks.Count);
        Assert.Empty(serverSide.Hooks); // a dedicated server runs no hooks
    }

    /// <summary>
    /// On a host, server and client share one object, so no incoming message would announce the
    /// change; the hook has to run from the setter.
    /// </summary>
    [Fact]
    public void Host_hooks_run_when_the_server_sets_the_field_and_are_never_reentered()
    {
        using var h = Start(clients: 1, host: true);
        uint id = Probes.Spawn(h.Server, h.Server.Server.localConnection);
        var hostSide = h.Server.Find<SyncProbe>(id)!;
        Assert.Equal(new[] { "server", "client", "authority" }, hostSide.StartOrder);
        Assert.True(h.StepUntil(() => h.Clients[0].Find(id) != null));
        var remote = h.Clients[0].Find<SyncProbe>(id)!;

        // Makes the health hook set health to 1, which would recurse if setting the field inside
        // its own hook ran the hook again.
        hostSide.HealthHookWritesBack = 1;
        h.Server.Run(() => hostSide.health.Value = 50);
        // Ran at once, once: the write-back inside the hook did not run the hook again.
        Assert.Equal(new[] { "health 100->50 (score -1)" }, hostSide.Hooks);
        Assert.Equal(1, hostSide.health.Value);

        // Both writes happen before anything is sent, so the remote client sees a single change
        // from 100 to 1 and never the 50.
        Assert.True(h.StepUntil(() => remote.health.Value == 1));
        Assert.Equal(new[] { "health 100->1 (score -1)" }, remote.Hooks);
    }

    [Fact]
    public void A_client_write_stays_local_until_the_server_sends_its_value()
    {
        using var h = Start();
        uint id = Probes.Spawn(h.Server);
        Assert.True(h.StepUntil(() => h.Clients[0].Find(id) != null));
        var c = h.Clients[0].Find<SyncProbe>(id)!;
        var s = h.Server.Find<SyncProbe>(id)!;
        h.Clients[0].Run(() => c.currentItemName.Value = "Sword");
        // Gives a client write the chance to reach the server, so its absence there means
        // something.
        h.Step(5);
        // An unset string may be null, which counts as empty here.
        Assert.Equal("", s.currentItemName.Value ?? "");
        h.Server.Run(() => s.currentItemName.Value = "Bow");
        Assert.True(h.StepUntil(() => c.currentItemName.Value == "Bow"));
    }
}

public class SyncBatchTests
{
    [Fact]
    public void A_large_batch_of_changes_travels_packed_and_arrives_whole()
    {
        using var h = new NetHarness(new NetHarnessOptions { Clients = 1, Setup = Probes.Register });
        Assert.True(h.StartAll());
        // ToList is needed: a lazy query would spawn 80 new objects each time it was enumerated.
        var ids = Enumerable.Range(0, 80).Select(_ => Probes.Spawn(h.Server)).ToList();
        Assert.True(h.StepUntil(() => ids.All(id => h.Clients[0].Find(id) != null)));
        var stats = h.Server.Server.Transport!.Stats;
        // Taken after the spawns have arrived, so their traffic is not counted. The limit at the
        // end is 80 * 25 / 2 = 1000 bytes, and its lower bound of 1 shows that the counter moved.
        long before = stats.BytesOut;
        // Changing all objects in one Run lets the updates leave together, giving the compressor a
        // large, repetitive block.
        h.Server.Run(() =>
        {
            for (int i = 0; i < ids.Count; i++)
            {
                var p = h.Server.Find<SyncProbe>(ids[i])!;
                p.health.Value = i;
                p.topPlayers.Value = "line " + i;
            }
        });
        // Waits for every object, since the byte count is only meaningful once the whole batch is
        // in.
        Assert.True(h.StepUntil(() => ids.Select((id, i) => h.Clients[0].Find<SyncProbe>(id)!.topPlayers.Value == "line " + i).All(x => x)));
        for (int i = 0; i < ids.Count; i++)
            Assert.Equal(i, h.Clients[0].Find<SyncProbe>(ids[i])!.health.Value);
        // 80 changes of about 25 bytes each went out in well under their raw size.
        Assert.InRange(stats.BytesOut - before, 1, 80 * 25 / 2);
    }
}
