/*
 * Runs the count-down that leads from a pause or a continue back into play. StartTimer starts the
 * CountDown routine, which shows 3 and hands over to a tween; the tween feeds SetTimerText and at
 * its end starts the Go routine, which sets time running. StopTimer has to reach all three stages,
 * so each keeps its handle in a field. Waits and tweens use real time because game time is stopped
 * meanwhile.
 */
using System.Numerics;
using GameSettings;
using Platform;

namespace UI;

/// <summary>
/// The count-down back into a run ("3", "2", "1", "GO!") in real time while time stands still; time
/// runs again at "GO!". Pausing during it cancels it wherever it is.
/// </summary>
public sealed class BackToGameTimer : Component
{
    private readonly GameSpeed _gameSpeed;
    private readonly Text _timerText;
    private Tween _tween;
    private float _initValue = 3f;
    private Routine? _startTimer;

    private Routine? _goRoutine;
    private Tween _pop;
    /// <summary>
    /// The figure last drawn, or -1 when the next one must be drawn whatever it is.
    /// </summary>
    private int _shown;
    private readonly Action<float> _setTimerText;
    private readonly Action _startGo;
    private readonly Action<Vector3> _setScale;
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    public BackToGameTimer(GameSpeed gameSpeed, Text timerText)
    {
        _gameSpeed = gameSpeed;
        _timerText = timerText;
        _setTimerText = SetTimerText;
        _startGo = () => _goRoutine = StartRoutine(Go());
        _setScale = s => _timerText.Transform.LocalScale = s;
    }

    public bool IsCounting => _startTimer is { IsRunning: true } || _goRoutine is { IsRunning: true };

    protected internal override void Awake()
    {
        _timerText.GameObject.SetActive(false);
    }

    public void StartTimer() => _startTimer = StartRoutine(CountDown());

    public void StopTimer()
    {
        if (_startTimer is null)
            return;
        _timerText.GameObject.SetActive(false);
        StopRoutine(_startTimer);
        StopRoutine(_goRoutine);
        // CountDown ends once it has started the tween, so stopping the routine alone would leave
        // the figures running.
        _tween.Stop();
    }

    private IEnumerator<Wait> CountDown()
    {
        _tween.Stop();
        _timerText.GameObject.SetActive(true);
        // Without this reset, a count cancelled at 3 would leave Show(3) nothing to do and skip
        // its bounce.
        _shown = -1;
        Show(3);
        yield return Wait.RealSeconds(0.5f);
        // With the half second above, "GO!" comes 3 seconds after the start.
        _tween = Host.Animations.Number(_initValue, 1f, 2.5f, _setTimerText, _startGo, realTime: true, owner: GameObject);
    }

    /// <summary>Shows the nearest whole number, halves going to the even one (2.5 shows 2); 0 is never shown.</summary>
    public void SetTimerText(float value)
    {
        var rounded = (int)MathF.Round(value, MidpointRounding.ToEven);
        if (rounded != 0)
            Show(rounded);
    }

    private void Show(int number)
    {
        var text = _timerText;
        // The tween reports many values per figure: 2.4 and 1.6 both round to 2, and only the
        // first redraws and bounces.
        if (number == _shown && text.Value.Length > 0)
            return;
        _shown = number;
        text.Value = number is >= 0 and <= 9 ? Digits[number] : number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Pop();
    }

    private IEnumerator<Wait> Go()
    {
        _shown = -1;
        _timerText.Value = "GO!";
        Pop();
        // Time runs before the wait, so "GO!" stays up for half a second over live play.
        _gameSpeed.ResumeTime();
        yield return Wait.RealSeconds(0.5f);
        _timerText.GameObject.SetActive(false);
    }

    // Each new figure lands with a small bounce.
    private void Pop()
    {
        // Two bounces at once would both write the scale.
        _pop.Stop();
        _pop = Host.Animations.Vector(new Vector3(1.6f), Vector3.One, 0.3f, _setScale, realTime: true, owner: GameObject);
    }
}
