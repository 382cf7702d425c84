using Platform;
using Rollbeat.Tests.Data;

namespace Rollbeat.Tests.Platform;

public sealed class WindowMemoryTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rollbeat-window-memory-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static readonly DesktopRect Laptop = new(0, 0, 1920, 1080);
    private static readonly DesktopRect Beside = new(1920, 0, 2560, 1440);

    public static TheoryData<string, DesktopRect[], DesktopRect, DesktopRect> Places => new()
    {
        // What the case is, the screens there are, the place asked for, the place given.
        { "on its screen", [Laptop], new(100, 50, 540, 960), new(100, 50, 540, 960) },
        { "partly off the right", [Laptop], new(1700, 50, 540, 960), new(1380, 50, 540, 960) },
        { "partly off the top left", [Laptop], new(-100, -30, 540, 960), new(0, 0, 540, 960) },
        { "on a screen since unplugged", [Laptop], new(2500, 200, 540, 960), new(690, 60, 540, 960) },
        { "far off", [Laptop], new(-40000, 90000, 540, 960), new(690, 60, 540, 960) },
        { "on the second screen", [Laptop, Beside], new(2200, 100, 540, 960), new(2200, 100, 540, 960) },
        { "across both, mostly the second", [Laptop, Beside], new(1700, 50, 540, 960), new(1920, 50, 540, 960) },
        { "unplugged, back on the primary", [Beside, Laptop], new(-3000, 0, 540, 960), new(1920 + 1010, 240, 540, 960) },
        { "taller than the screen keeps its shape", [Laptop], new(100, 0, 1080, 1920), new(100, 0, 608, 1080) },
        { "a screen smaller than the smallest window", [new(0, 0, 160, 200)], new(0, 0, 540, 960), new(0, 0, 180, 240) },
        { "no screens known", [], new(-5000, 7, 540, 960), new(-5000, 7, 540, 960) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void AStoredPlaceIsKeptWhollyOnAScreenThereIsNow(string what, DesktopRect[] screens, DesktopRect wanted, DesktopRect given)
    {
        Assert.True(given == WindowMemory.Fit(wanted, screens), what);
    }

    [Theory]
    // Where the window was, fullscreen or not, the size given on the command line → where the next start puts it.
    [InlineData(300, 40, 600, 1000, false, null, 300, 40, 600, 1000, false)]
    [InlineData(300, 40, 600, 1000, true, null, 300, 40, 600, 1000, true)]
    [InlineData(300, 40, 600, 1000, true, "400x700", 300, 40, 400, 700, false)]
    [InlineData(2500, 100, 540, 960, false, null, 690, 60, 540, 960, false)]
    [InlineData(1700, 500, 540, 960, false, "720x1280", 1312, 0, 608, 1080, false)]
    public void TheWindowOpensWhereItWasWhenTheGameLastClosed(int x, int y, int width, int height, bool fullscreen, string? size,
        int nextX, int nextY, int nextWidth, int nextHeight, bool nextFullscreen)
    {
        using (var first = Game.CreateHost(headless: true, dataDirectory: _data, rememberWindow: true))
        {
            first.Window.Place(new DesktopRect(x, y, width, height));
            if (fullscreen)
                first.Window.ToggleFullscreen();
            Game.RememberWindow(first);
        }
        var asked = size?.Split('x') is [var w, var h] ? (int.Parse(w), int.Parse(h)) : ((int, int)?)null;
        using var next = Game.CreateHost(headless: true, size: asked, dataDirectory: _data, rememberWindow: true);
        Assert.Equal(new DesktopRect(nextX, nextY, nextWidth, nextHeight), next.Window.WindowedBounds);
        Assert.Equal(nextFullscreen, next.Window.IsFullscreen);
        Assert.False(File.Exists(Path.Combine(_data, WindowMemory.FileName + PrivateStorage.TemporarySuffix)));
    }

    public static TheoryData<string, DesktopRect, DesktopRect> FirstPlaces => new()
    {
        { "a 1920 × 1080 screen", new(0, 0, 1920, 1080), new(686, 54, 547, 972) },
        { "with a 40-pixel panel along the top", new(0, 40, 1920, 1040), new(697, 92, 526, 936) },
        { "a second screen to the right, with a dock on its left", new(1980, 0, 1860, 2160), new(2363, 108, 1094, 1944) },
        { "a screen standing on end", new(0, 0, 1080, 1920), new(54, 96, 972, 1728) },
        { "a narrow area: the width decides", new(0, 0, 500, 1200), new(25, 200, 450, 800) },
        { "a tiny one: never under the smallest window", new(0, 0, 200, 200), new(10, -20, 180, 240) },
    };

    [Theory]
    [MemberData(nameof(FirstPlaces))]
    public void TheFirstWindowTakesNineTenthsOfTheWorkAreasHeightInTheGamesShapeCentred(string what, DesktopRect area, DesktopRect given)
    {
        var place = WindowMemory.FirstPlace(area);
        Assert.True(given == place, $"{what}: {place}");
        if (place.Width > WindowMemory.MinWidth)
            Assert.Equal(9.0 / 16.0, place.Width / (double)place.Height, 2);
    }

    [Fact]
    public void NothingStoredOpensTheFirstWindowOnTheWorkAreaOrAtTheSizeAskedFor()
    {
        using (var plain = Game.CreateHost(headless: true, dataDirectory: _data, rememberWindow: true))
            Assert.Equal(WindowMemory.FirstPlace(plain.Window.WorkArea), plain.Window.WindowedBounds);
        using (var sized = Game.CreateHost(headless: true, size: (400, 700), dataDirectory: _data, rememberWindow: true))
            Assert.Equal((400, 700), (sized.Window.Width, sized.Window.Height));
        // A command's window (a screenshot, a run) keeps the game's own size.
        using var command = Game.CreateHost(headless: true, dataDirectory: _data);
        Assert.Equal((Game.DefaultWidth, Game.DefaultHeight), (command.Window.Width, command.Window.Height));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":540,\"height\":960}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":540,\"height\":960,\"fullscreen\":1}")]
    [InlineData("{\"x\":\"1\",\"y\":2,\"width\":540,\"height\":960,\"fullscreen\":false}")]
    [InlineData("{\"x\":1.5,\"y\":2,\"width\":540,\"height\":960,\"fullscreen\":false}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":-540,\"height\":960,\"fullscreen\":false}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":100,\"height\":960,\"fullscreen\":false}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":540,\"height\":99999,\"fullscreen\":false}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":540,\"height\":9999999999,\"fullscreen\":false}")]
    public void AnUnreadableFileOpensTheWindowAsIfNothingWereStored(string text)
    {
        File.WriteAllText(Path.Combine(_data, WindowMemory.FileName), text);
        using var log = new LogCapture();
        using var host = Game.CreateHost(headless: true, dataDirectory: _data, rememberWindow: true);
        var backend = (HeadlessBackend)host.Window;
        Assert.Equal(WindowMemory.FirstPlace(backend.WorkArea), backend.WindowedBounds);
        Assert.False(backend.IsFullscreen);
        Assert.True(log.Any(WindowMemory.FileName, "unreadable"));
    }
}
