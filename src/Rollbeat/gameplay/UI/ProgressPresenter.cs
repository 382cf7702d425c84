using CustomLevels;
using Platform;

namespace UI;

/// <summary>The song's progress bar: fills in game time over the song's length, from when the length is known.</summary>
public sealed class ProgressPresenter : Component
{
    private readonly AudioClipLoader? _audioClipLoader;
    private readonly Slider _slider;
    private float _audioClipLenght;
    private float _progress;
    private bool _isMelodyLoaded;

    public ProgressPresenter(AudioClipLoader? audioClipLoader, Slider slider)
    {
        _audioClipLoader = audioClipLoader;
        _slider = slider;
    }

    public bool IsRunning => _isMelodyLoaded;

    /// <summary>Takes the length of the custom song that the loader has just loaded.</summary>
    public void SetMelody()
    {
        if (_audioClipLoader?.AudioClip is not { } clip)
            return;
        _audioClipLenght = clip.LengthSeconds;
        InitProgressSlider();
    }

    public void SetMelodyLenght(float length)
    {
        _audioClipLenght = length;
        InitProgressSlider();
    }

    private void InitProgressSlider()
    {
        _progress = _audioClipLenght;
        _slider.MaxValue = _audioClipLenght;
        _isMelodyLoaded = true;
    }

    protected internal override void Update()
    {
        if (!_isMelodyLoaded)
            return;
        _progress -= Time.DeltaTime;
        _slider.Value = _audioClipLenght - _progress;
    }
}
