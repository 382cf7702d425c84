/*
 * Plays the recorder through a headless scene: Start builds it and fills the shared fields,
 * PressAt moves the ball and feeds keys at a chosen moment, and a click on the save button writes
 * LevelData.json or merges into the loaded asset. Start must run first, because PressAt and
 * SavedFile use the host it stores. Times passed to PressAt must rise within a test, as frames
 * only run forwards. SequenceRandom replaces the host's random source, so the colours are known
 * beforehand.
 */
using System.Numerics;
using LevelManagers;
using Platform;
using UI;

namespace Rollbeat.Tests.Presentation;

/// <summary>The beat recorder on its own: a ball, a loader, a save button and the recorder, stepped in quarter seconds.</summary>
public sealed class RecorderTests : IDisposable
{
    // A quarter second is exact in binary, so recorded times come out as round numbers.
    private const float Quarter = 0.25f;

    /// <summary>
    /// Plays the application's own folder, apart from the host's data directory, so a test can tell
    /// a source asset from a saved file.
    /// </summary>
    private readonly string _appFolder = Directory.CreateTempSubdirectory("rollbeat-recorder-app-").FullName;
    private TestHost? _t;
    private LevelCreator _creator = null!;
    private Button _save = null!;
    private Text _time = null!;
    private GameObject _ball = null!;

    /// <summary>
    /// The host may still be null when a test stops before Start. The folder goes recursively
    /// because Start may have put Resources/Levels/3.asset in it.
    /// </summary>
    public void Dispose()
    {
        _t?.Dispose();
        Directory.Delete(_appFolder, recursive: true);
    }

    private TestHost Start(LevelData? asset = null, bool assetFileExists = false, params int[] colours)
    {
        if (assetFileExists)
        {
            var levels = Directory.CreateDirectory(Path.Combine(_appFolder, "Resources", "Levels"));
            // An empty file will do, since the beats come from the LevelData given to the loader;
            // its name has to match the LevelName "3" below.
            File.WriteAllText(Path.Combine(levels.FullName, "3.asset"), "");
        }
        _t = new TestHost(build: scene =>
        {
            var loader = scene.CreateObject("Loader").AddComponent<LevelLoader>();
            if (asset is not null)
                loader.ChooseLevel(asset);
            _save = scene.CreateObject("Save").AddComponent<Button>();
            _time = scene.CreateObject("Time").AddComponent<Text>();
            _ball = scene.CreateObject("Ball");
            _creator = scene.CreateObject("Recorder").AddComponent(new LevelCreator(new LevelCreator.References
            {
                LevelLoader = loader, SaveButton = _save, TimeText = _time, Player = _ball.Transform, LevelName = "3",
                ApplicationDataPath = _appFolder,
            }));
        });
        _t.Host.Random = new SequenceRandom(colours);
        return _t;
    }

    // Steps to the frame that ends at `seconds`, pressing the keys in that last frame. A key pressed in
    // two frames running reads as held, so presses need a frame between them.
    private void PressAt(float seconds, float ballX, params Key[] keys)
    {
        var t = _t!;
        // FrameCount is the frames already run, so only the difference is stepped. With 4 behind
        // it, a press at 2.0 s gives 8 - 4 = 4: three frames without keys, then the one that has
        // them.
        var frames = (int)MathF.Round(seconds / Quarter) - t.Host.Time.FrameCount;
        t.Step(frames - 1, Quarter);
        // Moved only after the idle frames and before the last step, so the frame that reads the
        // keys also sees this x.
        _ball.Transform.Position = new Vector3(ballX, 0.4f, 0f);
        foreach (var key in keys)
            t.Backend.NextInput.KeysPressed[(int)key] = true;
        t.Step(1, Quarter);
    }

    private string? SavedFile() =>
        File.Exists(Path.Combine(_t!.DataDirectory, "LevelData.json")) ? File.ReadAllText(Path.Combine(_t.DataDirectory, "LevelData.json")) : null;

