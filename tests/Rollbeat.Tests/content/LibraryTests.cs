using Info;
using LevelManagers;
using Platform;
using Rollbeat.Content;
using Rollbeat.Content.Synth;

namespace Rollbeat.Tests.Content;

[Collection(RenderedSongsCollection.Name)]
public sealed class LibraryTests(RenderedSongs songs)
{
    [Fact]
    public void EveryResourceIsRegisteredUnderItsPathWithItsType()
    {
        using var t = new TestHost();
        BuiltInContent.Register(t.Host, songs.Library);
        var resources = t.Host.Resources;
        Assert.Equal(songs.Levels[0].BeatInfos.Length, resources.Load<LevelData>("Levels/1")!.BeatInfos.Length);
        Assert.Equal(songs.Levels[9].BeatInfos.Length, resources.Load<LevelData>("Levels/10")!.BeatInfos.Length);
        var first = resources.Load<AudioClip>("Music/1_Beat_this_love")!;
        // Held as 16-bit at 9/10 of the synthesizer's rate, as long as the song to the sample.
        Assert.True(first.Is16Bit);
        Assert.Equal((2, 39690), (first.Channels, first.SampleRate));
        Assert.Equal(Resampler.OutputFrames(songs.Samples[0].Length / 2), first.Frames);
        Assert.Equal(songs.Samples[0].Length / 2.0 / 44100, first.LengthSeconds, 3);
        Assert.NotNull(resources.Load<AudioClip>("Music/10_Sweet_dreams"));
        Assert.NotNull(resources.Load<AudioClip>(BuiltInContent.MenuThemePath));
        foreach (var name in InterfaceSounds.Names)
            Assert.NotNull(resources.Load<AudioClip>("Sounds/" + name));
        Assert.NotNull(resources.Load<MelodyData>(BuiltInContent.MelodyDataPath));
        Assert.NotNull(resources.Load<BGImagesData>(BuiltInContent.BGImagesDataPath));
        Assert.NotNull(resources.Load<DesignData>(BuiltInContent.DesignDataPath));
        Assert.NotNull(resources.Load<SkinsData>(BuiltInContent.SkinsDataPath));
        Assert.NotNull(resources.Load<AchievementsData>(BuiltInContent.AchievementsDataPath));
        Assert.NotNull(resources.Load<TrackListData>(BuiltInContent.TrackListDataPath));
    }

    [Fact]
    public void TheCachedSongSoundsAsRenderedAndKeepsItsTiming()
    {
        var master = songs.Samples[3];
        var clip = songs.Library.Song(3);
        var reference = Resampler.Resample(master, 2);
        Assert.Equal(reference.Length, clip.SampleCount);
        // The codec's noise stays far under the music, all through the song.
        Assert.True(SignalToNoise(reference, clip.Pcm16!) > 25, $"{SignalToNoise(reference, clip.Pcm16!):0.0} dB");
    }

    [Fact]
    public void MelodyDataHasTenSongsWithTitlesCoversAndPreviewsFromTheLoudestDrop()
    {
        var data = songs.Library.MelodyData();
        Assert.Equal(10, data.MelodyInfo.Length);
        Assert.Equal(10, data.MelodyInfo.Select(m => m.MelodyName).Distinct().Count());
        for (var s = 0; s < 10; s++)
        {
            var info = data.MelodyInfo[s];
            Assert.False(string.IsNullOrWhiteSpace(info.MelodyAuthor));
            Assert.Equal((256, 256), (info.Sprite!.Width, info.Sprite.Height));
            var preview = songs.Library.Preview(s);
            Assert.True(preview.Is16Bit);
            Assert.Equal(20f, preview.LengthSeconds, 2);
            // Taken from a drop: louder than the song as a whole.
            Assert.True(Rms(preview.Pcm16!) > Rms(songs.Samples[s]), $"preview {s} is quieter than its song");
            Assert.Equal(0, preview.Pcm16![0]);
        }
    }

