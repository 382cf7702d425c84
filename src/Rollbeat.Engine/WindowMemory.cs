using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Where the window was when the game last closed, put back at the next start: its place out of
/// fullscreen and whether it was fullscreen, in a file of its own in the data folder, replaced whole.
/// </summary>
/// <remarks>
/// The file reads <c>{"x":120,"y":40,"width":540,"height":960,"fullscreen":false}</c>. A missing or
/// unreadable one leaves the window where the system puts it.
/// </remarks>
public static class WindowMemory
{
    public const string FileName = "window.json";

    /// <summary>The smallest window the game lays out.</summary>
    public const int MinWidth = 180;
    public const int MinHeight = 240;

    // Larger than any screen made; a bigger figure is a damaged file.
    private const int MaxSide = 16384;

    public readonly record struct State(DesktopRect Bounds, bool Fullscreen);

    public static State? Read(PrivateStorage storage)
    {
        var text = storage.ReadText(FileName);
        if (text is null)
            return null;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            var bounds = new DesktopRect(root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32());
            var fullscreen = root.GetProperty("fullscreen").GetBoolean();
            if (bounds.Width is < MinWidth or > MaxSide || bounds.Height is < MinHeight or > MaxSide)
                throw new FormatException($"a window of {bounds.Width} × {bounds.Height}");
            return new State(bounds, fullscreen);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            Log.Line($"The window's place in {FileName} is unreadable ({e.Message}); the window opens where the system puts it");
            return null;
        }
    }

    /// <summary>Share of the work area's height the first window takes.</summary>
    public const double FirstHeightShare = 0.9;

    /// <summary>
    /// Where the first window of an installation goes: the game's 9:16 shape at nine tenths of the
    /// work area's height (of its width, should the area be that narrow), centred on it: on a 1920 × 1080
    /// screen with a 40-pixel panel along the top, 526 × 936 at (697, 92).
    /// </summary>
    public static DesktopRect FirstPlace(DesktopRect workArea)
    {
        var height = workArea.Height * FirstHeightShare;
        var width = height * 9.0 / 16.0;
        if (width > workArea.Width * FirstHeightShare)
        {
            width = workArea.Width * FirstHeightShare;
            height = width * 16.0 / 9.0;
        }
        var w = Math.Max(MinWidth, (int)Math.Round(width));
        var h = Math.Max(MinHeight, (int)Math.Round(height));
        return new DesktopRect(workArea.X + (workArea.Width - w) / 2, workArea.Y + (workArea.Height - h) / 2, w, h);
    }

    /// <summary>Stores where the window is now, for the next start.</summary>
    public static void Remember(PrivateStorage storage, IWindow window)
    {
        var b = window.WindowedBounds;
        var fullscreen = window.IsFullscreen ? "true" : "false";
        var json = string.Create(CultureInfo.InvariantCulture,
            $$"""{"x":{{b.X}},"y":{{b.Y}},"width":{{b.Width}},"height":{{b.Height}},"fullscreen":{{fullscreen}}}""");
        storage.WriteText(FileName, json + "\n");
    }

    /// <summary>
    /// Puts the window back where <paramref name="state"/> says, kept on the screens there are now. A size
    /// the player asked for (<paramref name="size"/>) wins over the stored one and opens out of fullscreen.
    /// </summary>
    public static void Restore(IWindow window, State state, (int Width, int Height)? size)
    {
        var wanted = size is var (width, height) ? state.Bounds with { Width = width, Height = height } : state.Bounds;
        window.Place(Fit(wanted, window.Screens));
        if (state.Fullscreen && size is null)
            window.ToggleFullscreen();
    }

    /// <summary>
    /// <paramref name="wanted"/> moved wholly onto the screen it overlaps most, shrunk (keeping its shape)
    /// if that screen is smaller; on none of them, centred on the primary screen. A monitor unplugged
    /// since the last start thus never leaves the window out of sight.
    /// </summary>
    public static DesktopRect Fit(DesktopRect wanted, IReadOnlyList<DesktopRect> screens)
    {
        if (screens.Count == 0)
            return wanted;
        var screen = screens[0];
        long most = 0;
        foreach (var candidate in screens)
        {
            var overlap = candidate.Overlap(wanted);
            if (overlap > most)
                (most, screen) = (overlap, candidate);
        }
        var scale = Math.Min(1.0, Math.Min((double)screen.Width / wanted.Width, (double)screen.Height / wanted.Height));
        var width = Math.Max(MinWidth, (int)Math.Round(wanted.Width * scale));
        var height = Math.Max(MinHeight, (int)Math.Round(wanted.Height * scale));
        if (most == 0)
            return new DesktopRect(screen.X + (screen.Width - width) / 2, screen.Y + (screen.Height - height) / 2, width, height);
        // Left and top edges win over right and bottom when the window is larger than the screen.
        var x = Math.Max(screen.X, Math.Min(wanted.X, screen.Right - width));
        var y = Math.Max(screen.Y, Math.Min(wanted.Y, screen.Bottom - height));
        return new DesktopRect(x, y, width, height);
    }
}