    [Fact]
    public void WithoutAnAssetTwoBeatsAndAnObstacleAreWrittenAsABeatMapOnTheirRoads()
    {
        // Colours are handed out in pressing order, and x of -1, 0 and 1 gives roads 1, 2 and 3,
        // so a swapped colour or road would show in the JSON.
        Start(colours: [2, 0, 1]);
        PressAt(1.0f, -1f, Key.Space);
        PressAt(2.0f, 0f, Key.Space);
        PressAt(2.5f, 1f, Key.B);
        Assert.Equal("2.5", _time.Value);

        _save.Click();

        var bytes = File.ReadAllBytes(Path.Combine(_t!.DataDirectory, "LevelData.json"));
        Assert.Equal(
            """{"BeatInfos":[{"TimeToSpawn":1.0,"RoadNumber":1,"Color":2,"ObstacleLocation":0,"IsWithObstacle":false},""" +
            """{"TimeToSpawn":2.0,"RoadNumber":2,"Color":0,"ObstacleLocation":0,"IsWithObstacle":false},""" +
            """{"TimeToSpawn":2.5,"RoadNumber":3,"Color":1,"ObstacleLocation":0,"IsWithObstacle":true}]}""",
            System.Text.Encoding.UTF8.GetString(bytes));
        // UTF-8 without a byte-order mark, as every level file.
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal(new LevelCreator.SaveOutcome(true, false, Path.Combine(_t.DataDirectory, "LevelData.json"), 3), _creator.LastSave);
        // Colours are drawn from the first three only.
        Assert.Equal([(0, 3), (0, 3), (0, 3)], ((SequenceRandom)_t.Host.Random).Draws);
    }

    [Fact]
    public void WithTheAssetInTheSourceTreeRecordedBeatsJoinTheAssetsInTimeOrderAndNoFileIsWritten()
    {
        var early = new BeatInfo(0.5f, 2, Colors.Color1, 0, false);
        var same = new BeatInfo(1.5f, 1, Colors.Color1, 0, false);
        var late = new BeatInfo(3f, 3, Colors.Color2, 0, true);
        // The test keeps this instance and reads it again after saving: the merge has to replace
        // the BeatInfos of the loaded object itself.
        var asset = new LevelData { BeatInfos = [early, same, late] };
        Start(asset, assetFileExists: true);
        Assert.True(_creator.DoesLevelExists());

        PressAt(1.0f, 0f, Key.Space);
        PressAt(1.5f, 1f, Key.B);
        PressAt(2.0f, -1f, Key.Space);
        _save.Click();

        Assert.Equal([0.5f, 1.0f, 1.5f, 1.5f, 2.0f, 3f], asset.BeatInfos.Select(b => b.TimeToSpawn));
        // Equal times keep their order: the asset's own beat before the one recorded at the same time.
        Assert.Same(same, asset.BeatInfos[2]);
        Assert.True(asset.BeatInfos[3].IsWithObstacle);
        // In time order: the asset's 2, the recorded 2 (x 0), the asset's 1, the recorded 3 (x 1),
        // the recorded 1 (x -1), the asset's 3.
        Assert.Equal([2, 2, 1, 3, 1, 3], asset.BeatInfos.Select(b => b.RoadNumber));
        Assert.Null(SavedFile());
        Assert.True(_creator.LastSave is { Succeeded: true, Merged: true, BeatCount: 6 });
    }

    /// <summary>
    /// Covers three of the four combinations; both present is the merging test's case. Each of
    /// these three falls back to writing the JSON file.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ALevelOnlyCountsAsExistingWithAnAssetLoadedAndItsSourceFileThere(bool loaded, bool file)
    {
        Start(loaded ? new LevelData() : null, assetFileExists: file);
        Assert.False(_creator.DoesLevelExists());
        PressAt(0.5f, 0f, Key.Space);
        _save.Click();
        Assert.NotNull(SavedFile());
    }

    [Fact]
    public void SpaceAndBInTheSameFrameRecordOneBeatWithoutObstacles()
    {
        Start();
        PressAt(0.75f, 0f, Key.Space, Key.B);
        // Runs one further frame without keys, which would expose a B that was put off instead of
        // dropped.
        PressAt(1.0f, 0f);

        var beat = Assert.Single(_creator.BeatInfos);
        Assert.False(beat.IsWithObstacle);
        Assert.Equal(0.75f, beat.TimeToSpawn);
        Assert.Equal((1, 0), (_creator.RecordedBeats, _creator.RecordedObstacles));
    }

