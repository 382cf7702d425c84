/*
 * Checks what the content library hands to the game: registered resources, song previews, the song
 * cache, interface sounds, the menu theme, pictures and data tables. Expected songs and levels
 * come from the shared fixture, while the cache test damages files only in a folder of its own.
 * Sound and picture tests measure the data itself, through the helpers Rms, Spread and Mean,
 * instead of comparing it with stored copies. Audio is interleaved stereo, and pixels take four
 * bytes each, which explains the steps of two and four in the loops.
 */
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
        // Level paths count from 1 while the fixture's arrays count from 0, so Levels/10 is index
        // 9.
        Assert.Equal(songs.Levels[0].BeatInfos.Length, resources.Load<LevelData>("Levels/1")!.BeatInfos.Length);
        Assert.Equal(songs.Levels[9].BeatInfos.Length, resources.Load<LevelData>("Levels/10")!.BeatInfos.Length);
        var first = resources.Load<AudioClip>("Music/1_Beat_this_love")!;
        Assert.Equal((2, 44100), (first.Channels, first.SampleRate));
        Assert.Equal(songs.Samples[0].Length, first.Samples.Length);
        // Clips hold floats where the render holds 16-bit values, so 16384 becomes 0.5. Dividing
        // by a power of two is exact, so no tolerance is needed; the odd index falls on the right
        // channel.
        Assert.Equal(songs.Samples[0][123457] / 32768f, first.Samples[123457]);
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
    public void MelodyDataHasTenSongsWithTitlesCoversAndPreviewsFromTheLoudestDrop()
    {
        var data = songs.Library.MelodyData();
        Assert.Equal(10, data.MelodyInfo.Length);
        // Titles must differ from one another; a repeated one would lower the distinct count.
        Assert.Equal(10, data.MelodyInfo.Select(m => m.MelodyName).Distinct().Count());
        for (var s = 0; s < 10; s++)
        {
            var info = data.MelodyInfo[s];
            Assert.False(string.IsNullOrWhiteSpace(info.MelodyAuthor));
            Assert.Equal((256, 256), (info.Sprite!.Width, info.Sprite.Height));
            // The preview's samples are floats and the song's are 16-bit, so the loudness check
            // below divides the song's Rms by 32768 to bring both to one scale.
            var preview = info.AudioClip!;
            Assert.InRange(preview.LengthSeconds, 15f, 25f);
            // Taken from a drop: louder than the song as a whole.
            Assert.True(Rms(preview.Samples) > Rms(songs.Samples[s]) / 32768.0, $"preview {s} is quieter than its song");
        }
    }

    [Fact]
    public void ADamagedCacheFileIsRenderedAgainAndOldVersionsAreRemoved()
    {
        // A separate folder, because the fixture's cache is shared with other tests that need it
        // intact.
        var dir = Directory.CreateTempSubdirectory("rollbeat-cache-").FullName;
        try
        {
            var storage = new PrivateStorage(dir);
            var cache = new SongCache(storage);
            var samples = songs.Samples[0];
            Assert.True(cache.Write(ContentLibrary.SongKey(0), samples, 44100, 2));
            Assert.True(cache.Has(ContentLibrary.SongKey(0)));
            // The undamaged round trip comes first, so that a null from Read further down can be
            // put down to the damage.
            Assert.Equal(samples, cache.Read(ContentLibrary.SongKey(0), out _, out _));

            // One flipped sample: the checksum catches it.
            var path = Path.Combine(dir, SongCache.FileName(ContentLibrary.SongKey(0)));
            // Flips one bit and leaves the length alone, so the size of the file gives nothing
            // away and Read has to notice the changed content.
            var bytes = File.ReadAllBytes(path);
            bytes[5000] ^= 0x40;
            File.WriteAllBytes(path, bytes);
            Assert.Null(cache.Read(ContentLibrary.SongKey(0), out _, out _));
            // Cut short: not even counted as there.
            File.WriteAllBytes(path, bytes[..1000]);
            Assert.False(cache.Has(ContentLibrary.SongKey(0)));

            // A music file under another key must go, while a save file in the same folder must
            // stay: DeleteStale may not clear everything it finds.
            File.WriteAllText(Path.Combine(dir, "music-00000000-song01.pcm"), "old");
            File.WriteAllText(Path.Combine(dir, "save.txt"), "{}");
            cache.DeleteStale();
            Assert.False(File.Exists(Path.Combine(dir, "music-00000000-song01.pcm")));
            Assert.True(File.Exists(Path.Combine(dir, "save.txt")));

            // The library renders what the cache cannot give, and the result is the same song.
            var library = new ContentLibrary(cache);
            // The cache file is still the one cut to 1000 bytes, so Read should give null and the
            // right side of ?? then asks the library for the song. ToPcm undoes the division by
            // 32768 exactly, so equal checksums mean the song came back with the same samples.
            Assert.Equal(SongCache.Checksum(samples), SongCache.Checksum(cache.Read(ContentLibrary.SongKey(0), out _, out _) ?? ToPcm(library.Song(0))));
            Assert.True(library.IsReady(0));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void InterfaceSoundsAreShortCleanAndDistinct()
    {
        // Made directly from the names, with no host or registration involved.
        var clips = InterfaceSounds.Names.Select(ContentLibrary.Sound).ToArray();
        Assert.Equal(9, clips.Length);
        foreach (var clip in clips)
        {
            Assert.InRange(clip.LengthSeconds, 0.03f, 2f);
            // The largest absolute sample, so a dip below zero counts as much as a rise. The range
            // keeps the sounds near one level and well short of full scale at 1.
            var peak = clip.Samples.Max(Math.Abs);
            Assert.InRange(peak, 0.5f, 0.71f);
            // Starts and ends at rest: no click at either edge.
            Assert.True(Math.Abs(clip.Samples[0]) < 0.01f && Math.Abs(clip.Samples[^1]) < 0.01f, clip.Name);
        }
        // Length and loudness rounded to four decimals serve as a fingerprint; two sounds alike in
        // both would lower the count to eight.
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
        // Two back is the previous sample of the same channel; one back would compare left with
        // right.
        for (var i = 2; i < s.Length; i++)
            largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 2]));
        // When the clip loops, the last left sample (s[^2]) is followed by the first left one
        // (s[0]), and the same goes for s[^1] and s[1] on the right.
        Assert.True(Math.Abs(s[0] - s[^2]) <= largestStep && Math.Abs(s[1] - s[^1]) <= largestStep);
        // A fixed limit as well, because one big jump inside the theme would raise largestStep and
        // let a rough seam pass.
        Assert.True(Math.Abs(s[0] - s[^2]) < 0.2f);
    }

    [Fact]
    public void PicturesAreDrawnInEachSongsOwnLook()
    {
        var backgrounds = ContentLibrary.BackgroundImages();
        Assert.Equal(10, backgrounds.MenuBGImages.Length);
        Assert.Equal(10, backgrounds.GameBgImages.Length);
        Assert.NotNull(backgrounds.CustomLevelMenuBG);
        Assert.NotNull(backgrounds.CustomLevelGameBG);
        Assert.All(backgrounds.MenuBGImages, t => Assert.Equal((540, 960), (t.Width, t.Height)));
        var covers = Enumerable.Range(0, 10).Select(Rollbeat.Content.Pictures.Pictures.Cover).ToArray();
        // No two alike, and none a flat fill.
        Assert.Equal(10, covers.Select(c => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(c.Pixels))).Distinct().Count());
        // Covers and game backgrounds need a brightness range above 20 of 255; a flat fill has a
        // range of 0.
        foreach (var texture in covers.Concat(backgrounds.GameBgImages))
            Assert.True(Spread(texture) > 20, texture.Name);
        // The ground tiles along the track: its top row continues its bottom row.
        foreach (var ground in backgrounds.GameBgImages)
        {
            // A row is Width * 4 bytes, so the first row starts at byte 0 and the last at (Height
            // - 1) * Width * 4.
            var top = ground.Pixels.AsSpan(0, ground.Width * 4);
            var bottom = ground.Pixels.AsSpan((ground.Height - 1) * ground.Width * 4, ground.Width * 4);
            var difference = 0;
            // Keeps the worst difference of a single byte, so one bad pixel fails the test even if
            // the rest of the row matches.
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
        // Two colours far apart in red and blue, so pixels that take the body colour differ
        // clearly between the two pictures.
        var red = Color.FromRgb(0xE02020);
        var blue = Color.FromRgb(0x2040E0);
        var inRed = Rollbeat.Content.Pictures.Pictures.Skin(skin, red);
        var inBlue = Rollbeat.Content.Pictures.Pictures.Skin(skin, blue);

        var changed = 0;
        // Counts pixels whose red or blue byte differs between the two pictures; green and alpha
        // are not looked at.
        for (var i = 0; i < inRed.Pixels.Length; i += 4)
            if (inRed.Pixels[i] != inBlue.Pixels[i] || inRed.Pixels[i + 2] != inBlue.Pixels[i + 2])
                changed++;
        // Length / 4 is the number of pixels, and more than half must change: in a picture of
        // 10,000 pixels, at least 5,001.
        Assert.True(changed > inRed.Pixels.Length / 4 / 2, $"skin {skin}: {changed} pixels follow the body colour");
        // The body colour is the one the ball is seen in: red leans red, blue leans blue.
        var (redR, _, redB) = Mean(inRed);
        var (blueR, _, blueB) = Mean(inBlue);
        Assert.True(redR > blueR && blueB > redB, $"skin {skin}: red ({redR:F0}, {redB:F0}), blue ({blueR:F0}, {blueB:F0})");
    }

    /// <summary>
    /// Plain average of each colour channel over all pixels. Alpha is ignored, so transparent
    /// pixels weigh as much as opaque ones.
    /// </summary>
    private static (double R, double G, double B) Mean(Texture texture)
    {
        double r = 0, g = 0, b = 0;
        for (var i = 0; i < texture.Pixels.Length; i += 4)
        {
            r += texture.Pixels[i];
            g += texture.Pixels[i + 1];
            b += texture.Pixels[i + 2];
        }
        // Divides by 4.0 to get a double; the divisions below would give NaN for a texture without
        // pixels.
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
        // The first skin is free, the others cost something, and prices may not fall from one skin
        // to the next; equal neighbours are allowed.
        Assert.Equal(0, prices.Prices[0]);
        Assert.True(prices.Prices.Skip(1).All(p => p > 0) && prices.Prices.SequenceEqual(prices.Prices.Order()));
        Assert.All(designs.DesignInfo, d => Assert.NotNull(d.PlayerMaterial.MainTexture));

        var achievements = Rollbeat.Content.Assets.GameData.Achievements();
        Assert.Equal(6, achievements.AchievementTitles.Length);
        Assert.Equal(6, achievements.AchievementDescriptions.Length);
        Assert.Equal(6, achievements.AchievementRewardAmounts.Length);
        // Ties each description to its index, so reordering the achievements fails even though the
        // counts stay right.
        Assert.Contains("perfect", achievements.AchievementDescriptions[0]);
        Assert.Contains("Continue", achievements.AchievementDescriptions[1]);
        Assert.Contains("shield", achievements.AchievementDescriptions[2]);
        Assert.Contains("four", achievements.AchievementDescriptions[3]);
        Assert.Contains("ten levels", achievements.AchievementDescriptions[4]);
        Assert.Contains("9999", achievements.AchievementDescriptions[5]);
        Assert.All(achievements.AchievementRewardAmounts, r => Assert.InRange(r, 100, 2000));

        var tracks = Rollbeat.Content.Assets.GameData.Tracks();
        Assert.Equal(11, tracks.TrackNames.Length);
        // No two tracks may share a link.
        Assert.Equal(11, tracks.TrackLinks.Distinct().Count());
    }

    /// <summary>
    /// Difference between the brightest and darkest pixel, with brightness as the plain mean of
    /// red, green and blue in whole numbers. A pixel of (10, 20, 31) counts as 20. Without pixels
    /// the result is -255.
    /// </summary>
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

    /// <summary>
    /// Inverse of dividing by 32768: a sample of 0.5 gives 16384. Rounding before the cast keeps a
    /// value just under a whole number from being cut down to the one below.
    /// </summary>
    private static short[] ToPcm(AudioClip clip) => [.. clip.Samples.Select(f => (short)Math.Round(f * 32768f))];

    /// <summary>
    /// Root mean square, a measure of average loudness; an empty array gives NaN.
    /// </summary>
    private static double Rms(float[] samples) => Math.Sqrt(samples.Sum(s => (double)s * s) / samples.Length);

    /// <summary>
    /// The cast makes the sum a double. As int, a few loud samples would overflow it, since a
    /// single square can reach about a billion.
    /// </summary>
    private static double Rms(short[] samples) => Math.Sqrt(samples.Sum(s => (double)s * s) / samples.Length);
}
