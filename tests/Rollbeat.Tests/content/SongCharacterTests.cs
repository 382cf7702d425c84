using Rollbeat.Content.Music;

namespace Rollbeat.Tests.Content;

/// <summary>The ten songs as composed: each its own form, groove and lead, and each opening on beats of its own.</summary>
public sealed class SongCharacterTests
{
    private static readonly SongScore[] Scores = [.. Songs.All.Select(Composer.Compose)];

    private static readonly Instrument[] Drums =
        [Instrument.Kick, Instrument.Snare, Instrument.GhostSnare, Instrument.Clap, Instrument.ClosedHat, Instrument.OpenHat, Instrument.Rim];

    [Fact]
    public void TheSongsFollowAtLeastThreeFormsAndEachHasADrop()
    {
        var forms = Scores.Select(s => string.Join(' ', s.Sections.Select(x => $"{x.Kind}{x.Bars}"))).ToList();
        Assert.True(forms.Distinct().Count() >= 3, string.Join("\n", forms));
        // The menu's preview is cut from a drop.
        Assert.All(Scores, s => Assert.Contains(s.Sections, x => x.Kind == SectionKind.Drop));
    }

    [Fact]
    public void NoTwoSongsShareTheDrumPatternOfTheirDrop()
    {
        // The drums of the second bar of each song's first drop (the first bar has the crash and impact on top).
        var grooves = Scores.Select(score =>
        {
            var song = score.Song;
            var drop = score.Sections.First(x => x.Kind == SectionKind.Drop);
            var start = drop.Start + song.BarSeconds;
            var hits = score.Notes
                .Where(n => Drums.Contains(n.Instrument) && n.Time >= start - 1e-6 && n.Time < start + song.BarSeconds - 1e-6)
                .Select(n => $"{n.Instrument}@{Math.Round((n.Time - start) / song.StepSeconds)}")
                .Order();
            return string.Join(' ', hits);
        }).ToList();
        for (var a = 0; a < grooves.Count; a++)
        {
            Assert.NotEmpty(grooves[a]);
            for (var b = a + 1; b < grooves.Count; b++)
                Assert.True(grooves[a] != grooves[b], $"songs {a + 1} and {b + 1} share the drop groove {grooves[a]}");
        }
    }

    [Fact]
    public void EverySongHasALeadSoundOfItsOwn() =>
        Assert.Equal(Songs.All.Length, Songs.All.Select(s => s.Sound.Lead).Distinct().Count());

    [Fact]
    public void EveryIntroPlaysBeatsFromItsFirstBar()
    {
        foreach (var score in Scores)
        {
            var intro = score.Sections[0];
            Assert.Equal(SectionKind.Intro, intro.Kind);
            var firstBar = score.Notes.Where(n => n.Time < score.Song.BarSeconds && n.Instrument is Instrument.Kick or
                Instrument.Rim or Instrument.Clap or Instrument.Pluck).ToList();
            Assert.True(firstBar.Count >= 2, $"{score.Song.Title} opens with {firstBar.Count} beats in its first bar");
            // Quiet: softer than the drops' kicks.
            Assert.All(firstBar, n => Assert.True(n.Velocity < 0.7f, $"{score.Song.Title}: {n.Instrument} at {n.Time:0.00} s is not quiet"));
        }
    }
}