    [Theory]
    [InlineData(-2f, 1)]
    [InlineData(-0.70001f, 1)]
    // ±0.7f is 0.699999988 in single precision, inside the middle road once compared as a double.
    [InlineData(-0.7f, 2)]
    [InlineData(0f, 2)]
    [InlineData(0.7f, 2)]
    [InlineData(0.70001f, 3)]
    [InlineData(2f, 3)]
    [InlineData(float.NaN, 3)]
    public void TheRoadComesFromTheBallsXAndANonNumberKeepsTheLastRoad(float x, int road)
    {
        Start();
        // Puts the recorder on road 3 first, so the NaN row expects 3 as the road kept, not as one
        // worked out from x.
        PressAt(0.25f, 1.5f, Key.Space);
        PressAt(0.75f, x, Key.Space);
        Assert.Equal(road, _creator.BeatInfos[1].RoadNumber);
        Assert.Equal(road, _creator.RoadNumber);
    }

    /// <summary>
    /// No earlier road exists to keep here, so the result shows the value the recorder starts from.
    /// </summary>
    [Fact]
    public void AFirstBeatWhileTheBallIsNowhereGoesOnTheMiddleRoad()
    {
        Start();
        PressAt(0.5f, float.NaN, Key.B);
        Assert.Equal(2, Assert.Single(_creator.BeatInfos).RoadNumber);
    }

    [Fact]
    public void AFailedSaveKeepsEveryBeatAndTheNextSaveWritesThemAll()
    {
        Start();
        PressAt(0.5f, 0f, Key.Space);
        // A folder where the file's temporary copy must go makes the write fail.
        var blocker = Directory.CreateDirectory(Path.Combine(_t!.DataDirectory, "LevelData.json.tmp"));
        _save.Click();
        // The outcome still counts the beat although nothing reached the disk, and UnsavedBeats
        // stays at 1 until a save succeeds.
        Assert.True(_creator.LastSave is { Succeeded: false, BeatCount: 1 });
        Assert.Equal(1, _creator.UnsavedBeats);
        Assert.Null(SavedFile());

        blocker.Delete();
        PressAt(1.0f, 1f, Key.B);
        _save.Click();
        Assert.True(_creator.LastSave is { Succeeded: true, BeatCount: 2 });
        Assert.Equal(0, _creator.UnsavedBeats);
        // One beat from before the failure and one from after it: the retry writes the whole
        // recording, not just what is new.
        Assert.Equal(2, LevelJson.ParseLevelData(SavedFile()!)!.BeatInfos.Length);
    }

    [Fact]
    public void SavingAgainReplacesTheFileWithEveryBeatSoFar()
    {
        Start();
        PressAt(0.5f, -1f, Key.Space);
        _save.Click();
        var first = SavedFile()!;
        PressAt(1.0f, 1f, Key.Space);
        _save.Click();

        var second = LevelJson.ParseLevelData(SavedFile()!)!;
        Assert.Equal([0.5f, 1.0f], second.BeatInfos.Select(b => b.TimeToSpawn));
        // Dropping the last two characters, the closing "]}", leaves a prefix that the longer file
        // must repeat unchanged before its second beat.
        Assert.StartsWith(first[..^2], SavedFile());
        Assert.Equal(2, _creator.SaveCount);
    }
}

/// <summary>Answers the given values in turn (then the lowest value), and notes each range asked for.</summary>
public sealed class SequenceRandom(params int[] values) : Random
{
    private int _next;

    public List<(int Min, int Max)> Draws { get; } = [];

    public override int Next(int minValue, int maxValue)
    {
        // Noted before answering, so draws made after the values run out are listed too.
        Draws.Add((minValue, maxValue));
        // Values are returned as given, without a check against the range. With none given, a draw
        // from (0, 3) answers 0.
        return _next < values.Length ? values[_next++] : minValue;
    }
}
