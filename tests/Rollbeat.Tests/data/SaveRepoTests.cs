/*
 * Pins the save keys and the flag convention that stored progress depends on. One half reads
 * SaveRepo itself: reflection checks its constants against a fixed list, and Indexed is checked
 * for per-level and per-skin keys. The other half opens a TestHost for each case and goes through
 * its Prefs, writing with one accessor and reading with another, so that flags and plain ints are
 * shown to share one storage form.
 */
using System.Reflection;
using Constants;

namespace Rollbeat.Tests.Data;

public class SaveRepoTests
{
    /// <summary>
    /// The comparison is by sequence, so a key added, dropped, renamed or moved in SaveRepo fails
    /// until this list matches.
    /// </summary>
    private static readonly string[] SharedKeys =
    [
        "MelodyNumber", "IsCustomLevel", "IsNewLevelCreated", "CustomLevelName", "GraphicsLevel", "MoneyAmount",
        "Vibration", "Sounds", "Sensitivity", "MusicDelay", "FinishedLevel", "ComboAmount", "PerfectLevels",
        "UnlockedLevel", "ActiveSkin", "BoughtSkin", "CustomLevelsAmount", "IsAccessGranted", "CustomSongTrialUsed",
        "DifficultyLevel", "FPS_Text", "IsRewardClaimed", "IsPlayerUsedRevival", "IsObstaclesDestroyed",
    ];

    [Fact]
    public void Holds_exactly_the_shared_keys_in_order_each_named_as_itself()
    {
        // IsLiteral keeps const fields and drops static readonly ones, which GetRawConstantValue
        // could not read.
        var constants = typeof(SaveRepo).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).ToArray();

        Assert.Equal(SharedKeys, constants.Select(f => f.Name));
        Assert.All(constants, f => Assert.Equal(f.Name, f.GetRawConstantValue()));
    }

    /// <summary>
    /// The index 10 case shows that no padding is added, and index 0 that zero is still written
    /// out.
    /// </summary>
    [Theory]
    [InlineData(SaveRepo.UnlockedLevel, 3, "UnlockedLevel3")]
    [InlineData(SaveRepo.UnlockedLevel, 10, "UnlockedLevel10")]
    [InlineData(SaveRepo.BoughtSkin, 0, "BoughtSkin0")]
    [InlineData(SaveRepo.FinishedLevel, 9, "FinishedLevel9")]
    [InlineData(SaveRepo.IsRewardClaimed, 5, "IsRewardClaimed5")]
    public void Indexed_keys_append_the_decimal_index_without_separator(string baseName, int index, string key) =>
        Assert.Equal(key, SaveRepo.Indexed(baseName, index));

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_flag_is_true_only_when_the_stored_int_is_one(int stored, bool expected)
    {
        using var test = new TestHost();
        test.Host.Prefs.SetInt(SaveRepo.Vibration, stored);

        // The default only applies to an absent key, so it must not turn a stored value into true.
        Assert.Equal(expected, test.Host.Prefs.GetFlag(SaveRepo.Vibration, defaultValue: true));
        Assert.Equal(expected, test.Host.Prefs.GetFlag(SaveRepo.Vibration));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_absent_flag_reads_its_default(bool defaultValue)
    {
        using var test = new TestHost();
        Assert.Equal(defaultValue, test.Host.Prefs.GetFlag(SaveRepo.Sounds, defaultValue));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Writing_a_flag_stores_one_or_zero(bool value, int stored)
    {
        using var test = new TestHost();
        // The 7 makes a write that did nothing visible, and the -99 default does the same for a
        // key that was removed.
        test.Host.Prefs.SetInt(SaveRepo.FPS_Text, 7);
        test.Host.Prefs.SetFlag(SaveRepo.FPS_Text, value);
        Assert.Equal(stored, test.Host.Prefs.GetInt(SaveRepo.FPS_Text, -99));
    }

    [Fact]
    public void Level_1_and_level_10_flags_are_different_keys()
    {
        using var test = new TestHost();
        var prefs = test.Host.Prefs;

        // "UnlockedLevel1" is a prefix of "UnlockedLevel10", so a lookup by prefix would leak one
        // level's flag into the other.
        prefs.SetFlag(SaveRepo.Indexed(SaveRepo.UnlockedLevel, 1), true);

        Assert.False(prefs.GetFlag(SaveRepo.Indexed(SaveRepo.UnlockedLevel, 10)));
        Assert.False(prefs.GetFlag(SaveRepo.UnlockedLevel));

        // The opposite state, so clearing level 1 must leave level 10 set.
        prefs.SetFlag(SaveRepo.Indexed(SaveRepo.UnlockedLevel, 10), true);
        prefs.SetFlag(SaveRepo.Indexed(SaveRepo.UnlockedLevel, 1), false);

        Assert.True(prefs.GetFlag(SaveRepo.Indexed(SaveRepo.UnlockedLevel, 10)));
        Assert.False(prefs.GetFlag(SaveRepo.Indexed(SaveRepo.UnlockedLevel, 1)));
    }
}
