using System.Diagnostics;
using CustomLevels;
using Platform;

namespace Rollbeat.Tests.Generator;

/// <summary>Songs for the generator's tests: the committed fixtures and streams made here.</summary>
internal static class GeneratorFixtures
{
    public static string Path(string name) => System.IO.Path.Combine(AppContext.BaseDirectory, "fixtures", "generator", name);

    public static byte[] Bytes(string name) => File.ReadAllBytes(Path(name));

    /// <summary>The onsets written into clicks.mp3: a noise burst every 0.35 s from 1 s on.</summary>
    public static float[] ClickOnsets { get; } = Enumerable.Range(0, 20).Select(k => 1f + 0.35f * k).ToArray();

    /// <summary>
    /// Silence as MPEG-2.5 frames at 12 kHz, 8 kbit/s, mono: 48 bytes and 576 samples each, zero side
    /// information. 8750 frames are exactly 420 s.
    /// </summary>
    public static byte[] SilentMp3(int frames)
    {
        var bytes = new byte[48 * frames];
        for (var i = 0; i < frames; i++)
        {
            bytes[i * 48] = 0xFF;
            bytes[i * 48 + 1] = 0xE3;
            bytes[i * 48 + 2] = 0x14;
            bytes[i * 48 + 3] = 0xC0;
        }
        return bytes;
    }

    /// <summary>A little 16-bit PCM WAV file of a sine, <paramref name="frames"/> long, every channel alike.</summary>
    public static byte[] Wav(int frames, int channels = 1, int rate = 44100)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        var dataBytes = frames * channels * 2;
        writer.Write("RIFF"u8);
        writer.Write(36 + dataBytes);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(rate);
        writer.Write(rate * channels * 2);
        writer.Write((short)(channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        for (var i = 0; i < frames; i++)
        {
            var sample = (short)(10000 * Math.Sin(i * 0.05));
            for (var c = 0; c < channels; c++)
                writer.Write(sample);
        }
        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>An ID3v2 tag and nothing after it.</summary>
    public static byte[] Id3Only()
    {
        var body = new byte[300];
        "TIT2"u8.CopyTo(body);
        body[7] = 20;
        return [.. "ID3"u8, 3, 0, 0, 0, 0, 2, 44, .. body];
    }
}

/// <summary>The custom-level screen as a test sees it: every call, in order.</summary>
internal sealed class RecordingScreen : ICustomLevelScreen
{
    public List<string> Calls { get; } = [];
    public float LastProgress { get; private set; }

    public void ShowProgress(float value) => LastProgress = value;
    public void OpenErrorPopup() => Calls.Add("error popup");
    public void CloseErrorPopup() => Calls.Add("close error popup");
    public void OpenTooFewBeatsPopup() => Calls.Add("too few beats popup");
    public void LoadMenuScene() => Calls.Add("menu");
}

/// <summary>A headless host with the custom-level scene's controller and runner, over a fresh data directory.</summary>
internal sealed class CustomLevelRig : IDisposable
{
    public CustomLevelRig(AudioFileDecoder? decoder = null, int difficulty = 0, float finishDelaySeconds = 1f)
    {
        DataDirectory = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rollbeat-gen-" + Guid.NewGuid().ToString("N"));
        Host = new Host(new HostOptions { Headless = true, DataDirectory = DataDirectory, AudioDecoder = decoder });
        Host.Prefs.SetInt("DifficultyLevel", difficulty);
        Host.Scenes.Register("CustomLevelScene", new SceneDefinition(scene =>
        {
            Runner = scene.CreateObject("Runner").AddComponent<Runner>();
            Creator = scene.CreateObject("CustomLevelCreator").AddComponent(new CustomLevelCreator(new CustomLevelCreator.References
            {
                CustomLevelSceneUI = Screen, Runner = Runner, FinishDelaySeconds = finishDelaySeconds,
            }));
            Runner.Setup(Creator);
        }));
        Host.Scenes.LoadScene("CustomLevelScene");
    }

    public Host Host { get; }
    public string DataDirectory { get; }
    public Runner Runner { get; private set; } = null!;
    public CustomLevelCreator Creator { get; private set; } = null!;
    public RecordingScreen Screen { get; } = new();
    public PrivateStorage Storage => Host.Storage;

    /// <summary>Picks the file and steps frames until nothing more will happen.</summary>
    public CustomLevelStage Pick(string path, TimeSpan? timeout = null)
    {
        Creator.OnMelodyPicked(path);
        return RunUntilSettled(timeout);
    }

    /// <summary>
    /// Picks the file and steps frames until the pass is held at <paramref name="frame"/>; setting the
    /// returned event lets it go on.
    /// </summary>
    public ManualResetEventSlim PickAndHoldAt(string path, int frame)
    {
        var held = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        Runner.FrameFed = k =>
        {
            if (k != frame)
                return;
            held.Set();
            release.Wait(TimeSpan.FromSeconds(30));
        };
        Creator.OnMelodyPicked(path);
        var clock = Stopwatch.StartNew();
        while (!held.IsSet)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
                throw new TimeoutException($"the pass never reached frame {frame}");
            Host.Step(1f / 60f);
            Thread.Sleep(2);
        }
        return release;
    }

    public CustomLevelStage RunUntilSettled(TimeSpan? timeout = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = timeout ?? TimeSpan.FromSeconds(60);
        while (!Creator.IsSettled)
        {
            if (clock.Elapsed > limit)
                throw new TimeoutException($"still {Creator.Stage} after {limit.TotalSeconds} s");
            Host.Step(1f / 60f);
            if (Creator.Stage is CustomLevelStage.Decoding or CustomLevelStage.Analysing)
                Thread.Sleep(2);
        }
        return Creator.Stage;
    }

    /// <summary>The files in the data directory, without the preference store's.</summary>
    public string[] StoredFiles() =>
        Directory.GetFiles(DataDirectory).Select(System.IO.Path.GetFileName).Where(n => !n!.StartsWith(PreferenceStore.FileName, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray()!;

    public string WriteSong(string fileName, byte[] bytes)
    {
        var folder = System.IO.Path.Combine(DataDirectory + "-picked");
        Directory.CreateDirectory(folder);
        var path = System.IO.Path.Combine(folder, fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        Host.Dispose();
        foreach (var directory in new[] { DataDirectory, DataDirectory + "-picked" })
        {
            try
            {
                if (Directory.Exists(directory))
                    Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>Flows that run the analysis share the class-wide progress counter, so they take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CustomLevelFlowCollection
{
    public const string Name = "Custom level progress";
}
