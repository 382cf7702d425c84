/*
 * Runs the export command in-process and compares its exit code, its two text streams and the file
 * it writes with the fixture's songs and levels. Good runs must return 0 and leave a WAV or JSON
 * file equal to the rendered data; bad arguments must return 2 with a single error line. Each test
 * goes through the Run helper, which captures the streams, and output files go into the fixture's
 * folder, which is deleted when the fixture is disposed.
 */
using System.Buffers.Binary;
using LevelManagers;
using Rollbeat.Content;

namespace Rollbeat.Tests.Content;

[Collection(RenderedSongsCollection.Name)]
public sealed class ExportCommandTests(RenderedSongs songs)
{
    [Fact]
    public void ASongExportsAsTheWavOfItsRenderedSamples()
    {
        var file = Path.Combine(songs.Directory, "out-song.wav");
        var (code, output, error) = Run(["--song", "4", "--out", file]);
        Assert.Equal(0, code);
        Assert.Equal("", error);
        // The only output is the full path of the written file, apart from surrounding white
        // space.
        Assert.Equal(Path.GetFullPath(file), output.Trim());
        var wav = File.ReadAllBytes(file);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // In a WAV header the channel count is the 16-bit value at byte 22 and the sample rate the
        // 32-bit value at byte 24, both little-endian.
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Song 4 on the command line is index 3 here. These are the samples as rendered, not the
        // smaller copy the cache keeps.
        var samples = songs.Samples[3];
        // A 44-byte header, then two bytes for each 16-bit sample.
        Assert.Equal(44 + samples.Length * 2, wav.Length);
        // Checks a spread of samples to stay quick. The step is odd, so the checks alternate
        // between left (even index) and right (odd index).
        for (var i = 0; i < samples.Length; i += 9973)
            Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i)));
    }

    [Fact]
    public void ALevelExportsAsLevelJsonThatReadsBackTheSameBeats()
    {
        var file = Path.Combine(songs.Directory, "out-level.json");
        var (code, _, _) = Run(["--level", "1", "--out", file]);
        Assert.Equal(0, code);
        var text = File.ReadAllText(file);
        // Pins the property names and their order at the start of the text, which parsing it back
        // would not show.
        Assert.StartsWith("{\"BeatInfos\":[{\"TimeToSpawn\":", text);
        var level = LevelJson.ParseLevelData(text)!;
        var expected = songs.Levels[0].BeatInfos;
        Assert.Equal(expected.Length, level.BeatInfos.Length);
        // Compared without tolerance, so the times must be written with enough digits to give back
        // the same float.
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal((expected[i].TimeToSpawn, expected[i].RoadNumber, expected[i].IsWithObstacle),
                (level.BeatInfos[i].TimeToSpawn, level.BeatInfos[i].RoadNumber, level.BeatInfos[i].IsWithObstacle));
    }

    /// <summary>
    /// Each row is a command line split at spaces, with the message expected for it; the first row
    /// becomes an empty argument array.
    /// </summary>
    [Theory]
    [InlineData("", "export needs exactly one of --song N or --level N")]
    [InlineData("--song 1 --level 1 --out x.wav", "export needs exactly one of --song N or --level N")]
    [InlineData("--song 1", "export needs --out FILE")]
    [InlineData("--song 11 --out x.wav", "--song must be a level number from 1 to 10, not \"11\"")]
    [InlineData("--level 0 --out x.json", "--level must be a level number from 1 to 10, not \"0\"")]
    [InlineData("--song one --out x.wav", "--song must be a level number from 1 to 10, not \"one\"")]
    [InlineData("--song 1 --out x.json", "--out must name a .wav file")]
    [InlineData("--level 1 --out x.wav", "--out must name a .json file")]
    [InlineData("--song 1 --out /no/such/folder/x.wav", "folder /no/such/folder does not exist")]
    [InlineData("--song", "--song needs a value")]
    [InlineData("--speed 2", "unknown option --speed (see rollbeat export --help)")]
    [InlineData("song 1", "unexpected argument \"song\"")]
    public void BadArgumentsGetOneLineAndCodeTwoAndWriteNothing(string args, string message)
    {
        var before = Directory.GetFiles(songs.Directory).Length;
        var (code, output, error) = Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Assert.Single fails on zero or several lines and otherwise returns the one line, which
        // must match in full.
        Assert.Equal($"rollbeat: {message}", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(before, Directory.GetFiles(songs.Directory).Length);
    }

    /// <summary>
    /// New writers for each call keep one run's text out of the next; the storage is the one the
    /// fixture filled.
    /// </summary>
    private (int Code, string Output, string Error) Run(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ExportCommand.Run(args, songs.Storage, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
