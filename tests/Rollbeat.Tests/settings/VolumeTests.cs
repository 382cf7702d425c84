using Audio;
using Constants;
using Platform;
using Rollbeat.Scenes;
using Rollbeat.Tests.Gameplay;
using Rollbeat.Tests.Menus;
using Rollbeat.Tests.Platform;
using Settings;

namespace Rollbeat.Tests.Settings;

/// <summary>
/// The music and effects volumes as a player hears them: each voice's volume as the game hands it to
/// the sound device, times the listener volume of the sound switch.
/// </summary>
[Collection(PoolInstanceCollection.Name)]
public class VolumeTests
{
    private static void Store(PreferenceStore p, int? music, int? effects, bool soundOn)
    {
        if (music is { } m)
            p.SetInt(MixerVolumes.MusicVolumeKey, m);
        if (effects is { } e)
            p.SetInt(MixerVolumes.EffectsVolumeKey, e);
        p.SetInt(SaveRepo.Sounds, soundOn ? 1 : 0);
    }

    private static float Configured(SoundPlayer player, SoundNames sound) => player.Sounds.First(s => s.SoundName == sound).Volume;

    [Theory]
    // Stored music and effects volumes (none: never set) and the sound switch → the share of each source's
    // own volume that its voices are given, and the listener volume.
    [InlineData(null, null, true, 1f, 1f)]
    [InlineData(50, 100, true, 0.5f, 1f)]
    [InlineData(0, 100, true, 0f, 1f)]
    [InlineData(100, 0, true, 1f, 0f)]
    [InlineData(35, 80, true, 0.35f, 0.8f)]
    [InlineData(35, 80, false, 0.35f, 0.8f)]
    // Out of range by a hand edit: the nearest end.
    [InlineData(250, -5, true, 1f, 0f)]
    public void EveryMusicVoiceFollowsTheMusicVolumeAndEveryInterfaceSoundTheEffectsVolume(int? music, int? effects, bool soundOn,
        float musicShare, float effectsShare)
    {
        var listener = soundOn ? 1f : 0f;

        // The settings screen: the menu music under it, and a click.
        var settingsAudio = new RecordingAudio();
        using (var t = new ScreenHost(SettingsScene.Name, p => Store(p, music, effects, soundOn), audio: settingsAudio))
        {
            t.Click("Graphics Right");
            Assert.Equal(listener, settingsAudio.MasterVolume);
            Assert.Equal(Widgets.MenuMusicVolume * musicShare * listener, settingsAudio.Heard("Menu_theme"), 4);
            Assert.Equal(Configured(t.Find<SoundPlayer>(), SoundNames.ButtonClick) * effectsShare * listener,
                settingsAudio.Heard(nameof(SoundNames.ButtonClick)), 4);
        }

        // The menu: its music, then a chosen song's preview through the preview's own fading group.
        var menuAudio = new RecordingAudio();
        using (var menu = new MenuFixture(audio: menuAudio))
        {
            Store(menu.Host.Prefs, music, effects, soundOn);
            var parts = menu.OpenMenu();
            menu.Step();
            Assert.Equal(Widgets.MenuMusicVolume * musicShare * listener, menuAudio.Heard("Theme"), 4);
            menu.Press(Key.Right);
            var preview = parts.Presenter.Preview!;
            Assert.True(preview.IsPlaying);
            Assert.Equal(preview.Volume * musicShare * listener, menuAudio.Heard(preview.Clip!), 4);
        }

        // A run: its song, once it has started.
        var runAudio = new RecordingAudio();
        using (var run = new PlayScene([PlayScene.Beat(20f, 2)], p => Store(p, music, effects, soundOn), audio: runAudio))
        {
            run.Run(PlayScene.RunStart + GameScene.TravelSeconds + 1f);
            var song = run.Parts.Melody;
            Assert.True(song.IsPlaying);
            Assert.Equal(song.Volume * musicShare * listener, runAudio.Heard(song.Clip!), 4);
        }
    }

    [Fact]
    public void TheSlidersStoreWholePercentagesAndThePlayingMusicFollowsAtOnce()
    {
        var audio = new RecordingAudio();
        using var t = new ScreenHost(SettingsScene.Name, audio: audio);
        Assert.Equal("100 %", t.Get<Text>("Music Volume Value").Value);
        Assert.Equal("100 %", t.Get<Text>("Effects Volume Value").Value);
        Assert.Equal(-1, t.Prefs.GetInt(MixerVolumes.MusicVolumeKey, -1));

        // Every step of a drag is stored as a whole percentage on a step of 5, and heard in the next frame.
        var seen = new List<int>();
        t.Drag("Music Volume Slider", 0.99f, 0f, 40, () =>
        {
            var stored = t.Prefs.GetInt(MixerVolumes.MusicVolumeKey, 100);
            if (seen.Count == 0 || seen[^1] != stored)
                seen.Add(stored);
        });
        Assert.Equal(Enumerable.Range(0, 21).Select(i => 100 - 5 * i), seen);
        t.Drag("Music Volume Slider", 0f, 0.5f, 4);
        Assert.Equal(50, t.Prefs.GetInt(MixerVolumes.MusicVolumeKey, -1));
        Assert.Equal("50 %", t.Get<Text>("Music Volume Value").Value);
        Assert.Equal(Widgets.MenuMusicVolume * 0.5f, audio.Heard("Menu_theme"), 4);

        t.Drag("Effects Volume Slider", 0.99f, 0f, 3);
        Assert.Equal(0, t.Prefs.GetInt(MixerVolumes.EffectsVolumeKey, -1));
        t.Click("Graphics Right");
        Assert.Equal(0f, audio.Heard(nameof(SoundNames.ButtonClick)));

        // The sound switch silences everything and leaves the volumes as they are.
        t.Click("Sound Off");
        Assert.Equal(0f, audio.Heard("Menu_theme"));
        Assert.Equal(50, t.Prefs.GetInt(MixerVolumes.MusicVolumeKey, -1));
        t.Click("Sound On");
        Assert.Equal(Widgets.MenuMusicVolume * 0.5f, audio.Heard("Menu_theme"), 4);

        // A reset puts both back to full at once.
        t.Click("Reset Button");
        t.Click("Reset Confirm");
        t.Step();
        Assert.Equal(100, t.Prefs.GetInt(MixerVolumes.MusicVolumeKey, 100));
        Assert.Equal(100, t.Prefs.GetInt(MixerVolumes.EffectsVolumeKey, 100));
        Assert.Equal("100 %", t.Get<Text>("Music Volume Value").Value);
        Assert.Equal(100f, t.Get<Slider>("Effects Volume Slider").Value);
        Assert.Equal(Widgets.MenuMusicVolume, audio.Heard("Menu_theme"), 4);
        t.Click("Graphics Right");
        Assert.Equal(Configured(t.Find<SoundPlayer>(), SoundNames.ButtonClick), audio.Heard(nameof(SoundNames.ButtonClick)), 4);
    }

    [Theory]
    // Percentage → the group's parameter.
    [InlineData(100, 0f)]
    [InlineData(50, -6.0206f)]
    [InlineData(10, -20f)]
    [InlineData(0, -80f)]
    [InlineData(-3, -80f)]
    [InlineData(180, 0f)]
    public void APercentageIsALinearAmplitude(int percent, float decibels) =>
        Assert.Equal(decibels, MixerVolumes.Decibels(percent), 3);
}
