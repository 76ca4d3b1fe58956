/*
 * Pins the two ways a query chooses teams: the bit mask from get_filter_blongsto, and the body tag
 * that filting reads. A team owns one bit of the mask, while a tag packs alliance and team into a
 * byte. The cases fix each encoding on its own, then the selection rules built on it, and the last
 * test runs both ways over the same bodies and requires the same answer. A change to one encoding
 * or rule therefore has to be matched in the other.
 */
using Engine.Core.Mathematics;
using Engine.Entities;
using Engine.Entities.Collections;
using Engine.Physics;
using Game.battle.combat;
using Game.battle.lifecycle;

namespace Game.Tests.battle.combat;

public sealed class physics_utility_filter_tests
{
    /// <summary>
    /// A filter of none places no restriction, so the constants call it Any to keep the rows below
    /// readable.
    /// </summary>
    private const alliance_filter AnyAlliance = alliance_filter.none;
    private const alliance_filter Same = alliance_filter.same_alliance;
    private const alliance_filter Other = alliance_filter.other_alliance;
    private const team_filter AnyTeam = team_filter.none;
    private const team_filter Self = team_filter.self_team;
    private const team_filter OtherTeam = team_filter.other_team;

    private static team_info Team(int team, int alliance) => new() { team_id = team, alliance_id = alliance };

    /// <summary>Alliance 1 holds teams 1 and 3, alliance 2 holds team 2; nothing else is listed.</summary>
    private static NativeParallelMultiHashMap<int, int> Map()
    {
        // The key is the alliance and the value a team, so alliance 1 has two entries. The
        // container is native memory, and whoever calls this must dispose it.
        var map = new NativeParallelMultiHashMap<int, int>(8, Allocator.Temp);
        map.Add(1, 1);
        map.Add(1, 3);
        map.Add(2, 2);
        return map;
    }

    /// <summary>
    /// The mask starts from bits 20 to 31, the teams 1 to 12. Other removes the own alliance's
    /// bits: 0xFFF0_0000 without 0x0050_0000 is 0xFFA0_0000. Same keeps only those bits, and
    /// OtherTeam then takes out the own one, leaving 0x0040_0000. Self ignores the alliance choice
    /// and gives the own bit alone. Other does not remove the own team separately, so team 4 of
    /// unlisted alliance 5 stays in its result.
    /// </summary>
    [Theory]
    // own team 1 in alliance 1 = {1, 3}: T = bit 20, alliance bits = bits 20 and 22
    [InlineData(1, 1, AnyAlliance, Self, 0x0010_0000u)]
    [InlineData(1, 1, Same, Self, 0x0010_0000u)]
    [InlineData(1, 1, Other, Self, 0x0010_0000u)]
    [InlineData(1, 1, Same, OtherTeam, 0x0040_0000u)]
    [InlineData(1, 1, Other, OtherTeam, 0xFFA0_0000u)]
    [InlineData(1, 1, Other, AnyTeam, 0xFFA0_0000u)]
    [InlineData(1, 1, Same, AnyTeam, 0x0050_0000u)]
    [InlineData(1, 1, AnyAlliance, OtherTeam, 0xFFE0_0000u)]
    [InlineData(1, 1, AnyAlliance, AnyTeam, 0xFFF0_0000u)]
    // team 3 of the same alliance
    [InlineData(3, 1, Same, OtherTeam, 0x0010_0000u)]
    [InlineData(3, 1, AnyAlliance, Self, 0x0040_0000u)]
    // team 12 owns bit 31
    [InlineData(12, 5, AnyAlliance, Self, 0x8000_0000u)]
    [InlineData(12, 5, AnyAlliance, OtherTeam, 0x7FF0_0000u)]
    // an alliance the map does not list
    [InlineData(4, 5, Other, AnyTeam, 0xFFF0_0000u)]
    [InlineData(4, 5, Other, OtherTeam, 0xFFF0_0000u)]
    [InlineData(4, 5, Same, OtherTeam, 0x0080_0000u)]
    [InlineData(4, 5, Same, AnyTeam, 0u)]
    // team 0 owns bit 19, which results naming every team never include
    [InlineData(0, 0, AnyAlliance, Self, 0x0008_0000u)]
    [InlineData(0, 0, AnyAlliance, OtherTeam, 0xFFF0_0000u)]
    [InlineData(0, 0, AnyAlliance, AnyTeam, 0xFFF0_0000u)]
    [InlineData(0, 0, Other, OtherTeam, 0xFFF0_0000u)]
    [InlineData(0, 1, Other, AnyTeam, 0xFFA0_0000u)]
    // values outside the enumerations count as none
    [InlineData(1, 1, (alliance_filter)9, (team_filter)9, 0xFFF0_0000u)]
    [InlineData(1, 1, (alliance_filter)9, OtherTeam, 0xFFE0_0000u)]
    public void get_filter_blongsto_names_the_teams_the_query_may_meet(int team, int alliance, alliance_filter af, team_filter tf, uint expected)
    {
        var map = Map();
        try
        {
            // Both sides are compared as hexadecimal text so that a failure shows the differing
            // team bits directly.
            Assert.Equal($"0x{expected:X8}", $"0x{physics_utility.get_filter_blongsto(af, tf, Team(team, alliance), map):X8}");
        }
        finally
        {
            // Runs even when the assertion throws, so a failing row does not leave the map
            // allocated.
            map.Dispose();
        }
    }

