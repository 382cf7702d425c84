/*
 * Opens the about scene in a ScreenHost and checks where its rows and buttons lead. The first test
 * matches the track rows by index with GameData.Tracks() and measures their layout; the second
 * clicks team and video buttons by object name. Both judge clicks by the host's OpenedLinks and
 * Played lists, which grow over a test unless cleared.
 */
using Audio;
using Platform;
using Rollbeat.Content.Assets;
using Rollbeat.Scenes;

namespace Rollbeat.Tests.Settings;

public class AboutTests
{
    [Fact]
    public void TheTrackListShowsElevenRowsInOrderEachOpeningItsOwnLinkWithoutASound()
    {
        using var t = new ScreenHost(AboutScene.Name);
        var tracks = GameData.Tracks();
        var rows = t.Find<About.AboutScene>().Rows;
        Assert.Equal(11, rows.Count);
        var grid = t.Object("Track List").Transform;
        for (var i = 0; i < rows.Count; i++)
        {
            Assert.Same(grid, rows[i].Transform.Parent);
            Assert.Equal(tracks.TrackNames[i], rows[i].TrackNameText.Value);
            Assert.Equal(tracks.TrackLinks[i], rows[i].LinkText.Value);
        }
        // The rows stack downwards in order without overlapping.
        for (var i = 1; i < rows.Count; i++)
        {
            // Y grows downwards here, and rows that just touch still pass.
            var above = rows[i - 1].GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var below = rows[i].GameObject.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(below.Y >= above.Y + above.Height, $"row {i + 1} overlaps row {i}");
        }

        // Counted beforehand, so sounds from opening the scene do not matter.
        var played = t.Played.Count;
        foreach (var i in new[] { 0, 6, 10 })
        {
            // Emptied per click, so the comparison proves exactly one link opened.
            t.OpenedLinks.Clear();
            rows[i].LinkButton.Click();
            Assert.Equal([tracks.TrackLinks[i]], t.OpenedLinks);
        }
        Assert.Equal(played, t.Played.Count);
    }

    [Fact]
    public void EveryTeamAndVideoButtonOpensADifferentPageOfTheProject()
    {
        using var t = new ScreenHost(AboutScene.Name);
        // Three teams with three buttons each plus three videos make 12 names.
        var names = new List<string>();
        for (var d = 1; d <= 3; d++)
            foreach (var k in new[] { "GALLERY", "NEWS", "CONTACT" })
                names.Add($"Team {d} {k}");
        for (var v = 1; v <= 3; v++)
            names.Add($"Video {v}");

        foreach (var name in names)
            t.Click(name);

        Assert.Equal(names.Count, t.OpenedLinks.Count);
        Assert.Equal(names.Count, t.OpenedLinks.Distinct().Count());
        Assert.All(t.OpenedLinks, link => Assert.StartsWith(t.Host.Device.ProjectPage + "#", link));
        Assert.DoesNotContain(t.Played, p => p.Clip == nameof(SoundNames.ButtonClick));
    }
}
