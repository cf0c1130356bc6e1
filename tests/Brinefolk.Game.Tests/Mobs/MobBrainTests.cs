/*
 * Tests the mobs' decisions as plain calculations, without a network session. Most cases pass
 * numbers straight to static methods of NetworkArmedMob and NetworkMob: the next state, the view
 * cone, the approach point, hearing, replanning and animating. The state switch guard is the
 * exception: it needs a clock and a component, so it runs in a GameContext with a mob that counts
 * its thinking. Many rows sit just either side of a limit, so moving a limit or swapping a strict
 * comparison for a loose one shows up here.
 */
using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Game.Tests.Mobs;

public class MobBrainTests
{
    /// <summary>
    /// Plain distances, while the table gives squared ones: 50 becomes 2500 and 10 becomes 100. So
    /// 2501 is just out of reach and sends the mob home, 101 calls for the bow, and exactly 100
    /// still counts as melee.
    /// </summary>
    private const float Engage = 50f, Melee = 10f;

    // (state, has target, distance² to the target's chest, target alive, swimming, someone within 5,
    //  someone in sight, their distance², at home) → next
    [Theory]
    [InlineData(MobState.Idle, false, 0f, true, false, true, false, 0f, false, MobState.EngagingPlayerMelee)]
    [InlineData(MobState.Idle, false, 0f, true, false, false, true, 101f, false, MobState.EngagingPlayerRange)]
    [InlineData(MobState.Idle, false, 0f, true, false, false, true, 100f, false, MobState.EngagingPlayerMelee)]
    [InlineData(MobState.Idle, false, 0f, true, false, false, false, 0f, false, MobState.Idle)]
    [InlineData(MobState.EngagingPlayerMelee, false, 9999f, false, false, false, false, 0f, false, MobState.EngagingPlayerMelee)]
    [InlineData(MobState.EngagingPlayerMelee, true, 2501f, true, false, false, false, 0f, false, MobState.ReturnToStartPosition)]
    [InlineData(MobState.EngagingPlayerMelee, true, 4f, false, false, false, false, 0f, false, MobState.ReturnToStartPosition)]
    [InlineData(MobState.EngagingPlayerMelee, true, 101f, true, false, false, false, 0f, false, MobState.EngagingPlayerRange)]
    [InlineData(MobState.EngagingPlayerMelee, true, 100f, true, false, false, false, 0f, false, MobState.EngagingPlayerMelee)]
    [InlineData(MobState.EngagingPlayerRange, true, 2501f, true, false, false, false, 0f, false, MobState.ReturnToStartPosition)]
    [InlineData(MobState.EngagingPlayerRange, true, 400f, false, false, false, false, 0f, false, MobState.ReturnToStartPosition)]
    [InlineData(MobState.EngagingPlayerRange, true, 400f, true, true, false, false, 0f, false, MobState.EngagingPlayerMelee)]
    [InlineData(MobState.EngagingPlayerRange, true, 99f, true, false, false, false, 0f, false, MobState.EngagingPlayerMelee)]
    [InlineData(MobState.EngagingPlayerRange, true, 400f, true, false, false, false, 0f, false, MobState.EngagingPlayerRange)]
    [InlineData(MobState.ReturnToStartPosition, false, 0f, true, false, true, true, 0f, false, MobState.ReturnToStartPosition)]
    [InlineData(MobState.ReturnToStartPosition, false, 0f, true, false, false, false, 0f, true, MobState.Idle)]
    [InlineData(MobState.Hunting, true, 1f, true, false, true, true, 1f, true, MobState.Hunting)]
    public void Armed_mob_state_table(MobState state, bool hasTarget, float dSq, bool alive, bool swim, bool near, bool sees,
        float seenSq, bool home, MobState expected)
    {
        // The rows also fix which sense wins. Someone within 5 starts melee from Idle without
        // sight, a dead target sends the mob home even at distance² 4, and swimming forces melee
        // at 400, where the bow would otherwise be used. A mob walking home ignores players until
        // it is home, and Hunting is left as it is whatever the senses say.
        var s = new ArmedSenses(hasTarget, dSq, alive, swim, near, sees, seenSq, home);
        Assert.Equal(expected, NetworkArmedMob.Decide(state, s, Engage, Melee));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(79f, true)]
    [InlineData(81f, false)]
    [InlineData(180f, false)]
    [InlineData(-79f, true)]
    [InlineData(-81f, false)]
    public void View_cone_is_eighty_degrees_either_side_from_the_eye_to_the_chest(float degrees, bool seen)
    {
        // Eye at 1.8 and chest at 1: the target stands 0.8 lower, so put it far enough that the tilt is tiny
        // and measure the bearing alone.
        float r = degrees * MathF.PI / 180f;
        // Bearing 0 is straight along +Z, the way the mob faces. Adding 0.8 puts the chest at 1 +
        // 0.8 = 1.8, level with the eye. At 79 degrees the target is about 393 to the side and 76
        // ahead.
        var at = new Vector3(MathF.Sin(r), 0, MathF.Cos(r)) * 400f + new Vector3(0, 0.8f, 0);
        Assert.Equal(seen, NetworkArmedMob.InViewCone(Vector3.Zero, Vector3.UnitZ, at));
    }

