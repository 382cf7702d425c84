using System.Numerics;
using Platform;
using UI.Animations;
using static Rollbeat.Scenes.Widgets;

namespace Rollbeat.Scenes;

// The menu's small drawn pictures: the sparkles round the cover, the combo badge inside a lock
// condition and the padlock on the lock card.
public static partial class MenuScene
{
    private static SparkleBurst BuildSparkles(InterfaceKit ui, Transform cover)
    {
        const int count = 14;
        var sparks = new Image[count];
        for (var i = 0; i < count; i++)
            sparks[i] = ui.Panel(cover, "Spark", Layout.Centred(0f, 0f, 10f, 10f), SparkFace);
        return cover.GameObject.AddComponent<SparkleBurst>(s => s.Setup(sparks, CoverSize * 0.78f, Cyan));
    }

    /// <summary>
    /// The combo symbol standing in the nine-space gap of the combo conditions: the pink "COMBO" badge
    /// of the run's end panels, sized and placed from the measured width of the words around the gap.
    /// </summary>
    private static Image BuildComboIcon(InterfaceKit ui, Text explanation)
    {
        var host = ui.Scene.Host;
        const string line = "Collect         1000 to unlock";
        const string before = "Collect";
        const string gap = "         ";
        var size = explanation.FontSize;
        var spacing = explanation.Spacing;
        var whole = Measure(host, line, size, spacing);
        var left = Measure(host, before, size, spacing);
        var gapWidth = Measure(host, gap, size, spacing);
        var x = -whole / 2f + left + gapWidth / 2f;
        var width = Math.Max(size * 1.6f, gapWidth - size * 0.4f);
        var icon = ui.Panel(explanation.Transform, "Combo Icon", Layout.Centred(x, 0f, width, size * 1.2f),
            new PanelStyle(Accent, AccentDeep, size * 0.6f));
        ui.Label(icon.Transform, "Label", "COMBO", Layout.Centred(0f, 0.5f, width), Body.Sized(size * 0.5f));
        icon.GameObject.SetActive(false);
        return icon;
    }

    /// <summary>A small padlock: a hollow shackle above a solid body with a keyhole.</summary>
    private static void BuildPadlock(InterfaceKit ui, RectTransform rect)
    {
        var size = rect.SizeDelta;
        var padlock = rect.Transform;
        var shackle = new Vector2(size.X * 0.66f, size.Y * 0.64f);
        ui.Panel(padlock, "Shackle", Layout.At(Anchor.Top, 0f, -shackle.Y / 2f, shackle.X, shackle.Y),
            new PanelStyle(Caption, null, shackle.X / 2f));
        var hollow = shackle - new Vector2(size.X * 0.3f, size.Y * 0.22f);
        ui.Panel(padlock, "Hollow", Layout.At(Anchor.Top, 0f, -size.Y * 0.12f - hollow.Y / 2f, hollow.X, hollow.Y),
            new PanelStyle(LockCard, null, hollow.X / 2f));
        var body = new Vector2(size.X, size.Y * 0.6f);
        ui.Panel(padlock, "Body", Layout.At(Anchor.Bottom, 0f, body.Y / 2f, body.X, body.Y), new PanelStyle(Caption, null, size.X * 0.16f));
        var hole = size.X * 0.22f;
        ui.Panel(padlock, "Keyhole", Layout.At(Anchor.Bottom, 0f, body.Y / 2f, hole, hole), new PanelStyle(LockCard, null, hole / 2f));
    }

    private static float Measure(Host host, string text, float size, float spacing)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        return host.Graphics.MeasureText(host.DefaultFont, bytes, size, spacing).X;
    }
}