    /// <summary>
    /// With no alliance to look up, Other has nothing to remove and keeps the full 0xFFF0_0000, and
    /// Same has nothing to keep. Same with OtherTeam yields bit 20, the bit of own team 1.
    /// </summary>
    [Theory]
    [InlineData(Same, AnyTeam, 0u)]
    [InlineData(Same, OtherTeam, 0x0010_0000u)]
    [InlineData(Other, AnyTeam, 0xFFF0_0000u)]
    public void An_alliance_map_that_was_never_created_lists_no_alliance(alliance_filter af, team_filter tf, uint expected)
    {
        // A default map has no storage behind it, so there is nothing to dispose here.
        var none = default(NativeParallelMultiHashMap<int, int>);
        Assert.Equal(expected, physics_utility.get_filter_blongsto(af, tf, Team(1, 1), none));
    }

    /// <summary>
    /// Team 12 reaches the top bit, 12 + 19 = 31. Team 13 wraps to bit 0, which lies outside the
    /// range 20 to 31 that the masks use for teams.
    /// </summary>
    [Theory]
    [InlineData(-1, 18)]
    [InlineData(0, 19)]
    [InlineData(1, 20)]
    [InlineData(2, 21)]
    [InlineData(12, 31)]
    [InlineData(13, 0)]
    public void Team_t_owns_bit_t_plus_19_mod_32(int team, int bit)
    {
        Assert.Equal(1u << bit, physics_utility.team_bit(team));
    }

    [Theory]
    [InlineData(3, 1, 13)]
    [InlineData(1, 1, 11)]
    [InlineData(2, 2, 22)]
    [InlineData(9, 2, 29)]
    [InlineData(0, 0, 0)]
    // team 10 of alliance 1 gives alliance 2's first tag: the ambiguity that keeps content to teams 1..9
    [InlineData(10, 1, 20)]
    public void get_custom_tag_is_alliance_times_ten_plus_team(int team, int alliance, int expected)
    {
        Assert.Equal((byte)expected, physics_utility.get_custom_tag(Team(team, alliance)));
    }

    /// <summary>
    /// Both bounds are excluded: alliance a covers tags 10a + 1 to 10a + 9, so alliance 2 covers 21
    /// to 29. Alliance 0 covers 1 to 9, which leaves an untagged body, tag 0, outside it.
    /// </summary>
    [Theory]
    [InlineData(20, 2, false)]   // alliance 2, team 0: the lower bound is strict
    [InlineData(21, 2, true)]
    [InlineData(29, 2, true)]
    [InlineData(30, 2, false)]
    [InlineData(13, 1, true)]
    [InlineData(10, 1, false)]
    [InlineData(13, 2, false)]
    [InlineData(5, 0, true)]
    [InlineData(0, 0, false)]
    public void contains_in_alliance_is_strictly_inside_the_alliance_range(int tag, int alliance, bool expected)
    {
        Assert.Equal(expected, physics_utility.contains_in_alliance((byte)tag, alliance));
    }

