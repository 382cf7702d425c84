/*
 * Checks that resetting the settings deletes their keys, keeps the player's progress and updates
 * the settings screen at once. Progress and Changed fill a store with the two groups of keys,
 * those that must stay and those that must go. The first test runs the ResetSettings component
 * alone and compares the store's file before and after. The other two work through the whole
 * settings screen, with clicks and then with the Esc and Enter keys.
 */
using System.Text.Json;
using Audio;
using Constants;
using Platform;
using Rollbeat.Scenes;
using Settings;

namespace Rollbeat.Tests.Settings;

public class ResetTests
{
    // The five device settings in the order the reset deletes them, then the two volumes and the two comfort options.
    private static readonly string[] SettingKeys =
    [
        SaveRepo.GraphicsLevel, SaveRepo.Sensitivity, SaveRepo.MusicDelay, SaveRepo.Vibration, SaveRepo.Sounds,
        global::Settings.MixerVolumes.MusicVolumeKey, global::Settings.MixerVolumes.EffectsVolumeKey,
        ComfortOptions.ReduceFlashingKey, ComfortOptions.ColourBlindColoursKey,
    ];

    // Everything a player may have stored besides the settings.
    private static void Progress(PreferenceStore p)
    {
        p.SetInt(SaveRepo.MoneyAmount, 1234);
        // FPS_Text belongs with the progress here: it is not among the reset's keys and must still
        // read 1 afterwards.
        p.SetInt(SaveRepo.FPS_Text, 1);
        p.SetInt("IsRamChecked", 1);
        p.SetInt("NewPlayer", 1);
        p.SetInt("IsTutorialPassed", 1);
        p.SetInt(SaveRepo.Indexed(SaveRepo.UnlockedLevel, 3), 1);
        p.SetInt(SaveRepo.Indexed(SaveRepo.FinishedLevel, 2), 1);
        p.SetInt(SaveRepo.Indexed(SaveRepo.BoughtSkin, 1), 1);
        p.SetInt(SaveRepo.Indexed(SaveRepo.IsRewardClaimed, 0), 1);
        p.SetInt(SaveRepo.ActiveSkin, 1);
        p.SetInt(SaveRepo.ComboAmount, 900);
        p.SetInt(SaveRepo.MelodyNumber, 4);
        p.SetString(SaveRepo.CustomLevelName, "Night Drive");
    }

    /// <summary>
    /// Gives every key in SettingKeys a value other than its default, such as a sensitivity of 2
    /// against 1 or a volume of 40 against 100. A setting the reset missed would therefore show. A
    /// new setting needs a line here as well as in SettingKeys.
    /// </summary>
    private static void Changed(PreferenceStore p)
    {
        p.SetInt(SaveRepo.GraphicsLevel, 0);
        p.SetFloat(SaveRepo.Sensitivity, 2f);
        p.SetFloat(SaveRepo.MusicDelay, 0.25f);
        p.SetInt(SaveRepo.Vibration, 0);
        p.SetInt(SaveRepo.Sounds, 0);
        p.SetInt(global::Settings.MixerVolumes.MusicVolumeKey, 40);
        p.SetInt(global::Settings.MixerVolumes.EffectsVolumeKey, 15);
        p.SetInt(ComfortOptions.ReduceFlashingKey, 1);
        p.SetInt(ComfortOptions.ColourBlindColoursKey, 1);
    }

