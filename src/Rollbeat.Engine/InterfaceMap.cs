using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// Writes where every shown interface element is, in window pixels, to a text file a few times a
/// second, so a test driving the real window with X input can find a button by its name. Only on
/// when a path is given; the game itself never reads it.
/// </summary>
/// <remarks>
/// The file is replaced whole (temporary file, then rename). Its first line is
/// <c>scene NAME frame N pointer X Y presses P releases R layers L</c>: where the game last saw the pointer and how many
/// presses and releases of its button it has taken, so a test can wait until its X input has arrived
/// instead of guessing how long a frame lasts; and how many kept layers the last drawn frame showed. Each further line is tab-separated:
/// path, kind (button, slider, text, image, box), x, y, width, height, clickable (1 when a click at the
/// centre reaches this element's button or slider), and a text's value or an image's opacity in percent (so a
/// test can wait for a fade to finish).
/// A test wanting a picture of the window writes the PNG's path into the file named like the map with
/// ".shot" added; the next frame drawn after the map's next write is saved there and the request removed.
/// </remarks>
internal sealed class InterfaceMap(string path)
{
    private const double IntervalSeconds = 0.2;
    private readonly StringBuilder _text = new();
    private readonly List<string> _names = [];
    private double _nextWrite;
    private long _frame;
    private string _scene = "";
    private long _presses;
    private long _releases;
    private long _writtenPresses;
    private long _writtenReleases;
    private System.Numerics.Vector2 _pointer;

    /// <summary>Takes the frame's pointer as the interface is about to see it.</summary>
    public void SeePointer(Input input)
    {
        _pointer = input.PointerPosition;
        if (input.PointerPressed)
            _presses++;
        if (input.PointerReleased)
            _releases++;
    }

    /// <summary>Writes the map after the next frame, whenever the last write was.</summary>
    public void WriteNext() => _nextWrite = double.NegativeInfinity;

    public void AfterFrame(Host host, double now)
    {
        _frame++;
        // A new scene is written at once, so a test waiting for it never reads the old one's buttons; so is a
        // press or release, which a test waits on before its next step.
        var scene = host.Scenes.Active.Name;
        if (now < _nextWrite && scene == _scene && _presses == _writtenPresses && _releases == _writtenReleases)
            return;
        _scene = scene;
        _writtenPresses = _presses;
        _writtenReleases = _releases;
        _nextWrite = now + IntervalSeconds;
        TakeScreenshotRequest(host);
        _text.Clear();
        _text.Append("scene ").Append(scene).Append(" frame ")
            .Append(_frame.ToString(CultureInfo.InvariantCulture))
            .Append(" pointer ").Append(Number(_pointer.X)).Append(' ').Append(Number(_pointer.Y))
            .Append(" presses ").Append(_presses.ToString(CultureInfo.InvariantCulture))
            .Append(" releases ").Append(_releases.ToString(CultureInfo.InvariantCulture))
            .Append(" layers ").Append(host.Renderer.LayersShown.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var canvas in host.Renderer.Canvases)
        {
            if (!canvas.IsActiveAndEnabled)
                continue;
            _names.Clear();
            _names.Add(canvas.GameObject.Name);
            for (var i = 0; i < canvas.Transform.ChildCount; i++)
                Walk(host, canvas.Transform.GetChild(i).GameObject);
        }
        var temporary = path + ".tmp";
        try
        {
            File.WriteAllText(temporary, _text.ToString());
            File.Move(temporary, path, overwrite: true);
        }
        catch (IOException)
        {
            // A test reading it at that moment; the next write comes a moment later.
        }
    }

    private void TakeScreenshotRequest(Host host)
    {
        var request = path + ".shot";
        if (!File.Exists(request))
            return;
        try
        {
            var target = File.ReadAllText(request).Trim();
            File.Delete(request);
            if (target.Length > 0)
                host.CaptureNextFrame(target);
        }
        catch (IOException)
        {
            // Still being written; taken at the next write.
        }
    }

    private void Walk(Host host, GameObject node)
    {
        if (!node.ActiveInHierarchy)
            return;
        _names.Add(node.Name);
        if (node.GetComponent<RectTransform>() is { } layout)
            Describe(host, node, layout.ScreenRect);
        for (var i = 0; i < node.Transform.ChildCount; i++)
            Walk(host, node.Transform.GetChild(i).GameObject);
        _names.RemoveAt(_names.Count - 1);
    }

    private void Describe(Host host, GameObject node, ScreenRect r)
    {
        var button = node.GetComponent<Button>();
        var slider = node.GetComponent<Slider>();
        var text = node.GetComponent<Text>();
        var image = node.GetComponent<Image>();
        var kind = button is not null ? "button" : slider is not null ? "slider" : text is not null ? "text"
            : image is not null ? "image" : "box";
        var clickable = false;
        if (button is { IsActiveAndEnabled: true, Interactable: true } || slider is { IsActiveAndEnabled: true, Interactable: true })
        {
            var hit = host.Interface.TopmostAt(new System.Numerics.Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
            clickable = hit is not null && (button is not null
                ? InterfaceEvents.FindInParents<Button>(hit.GameObject) == button
                : InterfaceEvents.FindInParents<Slider>(hit.GameObject) == slider);
        }
        _text.AppendJoin('/', _names).Append('\t').Append(kind)
            .Append('\t').Append(Number(r.X)).Append('\t').Append(Number(r.Y))
            .Append('\t').Append(Number(r.Width)).Append('\t').Append(Number(r.Height))
            .Append('\t').Append(clickable ? '1' : '0');
        if (text is not null)
            _text.Append('\t').Append(text.Value.Replace('\t', ' ').Replace('\n', ' '));
        else if (image is not null)
            _text.Append('\t').Append(Number(image.Color.A * 100f));
        _text.Append('\n');
    }

    private static string Number(float value) => MathF.Round(value).ToString(CultureInfo.InvariantCulture);
}
