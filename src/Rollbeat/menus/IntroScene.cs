using Constants;
using LevelManagers;
using Platform;

namespace Managers;

/// <summary>
/// The start scene's loader: on the very first start of an installation it clears what an earlier
/// installation left in the store and grants the starting coins, then, after its half second and once
/// what the menu shows first is ready, it loads the menu behind the loading bar.
/// </summary>
public sealed class IntroScene : Component
{
    public const string NewPlayer = "NewPlayer";
    public const string MenuSceneName = "MenuScene";

    /// <summary>Coins a new player starts with.</summary>
    public const int StartingCoins = 500;

    /// <summary>Real seconds from the start scene to the menu's load, at the least.</summary>
    public const float WaitSeconds = 0.5f;

    private Image? _slider;
    private Func<bool> _contentReady = static () => true;

    /// <param name="contentReady">True once what the menu shows first is ready to use.</param>
    public void Setup(Image slider, Func<bool>? contentReady = null)
    {
        _slider = slider;
        _contentReady = contentReady ?? _contentReady;
    }

    /// <summary>True from the moment the menu's load has begun.</summary>
    public bool IsLoading { get; private set; }

    protected internal override void Awake()
    {
        if (_slider is not null)
            _slider.FillAmount = 0f;
        // The routine's first step only begins a wait, so the reset below is done before any load.
        StartRoutine(LoadMenu());
        if (Host.Prefs.GetInt(NewPlayer, 0) != 1)
            ResetForNewPlayer();
    }

    private void ResetForNewPlayer()
    {
        // The custom level files stay on disk; without their index they are simply no longer listed.
        Host.Storage.Delete(LevelFiles.SongDetailsFileName);
        Host.Prefs.DeleteAll();
        Host.Prefs.SetInt(SaveRepo.MoneyAmount, StartingCoins);
        Host.Prefs.SetInt(NewPlayer, 1);
    }

    private IEnumerator<Wait> LoadMenu()
    {
        // What the menu shows first readies meanwhile, in the background.
        yield return Wait.RealSeconds(WaitSeconds);
        yield return Wait.Until(_contentReady);
        yield return Wait.NextFrame;
        IsLoading = true;
        var operation = Host.Scenes.LoadSceneAsync(MenuSceneName);
        operation.AllowSceneActivation = false;
        while (!operation.IsDone)
        {
            // The content share has filled the bar already; the menu's own load never empties it again.
            if (_slider is not null)
                _slider.FillAmount = Math.Max(_slider.FillAmount, Math.Clamp(operation.Progress / 0.9f, 0f, 1f));
            if (operation.Progress >= 0.9f)
                operation.AllowSceneActivation = true;
            yield return Wait.NextFrame;
        }
    }
}
