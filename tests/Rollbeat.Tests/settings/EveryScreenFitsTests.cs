using Constants;
using Platform;
using Rollbeat.Content;
using Rollbeat.Scenes;
using Rollbeat.Tests.Menus;

namespace Rollbeat.Tests.Settings;

/// <summary>
/// Every scene of the game at window shapes from a tall phone to a wide desktop: each button, slider
/// and text that is shown lies wholly inside the window, at the first shape and after a resize.
/// </summary>
[Collection(PoolInstanceCollection.Name)]
public sealed class EveryScreenFitsTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("rollbeat-fit-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    public static TheoryData<string> Scenes => [.. SceneCatalog.Names];

    // Tall phone, reference, tablet, desktop, very wide; then one resize to a far-off shape.
    private static readonly (int Width, int Height)[] Shapes = [(360, 1000), (540, 960), (768, 1024), (1600, 900), (2100, 700)];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryShownControlAndTextIsInsideTheWindowAtEveryShape(string scene)
    {
        var misses = new List<string>();
        var seen = 0;
        foreach (var (width, height) in Shapes)
        {
            using var host = Build(width, height);
            host.Scenes.LoadScene(scene);
            // Long enough for every screen to lay out and show its texts, short enough that the start
            // scene has not gone on to the menu yet.
            Step(host, 10);
            misses.AddRange(Outside(host, $"{width}x{height}", ref seen));

            // The same scene after the window changes to the opposite kind of shape.
            var backend = (HeadlessBackend)host.Window;
            (backend.Width, backend.Height) = width > height ? (400, 1000) : (2000, 800);
            Step(host, 2);
            misses.AddRange(Outside(host, $"{width}x{height} resized to {backend.Width}x{backend.Height}", ref seen));
        }
        Assert.True(seen > 20, $"{scene}: only {seen} controls and texts found");
        Assert.True(misses.Count == 0, $"{scene}: shown outside the window:\n" + string.Join("\n", misses.Distinct()));
    }

    private Host Build(int width, int height)
    {
        var data = Directory.CreateDirectory(Path.Combine(_directory, $"{width}x{height}")).FullName;
        var host = new Host(new HostOptions { Headless = true, DataDirectory = data, Width = width, Height = height });
        BuiltInContent.Register(host);
        // Silent stand-ins where the real content would render songs for minutes.
        host.Resources.Register(BuiltInContent.LibraryPath, () => null);
        for (var song = 0; song < ContentLibrary.SongCount; song++)
            host.Resources.Register(BuiltInContent.MusicPath(song), () => AudioClip.FromSamples("Song", new float[60_000], 1000, 1));
        MenuFixture.RegisterContent(host, previewSeconds: 2f);
        host.Prefs.SetInt("IsTutorialPassed", 1);
        host.Prefs.SetInt("NewPlayer", 1);
        host.Prefs.SetInt(SaveRepo.FPS_Text, 1);
        SceneCatalog.RegisterAll(host.Scenes);
        // The custom-level scene browses a music folder of the test's own, with a few songs in it.
        var music = Directory.CreateDirectory(Path.Combine(data, "Music")).FullName;
        foreach (var name in new[] { "A long title of a song that goes on.mp3", "b.mp3", "c.mp3" })
            File.WriteAllBytes(Path.Combine(music, name), [0]);
        Directory.CreateDirectory(Path.Combine(music, "Albums"));
        host.Scenes.Register(CustomLevelScene.Name, CustomLevelScene.With(v => v == "HOME" ? data : null));
        return host;
    }

    private static void Step(Host host, int frames)
    {
        for (var i = 0; i < frames; i++)
            host.Step(1f / 60f);
    }

    private static List<string> Outside(Host host, string shape, ref int seen)
    {
        var width = host.Window.Width;
        var height = host.Window.Height;
        var found = new List<string>();
        var count = 0;
        foreach (var root in host.Scenes.Active.RootObjects)
            Walk(root, found);
        seen += count;
        return found;

        void Walk(GameObject node, List<string> into)
        {
            if (!node.ActiveInHierarchy)
                return;
            if (node.GetComponent<RectTransform>() is { } rect && Shown(node) is { } what)
            {
                count++;
                var r = what == "text" ? TextExtent(node.GetComponent<Text>()!, rect.ScreenRect) : rect.ScreenRect;
                const float slack = 1f;
                if (r.X < -slack || r.Y < -slack || r.X + r.Width > width + slack || r.Y + r.Height > height + slack)
                    into.Add($"{shape}: {what} {PathOf(node)} at {r}");
            }
            for (var i = 0; i < node.Transform.ChildCount; i++)
                Walk(node.Transform.GetChild(i).GameObject, into);
        }
    }

    private static string? Shown(GameObject node)
    {
        if (node.GetComponent<Button>() is { Enabled: true } || node.GetComponent<Slider>() is { Interactable: true })
            return "control";
        if (node.GetComponent<Text>() is { Enabled: true } text && text.Value.Length > 0 && text.Color.A > 0f)
            return "text";
        return null;
    }

    // Where the letters go, as the headless backend measures them, less a tenth: its fixed advance is a
    // little wider than the real font's.
    private static ScreenRect TextExtent(Text text, ScreenRect rect)
    {
        var scale = CanvasOf(text.GameObject)?.Scale ?? 1f;
        var letters = text.Value.Length * (text.FontSize * 0.6f + text.Spacing) * scale * 0.9f;
        var x = text.Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - letters,
            _ => rect.X + (rect.Width - letters) / 2f,
        };
        return new ScreenRect(x, rect.Y, letters, rect.Height);
    }

    private static Canvas? CanvasOf(GameObject node)
    {
        for (var t = node.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } canvas)
                return canvas;
        return null;
    }

    private static string PathOf(GameObject node)
    {
        var names = new List<string>();
        for (var t = node.Transform; t is not null; t = t.Parent)
            names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
