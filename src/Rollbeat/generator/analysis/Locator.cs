#pragma warning disable IDE1006 // the generator's field keeps its established name

/// <summary>
/// Puts every beat of a generated level on a road (1 left, 2 middle, 3 right) from the beat times alone:
/// beats are cut into groups where the music pauses longer than the mean gap, each group gets a road
/// pattern drawn from a table sized to the group, and the pattern is spread over the group's beats.
/// Modes: "L", "C", "R" stay on one road; "LR" sweeps 1, 2, 3 and "RL" 3, 2, 1 in three blocks;
/// "LC", "RC", "CL" and "CR" move from their first road to their second in two blocks.
/// </summary>
public sealed class Locator
{
    // Key: the smallest group size the patterns are offered for. Walked in this order.
    private readonly OrderedDictionary<int, string[]> _patterns = new()
    {
        [1] = ["C", "L", "R"],
        [3] = ["RL", "LR"],
        [8] = ["LR-R-RL", "RL-L-LR"],
        [5] = ["L-C-L-C-L", "R-C-R-C-R"],
        [6] = ["LC-CL-LC-CL-LC-CL", "RC-CR-RC-CR-RC-CR"],
        [12] = ["LR-LC-RL-CR-LR", "RL-RC-LR-LC-RL"],
        [10] = ["LR-RL-LR-RL-LC-LC-LC-RL-RL-LR"],
        [20] = ["LR-LC-RC-RL-CR-LC-LC-RL-RL-RC"],
        [30] = ["LR-CL-RL-CL-RC-LC-RL-CR-LC"],
        [40] = ["LR-CL-RL-CL-RC-LC-LR-CL-RL-CL-RC-LC-LR-CL-RL-CL-RC-LC-LR-CL-RL-CL-RC-LC"],
        [50] = ["LR-CL-RL-CL-RC-LC-LR-CL-RL-CL-RC-LC-LC-LR-CL-RL-CL-RC-LC-LR-CL-RL-CL-RC-LC-LR-CL-RL-CL-RC-LC"],
    };

    private readonly Random random;
    private readonly Action<string> _log;

    /// <summary>A locator with a fresh generator, so the same song gets other roads each time.</summary>
    public Locator(Action<string>? log = null) : this(new Random(), log)
    {
    }

    public Locator(Random random, Action<string>? log = null)
    {
        this.random = random;
        _log = log ?? (_ => { });
    }

    /// <summary>The road of every beat, in beat order. Needs at least two beat times in ascending order.</summary>
    public List<int> MakeGroups(List<float> beatsLocation)
    {
        if (beatsLocation.Count < 2)
            throw new ArgumentException("Road groups need at least two beats to have a gap.", nameof(beatsLocation));

        // Each gap in float, summed in double, the mean rounded back to float.
        var sum = 0.0;
        for (var i = 0; i < beatsLocation.Count - 1; i++)
            sum += beatsLocation[i + 1] - beatsLocation[i];
        var meanGap = (float)(sum / (beatsLocation.Count - 1));

        var groups = new List<List<float>> { new() { beatsLocation[0] } };
        for (var i = 1; i < beatsLocation.Count; i++)
        {
            // A gap equal to the mean stays in the group.
            if (!(Math.Abs(beatsLocation[i - 1] - beatsLocation[i]) <= meanGap))
                groups.Add([]);
            groups[^1].Add(beatsLocation[i]);
        }
        return MakePatterns(groups);
    }

    /// <summary>Roads for consecutive road groups, one pattern drawn per group.</summary>
    public List<int> MakePatterns(List<List<float>> groups)
    {
        var roads = new List<int>();
        var keys = new List<int>(2);
        var options = new List<string>();
        foreach (var group in groups)
        {
            var size = group.Count;
            _log($"Group size: {size}");

            keys.Clear();
            foreach (var key in _patterns.Keys)
                if (key <= size)
                    keys.Add(key);
            keys.Sort(static (a, b) => b.CompareTo(a));
            if (keys.Count > 2)
                keys.RemoveRange(2, keys.Count - 2);

            options.Clear();
            foreach (var key in keys)
                options.AddRange(_patterns[key]);
            var pattern = options[random.Next(0, options.Count)];
            roads.AddRange(PatternBuilder(pattern, group));
            _log($"Pattern: {pattern}");
        }
        return roads;
    }

    /// <summary>Roads for one group: its beats cut into one block per mode, in order, the last blocks shorter or empty.</summary>
    public List<int> PatternBuilder(string pattern, List<float> group)
    {
        var modes = pattern.Split('-');
        var size = group.Count;
        var blockLength = (size + modes.Length - 1) / modes.Length;
        var roads = new List<int>(size);
        for (var i = 0; i < modes.Length; i++)
        {
            var from = Math.Min(blockLength * i, size);
            var count = Math.Min(blockLength, size - from);
            roads.AddRange(Divider(group.GetRange(from, count), modes[i]));
        }
        return roads;
    }

    /// <summary>
    /// Roads for one block of beats under one mode. The beats are cut into equal runs (the last one shorter),
    /// one road per run; each new run moves one road towards the mode's last letter, so "LR" over 4 beats
    /// gives 1, 1, 2, 2 and "CL" over 3 beats gives 2, 2, 1.
    /// </summary>
    public List<int> Divider(List<float> samples, string mode)
    {
        var count = samples.Count;
        var blocks = mode.Length == 2 && mode.Contains('C') ? 2 : 3;
        var runLength = (count + blocks - 1) / blocks;
        var road = RoadOf(mode[0]);
        var step = Math.Sign(RoadOf(mode[^1]) - road);
        var roads = new List<int>(count);
        for (var i = 0; i < count; i++)
        {
            if (i > 0 && i % runLength == 0)
                road += step;
            roads.Add(road);
        }
        return roads;
    }

    private static int RoadOf(char letter) => letter switch
    {
        'L' => 1,
        'C' => 2,
        'R' => 3,
        _ => throw new ArgumentException($"'{letter}' names no road.", nameof(letter)),
    };
}
