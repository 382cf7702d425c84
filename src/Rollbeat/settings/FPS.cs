using Constants;
using Platform;

namespace Settings;

/// <summary>
/// The frame-rate counter: frames a second from a smoothed frame time, shown only when the hidden
/// switch has turned it on. Made in a scene, it also sets the frame pacing for the rest of the game.
/// </summary>
public sealed class FPS : Component
{
    public const int TargetFrameRate = 75;

    // 0.1 weighs roughly the last ten frames.
    private const float Smoothing = 0.1f;

    private Text? _fpsText;
    private float _deltaTime;

    public void Setup(Text fpsText) => _fpsText = fpsText;

    protected internal override void Awake()
    {
        Host.Device.TargetFrameRate = TargetFrameRate;
        Host.Device.VSync = false;
        var shown = Host.Prefs.GetInt(SaveRepo.FPS_Text, 0) == 1;
        if (_fpsText is not null)
            _fpsText.Enabled = shown;
        // Hidden, it does no work at all.
        Enabled = shown;
    }

    protected internal override void Update()
    {
        if (Time.TimeScale == 0f)
            return;
        ShowFPS();
    }

    public void ShowFPS()
    {
        // Starting from 0, the first frames read about ten times the true rate and settle within a few dozen.
        _deltaTime += (Time.UnscaledDeltaTime - _deltaTime) * Smoothing;
        if (_deltaTime <= 0f || _fpsText is null)
            return;
        _fpsText.SetNumber((int)MathF.Ceiling(1f / _deltaTime));
    }
}