    /// <summary>
    /// Self compares the tag with the own tag 11 and ignores the alliance choice. Same and Other
    /// ask whether the tag lies strictly between 10 and 20, so tags 10 and 0 count as another
    /// alliance. OtherTeam also rejects tag 11 itself.
    /// </summary>
    [Theory]
    // own team 1 of alliance 1: own tag 11
    [InlineData(11, AnyAlliance, Self, true)]
    [InlineData(13, AnyAlliance, Self, false)]
    [InlineData(11, Other, Self, true)]
    [InlineData(10, Other, AnyTeam, true)]
    [InlineData(0, Other, AnyTeam, true)]
    [InlineData(11, Other, AnyTeam, false)]
    [InlineData(19, Other, OtherTeam, false)]
    [InlineData(20, Other, OtherTeam, true)]
    [InlineData(22, Other, AnyTeam, true)]
    [InlineData(13, Same, AnyTeam, true)]
    [InlineData(11, Same, AnyTeam, true)]
    [InlineData(10, Same, AnyTeam, false)]
    [InlineData(20, Same, AnyTeam, false)]
    [InlineData(13, Same, OtherTeam, true)]
    [InlineData(11, Same, OtherTeam, false)]
    [InlineData(22, Same, OtherTeam, false)]
    [InlineData(11, AnyAlliance, OtherTeam, false)]
    [InlineData(25, AnyAlliance, OtherTeam, true)]
    [InlineData(11, AnyAlliance, AnyTeam, true)]
    [InlineData(0, AnyAlliance, AnyTeam, true)]
    public void filting_reads_the_body_tag_with_the_selector_choice(int tag, alliance_filter af, team_filter tf, bool expected)
    {
        var world = new PhysicsWorld();
        // The collider keeps its default filter, so only the tag distinguishes one row from the
        // next.
        var body = BodyDesc.Static(new Entity(1, 1), Collider.CreateSphere(float3.zero, 1f), RigidTransform.identity, (byte)tag);
        world.Build([body], BuildSettings.Default with { Parallel = false });
        Assert.Equal(expected, physics_utility.filting(0, world.CollisionWorld, af, tf, Team(1, 1)));
    }

    /// <summary>Every team's body in a world with teams 1 to 9 of alliances 1 and 2, tagged as units are.</summary>
    [Theory]
    [InlineData(AnyAlliance, AnyTeam)]
    [InlineData(AnyAlliance, Self)]
    [InlineData(AnyAlliance, OtherTeam)]
    [InlineData(Same, AnyTeam)]
    [InlineData(Same, OtherTeam)]
    [InlineData(Other, AnyTeam)]
    [InlineData(Other, OtherTeam)]
    public void filting_and_the_query_bits_choose_the_same_teams(alliance_filter af, team_filter tf)
    {
        var map = Map();
        try
        {
            var own = Team(1, 1);
            var bits = physics_utility.get_filter_blongsto(af, tf, own, map);
            var world = new PhysicsWorld();
            // One body for each relation to the own team: itself, an ally (team 3) and an enemy
            // (team 2).
            var teams = new[] { Team(1, 1), Team(3, 1), Team(2, 2) };
            var bodies = new BodyDesc[teams.Length];
            for (var i = 0; i < teams.Length; i++)
                bodies[i] = BodyDesc.Static(new Entity(i + 1, 1), Collider.CreateSphere(float3.zero, 1f), RigidTransform.identity, physics_utility.get_custom_tag(teams[i]));
            world.Build(bodies, BuildSettings.Default with { Parallel = false });
            for (var i = 0; i < teams.Length; i++)
            {
                // For Same with OtherTeam the mask is 0x0040_0000, which holds only team 3's bit
                // 22. By tag, 13 passes while 11 and 22 fail, so both ways pick team 3.
                var by_bits = (bits & physics_utility.team_bit(teams[i].team_id)) != 0;
                // The body index i must still match teams[i], so this relies on the world keeping
                // the order of the bodies it was built from.
                Assert.Equal(by_bits, physics_utility.filting(i, world.CollisionWorld, af, tf, own));
            }
        }
        finally
        {
            map.Dispose();
        }
    }
}