    [Fact]
    public void ACachedSongReadsBackAsItWasWrittenWithItsFormat()
    {
        using var dir = new TempFolder();
        var cache = new SongCache(new PrivateStorage(dir.Path));
        var samples = Resampler.Resample(songs.Samples[9][..(2 * 44100 * 12)], 2);
        Assert.NotNull(cache.Write("song10", samples, 39690, 2, out var written, previewStart: 4321));
        Assert.True(written);
        Assert.True(cache.Has("song10"));
        var stored = cache.Read("song10")!;
        Assert.Equal((39690, 2, samples.Length / 2L, 4321L), (stored.SampleRate, stored.Channels, stored.Frames, stored.PreviewStart));
        var decoded = stored.Decode()!;
        Assert.Equal(samples.Length, decoded.Length);
        Assert.True(SignalToNoise(samples, decoded) > 25);
        // A part decodes to the same samples as the whole has there, across a frame of the codec.
        var part = stored.Decode(QoaCodec.FrameLength - 100, 3000)!;
        Assert.Equal(decoded.AsSpan(2 * (QoaCodec.FrameLength - 100), 6000).ToArray(), part);
        // Near the end a part stops at the last frame.
        Assert.Equal(2 * 50, stored.Decode(stored.Frames - 50, 1000)!.Length);
        Assert.Equal(decoded, cache.Read("song10")!.Decode());
    }

