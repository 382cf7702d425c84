using System.Numerics;
using Audio;
using Constants;
using Info;
using Platform;
using UI;

namespace Achievements;

/// <summary>
/// The list of the achievements screen: one row per achievement, made from the row template; a row's
/// claim button opens when the checker reports its achievement complete, and claiming pays once.
/// </summary>
public sealed class Achievements : Component
{
    /// <summary>What the list works with, set in the scene file.</summary>
    public sealed record References
    {
        public required Transform Grid { get; init; }
        public required AchievementsData AchievementsData { get; init; }
        public required Template AchievementBlock { get; init; }
        public SoundPlayer? SoundPlayer { get; init; }
        public AchievementsChecker? AchievementsChecker { get; init; }

        /// <summary>The balance label, told when a reward is paid.</summary>
        public MoneyPresenter? MoneyPresenter { get; init; }

        /// <summary>The distance from one row's top to the next, in canvas units.</summary>
        public required float RowSpacing { get; init; }
    }

    private readonly Transform _grid;
    private readonly AchievementsData _achievementsData;
    private readonly Template _achievementBlock;
    private readonly SoundPlayer? _soundPlayer;
    private readonly AchievementsChecker? _achievementsChecker;
    private readonly bool[] _isRewardClaimed = new bool[AchievementsChecker.AchievementCount];
    private int _moneyAmount;
    private readonly List<AchievementBlock> _achievementBlocks = [];
    private readonly MoneyPresenter? _moneyPresenter;
    private readonly float _rowSpacing;

    public Achievements(References r)
    {
        _grid = r.Grid;
        _achievementsData = r.AchievementsData;
        _achievementBlock = r.AchievementBlock;
        _soundPlayer = r.SoundPlayer;
        _achievementsChecker = r.AchievementsChecker;
        _moneyPresenter = r.MoneyPresenter;
        _rowSpacing = r.RowSpacing;
    }

    public IReadOnlyList<AchievementBlock> Blocks => _achievementBlocks;

    protected internal override void Awake()
    {
        _moneyAmount = Host.Prefs.GetInt(SaveRepo.MoneyAmount, 0);
        for (var n = 0; n < _isRewardClaimed.Length; n++)
            _isRewardClaimed[n] = Host.Prefs.GetFlag(SaveRepo.Indexed(SaveRepo.IsRewardClaimed, n));

        var data = _achievementsData;
        // The three arrays must line up; a shorter one limits the rows rather than breaking the screen.
        var rows = Math.Min(Math.Min(data.AchievementTitles.Length, data.AchievementDescriptions.Length),
            Math.Min(data.AchievementRewardAmounts.Length, _isRewardClaimed.Length));
        for (var i = 0; i < rows; i++)
        {
            var n = i;
            var row = GameObject.Scene.Instantiate(_achievementBlock, _grid);
            row.Name = $"{_achievementBlock.Name} {i}";
            if (row.GetComponent<RectTransform>() is { } rect)
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -i * _rowSpacing);
            var block = row.GetComponent<AchievementBlock>()!;
            block.SetTitle(data.AchievementTitles[i]);
            block.SetDescription(data.AchievementDescriptions[i]);
            block.SetRewardAmountText(data.AchievementRewardAmounts[i]);
            block.SetClaimButtonListener(() => ClaimReward(n));
            if (_achievementsChecker is not null)
            {
                var (done, needed) = _achievementsChecker.Progress(i);
                block.SetProgress(_isRewardClaimed[i] ? needed : done, needed);
            }
            if (_isRewardClaimed[i])
                block.ActivateTick();
            else
                block.DisableClaimButton();
            _achievementBlocks.Add(block);
        }
    }

    protected internal override void OnEnable()
    {
        if (_achievementsChecker is not null)
            _achievementsChecker.OnAchievementCompleted += EnableReward;
    }

    protected internal override void OnDisable()
    {
        if (_achievementsChecker is not null)
            _achievementsChecker.OnAchievementCompleted -= EnableReward;
    }

    public void EnableReward(int rewardNum)
    {
        if (rewardNum >= 0 && rewardNum < _achievementBlocks.Count && !_isRewardClaimed[rewardNum])
            _achievementBlocks[rewardNum].EnableClaimButton();
    }

    public void ClaimReward(int rewardNum)
    {
        // Paid once: a second press (or a stale button) finds the reward taken and does nothing.
        if (rewardNum < 0 || rewardNum >= _achievementBlocks.Count || _isRewardClaimed[rewardNum]
            || Host.Prefs.GetFlag(SaveRepo.Indexed(SaveRepo.IsRewardClaimed, rewardNum)))
            return;
        // The stored balance now, not the one read when the screen opened.
        _moneyAmount = Host.Prefs.GetInt(SaveRepo.MoneyAmount, 0) + _achievementsData.AchievementRewardAmounts[rewardNum];
        Host.Prefs.SetInt(SaveRepo.MoneyAmount, _moneyAmount);
        Host.Prefs.SetFlag(SaveRepo.Indexed(SaveRepo.IsRewardClaimed, rewardNum), true);
        _isRewardClaimed[rewardNum] = true;
        _achievementBlocks[rewardNum].ActivateTick();
        _moneyPresenter?.ShowMoneyAmount();
        _soundPlayer?.PlayOneShotMelody(SoundNames.RewardSound);
    }
}
