using Info;
using Platform;

namespace Backgrounds;

/// <summary>
/// One picture per built-in song behind the menu, cross-fading over a second when another song is
/// chosen; custom songs share one picture. The pictures are never more than faintly opaque, so the
/// menu on top stays easy to read.
/// </summary>
public sealed class MenuBackground : Component
{
    private BGImagesData? _bgImagesData;
    private Image[] _bgImages = [];
    private Image? _customLevelBg;
    private int _activeMelody;
    private int _oldActiveMelody;
    private readonly float _fadeDuration = 1.0f;
    private readonly Color _transparentColor = new(1f, 1f, 1f, 0f);
    // Alpha 100 of 255: the song pictures are never shown more opaque than this.
    private readonly Color _fullColor = new(1f, 1f, 1f, 100f / 255f);

    // The animation running on each picture, so a quick second choice replaces it instead of
    // fighting it frame by frame.
    private Tween[] _fades = [];
    private Action<Color>[] _setColours = [];

    public void Setup(BGImagesData? bgImagesData, Image[] bgImages, Image customLevelBg)
    {
        _bgImagesData = bgImagesData;
        _bgImages = bgImages;
        _customLevelBg = customLevelBg;
    }

    public int ActiveMelody => _activeMelody;

    public int OldActiveMelody => _oldActiveMelody;

    public bool IsCustomShowing => _customLevelBg is { GameObject.ActiveSelf: true };

    public Color FullColor => _fullColor;

    protected internal override void Awake()
    {
        _fades = new Tween[_bgImages.Length];
        _setColours = new Action<Color>[_bgImages.Length];
        for (var i = 0; i < _bgImages.Length; i++)
        {
            var image = _bgImages[i];
            _setColours[i] = c => image.Color = c;
            if (_bgImagesData is not null && i < _bgImagesData.MenuBGImages.Length)
                image.Texture = _bgImagesData.MenuBGImages[i];
        }
        if (_customLevelBg is not null)
            _customLevelBg.Texture = _bgImagesData?.CustomLevelMenuBG;
    }

    /// <summary>Shows the song's picture at once, every other hidden.</summary>
    public void SetDefaultImage(int selectedSong)
    {
        HideAll();
        if (!IsSong(selectedSong))
            return;
        var image = _bgImages[selectedSong];
        image.Color = _fullColor;
        image.GameObject.SetActive(true);
        _activeMelody = selectedSong;
    }

    /// <summary>
    /// Cross-fades from the picture on show to the chosen song's. The picture on show is tracked here:
    /// the menu's previous song is no guide to it, since after a custom song that is the custom list's
    /// number while the picture that comes back is the last built-in one.
    /// </summary>
    public void ChangeBackground(int selectedSong)
    {
        if (_customLevelBg is { GameObject.ActiveSelf: true })
        {
            _customLevelBg.GameObject.SetActive(false);
            if (IsSong(_activeMelody))
            {
                _bgImages[_activeMelody].Color = _fullColor;
                _bgImages[_activeMelody].GameObject.SetActive(true);
            }
        }
        var shown = IsSong(_activeMelody) && _bgImages[_activeMelody].GameObject.ActiveSelf ? _activeMelody : -1;
        if (selectedSong == shown || !IsSong(selectedSong))
            return;
        _activeMelody = selectedSong;
        _oldActiveMelody = shown;

        if (IsSong(shown))
        {
            Fade(shown, _transparentColor, () =>
            {
                // Left alone if it was chosen again while it faded.
                if (shown != _activeMelody)
                    _bgImages[shown].GameObject.SetActive(false);
            });
        }
        _bgImages[_activeMelody].GameObject.SetActive(true);
        Fade(_activeMelody, _fullColor, null);
    }

    /// <summary>Hides every song picture at once and shows the custom songs' picture.</summary>
    public void ActivateCustomBg()
    {
        HideAll();
        if (_customLevelBg is not null)
        {
            _customLevelBg.Color = _fullColor;
            _customLevelBg.GameObject.SetActive(true);
        }
    }

    private void Fade(int song, Color target, Action? done)
    {
        _fades[song].Stop();
        var image = _bgImages[song];
        _fades[song] = Host.Animations.Colour(image.Color, target, _fadeDuration, _setColours[song], done, owner: image.GameObject);
    }

    private void HideAll()
    {
        for (var i = 0; i < _bgImages.Length; i++)
        {
            if (i < _fades.Length)
                _fades[i].Stop();
            _bgImages[i].GameObject.SetActive(false);
            _bgImages[i].Color = _transparentColor;
        }
        _customLevelBg?.GameObject.SetActive(false);
    }

    private bool IsSong(int song) => song >= 0 && song < _bgImages.Length;
}
