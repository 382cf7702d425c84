using Constants;
using Platform;

namespace Achievements;

/// <summary>
/// Works out from the stored progress which achievements are complete and still unclaimed, and says
/// so once, before the screen's first frame, to whoever listens; it can also show a reminder.
/// </summary>
public sealed class AchievementsChecker : Component
{
    public const int AchievementCount = 6;
    public const int LevelCount = 10;
    public const int SkinCount = 4;
    public const int CoinTarget = 9999;

    public const int Flawless = 0;
    public const int UsedContinue = 1;
    public const int SmashedObstacle = 2;
    public const int AllSkins = 3;
    public const int AllLevels = 4;
    public const int Coins = 5;

    public event Action<int>? OnAchievementCompleted;

    private GameObject? _reminderImage;
    private readonly bool[] _isLevelFinished = new bool[LevelCount];
    private readonly bool[] _isLevelPerfected = new bool[LevelCount];
    private readonly bool[] _isRewardClaimed = new bool[AchievementCount];
    private readonly bool[] _isSkinBought = new bool[SkinCount];
    private int _moneyAmount;

    /// <summary>Scene value: an element to show while some reward waits to be claimed (optional).</summary>
    public void Setup(GameObject? reminderImage) => _reminderImage = reminderImage;

    protected internal override void Awake()
    {
        var prefs = Host.Prefs;
        _moneyAmount = prefs.GetInt(SaveRepo.MoneyAmount, 0);
        for (var n = 0; n < LevelCount; n++)
        {
            _isLevelFinished[n] = prefs.GetFlag(SaveRepo.Indexed(SaveRepo.FinishedLevel, n));
            _isLevelPerfected[n] = prefs.GetFlag(SaveRepo.Indexed(SaveRepo.PerfectLevels, n));
        }
        for (var n = 0; n < AchievementCount; n++)
            _isRewardClaimed[n] = prefs.GetFlag(SaveRepo.Indexed(SaveRepo.IsRewardClaimed, n));
        _reminderImage?.SetActive(false);
    }

    // After every component of the screen has woken, so the list has made its rows and listens.
    protected internal override void Start()
    {
        for (var index = 0; index < AchievementCount; index++)
        {
            if (_isRewardClaimed[index] || !IsComplete(index))
                continue;
            OnAchievementCompleted?.Invoke(index);
            _reminderImage?.SetActive(true);
        }
    }

    /// <summary>Whether achievement <paramref name="index"/> is complete by the progress stored now.</summary>
    public bool IsComplete(int index)
    {
        var prefs = Host.Prefs;
        switch (index)
        {
            case Flawless:
                return Array.IndexOf(_isLevelPerfected, true) >= 0;
            case UsedContinue:
                return prefs.GetFlag(SaveRepo.IsPlayerUsedRevival);
            case SmashedObstacle:
                return prefs.GetFlag(SaveRepo.IsObstaclesDestroyed);
            case AllSkins:
                for (var n = 0; n < SkinCount; n++)
                {
                    _isSkinBought[n] = prefs.GetFlag(SaveRepo.Indexed(SaveRepo.BoughtSkin, n));
                    if (!_isSkinBought[n])
                        return false;
                }
                return true;
            case AllLevels:
                for (var n = 0; n < LevelCount; n++)
                    if (!prefs.GetFlag(SaveRepo.Indexed(SaveRepo.UnlockedLevel, n)))
                        return false;
                return true;
            case Coins:
                return _moneyAmount >= CoinTarget;
            default:
                return false;
        }
    }

    /// <summary>
    /// How far the player is towards achievement <paramref name="index"/>, for its row: levels finished
    /// perfectly count as one step, skins owned out of four, levels open out of ten, coins out of 9999.
    /// </summary>
    public (int Done, int Needed) Progress(int index)
    {
        var prefs = Host.Prefs;
        switch (index)
        {
            case AllSkins:
                return (Count(prefs, SaveRepo.BoughtSkin, SkinCount), SkinCount);
            case AllLevels:
                return (Count(prefs, SaveRepo.UnlockedLevel, LevelCount), LevelCount);
            case Coins:
                return (Math.Clamp(prefs.GetInt(SaveRepo.MoneyAmount, 0), 0, CoinTarget), CoinTarget);
            case Flawless:
                return (Count(prefs, SaveRepo.PerfectLevels, LevelCount) > 0 ? 1 : 0, 1);
            default:
                return (IsComplete(index) ? 1 : 0, 1);
        }
    }

    private static int Count(PreferenceStore prefs, string baseName, int count)
    {
        var owned = 0;
        for (var n = 0; n < count; n++)
            if (prefs.GetFlag(SaveRepo.Indexed(baseName, n)))
                owned++;
        return owned;
    }
}
