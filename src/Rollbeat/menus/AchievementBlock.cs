using Platform;
using UI.Animations;

namespace Achievements;

/// <summary>
/// One row of the achievements screen: title, description, reward and claim button, with a cover
/// while the reward cannot be claimed and a tick once it has been.
/// </summary>
public sealed class AchievementBlock : Component
{
    /// <summary>
    /// What a row is made of, set in the scene file: its texts, claim button and images, the progress
    /// label and bar, the claim button's colour while it can be pressed and otherwise, and a ripple
    /// that runs behind the button while the reward waits.
    /// </summary>
    public sealed record References
    {
        public required Text TitleText { get; init; }
        public required Text DescriptionText { get; init; }
        public required Text RewardAmountText { get; init; }
        public required Button ClaimRewardButton { get; init; }
        public required Image CoinImage { get; init; }
        public required Image TickImage { get; init; }
        public required Image BlockImage { get; init; }
        public required Text ProgressText { get; init; }
        public required Slider ProgressBar { get; init; }
        public required Color ReadyColor { get; init; }
        public required Color IdleColor { get; init; }
        public LoopedChooseAnimation? Ripple { get; init; }
    }

    private readonly Text _titleText;
    private readonly Text _descriptionText;
    private readonly Text _rewardAmountText;
    private readonly Button _claimRewardButton;
    private readonly Image _coinImage;
    private readonly Image _tickImage;
    private readonly Image _blockImage;
    private readonly Text _progressText;
    private readonly Slider _progressBar;
    private readonly Color _readyColor;
    private readonly Color _idleColor;
    private readonly LoopedChooseAnimation? _ripple;

    public AchievementBlock(References r)
    {
        _titleText = r.TitleText;
        _descriptionText = r.DescriptionText;
        _rewardAmountText = r.RewardAmountText;
        _claimRewardButton = r.ClaimRewardButton;
        _coinImage = r.CoinImage;
        _tickImage = r.TickImage;
        _blockImage = r.BlockImage;
        _progressText = r.ProgressText;
        _progressBar = r.ProgressBar;
        _readyColor = r.ReadyColor;
        _idleColor = r.IdleColor;
        _ripple = r.Ripple;
    }

    public Button ClaimButton => _claimRewardButton;

    public bool IsBlocked => _blockImage.GameObject.ActiveSelf;
    public bool IsTicked => _tickImage.GameObject.ActiveSelf;

    protected internal override void Awake() => _tickImage.GameObject.SetActive(false);

    public void SetTitle(string title) => _titleText.Value = title;

    public void SetDescription(string description) => _descriptionText.Value = description;

    public void SetRewardAmountText(int rewardAmount) => _rewardAmountText.SetNumber(rewardAmount);

    public void SetClaimButtonListener(Action method) => _claimRewardButton.AddListener(method);

    /// <summary>Shows how far the player is, as "done / needed" and a bar.</summary>
    public void SetProgress(int done, int needed)
    {
        _progressText.Value = needed == 1 ? (done >= 1 ? "DONE" : "NOT YET") : $"{done} / {needed}";
        _progressBar.MaxValue = Math.Max(1, needed);
        _progressBar.Value = done;
    }

    public void DisableClaimButton()
    {
        _blockImage.GameObject.SetActive(true);
        SetClaimable(false);
    }

    public void EnableClaimButton()
    {
        _blockImage.GameObject.SetActive(false);
        SetClaimable(true);
        // The ripple sits on its own image, hidden until the reward first waits; one loop is enough.
        if (_ripple is { IsStopped: false } ripple && ripple.GameObject.GetComponent<Image>() is { Enabled: false } ring)
        {
            ring.Enabled = true;
            ripple.PlayAnimation();
        }
    }

    public void ActivateTick()
    {
        SetClaimable(false);
        _ripple?.StopAnimation();
        _coinImage.GameObject.SetActive(false);
        _rewardAmountText.GameObject.SetActive(false);
        _tickImage.GameObject.SetActive(true);
    }

    private void SetClaimable(bool claimable)
    {
        _claimRewardButton.Interactable = claimable;
        if (_claimRewardButton.GameObject.GetComponent<Image>() is { } image)
            image.Color = claimable ? _readyColor : _idleColor;
    }
}
