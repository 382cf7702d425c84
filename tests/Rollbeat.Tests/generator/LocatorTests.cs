/*
 * Checks how Locator turns beat times into roads, numbered 1 for L, 2 for C and 3 for R.
 * MakeGroups splits the times at long gaps, MakePatterns draws a pattern for each group,
 * PatternBuilder deals the group's beats out to the pattern's modes, and Divider places the beats
 * of one mode. The tests enter at each of these steps. FixedDraws replaces the random source where
 * the exact choice or the number of options matters.
 */
namespace Rollbeat.Tests.Generator;

public class LocatorTests
{
    /// <summary>Always draws the same position and remembers how many options each draw had.</summary>
    private sealed class FixedDraws(int pick) : Random
    {
        public List<int> OptionCounts { get; } = [];

        /// <summary>
        /// The upper bound is exclusive, so the difference is the number of options. A pick beyond
        /// the last option is held to the last: pick 1 of one option gives minValue.
        /// </summary>
        public override int Next(int minValue, int maxValue)
        {
            OptionCounts.Add(maxValue - minValue);
            return minValue + Math.Min(pick, maxValue - minValue - 1);
        }
    }

    [Fact]
    public void Beats_split_into_groups_at_gaps_longer_than_the_mean()
    {
        // Gaps 0.5, 0.5, 2.0, 0.5: mean 0.875. Groups {0, 0.5, 1} (keys 3 and 1: "RL", "LR", "C", "L", "R")
        // and {3, 3.5} (key 1: "C", "L", "R").
        var log = new List<string>();
        // Pick 1 takes the second option of each draw, "LR" from the five and "L" from the three.
        var draws = new FixedDraws(1);
        var roads = new Locator(draws, log.Add).MakeGroups([0f, 0.5f, 1f, 3f, 3.5f]);
        Assert.Equal([5, 3], draws.OptionCounts);
        Assert.Equal([1, 2, 3, 1, 1], roads); // "LR" over three beats, then "L"
        Assert.Equal(["Group size: 3", "Pattern: LR", "Group size: 2", "Pattern: L"], log);
    }

    [Fact]
    public void A_gap_equal_to_the_mean_stays_in_the_group()
    {
        // All three gaps are 1 and so is their mean; only a strictly longer gap splits.
        var draws = new FixedDraws(0);
        new Locator(draws).MakeGroups([0f, 1f, 2f, 3f]);
        Assert.Equal([5], draws.OptionCounts); // one group of four
    }

    /// <summary>
    /// Only the two largest fitting keys count, so the number can fall as groups grow: sizes 1 and
    /// 2 have just the three single roads, size 3 adds "RL" and "LR" for five, and from size 5 the
    /// single roads drop out.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 5)]
    [InlineData(4, 5)]
    [InlineData(5, 4)]
    [InlineData(7, 4)]
    [InlineData(8, 4)]
    [InlineData(9, 4)]
    [InlineData(10, 3)]
    [InlineData(11, 3)]
    [InlineData(19, 3)]
    [InlineData(29, 3)]
    [InlineData(30, 2)]
    [InlineData(49, 2)]
    [InlineData(50, 2)]
    [InlineData(120, 2)]
    public void A_group_is_offered_the_patterns_of_the_two_largest_keys_that_fit(int size, int options)
    {
        var draws = new FixedDraws(0);
        var group = Enumerable.Range(0, size).Select(i => (float)i).ToList();
        var roads = new Locator(draws).MakePatterns([group]);
        Assert.Equal([options], draws.OptionCounts);
        Assert.Equal(size, roads.Count);
    }

    /// <summary>
    /// The block length is the group size divided by the number of modes, rounded up. For "LR-R-RL"
    /// over 8 beats it is 3, so the modes get 3, 3 and 2 beats.
    /// </summary>
    [Theory]
    [InlineData("LR-R-RL", 8, new[] { 1, 2, 3, 3, 3, 3, 3, 2 })]
    [InlineData("L-C-L-C-L", 8, new[] { 1, 1, 2, 2, 1, 1, 2, 2 })]
    // Block length 2: modes 0 to 4 take two beats each, mode 5 ("LC") the last one, modes 6 to 9 none.
    [InlineData("LR-RL-LR-RL-LC-LC-LC-RL-RL-LR", 11, new[] { 1, 2, 3, 2, 1, 2, 3, 2, 1, 2, 1 })]
    [InlineData("C", 2, new[] { 2, 2 })]
    public void A_pattern_spreads_its_modes_over_equal_blocks_of_the_group(string pattern, int size, int[] expected)
    {
        var group = Enumerable.Range(0, size).Select(i => (float)i).ToList();
        Assert.Equal(expected, new Locator().PatternBuilder(pattern, group));
    }

    /// <summary>
    /// Blocks round up here too: "LR" passes three roads, so 4 beats make blocks of 2 and end on
    /// road 2 without reaching 3.
    /// </summary>
    [Theory]
    [InlineData("LR", 1, new[] { 1 })]
    [InlineData("RL", 1, new[] { 3 })]
    [InlineData("LR", 4, new[] { 1, 1, 2, 2 })]
    [InlineData("RL", 6, new[] { 3, 3, 2, 2, 1, 1 })]
    [InlineData("LC", 3, new[] { 1, 1, 2 })]
    [InlineData("RC", 4, new[] { 3, 3, 2, 2 })]
    [InlineData("CL", 3, new[] { 2, 2, 1 })]
    [InlineData("CR", 4, new[] { 2, 2, 3, 3 })]
    [InlineData("R", 5, new[] { 3, 3, 3, 3, 3 })]
    [InlineData("LR", 0, new int[0])]
    public void A_mode_moves_one_road_per_block_towards_its_last_letter(string mode, int count, int[] expected)
    {
        var samples = Enumerable.Range(0, count).Select(i => (float)i).ToList();
        Assert.Equal(expected, new Locator().Divider(samples, mode));
    }

    [Fact]
    public void Every_beat_gets_one_road_from_1_to_3_whatever_the_draws()
    {
        // Seeds are fixed, so a failing round can be repeated.
        var random = new Random(11);
        for (var round = 0; round < 200; round++)
        {
            var times = new List<float>();
            var t = 0f;
            // Two is the least count, because MakeGroups throws below it.
            var count = random.Next(2, 300);
            for (var i = 0; i < count; i++)
                times.Add(t += (float)(random.NextDouble() < 0.2 ? 1 + random.NextDouble() : 0.13 + random.NextDouble() * 0.3));
            var roads = new Locator(new Random(round)).MakeGroups(times);
            Assert.Equal(times.Count, roads.Count);
            Assert.All(roads, r => Assert.InRange(r, 1, 3));
        }
    }

    [Fact]
    public void Small_groups_sit_on_one_road_drawn_evenly_from_the_three()
    {
        var seen = new Dictionary<int, int> { [1] = 0, [2] = 0, [3] = 0 };
        var random = new Random(5);
        for (var i = 0; i < 3000; i++)
        {
            var roads = new Locator(random).MakePatterns([[0f, 0.5f]]);
            Assert.Equal(roads[0], roads[1]);
            seen[roads[0]]++;
        }
        // Each road is expected 1000 times with a standard deviation of about 26, so 150 either
        // way is a wide margin.
        Assert.All(seen.Values, n => Assert.InRange(n, 850, 1150));
    }

    [Fact]
    public void Fewer_than_two_beats_have_no_gap_to_group_by()
    {
        Assert.Throws<ArgumentException>(() => new Locator().MakeGroups([1f]));
    }
}
