using Audio;
using Constants;
using Info;
using Platform;

namespace UI;

/// <summary>
/// The skins page of the shop: pages through the skins on a preview ball, buys the shown skin with
/// coins or puts on one already owned. Buying puts the skin on at once.
/// </summary>
public sealed class SkinsShop : Component
{
    public const string ActiveLabel = "ACTIVE";
    public const string ActivateLabel = "ACTIVATE";

    /// <summary>How long the not-enough-coins notice stays up, in game seconds.</summary>
    public const float WarningSeconds = 1.7f;

    /// <summary>The glow spread the shop's preview uses: a step of 2 keeps the ball's halo soft and close.</summary>
    public const int GlowSpread = 2;

    /// <summary>What the skins page works with, set in the scene file.</summary>
    public sealed record References
    {
        public required Button ScrollRightButton { get; init; }
        public required Button ScrollLeftButton { get; init; }
        public required Button ChooseSkinButton { get; init; }
        public required Text ChooseButtonText { get; init; }
        public required Text PriceText { get; init; }
        public required Image CoinImage { get; init; }
        public required Text SkinNameText { get; init; }
        public SoundPlayer? SoundPlayer { get; init; }
        public MoneyPresenter? MoneyPresenter { get; init; }
        public required SkinsData SkinsData { get; init; }
        public required DesignData DesignData { get; init; }
        public required MeshRenderer MeshRenderer { get; init; }
        public required GameObject[] Designs { get; init; }
        public GameObject? CoinsWarningPanel { get; init; }
    }

    private readonly Button _scrollRightButton;
    private readonly Button _scrollLeftButton;
    private readonly Button _chooseSkinButton;
    private readonly Text _chooseButtonText;
    private readonly Text _priceText;
    private readonly Image _coinImage;
    private readonly Text _skinNameText;
    private readonly SoundPlayer? _soundPlayer;
    private readonly MoneyPresenter? _moneyPresenter;
    private readonly SkinsData _skinsData;
    private readonly DesignData _designData;
    private readonly MeshRenderer _meshRenderer;
    private readonly GameObject[] _designs;
    private readonly GameObject? _coinsWarningPanel;
    private PostProcessVolume? _glow;
    private int _activeSkin;
    private int _moneyAmount;
    private int _selectedSkin;
    private Routine? _hideWarning;

    public SkinsShop(References r)
    {
        _scrollRightButton = r.ScrollRightButton;
        _scrollLeftButton = r.ScrollLeftButton;
        _chooseSkinButton = r.ChooseSkinButton;
        _chooseButtonText = r.ChooseButtonText;
        _priceText = r.PriceText;
        _coinImage = r.CoinImage;
        _skinNameText = r.SkinNameText;
        _soundPlayer = r.SoundPlayer;
        _moneyPresenter = r.MoneyPresenter;
        _skinsData = r.SkinsData;
        _designData = r.DesignData;
        _meshRenderer = r.MeshRenderer;
        _designs = r.Designs;
        _coinsWarningPanel = r.CoinsWarningPanel;
    }

    public int SelectedSkin => _selectedSkin;
    public int SkinCount => _designData.DesignInfo.Length;

    protected internal override void Awake()
    {
        // The preview's glow: a new setting with the shop's spread, keeping the scene's strength.
        _glow = GameObject.Scene.FindComponent<PostProcessVolume>();
        if (_glow is not null)
        {
            var old = _glow.Glow ?? new GlowSettings();
            _glow.Glow = new GlowSettings { Quality = GlowSpread, Intensity = old.Intensity, Threshold = old.Threshold };
        }
        LoadData();
        _selectedSkin = _activeSkin >= 0 && _activeSkin < SkinCount ? _activeSkin : 0;
        _scrollRightButton.AddListener(ScrollRight);
        _scrollLeftButton.AddListener(ScrollLeft);
        _chooseSkinButton.AddListener(ChooseSkin);
        if (!IsSkinBought(0))
            SaveBoughtSkin(0);
        _coinsWarningPanel?.SetActive(false);
        SetSkinDetails();
    }

