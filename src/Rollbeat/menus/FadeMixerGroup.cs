using Events;
using Platform;

namespace Audio;

/// <summary>
/// Fades an exposed mixer volume from full scale to a target, along a straight line in amplitude (not
/// in decibels), in scaled time; raises <see cref="OnShortMelodyEnded"/> when done.
/// </summary>
public sealed class FadeMixerGroup : Component
{
    public readonly VoidEvent OnShortMelodyEnded = new();

    /// <summary>A routine: the caller starts it on a component of its own and may stop it.</summary>
    public IEnumerator<Wait> StartFade(AudioMixer audioMixer, string exposedParam, float duration, float targetVolume)
    {
        var elapsed = 0f;
        const float start = 1f;
        // 0.0001 is −80 dB, the mixer's floor: log10 of 0 has no value.
        var target = Math.Clamp(targetVolume, 0.0001f, 1f);
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            var v = start + (target - start) * Math.Min(1f, elapsed / duration);
            audioMixer.SetFloat(exposedParam, 20f * MathF.Log10(v));
            yield return Wait.NextFrame;
        }
        OnShortMelodyEnded.Invoke();
    }
}
