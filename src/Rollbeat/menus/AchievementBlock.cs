using Platform;
using UI.Animations;

namespace Achievements;

/// <summary>
/// One row of the achievements screen: title, description, reward and claim button, with a cover
/// while the reward cannot be claimed and a tick once it has been.
/// </summary>
public sealed class AchievementBlock : Component
{
    private Text? _titleText;
    private Text? _descriptionText;
    private Text? _rewardAmountText;
    private Button? _claimRewardButton;
    private Image? _coinImage;
    private Image? _tickImage;
    private Image? _blockImage;
    private Text? _progressText;
    private Slider? _progressBar;
    private Color _readyColor = Color.White;
    private Color _idleColor = Color.White;
    private LoopedChooseAnimation? _ripple;

    public void Setup(Text titleText, Text descriptionText, Text rewardAmountText, Button claimRewardButton, Image coinImage,
        Image tickImage, Image blockImage)
    {
        _titleText = titleText;
        _descriptionText = descriptionText;
        _rewardAmountText = rewardAmountText;
        _claimRewardButton = claimRewardButton;
        _coinImage = coinImage;
        _tickImage = tickImage;
        _blockImage = blockImage;
    }

    public Button ClaimButton => _claimRewardButton!;
    /// <summary>
    /// Scene values for the look: the progress label and bar, the claim button's colour while it can be
    /// pressed and otherwise, and a ripple that runs behind the button while the reward waits.
    /// </summary>
    public void SetupLook(Text progressText, Slider progressBar, Color readyColor, Color idleColor, LoopedChooseAnimation? ripple)
    {
        _progressText = progressText;
        _progressBar = progressBar;
        _readyColor = readyColor;
        _idleColor = idleColor;
        _ripple = ripple;
    }

    public bool IsBlocked => _blockImage!.GameObject.ActiveSelf;
    public bool IsTicked => _tickImage!.GameObject.ActiveSelf;

    protected internal override void Awake() => _tickImage?.GameObject.SetActive(false);

    public void SetTitle(string title) => _titleText!.Value = title;

    public void SetDescription(string description) => _descriptionText!.Value = description;

    public void SetRewardAmountText(int rewardAmount) => _rewardAmountText!.SetNumber(rewardAmount);

    public void SetClaimButtonListener(Action method) => _claimRewardButton!.AddListener(method);

    /// <summary>Shows how far the player is, as "done / needed" and a bar.</summary>
    public void SetProgress(int done, int needed)
    {
        if (_progressText is not null)
            _progressText.Value = needed == 1 ? (done >= 1 ? "DONE" : "NOT YET") : $"{done} / {needed}";
        if (_progressBar is not null)
        {
            _progressBar.MaxValue = Math.Max(1, needed);
            _progressBar.Value = done;
        }
    }

    public void DisableClaimButton()
    {
        _blockImage!.GameObject.SetActive(true);
        SetClaimable(false);
    }

    public void EnableClaimButton()
    {
        _blockImage!.GameObject.SetActive(false);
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
        _coinImage!.GameObject.SetActive(false);
        _rewardAmountText!.GameObject.SetActive(false);
        _tickImage!.GameObject.SetActive(true);
    }

    private void SetClaimable(bool claimable)
    {
        _claimRewardButton!.Interactable = claimable;
        if (_claimRewardButton.GameObject.GetComponent<Image>() is { } image)
            image.Color = claimable ? _readyColor : _idleColor;
    }
}
