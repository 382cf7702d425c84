using System.Globalization;
using System.Text;
using System.Text.Json;
using Constants;
using LevelManagers;
using Platform;

namespace CustomLevels;

/// <summary>
/// <c>rollbeat generate SONG --difficulty D</c> (an mp3, ogg, flac, wav or qoa file): the custom-level scene's work after the pick, run
/// headless on the same components (difficulty stored, decode, length check, audio copy, analysis,
/// level, counters, index), with a bar on the terminal and the figures at the end.
/// </summary>
public static class GenerateCommand
{
    public const string SceneName = "GenerateCustomLevel";

    // Frames are stepped at this pace while the work runs off the main thread; each stage change is
    // seen within one of them.
    private const double FrameSeconds = 1.0 / 250.0;

    /// <summary>
    /// <paramref name="decoding"/> is the decode the command line started early, if any; its first
    /// samples are reported against the process's start.
    /// </summary>
    public static int Run(Host host, string songPath, DifficultyLevels difficulty, bool json, TextWriter output, TextWriter error,
        bool showBar, AudioFileRequest? decoding = null)
    {
        var started = RealClock.Now;
        // As when the file picker opens: a decoding child gets ready while the rest is set up.
        host.AudioDecoder.Prepare();
        // The difficulty picker stores the choice before the scene opens; the runner reads it when created.
        host.Prefs.SetInt(SaveRepo.DifficultyLevel, (int)difficulty);

        var screen = new TerminalScreen(error, showBar);
        CustomLevelCreator? creator = null;
        Runner? runner = null;
        host.Scenes.Register(SceneName, new SceneDefinition(scene =>
        {
            runner = scene.CreateObject("Runner").AddComponent<Runner>();
            creator = scene.CreateObject("CustomLevelCreator").AddComponent(new CustomLevelCreator(new CustomLevelCreator.References
            {
                CustomLevelSceneUI = screen, Runner = runner, FinishDelaySeconds = 0f,
            }));
            runner.Setup(creator);
        }));
        host.Scenes.LoadScene(SceneName);

        creator!.OnMelodyPicked(Path.GetFullPath(songPath));
        var last = RealClock.Now;
        while (!creator.IsSettled)
        {
            RealClock.WaitUntil(last + FrameSeconds);
            var now = RealClock.Now;
            host.Step((float)(now - last));
            last = now;
        }
        screen.Finish();
        var total = RealClock.Now - started;

        if (creator.Stage != CustomLevelStage.Stored)
        {
            var reason = creator.FailureReason ?? creator.Stage.ToString();
            error.WriteLine(creator.Stage == CustomLevelStage.NotDecoded
                ? $"rollbeat: cannot decode {songPath}: {reason}"
                : $"rollbeat: no level made from {songPath}: {reason}");
            return 1;
        }

        var level = runner!.LastLevel!;
        // The kernel keeps a process's start to the hundredth of a second.
        var firstSamples = decoding?.FirstSamplesAt is { } at
            ? (at - System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalSeconds
            : double.NaN;
        if (json)
        {
            output.WriteLine(ToJson(creator.SongName, level, creator.DecodeSeconds, creator.AnalysisSeconds, total, firstSamples));
            return 0;
        }
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"song name: {creator.SongName}");
        output.WriteLine(string.Create(inv, $"frames: {level.Frames}"));
        output.WriteLine(string.Create(inv, $"peaks: {level.Peaks}"));
        output.WriteLine(string.Create(inv, $"beats: {level.Beats}"));
        output.WriteLine(string.Create(inv, $"obstacles: {level.Obstacles}"));
        output.WriteLine(string.Create(inv, $"decode: {creator.DecodeSeconds:0.000} s"));
        output.WriteLine(string.Create(inv, $"analysis: {creator.AnalysisSeconds:0.000} s"));
        output.WriteLine(string.Create(inv, $"total: {total:0.000} s"));
        if (host.Storage.TryGetPath(level.LevelFileName!, out var levelPath))
            output.WriteLine($"level file: {levelPath}");
        return 0;
    }

    private static string ToJson(string songName, LevelSummary level, double decode, double analysis, double total, double firstSamples)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("songName", songName);
            writer.WriteNumber("frames", level.Frames);
            writer.WriteNumber("peaks", level.Peaks);
            writer.WriteNumber("beats", level.Beats);
            writer.WriteNumber("obstacles", level.Obstacles);
            writer.WriteNumber("decodeSeconds", Math.Round(decode, 4));
            writer.WriteNumber("analysisSeconds", Math.Round(analysis, 4));
            writer.WriteNumber("totalSeconds", Math.Round(total, 4));
            if (double.IsFinite(firstSamples))
                writer.WriteNumber("firstSamplesSeconds", Math.Round(firstSamples, 4));
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The analysis bar on standard error, redrawn only when its percentage changes.</summary>
    private sealed class TerminalScreen(TextWriter error, bool showBar) : ICustomLevelScreen
    {
        private const int Width = 40;
        private int _shown = -1;

        public void ShowProgress(float value)
        {
            if (!showBar)
                return;
            var percent = (int)Math.Clamp(value, 0f, 100f);
            if (percent == _shown)
                return;
            _shown = percent;
            var filled = percent * Width / 100;
            error.Write(string.Create(CultureInfo.InvariantCulture,
                $"\ranalysing [{new string('#', filled)}{new string('.', Width - filled)}] {percent,3}%"));
        }

        public void OpenErrorPopup() { }

        public void CloseErrorPopup() { }

        public void OpenTooFewBeatsPopup() { }

        public void LoadMenuScene() { }

        public void Finish()
        {
            if (_shown >= 0)
                error.WriteLine();
        }
    }
}
