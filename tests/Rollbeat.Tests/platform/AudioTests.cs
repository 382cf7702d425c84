/*
 * Checks audio clips, the timing of sources and the gain of mixer groups, without a sound device.
 * Clips are built from arrays in memory, and a source's position moves on as the host is stepped.
 * Where the volume handed to a voice matters, a recording backend takes the place of the default
 * one and keeps the voices in the order they started.
 */
using Platform;

namespace Rollbeat.Tests.Platform;

public class AudioTests
{
    /// <summary>
    /// Silent stereo: the array holds two samples per frame, so 2 s at 1000 Hz is 2000 frames and
    /// 4000 samples.
    /// </summary>
    private static AudioClip Clip(float seconds, int rate = 1000) =>
        AudioClip.FromSamples("test", new float[(int)(seconds * rate) * 2], rate, 2);

    [Fact]
    public void ASixteenBitClipReadsAsItsSamplesOver32768AtItsOwnRate()
    {
        short[] pcm = [short.MinValue, -16384, 0, 1, 16384, short.MaxValue];
        var clip = AudioClip.FromPcm16("song", pcm, 39690, 2);
        Assert.True(clip.Is16Bit);
        // The clip holds the caller's array itself, not a copy.
        Assert.Same(pcm, clip.Pcm16);
        // Six interleaved samples on two channels make three frames; the length comes from the
        // frames, 3 / 39690 s.
        Assert.Equal((6, 3), (clip.SampleCount, clip.Frames));
        Assert.Equal(3 / 39690f, clip.LengthSeconds);
        // Dividing by 32768 makes the lowest value exactly -1, while the highest stays just below
        // 1.
        float[] expected = [-1f, -0.5f, 0f, 1f / 32768f, 0.5f, 32767f / 32768f];
        Assert.Equal(expected, Enumerable.Range(0, 6).Select(clip.Sample));
        var part = new float[3];
        // The start is a sample index, not a frame index: samples 2, 3 and 4 are copied.
        clip.CopyTo(2, part);
        Assert.Equal(expected[2..5], part);
        // The float copy, for tools, holds the same values.
        Assert.Equal(expected, clip.Samples);
        // Three samples cannot be shared evenly between two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.FromPcm16("odd", [1, 2, 3], 39690, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromPcm16("none", [1, 2], 0, 2));
    }

    [Fact]
    public void ASixteenBitClipPlaysForItsLengthAtItsOwnRate()
    {
        using var t = new TestHost();
        var source = t.Add<AudioSource>();
        source.Clip = AudioClip.FromPcm16("song", new short[2 * 39690 * 2], 39690, 2);
        source.Play();
        t.Run(0.5f);
        Assert.Equal(0.5f, source.PlaybackTime, 2);
        // 2.5 s have passed on a 2 s clip: the source has stopped and its position stays at the
        // clip's length.
        t.Run(2f);
        Assert.False(source.IsPlaying);
        Assert.Equal(2f, source.PlaybackTime, 3);
    }

    [Fact]
    public void WithoutADeviceASourceKeepsTimeAsIfItPlayed()
    {
        using var t = new TestHost();
        var source = t.Add<AudioSource>();
        source.Clip = Clip(2f);
        source.Play();
        t.Run(0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.PlaybackTime, 2);

        // The paused second does not count: 0.5 s before it and 1 s after it give 1.5 s. The last
        // second would reach 2.5 s but ends at the clip's 2 s.
        source.Pause();
        t.Run(1f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, source.PlaybackTime, 2);

        source.UnPause();
        t.Run(1f);
        Assert.Equal(1.5f, source.PlaybackTime, 2);
        t.Run(1f);
        Assert.False(source.IsPlaying);
        Assert.Equal(2f, source.PlaybackTime, 2);
    }

    [Fact]
    public void UnPauseWithNothingPausedPlaysFromTheStartAndAClipChangeStartsOver()
    {
        using var t = new TestHost();
        var source = t.Add<AudioSource>();
        // With no clip there is nothing to start, so the call leaves the source silent.
        source.UnPause();
        Assert.False(source.IsPlaying);
        source.Clip = Clip(3f);
        source.UnPause();
        Assert.True(source.IsPlaying);
        t.Run(1f);
        source.Pause();
        // Another clip of the same length, so only the assignment itself can have dropped the
        // position paused at 1 s.
        source.Clip = Clip(3f);
        source.UnPause();
        Assert.Equal(0f, source.PlaybackTime);
    }

    [Fact]
    public void ALoopingSourceWrapsAround()
    {
        using var t = new TestHost();
        var source = t.Add<AudioSource>();
        source.Clip = Clip(1f);
        source.Loop = true;
        source.Play();
        // Two whole rounds of the 1 s clip and half of a third.
        t.Run(2.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.PlaybackTime, 2);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void AGroupsGainFollowsItsExposedParameterInDecibels(float decibels, float gain)
    {
        // Gain is 10^(dB/20), so -6.0206 dB gives 0.5. At -80 dB that is 0.0001, which equals 0 at
        // the three decimals compared.
        var mixer = new AudioMixer();
        var group = mixer.Group("Previews", "shortMelodyVol");
        Assert.True(mixer.SetFloat("shortMelodyVol", decibels));
        Assert.Equal(gain, group.Gain, 3);
        // A name no group exposes is refused with false, not an exception.
        Assert.False(mixer.SetFloat("notExposed", 0f));
    }

    [Theory]
    // Source volume, the feeding group's and the fed group's parameters → what the voice is given.
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(0.8f, -6.0206f, 0f, 0.4f)]
    [InlineData(0.8f, -6.0206f, -6.0206f, 0.2f)]
    [InlineData(1f, 0f, -80f, 0f)]
    [InlineData(0.5f, -80f, 0f, 0f)]
    public void AVoicePlaysAtItsSourcesVolumeTimesTheGainOfEveryGroupOnItsWay(float volume, float own, float fed, float expected)
    {
        // The factors multiply along the chain from preview to music: 0.8 × 0.5 × 0.5 = 0.2 in the
        // third row.
        var audio = new RecordingAudio();
        using var t = new TestHost(audio: audio);
        var music = t.Host.Mixer.Group("Music", "MusicVolume");
        var preview = t.Host.Mixer.Group("Preview", "PreviewVolume", music);
        // Asking by name alone returns the existing group.
        Assert.Same(preview, t.Host.Mixer.Group("Preview"));
        var source = t.Add<AudioSource>();
        source.Clip = Clip(5f);
        source.Volume = volume;
        source.OutputAudioMixerGroup = preview;
        source.Play();
        // Both groups still have a gain of 1, so the voice starts at the source's own volume.
        Assert.Equal(volume, audio.Voices[^1].Volume, 4);

        // A change of either group reaches the playing voice in the next frame; a one-shot starts at it.
        t.Host.Mixer.SetFloat("PreviewVolume", own);
        t.Host.Mixer.SetFloat("MusicVolume", fed);
        t.Step();
        Assert.Equal(expected, audio.Voices[0].Volume, 4);
        // The one-shot gets a voice of its own at the end of the list, while the clip's voice
        // stays first.
        source.PlayOneShot(Clip(0.1f));
        Assert.Equal(expected, audio.Voices[^1].Volume, 4);
    }

    [Fact]
    public void AGroupFeedsOnlyAGroupOfItsOwnMixer()
    {
        var other = new AudioMixer().Group("Music", "MusicVolume");
        Assert.Throws<ArgumentException>(() => new AudioMixer().Group("Preview", "PreviewVolume", other));
    }
}
