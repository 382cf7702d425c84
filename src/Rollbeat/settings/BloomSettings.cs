using Audio;
using Constants;
using Platform;

namespace Settings;

/// <summary>
/// The graphics level selector: two arrows step through the levels in order and wrap at both ends.
/// The level is stored at once and applies to the scenes made afterwards.
/// </summary>
public sealed class BloomSettings : Component
{
    /// <summary>What the selector works with, set in the scene file.</summary>
    public sealed record References
    {
        public required Button RightButton { get; init; }
        public required Button LeftButton { get; init; }
        public required SettingsUI SettingsUI { get; init; }
        public SoundPlayer? SoundPlayer { get; init; }
    }

    private readonly Button _rightButton;
    private readonly Button _leftButton;
    private readonly SettingsUI _settingsUI;
    private readonly SoundPlayer? _soundPlayer;
    private GraphicsLevel _graphicsLevel;
    private int _activeNum;
    private int _enumLength;

    public BloomSettings(References r)
    {
        _rightButton = r.RightButton;
        _leftButton = r.LeftButton;
        _settingsUI = r.SettingsUI;
        _soundPlayer = r.SoundPlayer;
    }

    public GraphicsLevel GraphicsLevel => _graphicsLevel;

    protected internal override void Awake()
    {
        _rightButton.AddListener(SwipeRight);
        _leftButton.AddListener(SwipeLeft);
        GetSavedData();
    }

    public void GetSavedData()
    {
        var stored = Host.Prefs.GetInt(SaveRepo.GraphicsLevel, (int)GraphicsLevel.Ultra);
        _enumLength = Enum.GetValues<GraphicsLevel>().Length;
        // A value no level has (a hand edit) would step from outside the range and show a number:
        // it shows as High, the level the play scene treats it as.
        if (stored < 0 || stored >= _enumLength)
            stored = (int)GraphicsLevel.High;
        _graphicsLevel = (GraphicsLevel)stored;
        _activeNum = stored;
        SetGraphicsLevel(_graphicsLevel);
    }

    public void SwipeRight()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        _activeNum = _activeNum < _enumLength - 1 ? _activeNum + 1 : 0;
        SetGraphicsLevel((GraphicsLevel)_activeNum);
    }

    public void SwipeLeft()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        _activeNum = _activeNum == 0 ? _enumLength - 1 : _activeNum - 1;
        SetGraphicsLevel((GraphicsLevel)_activeNum);
    }

    public void SetGraphicsLevel(GraphicsLevel level)
    {
        _graphicsLevel = level;
        Host.Prefs.SetInt(SaveRepo.GraphicsLevel, (int)level);
        _settingsUI.SetBloomText(level.ToString());
    }
}