    /// <summary>The keys in the store's file, with their values as written.</summary>
    private static Dictionary<string, string> StoredKeys(string directory)
    {
        // Reads the file itself and not the store's memory, so a change counts only once it is
        // written. The raw text keeps each value exactly as stored, and the dictionary holds its
        // own strings, so the document can be disposed on return.
        using var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(directory, PreferenceStore.FileName)));
        return json.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    /// <summary>A reset with its question and buttons, on its own in a scene.</summary>
    public static global::Settings.ResetSettings Reset(TestHost t)
    {
        // Bare objects with only the buttons and the panel the component refers to, so nothing of
        // the settings screen takes part in the result.
        var scene = t.Scene;
        return scene.CreateObject("Reset").AddComponent(new global::Settings.ResetSettings(new global::Settings.ResetSettings.References
        {
            OpenResetPanelButton = scene.CreateObject("Reset Button").AddComponent<Button>(),
            CloseResetPanelButton = scene.CreateObject("Reset Cancel").AddComponent<Button>(),
            ResetSettings = scene.CreateObject("Reset Confirm").AddComponent<Button>(),
            ResetPanel = scene.CreateObject("Reset Panel"),
        }));
    }

    [Fact]
    public void TheResetDeletesExactlyTheSettingsAndLeavesEveryOtherKey()
    {
        using var t = new TestHost();
        Progress(t.Host.Prefs);
        // Taken between the two fills, so it holds the progress alone. Equality after the reset
        // then requires the settings' keys to be gone, not rewritten with defaults, and the
        // progress to be unchanged.
        var before = StoredKeys(t.DataDirectory);
        Changed(t.Host.Prefs);
        var reset = Reset(t);
        var raised = 0;
        reset.OnSettingsReset.AddListener(() => raised++);

        reset.ResetGame();

        Assert.Equal(1, raised);
        Assert.Equal(before, StoredKeys(t.DataDirectory));
        // No setting is stored as -7, so getting it back means that the running store has lost the
        // key too, not just the file.
        foreach (var key in SettingKeys)
            Assert.Equal(-7, t.Host.Prefs.GetInt(key, -7));
        // Sequences are compared in order, so this fixes both the set of deleted keys and their
        // order.
        Assert.Equal(SettingKeys, global::Settings.ResetSettings.Keys);
    }

    [Fact]
    public void ConfirmingTheResetShowsEveryDefaultAtOnceWithTwoClicksAndKeepsTheProgress()
    {
        using var t = new ScreenHost(SettingsScene.Name, p =>
        {
            Progress(p);
            Changed(p);
        });
        // The changed values must be on show first; otherwise the defaults asserted later would
        // prove nothing about the reset.
        Assert.Equal("LOW", t.Get<Text>("Graphics Level").Value);
        // The delay is shown relative to its default of 0.23: the stored 0.25 reads +200 MS, and
        // 0.23 itself reads 0 MS.
        Assert.Equal("+200 MS", t.Get<Text>("Music Delay Value").Value);
        Assert.Equal("×2.00", t.Get<Text>("Sensitivity Value").Value);
        Assert.Equal("40 %", t.Get<Text>("Music Volume Value").Value);
        Assert.Equal("15 %", t.Get<Text>("Effects Volume Value").Value);
        // The stored Sounds value of 0 mutes the whole mixer, which the reset has to undo while
        // the screen stays open.
        Assert.Equal(0f, t.Host.Audio.MasterVolume);

        // Asked and cancelled: nothing changes.
        t.Click("Reset Button");
        Assert.True(t.Object("Reset Panel").ActiveSelf);
        t.Click("Reset Cancel");
        Assert.False(t.Object("Reset Panel").ActiveSelf);
        // The fallback of -1 shows that the 0 is still stored and not merely missing.
        Assert.Equal(0, t.Prefs.GetInt(SaveRepo.GraphicsLevel, -1));

        t.Click("Reset Button");
        // Counted after the question was opened, so the two clicks expected below belong to the
        // confirming press alone.
        var clicks = t.Plays(SoundNames.ButtonClick);
        t.Click("Reset Confirm");
        Assert.False(t.Object("Reset Panel").ActiveSelf);
        Assert.Equal(clicks + 2, t.Plays(SoundNames.ButtonClick));

        Assert.Equal("ULTRA", t.Get<Text>("Graphics Level").Value);
        Assert.Equal("0 MS", t.Get<Text>("Music Delay Value").Value);
        Assert.Equal("×1.00", t.Get<Text>("Sensitivity Value").Value);
        Assert.Equal("100 %", t.Get<Text>("Music Volume Value").Value);
        Assert.Equal("100 %", t.Get<Text>("Effects Volume Value").Value);
        Assert.Equal(0.23f, t.Get<Slider>("Music Delay Slider").Value);
        Assert.Equal(1f, t.Get<Slider>("Sensitivity Slider").Value);
        Assert.Equal(Color.White, t.Get<Image>("Sound On").Color);
        Assert.Equal(Color.White, t.Get<Image>("Vibration On").Color);
        // The comfort options are off again, and their switches say so.
        Assert.Equal(Color.White, t.Get<Image>("Reduce Flashing Off").Color);
        Assert.Equal(Color.White, t.Get<Image>("Colour-Blind Off").Color);
        Assert.Equal(new ComfortOptions(false, false), ComfortOptions.Read(t.Prefs));
        // The sound is back on at once, not from the next screen on.
        Assert.Equal(1f, t.Host.Audio.MasterVolume);

        // The store reads the defaults; the progress is as it was.
        Assert.Equal(3, t.Prefs.GetInt(SaveRepo.GraphicsLevel, 3));
        Assert.Equal(0.23f, t.Prefs.GetFloat(SaveRepo.MusicDelay, 0.23f));
        Assert.Equal(1f, t.Prefs.GetFloat(SaveRepo.Sensitivity, 1f));
        Assert.Equal(1, t.Prefs.GetInt(SaveRepo.Vibration, 1));
        Assert.Equal(1, t.Prefs.GetInt(SaveRepo.Sounds, 1));
        Assert.Equal(100, t.Prefs.GetInt(global::Settings.MixerVolumes.MusicVolumeKey, 100));
        Assert.Equal(100, t.Prefs.GetInt(global::Settings.MixerVolumes.EffectsVolumeKey, 100));
        Assert.Equal(1234, t.Prefs.GetInt(SaveRepo.MoneyAmount));
        Assert.Equal(1, t.Prefs.GetInt(SaveRepo.FPS_Text));
        Assert.Equal(1, t.Prefs.GetInt("IsRamChecked"));
        Assert.Equal("Night Drive", t.Prefs.GetString(SaveRepo.CustomLevelName, ""));
    }

    [Fact]
    public void WithTheQuestionOpenEscCancelsItAndEnterConfirmsIt()
    {
        using var t = new ScreenHost(SettingsScene.Name, Changed);
        // The question must be open for both keys: Esc and Enter are tested as its cancel and
        // confirm.
        t.Click("Reset Button");
        t.Key(Key.Escape);
        Assert.False(t.Object("Reset Panel").ActiveSelf);
        // Esc closed the question only; the screen is still here.
        t.Step(60);
        Assert.Equal(SettingsScene.Name, t.Scene.Name);
        Assert.Equal(0, t.Prefs.GetInt(SaveRepo.GraphicsLevel, -1));

        // Opening it again also shows that cancelling with Esc left the question usable.
        t.Click("Reset Button");
        t.Key(Key.Enter);
        Assert.False(t.Object("Reset Panel").ActiveSelf);
        // Changed stored level 0, shown as LOW, so ULTRA can only come from the reset that Enter
        // confirmed.
        Assert.Equal("ULTRA", t.Get<Text>("Graphics Level").Value);
    }
}
