using Audio;
using Constants;
using Platform;
using Rollbeat.Scenes;

namespace Rollbeat.Tests.Menus;

public class MenuSceneTests
{
    private static void Press(MenuFixture t, string keys)
    {
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            t.Press(Enum.Parse<Key>(key));
    }

    private static float PreviewDecibels(MenuFixture t)
    {
        Assert.True(t.Host.Mixer.GetFloat(MelodyInfoPresenter.ExposedParam, out var db));
        return db;
    }

    private static GameObject Panel(MenuScene.Parts parts, string name) =>
        parts.Root.Find(name)?.GameObject ?? throw new InvalidOperationException($"no panel {name}");

    // ── Keys ──────────────────────────────────────────────────────────────────────────────────────

    [Theory]
    [InlineData(0, false, "Right", 1)]
    [InlineData(0, false, "Left", 9)]
    [InlineData(9, false, "Right", 0)]
    [InlineData(4, false, "Left Left Right", 3)]
    [InlineData(8, false, "Right Right Right", 1)]
    // From a custom song (its number is the custom list's), the keys go to the ends of the built-in list.
    [InlineData(4, true, "Right", 0)]
    [InlineData(4, true, "Left", 9)]
    public void TheArrowKeysChooseTheNeighbouringSongAndWrapAtTheEnds(int stored, bool custom, string keys, int chosen)
    {
        using var t = new MenuFixture();
        t.Host.Prefs.SetInt(SaveRepo.MelodyNumber, stored);
        t.Host.Prefs.SetFlag(SaveRepo.IsCustomLevel, custom);
        var parts = t.OpenMenu();
        Press(t, keys);
        Assert.Equal(chosen, parts.Menu.ActiveMelody);
        Assert.Equal($"Song {chosen + 1}", parts.NameText.Value);
        Assert.Equal(chosen, parts.LevelOpener.ActiveLevel);
        Assert.True(parts.Presenter.Preview!.IsPlaying);
        Assert.False(t.Host.Prefs.GetFlag(SaveRepo.IsCustomLevel));
        // Choosing stores nothing but the built-in flag: the song is written when it is played.
        Assert.Equal(stored, t.Host.Prefs.GetInt(SaveRepo.MelodyNumber, -1));
    }

    [Theory]
    // Song reached with →, balance, then what Enter does: the scene it leads to, whether the song is
    // open afterwards, the balance left.
    [InlineData(0, 500, GameScene.Name, true, 500)]
    [InlineData(1, 500, MenuScene.Name, false, 500)]
    [InlineData(2, 499, MenuScene.Name, false, 499)]
    [InlineData(2, 500, MenuScene.Name, true, 0)]
    public void EnterPlaysAnOpenSongAndOnlyBuysALockedOneForSale(int song, int coins, string scene, bool open, int left)
    {
        using var t = new MenuFixture();
        t.Host.Prefs.SetInt(SaveRepo.MoneyAmount, coins);
        t.Host.Prefs.SetInt(SaveRepo.MelodyNumber, 9);
        var parts = t.OpenMenu();
        Press(t, "Right" + string.Concat(Enumerable.Repeat(" Right", song)));
        Assert.Equal(song, parts.Menu.ActiveMelody);

        Press(t, "Enter");
        t.Run(3f);

        Assert.Equal(scene, t.Scene.Name);
        Assert.Equal(open, t.Host.Prefs.GetFlag(SaveRepo.Indexed(SaveRepo.UnlockedLevel, song)));
        Assert.Equal(left, t.Host.Prefs.GetInt(SaveRepo.MoneyAmount, -1));
        Assert.Equal(scene == GameScene.Name ? song : 9, t.Host.Prefs.GetInt(SaveRepo.MelodyNumber, -1));
        if (scene == GameScene.Name || !open)
            return;
        // Bought: the next Enter plays it.
        Press(t, "Enter");
        t.RunUntilScene(GameScene.Name);
        Assert.Equal(song, t.Host.Prefs.GetInt(SaveRepo.MelodyNumber, -1));
    }