    public static TheoryData<string> Damages() => ["flip a sound byte", "flip a header byte", "cut short", "empty", "random", "other format version",
        "absurd length"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedCacheFileIsNeverReadAndTheSongIsRenderedAgain(string damage)
    {
        using var dir = new TempFolder();
        var storage = new PrivateStorage(dir.Path);
        var library = new ContentLibrary(new SongCache(storage));
        library.StoreRendered(9, songs.Samples[9]);
        var good = library.Song(9).Pcm16!;
        var path = Path.Combine(dir.Path, SongCache.FileName(ContentLibrary.SongKey(9)));
        var bytes = File.ReadAllBytes(path);
        var random = new Random(5);
        byte[] damaged = damage switch
        {
            "flip a sound byte" => Flip(bytes, bytes.Length / 2),
            "flip a header byte" => Flip(bytes, 13),
            "cut short" => bytes[..(bytes.Length - 4136)],
            "empty" => [],
            "random" => [.. Enumerable.Range(0, 5000).Select(_ => (byte)random.Next(256))],
            "other format version" => Set(bytes, 7, 1),
            _ => Set(bytes, 39, 0x7F),
        };
        File.WriteAllBytes(path, damaged);
        var cache = new SongCache(storage);
        Assert.Null(cache.Read(ContentLibrary.SongKey(9)));
        if (damage != "flip a sound byte")
            Assert.False(cache.Has(ContentLibrary.SongKey(9)));

        // A new start does not count it as ready, renders it again, and gets the same song.
        var again = new ContentLibrary(cache);
        Assert.Equal(damage == "flip a sound byte", again.IsReady(9));
        var clip = again.Song(9);
        Assert.Equal(good, clip.Pcm16);
        Assert.True(again.IsReady(9));
        Assert.NotNull(cache.Read(ContentLibrary.SongKey(9)));
    }

    [Fact]
    public void SongsOfOtherVersionsAndOlderFormatsAreRemovedAndNothingElse()
    {
        using var dir = new TempFolder();
        var storage = new PrivateStorage(dir.Path);
        var cache = new SongCache(storage);
        cache.Write("menu", [1, 2, 3, 4], 39690, 2, out var written);
        Assert.True(written);
        File.WriteAllText(Path.Combine(dir.Path, "music-00000000-song01.qoa"), "another version");
        File.WriteAllText(Path.Combine(dir.Path, $"music-{SongCache.Fingerprint}-song01.pcm"), "the old raw format");
        File.WriteAllText(Path.Combine(dir.Path, $"music-{SongCache.Fingerprint}-song02.qoa.tmp"), "being written");
        File.WriteAllText(Path.Combine(dir.Path, "save.txt"), "{}");
        new SongCache(storage, writable: false).DeleteStale();
        Assert.Equal(5, Directory.GetFiles(dir.Path).Length);
        cache.DeleteStale();
        Assert.Equal(
            [$"music-{SongCache.Fingerprint}-menu.qoa", $"music-{SongCache.Fingerprint}-song02.qoa.tmp", "save.txt"],
            Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ACacheThatIsOnlyReadRendersInMemoryAndWritesNothing()
    {
        using var dir = new TempFolder();
        var library = new ContentLibrary(new SongCache(new PrivateStorage(dir.Path), writable: false));
        var clip = library.MenuTheme();
        Assert.InRange(clip.LengthSeconds, 30f, 60f);
        Assert.False(library.IsMenuThemeReady);
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void ThePreparationMakesTheWantedSongsFirstAndEndsWithEverythingCached()
    {
        using var dir = new TempFolder();
        var storage = new PrivateStorage(dir.Path);
        var library = new ContentLibrary(new SongCache(storage));
        // Most songs are there already, as after an interrupted first start.
        for (var s = 0; s < 10; s++)
            if (s is not (2 or 7))
                library.StoreRendered(s, songs.Samples[s]);
        var order = new List<string>();
        using (global::Platform.Log.Listen(line => { lock (order) order.Add(line); }))
        {
            library.StartPreparing(7);
            library.WaitForPreparing();
        }
        Assert.True(Enumerable.Range(0, 10).All(library.IsReady) && library.IsMenuThemeReady);
        // Song 8 (7) came before the theme, and the theme before song 3 (2).
        Assert.True(Written(dir.Path, "song08") <= Written(dir.Path, "menu") && Written(dir.Path, "menu") <= Written(dir.Path, "song03"));
        Assert.Contains(order, l => l.StartsWith("Built-in songs ready in ", StringComparison.Ordinal) && l.EndsWith("(3 rendered)", StringComparison.Ordinal));
        // Every drawn picture is in its cache too.
        Assert.Equal(32, Directory.GetFiles(dir.Path, "picture-*.pix").Length);
    }

    [Fact]
    public void InterfaceSoundsAreShortCleanAndDistinct()
    {
        var clips = InterfaceSounds.Names.Select(ContentLibrary.Sound).ToArray();
        Assert.Equal(9, clips.Length);
        foreach (var clip in clips)
        {
            Assert.InRange(clip.LengthSeconds, 0.03f, 2f);
            var peak = clip.Samples.Max(Math.Abs);
            Assert.InRange(peak, 0.5f, 0.71f);
            // Starts and ends at rest: no click at either edge.
            Assert.True(Math.Abs(clip.Samples[0]) < 0.01f && Math.Abs(clip.Samples[^1]) < 0.01f, clip.Name);
        }
        Assert.Equal(9, clips.Select(c => (c.Samples.Length, Math.Round(Rms(c.Samples), 4))).Distinct().Count());
    }

    [Fact]
    public void TheMenuThemeLoopsWithoutASeam()
    {
        var clip = songs.Library.MenuTheme();
        Assert.InRange(clip.LengthSeconds, 30f, 60f);
        var s = clip.Samples;
        // Across the seam the wave moves no more than it does between neighbouring samples anywhere.
        var largestStep = 0f;
        for (var i = 2; i < s.Length; i++)
            largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 2]));
        Assert.True(Math.Abs(s[0] - s[^2]) <= largestStep && Math.Abs(s[1] - s[^1]) <= largestStep);
        Assert.True(Math.Abs(s[0] - s[^2]) < 0.2f);
    }

    [Fact]
    public void PicturesAreDrawnInEachSongsOwnLook()
    {
        var backgrounds = songs.Library.BackgroundImages();
        Assert.Equal(10, backgrounds.MenuBGImages.Length);
        Assert.Equal(10, backgrounds.GameBgImages.Length);
        Assert.NotNull(backgrounds.CustomLevelMenuBG);
        Assert.NotNull(backgrounds.CustomLevelGameBG);
        Assert.All(backgrounds.MenuBGImages, t => Assert.Equal((540, 960), (t.Width, t.Height)));
        var covers = Enumerable.Range(0, 10).Select(Rollbeat.Content.Pictures.Pictures.Cover).ToArray();
        // No two alike, and none a flat fill.
        Assert.Equal(10, covers.Select(c => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(c.Pixels))).Distinct().Count());
        foreach (var texture in covers.Concat(backgrounds.GameBgImages))
            Assert.True(Spread(texture) > 20, texture.Name);
        // The ground tiles along the track: its top row continues its bottom row.
        foreach (var ground in backgrounds.GameBgImages)
        {
            var top = ground.Pixels.AsSpan(0, ground.Width * 4);
            var bottom = ground.Pixels.AsSpan((ground.Height - 1) * ground.Width * 4, ground.Width * 4);
            var difference = 0;
            for (var i = 0; i < top.Length; i++)
                difference = Math.Max(difference, Math.Abs(top[i] - bottom[i]));
            Assert.True(difference < 40, $"{ground.Name} has a seam of {difference}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ASkinsBodyColourPaintsItsBall(int skin)
    {
        var red = Color.FromRgb(0xE02020);
        var blue = Color.FromRgb(0x2040E0);
        var inRed = Rollbeat.Content.Pictures.Pictures.Skin(skin, red);
        var inBlue = Rollbeat.Content.Pictures.Pictures.Skin(skin, blue);

        var changed = 0;
        for (var i = 0; i < inRed.Pixels.Length; i += 4)
            if (inRed.Pixels[i] != inBlue.Pixels[i] || inRed.Pixels[i + 2] != inBlue.Pixels[i + 2])
                changed++;
        Assert.True(changed > inRed.Pixels.Length / 4 / 2, $"skin {skin}: {changed} pixels follow the body colour");
        // The body colour is the one the ball is seen in: red leans red, blue leans blue.
        var (redR, _, redB) = Mean(inRed);
        var (blueR, _, blueB) = Mean(inBlue);
        Assert.True(redR > blueR && blueB > redB, $"skin {skin}: red ({redR:F0}, {redB:F0}), blue ({blueR:F0}, {blueB:F0})");
    }

    private static (double R, double G, double B) Mean(Texture texture)
    {
        double r = 0, g = 0, b = 0;
        for (var i = 0; i < texture.Pixels.Length; i += 4)
        {
            r += texture.Pixels[i];
            g += texture.Pixels[i + 1];
            b += texture.Pixels[i + 2];
        }
        var n = texture.Pixels.Length / 4.0;
        return (r / n, g / n, b / n);
    }

    [Fact]
    public void DataAssetsHoldFourSkinsSixAchievementsAndElevenTracks()
    {
        var designs = Rollbeat.Content.Assets.GameData.Designs();
        var prices = Rollbeat.Content.Assets.GameData.SkinPrices();
        Assert.Equal(4, designs.DesignInfo.Length);
        Assert.Equal(4, prices.Prices.Length);
        Assert.Equal(0, prices.Prices[0]);
        Assert.True(prices.Prices.Skip(1).All(p => p > 0) && prices.Prices.SequenceEqual(prices.Prices.Order()));
        Assert.All(designs.DesignInfo, d => Assert.NotNull(d.PlayerMaterial.MainTexture));

        var achievements = Rollbeat.Content.Assets.GameData.Achievements();
        Assert.Equal(6, achievements.AchievementTitles.Length);
        Assert.Equal(6, achievements.AchievementDescriptions.Length);
        Assert.Equal(6, achievements.AchievementRewardAmounts.Length);
        Assert.Contains("perfect", achievements.AchievementDescriptions[0]);
        Assert.Contains("Continue", achievements.AchievementDescriptions[1]);
        Assert.Contains("shield", achievements.AchievementDescriptions[2]);
        Assert.Contains("four", achievements.AchievementDescriptions[3]);
        Assert.Contains("ten levels", achievements.AchievementDescriptions[4]);
        Assert.Contains("9999", achievements.AchievementDescriptions[5]);
        Assert.All(achievements.AchievementRewardAmounts, r => Assert.InRange(r, 100, 2000));

        var tracks = Rollbeat.Content.Assets.GameData.Tracks();
        Assert.Equal(11, tracks.TrackNames.Length);
        Assert.Equal(11, tracks.TrackLinks.Distinct().Count());
    }

    private static int Spread(Texture texture)
    {
        int min = 255, max = 0;
        for (var i = 0; i < texture.Pixels.Length; i += 4)
        {
            var luma = (texture.Pixels[i] + texture.Pixels[i + 1] + texture.Pixels[i + 2]) / 3;
            min = Math.Min(min, luma);
            max = Math.Max(max, luma);
        }
        return max - min;
    }

    private static DateTime Written(string dir, string key) => File.GetLastWriteTimeUtc(Path.Combine(dir, SongCache.FileName(key)));

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x40;
        return copy;
    }

    private static byte[] Set(byte[] bytes, int at, byte value)
    {
        var copy = bytes.ToArray();
        copy[at] = value;
        return copy;
    }

    private static double SignalToNoise(short[] reference, short[] decoded)
    {
        double signal = 0, noise = 0;
        for (var i = 0; i < reference.Length; i++)
        {
            signal += (double)reference[i] * reference[i];
            noise += (double)(reference[i] - decoded[i]) * (reference[i] - decoded[i]);
        }
        return 10 * Math.Log10(signal / Math.Max(1, noise));
    }


    private static double Rms(float[] samples) => Math.Sqrt(samples.Sum(s => (double)s * s) / samples.Length);

    private static double Rms(short[] samples) => Math.Sqrt(samples.Sum(s => (double)s * s) / samples.Length);
}
