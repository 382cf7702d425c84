using System.Globalization;
using Constants;
using Platform;

namespace Settings;

/// <summary>
/// The music start delay, which the player tunes as an audio offset. The stored value times 10 is the
/// delay in seconds (0.23 is 2.3 s, the track's own travel time, so offset 0); the label shows the
/// difference in milliseconds: +20 MS starts the song 20 ms later, for a player who hears it early.
/// </summary>
public sealed class MusicDelay(SliderHandler sliderHandler, Text valueText) : BaseSettingsSlider(sliderHandler, valueText)
{
    public const float Default = 0.23f;

    // ±300 ms covers a wireless headset's lag; a drag moves in 5 ms steps.
    public const float Min = 0.2f;
    public const float Max = 0.26f;
    public const float Step = 0.0005f;

    public override string SaveRepoName => SaveRepo.MusicDelay;
    public override float DefaultValue => Default;

    /// <summary>The slider's step and ends as offsets: 5 ms, −300 ms and +300 ms.</summary>
    public static int StepMilliseconds => OffsetMilliseconds(Default + Step);
    public static int MinOffsetMilliseconds => OffsetMilliseconds(Min);
    public static int MaxOffsetMilliseconds => OffsetMilliseconds(Max);

    /// <summary>The offset from the default in whole milliseconds.</summary>
    public static int OffsetMilliseconds(float value) => (int)MathF.Round((value - Default) * 10f * 1000f);

    /// <summary>
    /// The stored value for an offset, the nearest of the slider's steps inside its range, computed as the
    /// slider computes its steps, so the value reads back exactly as the slider would have stored it.
    /// </summary>
    public static float ValueForOffset(int milliseconds)
    {
        var steps = MathF.Round((milliseconds - MinOffsetMilliseconds) / (float)StepMilliseconds);
        return Math.Min(Min + Math.Max(0f, steps) * Step, Max);
    }

    public override string FormatValue(float value) => Format(OffsetMilliseconds(value));

    /// <summary>An offset as the player reads it: "+20 MS", "0 MS", "-45 MS".</summary>
    public static string Format(int milliseconds) =>
        (milliseconds > 0 ? "+" : "") + milliseconds.ToString(CultureInfo.InvariantCulture) + " MS";
}