    [Theory]
    // Panels opened (bottom first), keys pressed, panels still open afterwards, balance afterwards.
    [InlineData("Free Coins Panel", "Escape", "", 100)]
    [InlineData("Free Coins Panel", "Right Left", "Free Coins Panel", 100)]
    [InlineData("Free Coins Panel", "Enter", "Free Coins Popup", 600)]
    [InlineData("Free Coins Panel", "Enter Enter", "", 600)]
    [InlineData("Free Coins Panel,Ads Error Panel", "Escape", "Free Coins Panel", 100)]
    [InlineData("Free Coins Panel,Ads Error Panel", "Escape Escape", "", 100)]
    [InlineData("Free Coins Popup", "Escape", "", 100)]
    // With nothing open Esc asks whether to quit; Esc again stays.
    [InlineData("", "Escape", "Quit Panel", 100)]
    [InlineData("", "Escape Escape", "", 100)]
    [InlineData("Free Coins Panel", "Escape Escape", "Quit Panel", 100)]
    public void EscClosesTheTopmostPanelAndEnterConfirmsIt(string opened, string keys, string stillOpen, int coins)
    {
        using var t = new MenuFixture();
        t.Host.Prefs.SetInt(SaveRepo.MoneyAmount, 100);
        var parts = t.OpenMenu();
        string[] panels = ["Free Coins Panel", "Free Coins Popup", "Ads Error Panel", "Quit Panel"];
        foreach (var name in opened.Split(',', StringSplitOptions.RemoveEmptyEntries))
            Panel(parts, name).SetActive(true);

        Press(t, keys);

        foreach (var name in panels)
            Assert.Equal(stillOpen.Split(',').Contains(name), Panel(parts, name).ActiveSelf);
        Assert.Equal(coins, t.Host.Prefs.GetInt(SaveRepo.MoneyAmount, -1));
        // The keys went to the panels, not to the menu behind them.
        Assert.Equal(MenuScene.Name, t.Scene.Name);
        Assert.Equal(0, parts.Menu.ActiveMelody);
        Assert.False(t.Host.QuitRequested);
    }

    [Theory]
    [InlineData("Escape Enter")]
    [InlineData("Escape", "Quit Button")]
    public void TheGameQuitsOnlyOnceThePlayerSaysSo(string keys, string? button = null)
    {
        using var t = new MenuFixture();
        var parts = t.OpenMenu();
        Press(t, keys);
        Assert.True(Panel(parts, "Quit Panel").ActiveSelf);
        if (button is not null)
        {
            Assert.False(t.Host.QuitRequested);
            Panel(parts, "Quit Panel").Transform.Find("Card")!.Find(button)!.GameObject.GetComponent<Button>()!.Click();
        }
        Assert.True(t.Host.QuitRequested);
    }

    // ── The preview ───────────────────────────────────────────────────────────────────────────────

