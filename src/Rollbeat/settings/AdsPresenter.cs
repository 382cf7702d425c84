using Audio;
using Events;
using Platform;

namespace Ads;

/// <summary>
/// The scene's gateway to rewarded adverts: checks the device is online, has the service show the
/// advert, and turns its result into <see cref="OnAdsFinished"/> (watched to the end) or the error
/// panel (none could be shown). A skipped advert gives nothing and says nothing.
/// </summary>
public sealed class AdsPresenter : Component, IAdvertListener
{
    /// <summary>The only advert placement the game names.</summary>
    public const string RewardedPlacement = "Rewarded_Android";

    public const string GameId = "5212345";

    public readonly HandlerList OnAdsFinished = new();

    private SoundPlayer? _soundPlayer;
    private GameObject? _errorPanel;
    private Button? _closeErrorPanelButton;

    public void Setup(SoundPlayer? soundPlayer, GameObject errorPanel, Button closeErrorPanelButton)
    {
        _soundPlayer = soundPlayer;
        _errorPanel = errorPanel;
        _closeErrorPanelButton = closeErrorPanelButton;
    }

    public bool IsGone => IsDestroyed;

    public bool IsErrorPanelShown => _errorPanel is { ActiveSelf: true };

    protected internal override void Awake()
    {
        var service = AdvertServices.For(Host);
        service.AddListener(this);
        // Exact and case-sensitive: only builds whose identifier says TEST show test adverts.
        if (!service.IsInitialized)
            service.Initialize(GameId, Host.Device.PackageIdentifier.Contains("TEST", StringComparison.Ordinal));
        _closeErrorPanelButton?.AddListener(CloseErrorPanel);
    }

    public void WatchAd(string placement)
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        if (!Host.Device.IsInternetReachable)
        {
            _errorPanel?.SetActive(true);
            return;
        }
        // The host's one service, the one this presenter listens to since it woke.
        AdvertServices.For(Host).Show(placement);
    }

    private void CloseErrorPanel()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        _errorPanel?.SetActive(false);
    }

    public void OnAdvertReady(string placement)
    {
    }

    public void OnAdvertStarted(string placement)
    {
    }

    public void OnAdvertFinished(string placement, AdvertResult result)
    {
        switch (result)
        {
            case AdvertResult.Failed:
                _errorPanel?.SetActive(true);
                break;
            case AdvertResult.Finished:
                OnAdsFinished.Invoke();
                break;
        }
    }

    public void OnAdvertError(string message) => _errorPanel?.SetActive(true);
}
