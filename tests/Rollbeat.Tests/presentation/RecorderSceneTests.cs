using LevelManagers;
using Platform;
using Rollbeat.Scenes;
using UI;
using static Rollbeat.Tests.Gameplay.PlayScene;

namespace Rollbeat.Tests.Presentation;

/// <summary>The recorder's whole scene, headless: the song, the steered ball, the keys and the screen.</summary>
public sealed class RecorderSceneTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private RecorderScene.Parts Load(int level = 1)
    {
        var resources = _t.Host.Resources;
        resources.Register("Levels/1", () => new LevelData { BeatInfos = [Beat(1f, 2), Beat(2f, 3)] });
        resources.Register("Music/1_Beat_this_love", () => Silence(30f));
        _t.Host.Scenes.Register(RecorderScene.Name, RecorderScene.For(level));
        _t.Host.Scenes.LoadScene(RecorderScene.Name);
        return RecorderScene.Of(_t.Scene)!;
    }

    private void Press(Key key)
    {
        _t.Backend.NextInput.KeysPressed[(int)key] = true;
        _t.Step(2);
    }

    private void Hold(Key key, float seconds)
    {
        _t.Backend.NextInput.KeysDown[(int)key] = true;
        _t.Run(seconds);
        _t.Backend.NextInput.KeysDown[(int)key] = false;
        _t.Step();
    }

    private Text TextNamed(string name) => _t.Scene.Find(name)!.GetComponent<Text>()!;

    [Fact]
    public void TheSongPlaysFromTheRecordersFirstFrameSoABeatsTimeIsItsPlaceInTheSong()
    {
        var parts = Load();
        _t.Step(90);

        Assert.True(parts.Song.IsPlaying);
        Assert.Equal(1.5f, parts.Creator.ElapsedTime, 3);
        // The song starts during the recorder's first frame, whose step the recorder has counted already.
        Assert.Equal(parts.Creator.ElapsedTime - TestHost.Frame, parts.Song.PlaybackTime, 4);
        // The built-in level is loaded but has no source asset beside a built game: saving writes a file.
        Assert.NotNull(parts.Loader.LevelData);
        Assert.False(parts.Creator.DoesLevelExists());
    }

    [Fact]
    public void TheAuthorSteersToARoadRecordsAndSavesWithEnterAndTheScreenSaysWhere()
    {
        var parts = Load();
        _t.Step(10);
        Assert.Equal("NOTHING RECORDED YET", TextNamed("Save Status").Value);

        Hold(Key.Right, 0.5f);
        Press(Key.B);
        Assert.Equal("OBSTACLE", TextNamed("Recorded Flash").Value);
        Hold(Key.Left, 1f);
        Press(Key.Space);
        Assert.Equal("BEAT", TextNamed("Recorded Flash").Value);
        // Every recording is a beat; the obstacles are the beats that bring them.
        Assert.Equal(("2", "1"), (TextNamed("Beats Value").Value, TextNamed("Obstacles Value").Value));
        Assert.Equal("2 BEATS NOT SAVED YET", TextNamed("Save Status").Value);

        Press(Key.Enter);

        var path = Path.Combine(_t.DataDirectory, LevelCreator.FileName);
        var saved = LevelJson.ParseLevelData(File.ReadAllText(path))!;
        Assert.Equal([3, 1], saved.BeatInfos.Select(b => b.RoadNumber));
        Assert.Equal([true, false], saved.BeatInfos.Select(b => b.IsWithObstacle));
        Assert.Equal("SAVED 2 BEATS TO", TextNamed("Save Status").Value);
        Assert.Equal(RecorderPresenter.ShortPath(path), TextNamed("Save Path").Value);
        Assert.EndsWith("/" + LevelCreator.FileName, TextNamed("Save Path").Value);
        // The level's own beats are not part of a new recording.
        Assert.Equal(2, parts.Creator.BeatInfos.Count);
    }

    public static TheoryData<string[], int> Quitting => new()
    {
        { ["esc"], 0 },
        { ["space", "esc", "esc"], 2 },
        // A beat recorded after the warning withdraws it: the next Esc warns again.
        { ["space", "esc", "space", "esc", "esc"], 4 },
        { ["space", "esc", "enter", "esc"], 3 },
        { ["b", "enter", "esc"], 2 },
        { ["space", "s", "esc"], 2 },
    };

    [Theory]
    [MemberData(nameof(Quitting))]
    public void EscQuitsAtOnceWithNothingUnsavedAndOtherwiseOnlyWhenPressedAgain(string[] actions, int quitsAt)
    {
        var parts = Load();
        _t.Step(5);
        var quit = -1;
        for (var i = 0; i < actions.Length && quit < 0; i++)
        {
            Press(actions[i] switch { "esc" => Key.Escape, "space" => Key.Space, "b" => Key.B, "s" => Key.S, _ => Key.Enter });
            if (parts.Keys.QuitRequested)
                quit = i;
            else if (actions[i] == "esc")
                Assert.EndsWith("NOT SAVED: ESC AGAIN QUITS", TextNamed("Save Status").Value);
            else
                Assert.DoesNotContain("ESC AGAIN", TextNamed("Save Status").Value);
        }
        Assert.Equal(quitsAt, quit);
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(9, 10)]
    [InlineData(10, 1)]
    [InlineData(-1, 1)]
    public void TheCatalogsRecorderTakesTheLevelTheMenuLastChose(int melodyNumber, int level)
    {
        _t.Host.Prefs.SetInt("MelodyNumber", melodyNumber);
        _t.Host.Scenes.Register(RecorderScene.Name, RecorderScene.Definition);
        _t.Host.Scenes.LoadScene(RecorderScene.Name);
        Assert.Equal(level, RecorderScene.Of(_t.Scene)!.Level);
    }

    [Theory]
    [InlineData("Top Shade", 300f, true)]
    [InlineData("Bottom Shade", 320f, false)]
    public void TheShadesLieAlongTheirEdgesAcrossTheWholeScreen(string name, float heightUnits, bool atTop)
    {
        Load();
        _t.Step(2);
        var scale = _t.Scene.Find("Canvas")!.GetComponent<Canvas>()!.Scale;
        var shade = _t.Scene.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
        var window = _t.Host.Window;
        Assert.Equal(0f, shade.X, 1);
        Assert.Equal(window.Width, shade.Width, 1);
        Assert.Equal(heightUnits * scale, shade.Height, 1);
        Assert.Equal(atTop ? 0f : window.Height - shade.Height, shade.Y, 1);
    }
}