    // Leaving the tab stops the hiding routine, so the notice goes with it.
    protected internal override void OnDisable() => _coinsWarningPanel?.SetActive(false);

    public bool IsSkinBought(int skinNum) => Host.Prefs.GetFlag(SaveRepo.Indexed(SaveRepo.BoughtSkin, skinNum));

    public void SaveBoughtSkin(int skinNum) => Host.Prefs.SetFlag(SaveRepo.Indexed(SaveRepo.BoughtSkin, skinNum), true);

    public void LoadData()
    {
        _activeSkin = Host.Prefs.GetInt(SaveRepo.ActiveSkin, 0);
        _moneyAmount = Host.Prefs.GetInt(SaveRepo.MoneyAmount, 0);
    }

    public void SetSkinDetails()
    {
        LoadData();
        if (SkinCount == 0)
            return;
        var skin = _designData.DesignInfo[_selectedSkin];
        _meshRenderer.Material = skin.PlayerMaterial;
        _skinNameText.Value = skin.SkinName;
        var owned = IsSkinBought(_selectedSkin);
        _chooseButtonText.GameObject.SetActive(owned);
        _priceText.GameObject.SetActive(!owned);
        _coinImage.GameObject.SetActive(!owned);
        if (owned)
            _chooseButtonText.Value = _selectedSkin == _activeSkin ? ActiveLabel : ActivateLabel;
        else
            _priceText.SetNumber(Price(_selectedSkin));
        ShowDesign(_selectedSkin);
    }

    public void ScrollRight()
    {
        if (_selectedSkin >= SkinCount - 1)
            return;
        _selectedSkin++;
        SetSkinDetails();
        _soundPlayer?.Play(SoundNames.ButtonClick);
    }

    public void ScrollLeft()
    {
        if (_selectedSkin <= 0)
            return;
        _selectedSkin--;
        SetSkinDetails();
        _soundPlayer?.Play(SoundNames.ButtonClick);
    }

    public void ChooseSkin()
    {
        if (SkinCount == 0)
            return;
        LoadData();
        if (!IsSkinBought(_selectedSkin))
        {
            var price = Price(_selectedSkin);
            if (_moneyAmount < price)
            {
                ShowWarning();
                _soundPlayer?.Play(SoundNames.ErrorSound);
                return;
            }
            _moneyAmount -= price;
            Host.Prefs.SetInt(SaveRepo.MoneyAmount, _moneyAmount);
            _moneyPresenter?.ShowMoneyAmount();
            SaveBoughtSkin(_selectedSkin);
            _soundPlayer?.Play(SoundNames.Purchase);
        }
        ShowDesign(_selectedSkin);
        _activeSkin = _selectedSkin;
        Host.Prefs.SetInt(SaveRepo.ActiveSkin, _selectedSkin);
        SetSkinDetails();
        _soundPlayer?.Play(SoundNames.ButtonClick);
    }

    /// <summary>The price of a skin in coins; a skin without a price in the data is not for sale at any balance.</summary>
    public int Price(int skin)
    {
        var prices = _skinsData.Prices;
        return skin >= 0 && skin < prices.Length ? prices[skin] : int.MaxValue;
    }

    private void ShowDesign(int skin)
    {
        foreach (var design in _designs)
            design.SetActive(false);
        if (skin >= 0 && skin < _designs.Length)
            _designs[skin].SetActive(true);
    }

    // A second refusal while the notice is up keeps it up for the full time again.
    private void ShowWarning()
    {
        if (_coinsWarningPanel is null)
            return;
        StopRoutine(_hideWarning);
        _coinsWarningPanel.SetActive(true);
        _hideWarning = StartRoutine(HideWarning());
    }

    private IEnumerator<Wait> HideWarning()
    {
        yield return Wait.Seconds(WarningSeconds);
        _coinsWarningPanel?.SetActive(false);
    }
}