    [Theory]
    [InlineData(8f)]
    [InlineData(5f)]
    // Shorter than the fade: it fades from the start and is silent before the fade is over.
    [InlineData(3f)]
    public void ThePreviewFadesOutOverItsLastFiveSecondsThenTheMusicComesBack(float previewSeconds)
    {
        using var t = new MenuFixture(previewSeconds: previewSeconds);
        var parts = t.OpenMenu();
        var music = parts.Presenter.BackgroundMelody!;
        var preview = parts.Presenter.Preview!;
        Assert.True(music.IsPlaying);
        var fadeStart = Math.Max(0f, previewSeconds - MenuScene.PreviewFadeSeconds);

        parts.Menu.ChooseMelody(4);
        Assert.True(preview.IsPlaying);
        Assert.False(music.IsPlaying);
        if (fadeStart > 0f)
        {
            t.Run(fadeStart - 0.1f);
            Assert.Equal(0f, PreviewDecibels(t));
            t.Run(0.1f);
        }
        // Half way through the fade the amplitude is half: a straight line in amplitude, not decibels.
        t.Run(MenuScene.PreviewFadeSeconds / 2f);
        Assert.Equal(20f * MathF.Log10(0.5f), PreviewDecibels(t), 0.25f);
        Assert.False(music.IsPlaying);
        t.Run(MenuScene.PreviewFadeSeconds / 2f - 0.1f);
        Assert.True(PreviewDecibels(t) < -25f);

        // Faded out: the preview stops, its volume is back at full for the next one, the music plays.
        t.Run(0.2f);
        Assert.False(preview.IsPlaying);
        Assert.Equal(0f, PreviewDecibels(t));
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void ChoosingAgainDuringTheFadeRestartsThePreviewAtFullVolume()
    {
        using var t = new MenuFixture(previewSeconds: 8f);
        var parts = t.OpenMenu();
        var preview = parts.Presenter.Preview!;
        parts.Menu.ChooseMelody(4);
        t.Run(5f);
        Assert.True(PreviewDecibels(t) < -3f);

        parts.Menu.ChooseMelody(4);
        Assert.Equal(0f, PreviewDecibels(t));
        Assert.Equal(0f, preview.PlaybackTime);
        // The old fade's wait is gone too: the new one starts 3 s after this choice, not before.
        t.Run(2.9f);
        Assert.Equal(0f, PreviewDecibels(t));
        Assert.True(preview.IsPlaying);
        t.Run(0.5f);
        Assert.True(PreviewDecibels(t) < 0f);
    }

    // ── The backdrop ──────────────────────────────────────────────────────────────────────────────

    [Theory]
    // From song 0: what happens ("C" shows the custom songs' picture, a number chooses that song,
    // each step 0.3 s apart), then the one picture left on screen.
    [InlineData("3", 3)]
    [InlineData("0", 0)]
    [InlineData("3 0", 0)]
    [InlineData("3 7", 7)]
    [InlineData("C 0", 0)]
    [InlineData("C 5", 5)]
    public void TheBackdropCrossFadesToTheChosenSongsPicture(string steps, int shown)
    {
        using var t = new MenuFixture();
        var parts = t.OpenMenu();
        var pictures = Enumerable.Range(1, MenuScene.SongCount)
            .Select(i => parts.Root.GameObject.Scene.Find($"Song Picture {i}")!.GetComponent<Image>()!).ToArray();
        var custom = parts.Root.GameObject.Scene.Find("Custom Song Picture")!;
        foreach (var step in steps.Split(' '))
        {
            if (step == "C")
                parts.Background.ActivateCustomBg();
            else
                parts.Menu.ChooseMelody(int.Parse(step, System.Globalization.CultureInfo.InvariantCulture));
            t.Run(0.3f);
        }
        t.Run(1f);

        for (var i = 0; i < pictures.Length; i++)
            Assert.Equal(i == shown, pictures[i].GameObject.ActiveSelf);
        Assert.False(custom.ActiveSelf);
        Assert.Equal(parts.Background.FullColor, pictures[shown].Color);
        Assert.Equal($"Menu {shown + 1}", pictures[shown].Texture!.Name);
    }

    [Theory]
    // The menu opens on custom song 2 (its number is the custom list's), its picture shown or not yet;
    // then built-in songs are chosen, 0.3 s apart: only the last one's picture is left, none from
    // before stays under it.
    [InlineData(true, "5", 5)]
    [InlineData(true, "5 7", 7)]
    [InlineData(true, "0 7", 7)]
    [InlineData(true, "2 4", 4)]
    [InlineData(false, "2", 2)]
    [InlineData(false, "3 6", 6)]
    public void AfterACustomSongTheBackdropKeepsOnlyTheBuiltInSongChosen(bool customPicture, string choices, int shown)
    {
        using var t = new MenuFixture();
        t.Host.Prefs.SetInt(SaveRepo.MelodyNumber, 2);
        t.Host.Prefs.SetFlag(SaveRepo.IsCustomLevel, true);
        var parts = t.OpenMenu();
        var pictures = Enumerable.Range(1, MenuScene.SongCount)
            .Select(i => parts.Root.GameObject.Scene.Find($"Song Picture {i}")!.GetComponent<Image>()!).ToArray();
        if (customPicture)
            parts.Background.ActivateCustomBg();
        t.Run(0.3f);
        foreach (var choice in choices.Split(' '))
        {
            parts.Menu.ChooseMelody(int.Parse(choice, System.Globalization.CultureInfo.InvariantCulture));
            t.Run(0.3f);
        }
        t.Run(1.2f);

        var left = Enumerable.Range(0, pictures.Length).Where(i => pictures[i].GameObject.ActiveSelf && pictures[i].Color.A > 0f).ToArray();
        Assert.Equal([shown], left);
        Assert.Equal(parts.Background.FullColor, pictures[shown].Color);
        Assert.False(parts.Background.IsCustomShowing);
    }

    [Fact]
    public void DuringTheCrossFadeTheOldPictureFadesAsTheNewOneComesUp()
    {
        using var t = new MenuFixture();
        var parts = t.OpenMenu();
        var scene = parts.Root.GameObject.Scene;
        var old = scene.Find("Song Picture 1")!.GetComponent<Image>()!;
        var chosen = scene.Find("Song Picture 3")!.GetComponent<Image>()!;
        Assert.Equal(parts.Background.FullColor, old.Color);
        Assert.False(chosen.GameObject.ActiveSelf);

        parts.Menu.ChooseMelody(2);
        t.Run(0.5f);
        var full = parts.Background.FullColor.A;
        Assert.True(old.GameObject.ActiveSelf && chosen.GameObject.ActiveSelf);
        Assert.InRange(old.Color.A, 0.2f * full, 0.8f * full);
        Assert.InRange(chosen.Color.A, 0.2f * full, 0.8f * full);
        t.Run(0.6f);
        Assert.False(old.GameObject.ActiveSelf);
        Assert.Equal(full, chosen.Color.A);
    }

    // ── The music across screens ──────────────────────────────────────────────────────────────────

    [Theory]
    // Screen left for, whether a preview had paused the music first, whether the music plays on there.
    [InlineData("ShopScene", false, true)]
    [InlineData("ShopScene", true, true)]
    [InlineData("SettingsScene", false, true)]
    [InlineData("AchievementsScene", false, true)]
    [InlineData("AboutScene", false, true)]
    [InlineData(GameScene.Name, false, false)]
    [InlineData(GameScene.Name, true, false)]
    [InlineData("CustomLevelScene", false, false)]
    public void TheMenuMusicPlaysOnAcrossTheMenuScreensAndStopsForARun(string target, bool preview, bool kept)
    {
        using var t = new MenuFixture();
        var parts = t.OpenMenu();
        var music = t.Scene.FindWithTag(Melody.Tag)!;
        var source = music.GetComponent<AudioSource>()!;
        t.Run(1f);
        if (preview)
        {
            parts.Menu.ChooseMelody(3);
            Assert.False(source.IsPlaying);
        }
        var before = source.PlaybackTime;

        parts.Menu.Leave(target);
        t.RunUntilScene(target);

        var found = new List<GameObject>();
        t.Scene.FindAllWithTag(Melody.Tag, found);
        if (!kept)
        {
            Assert.Empty(found);
            Assert.True(music.IsDestroyed);
            return;
        }
        Assert.Same(music, Assert.Single(found));
        Assert.True(source.IsPlaying);
        // Not restarted, unless a preview had paused it.
        if (!preview)
            Assert.True(source.PlaybackTime > before);

        // And back in the menu, the same music plays on and the new menu's previews pause that one.
        var there = source.PlaybackTime;
        t.Run(0.5f);
        t.Host.Scenes.LoadScene(MenuScene.Name);
        t.Step();
        found.Clear();
        t.Scene.FindAllWithTag(Melody.Tag, found);
        Assert.Same(music, Assert.Single(found));
        Assert.True(source.IsPlaying);
        Assert.True(source.PlaybackTime > there);
        Assert.Same(source, t.Parts.Presenter.BackgroundMelody);
        t.Parts.Menu.ChooseMelody(5);
        Assert.False(source.IsPlaying);
    }

    // ── Achievement reminder ──────────────────────────────────────────────────────────────────────

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void TheAchievementsButtonShowsADotWhileACompletedRewardWaits(bool continued, bool claimed, bool shown)
    {
        using var t = new MenuFixture();
        t.Host.Prefs.SetFlag(SaveRepo.IsPlayerUsedRevival, continued);
        t.Host.Prefs.SetFlag(SaveRepo.Indexed(SaveRepo.IsRewardClaimed, 1), claimed);
        t.OpenMenu();
        var dot = t.Scene.Find("Reward Reminder")!;
        Assert.Equal(shown, dot.ActiveInHierarchy);
    }
}
