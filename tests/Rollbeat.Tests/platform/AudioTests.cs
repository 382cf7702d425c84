using Platform;

namespace Rollbeat.Tests.Platform;

public class AudioTests
{
    private static AudioClip Clip(float seconds, int rate = 1000) =>
        AudioClip.FromSamples("test", new float[(int)(seconds * rate) * 2], rate, 2);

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
        source.UnPause();
        Assert.False(source.IsPlaying);
        source.Clip = Clip(3f);
        source.UnPause();
        Assert.True(source.IsPlaying);
        t.Run(1f);
        source.Pause();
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
        var mixer = new AudioMixer();
        var group = mixer.Group("Previews", "shortMelodyVol");
        Assert.True(mixer.SetFloat("shortMelodyVol", decibels));
        Assert.Equal(gain, group.Gain, 3);
        Assert.False(mixer.SetFloat("notExposed", 0f));
    }
}