    [Fact]
    public void A_player_just_behind_is_not_seen_but_one_right_under_the_eye_counts_as_in_sight()
    {
        Assert.False(NetworkArmedMob.InViewCone(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0, -5.1f)));
        // Here the chest coincides with the eye, so there is no direction to measure an angle
        // from. That case must answer true and not fall through to a comparison with an undefined
        // angle.
        Assert.True(NetworkArmedMob.InViewCone(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 0.8f, 0)));
    }

    [Fact]
    public void Approach_point_stops_two_short_on_the_mobs_side()
    {
        // The player stands at 10 and the mob at 0, so two units back towards the mob gives 8.
        var p = NetworkMob.ApproachPoint(new Vector3(10, 0, 0), Vector3.Zero);
        Assert.Equal(new Vector3(8, 0, 0), p);
        // With both at one point there is no side to stop on. The point itself comes back, not a
        // NaN from normalising a zero vector.
        Assert.Equal(new Vector3(3, 1, 3), NetworkMob.ApproachPoint(new Vector3(3, 1, 3), new Vector3(3, 1, 3)));
    }

    /// <summary>
    /// Replaces the thinking with a counter, so a test can tell whether SwitchState went on to call
    /// ManageState.
    /// </summary>
    private sealed class CountingMob : NetworkMob
    {
        public int thinks;
        protected override void ManageState() => thinks++;
    }

    [Fact]
    public void A_switch_within_a_second_of_the_last_is_refused_and_one_a_full_second_later_is_taken()
    {
        using var context = new GameContext("mob-guard");
        using var current = context.MakeCurrent();
        var obj = new SceneObject("mob");
        var mob = obj.AddComponent<CountingMob>();
        // The clock moves in half seconds: a switch is taken here, refused half a second later,
        // and taken again after a full second. The count goes 1, 1, 2, so an accepted switch
        // thinks at once and a refused one does not.
        context.Step(0.5);
        Assert.True(mob.SwitchState(MobState.EngagingPlayerMelee));
        Assert.Equal(1, mob.thinks);
        float first = mob.lastStateChange;
        context.Step(0.5);
        Assert.False(mob.SwitchState(MobState.ReturnToStartPosition));
        Assert.Equal(MobState.EngagingPlayerMelee, mob.mobState);
        Assert.False(mob.SwitchState(MobState.EngagingPlayerMelee)); // same state: nothing at all
        Assert.Equal(1, mob.thinks);
        context.Step(0.5);
        // Guards the test itself: the gap must be one full second, to three decimals, or the next
        // assertion would not be testing the limit.
        Assert.Equal(1f, GameTime.Time - first, 3);
        Assert.True(mob.SwitchState(MobState.ReturnToStartPosition));
        Assert.Equal(2, mob.thinks);
    }

    [Theory]
    [InlineData(49.9f, true, true)]
    [InlineData(50f, true, false)]
    [InlineData(10f, false, false)]
    public void Loud_sounds_count_only_from_players_within_fifty(float distance, bool fromPlayer, bool heard)
    {
        // Makes a NetworkPlayer without running its constructor, so its fields are unset. That is
        // enough while Hears looks at the shooter's type alone; reading the player's state there
        // would break this row.
        object? shooter = fromPlayer ? System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(NetworkPlayer)) : new object();
        Assert.Equal(heard, NetworkMob.Hears(Vector3.Zero, new Vector3(distance, 0, 0), shooter));
    }

    /// <summary>
    /// The mob is at the origin, so oldX is the distance left and the difference is how far the
    /// goal moved. The tolerance grows with distance: a move of 1.1 matters at 2, but at 40 a move
    /// of 9 does not and one of 16 does.
    /// </summary>
    [Theory]
    [InlineData(2f, 3.1f, true)]     // near: a unit of change is worth a new way
    [InlineData(2f, 2.9f, false)]
    [InlineData(12f, 14f, false)]    // far: two units on twelve keeps the way
    [InlineData(12f, 16f, true)]
    [InlineData(40f, 49f, false)]
    [InlineData(40f, 56f, true)]
    public void A_chase_plans_again_only_when_its_goal_moved_enough_for_the_distance_left(float oldX, float newX, bool replan) =>
        Assert.Equal(replan, NetworkMob.WorthReplanning(Vector3.Zero, new Vector3(oldX, 0, 0), new Vector3(newX, 0, 0)));

    /// <summary>
    /// The camera looks along +Z from the origin. The last row is about 57 away, nearly as far as
    /// the 60 to the side that fails, so direction and not distance alone separates them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, true)]     // close behind: still animated (it may come round into view)
    [InlineData(0f, 0f, 60f, true)]      // far ahead
    [InlineData(0f, 0f, -60f, false)]    // far behind
    [InlineData(60f, 0f, 0f, false)]     // far to the side, out of any view
    [InlineData(40f, 0f, 40f, true)]     // far ahead at 45 degrees
    public void Only_mobs_a_camera_can_see_or_is_near_are_animated(float x, float y, float z, bool animated) =>
        Assert.Equal(animated, NetworkMob.WorthAnimating(Vector3.Zero, Vector3.UnitZ, new Vector3(x, y, z)));
}
