using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// The interface's drawing of a frame, kept as a list so the parts that stayed the same can be kept
/// as pictures. A software renderer spends most of a still menu's frame filling the same full-window
/// panels again; here a run of elements unchanged for <see cref="StableFrames"/> frames is drawn once
/// into a layer, and the frames after draw the layer in its place, with what moves drawn under and over
/// it in order as before. The layer holds premultiplied colour, so blending it over what lies below gives
/// what drawing its elements there would (to within a step of rounding).
/// </summary>
internal sealed class InterfaceLayers : ICanvasGraphics
{
    /// <summary>Drawn frames an element must stay the same before it may go into a layer.</summary>
    public const int StableFrames = 2;

    // A run pays for its layer only where its elements cover its area more than once over; a small
    // one is cheaper drawn.
    private const float CoverToKeep = 1.5f;
    private const float SmallestShare = 1f / 32f;

    private enum Kind : byte
    {
        Rect,
        Texture,
        Text,
    }

    private struct Command
    {
        public Kind Kind;
        public ScreenRect Rect;
        public Color Top;
        public Color Bottom;
        public float Radius;
        public float Size;
        public float Spacing;
        public Texture? Texture;
        public FontAsset? Font;
        public int TextStart;
        public int TextLength;
        public ulong Hash;
        public bool Stable;
    }

    private struct Run
    {
        public int Start;
        public int Count;
        public ulong Key;
        public ScreenRect Area;
        public float Saving;
        public int Slot;
    }

    private readonly IGraphics _graphics;
    private Command[] _commands = new Command[256];
    private int _count;
    private byte[] _text = new byte[4096];
    private int _textLength;
    private Run[] _runs = new Run[32];
    private int _runCount;

    // The hashes of the elements drawn in the last frames, newest first.
    private readonly HashSet<ulong>[] _seen = [new(), new(), new()];

    // What each layer slot holds: the key of its run, 0 for nothing; and the window size it was drawn at.
    private readonly ulong[] _slotKeys;
    private readonly bool[] _slotUsed;
    private (int Width, int Height) _size;

    // The last measure asked for, which the text drawn next nearly always is.
    private (FontAsset? Font, float Size, float Spacing, Vector2 Measured) _lastMeasure;
    private byte[] _lastMeasured = new byte[64];
    private int _lastMeasuredLength = -1;

    public InterfaceLayers(IGraphics graphics)
    {
        _graphics = graphics;
        _slotKeys = new ulong[Math.Max(0, graphics.LayerSlots)];
        _slotUsed = new bool[_slotKeys.Length];
    }

    /// <summary>Layers drawn in the last frame, kept or redrawn.</summary>
    public int LayersShown { get; private set; }

    public void Begin()
    {
        _count = 0;
        _textLength = 0;
        _backdropTaken = false;
    }

    public void DrawRect(in ScreenRect rect, Color top, Color bottom, float cornerRadius)
    {
        ref var c = ref Add(Kind.Rect);
        c.Rect = rect;
        c.Top = top;
        c.Bottom = bottom;
        c.Radius = cornerRadius;
        c.Hash = Mix(Mix(Mix(Mix(Start(Kind.Rect), rect), top), bottom), cornerRadius);
    }

    public void DrawTexture(Texture texture, in ScreenRect rect, Color tint)
    {
        ref var c = ref Add(Kind.Texture);
        c.Texture = texture;
        c.Rect = rect;
        c.Top = tint;
        c.Hash = Mix(Mix(Mix(Start(Kind.Texture), rect), tint), (ulong)texture.Serial);
    }

    public void DrawText(FontAsset font, ReadOnlySpan<byte> utf8, Vector2 position, float size, float spacing, Color color)
    {
        var measured = _lastMeasure.Font == font && _lastMeasure.Size == size && _lastMeasure.Spacing == spacing &&
                       utf8.SequenceEqual(_lastMeasured.AsSpan(0, Math.Max(0, _lastMeasuredLength)))
            ? _lastMeasure.Measured
            : _graphics.MeasureText(font, utf8, size, spacing);
        if (_text.Length < _textLength + utf8.Length)
            Array.Resize(ref _text, Math.Max(_text.Length * 2, _textLength + utf8.Length));
        utf8.CopyTo(_text.AsSpan(_textLength));
        ref var c = ref Add(Kind.Text);
        c.Font = font;
        c.Rect = new ScreenRect(position.X, position.Y, measured.X, measured.Y);
        c.Top = color;
        c.Size = size;
        c.Spacing = spacing;
        c.TextStart = _textLength;
        c.TextLength = utf8.Length;
        _textLength += utf8.Length;
        var h = Mix(Mix(Mix(Mix(Start(Kind.Text), c.Rect), color), size), spacing);
        c.Hash = Mix(MixBytes(h, utf8), (ulong)font.Serial);
    }

    public Vector2 MeasureText(FontAsset font, ReadOnlySpan<byte> utf8, float size, float spacing)
    {
        var measured = _graphics.MeasureText(font, utf8, size, spacing);
        _lastMeasure = (font, size, spacing, measured);
        if (_lastMeasured.Length < utf8.Length)
            _lastMeasured = new byte[utf8.Length * 2];
        utf8.CopyTo(_lastMeasured);
        _lastMeasuredLength = utf8.Length;
        return measured;
    }

    /// <summary>
    /// Sorts the frame's elements into what is drawn as it comes and what goes into layers, and draws
    /// the layers whose elements changed; before the frame begins, as it draws off the window.
    /// </summary>
    public void Prepare(int width, int height)
    {
        LayersShown = 0;
        if ((width, height) != _size)
        {
            // Every layer was drawn at the old size.
            Array.Clear(_slotKeys);
            _size = (width, height);
        }
        MarkStable();
        FindRuns(width, height);
        ChooseLayers();
        for (var r = 0; r < _runCount; r++)
        {
            ref var run = ref _runs[r];
            if (run.Slot < 0 || _slotKeys[run.Slot] == run.Key)
                continue;
            _graphics.BeginLayer(run.Slot);
            for (var i = run.Start; i < run.Start + run.Count; i++)
                Replay(in _commands[i]);
            _graphics.EndLayer();
            _slotKeys[run.Slot] = run.Key;
        }
    }

    /// <summary>
    /// A first element that fills the whole window with one opaque colour, drawn as it comes (a backdrop
    /// whose colour moves): the frame can begin cleared to it instead, which costs the renderer nothing,
    /// and <see cref="Draw"/> then leaves it out. Only where nothing is drawn under the interface.
    /// </summary>
    public Color? TakeBackdrop(int width, int height)
    {
        _backdropTaken = false;
        if (_count == 0 || (_runCount > 0 && _runs[0].Start == 0 && _runs[0].Slot >= 0))
            return null;
        ref var c = ref _commands[0];
        if (c.Kind != Kind.Rect || c.Radius > 0f || Byte(c.Top.A) != 255 || Byte(c.Bottom.A) != 255 || Mix(0, c.Top) != Mix(0, c.Bottom) ||
            c.Rect.X > 0f || c.Rect.Y > 0f || c.Rect.X + c.Rect.Width < width || c.Rect.Y + c.Rect.Height < height)
            return null;
        _backdropTaken = true;
        return c.Top;
    }

    private bool _backdropTaken;

    /// <summary>Draws the frame's interface into the frame: the elements as they come, each kept run as its layer.</summary>
    public void Draw()
    {
        var r = 0;
        for (var i = _backdropTaken ? 1 : 0; i < _count; i++)
        {
            while (r < _runCount && _runs[r].Start + _runs[r].Count <= i)
                r++;
            if (r < _runCount && _runs[r].Start == i && _runs[r].Slot >= 0)
            {
                _graphics.DrawLayer(_runs[r].Slot, _runs[r].Area);
                LayersShown++;
                i += _runs[r].Count - 1;
                continue;
            }
            Replay(in _commands[i]);
        }
    }

    private void Replay(in Command c)
    {
        switch (c.Kind)
        {
            case Kind.Rect:
                _graphics.DrawRect(c.Rect, c.Top, c.Bottom, c.Radius);
                break;
            case Kind.Texture:
                _graphics.DrawTexture(c.Texture!, c.Rect, c.Top);
                break;
            default:
                _graphics.DrawText(c.Font!, _text.AsSpan(c.TextStart, c.TextLength), new Vector2(c.Rect.X, c.Rect.Y), c.Size, c.Spacing, c.Top);
                break;
        }
    }

    // An element is stable when it was drawn, just so, in each of the last frames.
    private void MarkStable()
    {
        var oldest = _seen[^1];
        for (var k = _seen.Length - 1; k > 0; k--)
            _seen[k] = _seen[k - 1];
        oldest.Clear();
        _seen[0] = oldest;
        for (var i = 0; i < _count; i++)
        {
            ref var c = ref _commands[i];
            var stable = true;
            for (var k = 1; k <= StableFrames && stable; k++)
                stable = _seen[k].Contains(c.Hash);
            c.Stable = stable;
            oldest.Add(c.Hash);
        }
    }

    // Runs of stable elements, each with the window area it covers and what a layer of it would save.
    private void FindRuns(int width, int height)
    {
        _runCount = 0;
        var window = (float)width * height;
        for (var i = 0; i < _count;)
        {
            if (!_commands[i].Stable)
            {
                i++;
                continue;
            }
            var start = i;
            var key = 0x9E3779B97F4A7C15UL;
            float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue, covered = 0f;
            for (; i < _count && _commands[i].Stable; i++)
            {
                ref var c = ref _commands[i];
                key = Mix(key, c.Hash);
                var b = Bounds(in c, width, height);
                if (b.Width <= 0f || b.Height <= 0f)
                    continue;
                covered += b.Width * b.Height;
                left = MathF.Min(left, b.X);
                top = MathF.Min(top, b.Y);
                right = MathF.Max(right, b.X + b.Width);
                bottom = MathF.Max(bottom, b.Y + b.Height);
            }
            if (right <= left || bottom <= top)
                continue;
            // Whole pixels, so the layer is drawn back texel for pixel.
            var x0 = MathF.Floor(left);
            var y0 = MathF.Floor(top);
            var area = new ScreenRect(x0, y0, MathF.Ceiling(right) - x0, MathF.Ceiling(bottom) - y0);
            var size = area.Width * area.Height;
            if (covered < CoverToKeep * size || size < SmallestShare * window)
                continue;
            if (_runCount == _runs.Length)
                Array.Resize(ref _runs, _runs.Length * 2);
            _runs[_runCount++] = new Run { Start = start, Count = i - start, Key = Mix(key, (ulong)(i - start)), Area = area, Saving = covered - size, Slot = -1 };
        }
    }

    // The runs that save the most get the slots; a run already in a slot keeps it.
    private void ChooseLayers()
    {
        Array.Clear(_slotUsed);
        var slots = _slotKeys.Length;
        for (var chosen = 0; chosen < slots; chosen++)
        {
            var best = -1;
            for (var r = 0; r < _runCount; r++)
                if (_runs[r].Slot == -1 && (best < 0 || _runs[r].Saving > _runs[best].Saving))
                    best = r;
            if (best < 0)
                break;
            _runs[best].Slot = -2;
        }
        for (var r = 0; r < _runCount; r++)
        {
            ref var run = ref _runs[r];
            if (run.Slot != -2)
                continue;
            var kept = Array.IndexOf(_slotKeys, run.Key);
            if (kept >= 0 && !_slotUsed[kept])
            {
                run.Slot = kept;
                _slotUsed[kept] = true;
            }
        }
        for (var r = 0; r < _runCount; r++)
        {
            ref var run = ref _runs[r];
            if (run.Slot != -2)
                continue;
            var free = Array.IndexOf(_slotUsed, false);
            run.Slot = free;
            _slotUsed[free] = true;
            _slotKeys[free] = 0;
        }
        // Runs not chosen are drawn as they come.
        for (var r = 0; r < _runCount; r++)
            if (_runs[r].Slot < 0)
                _runs[r].Slot = -1;
    }

    // The part of the window an element can touch; a text's glyphs may reach a little past its measure.
    private static ScreenRect Bounds(in Command c, int width, int height)
    {
        var r = c.Rect;
        if (c.Kind == Kind.Text)
        {
            var pad = c.Size * 0.25f;
            r = new ScreenRect(r.X - pad, r.Y - pad, r.Width + 2f * pad, r.Height + 2f * pad);
        }
        var x0 = Math.Clamp(r.X, 0f, width);
        var y0 = Math.Clamp(r.Y, 0f, height);
        var x1 = Math.Clamp(r.X + r.Width, 0f, width);
        var y1 = Math.Clamp(r.Y + r.Height, 0f, height);
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    private ref Command Add(Kind kind)
    {
        if (_count == _commands.Length)
            Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[_count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    private static ulong Start(Kind kind) => Mix(0xCBF29CE484222325UL, (ulong)kind);

    private static ulong Mix(ulong h, ulong v)
    {
        h ^= v * 0x9E3779B97F4A7C15UL;
        h = ((h << 31) | (h >> 33)) * 0xBF58476D1CE4E5B9UL;
        return h ^ (h >> 29);
    }

    private static ulong Mix(ulong h, float v) => Mix(h, BitConverter.SingleToUInt32Bits(v));

    private static ulong Mix(ulong h, in ScreenRect r) => Mix(Mix(Mix(Mix(h, r.X), r.Y), r.Width), r.Height);

    // Colours as the window draws them, a byte a channel: a change it cannot show changes nothing.
    private static ulong Mix(ulong h, Color c) => Mix(h, (ulong)Byte(c.R) | (ulong)Byte(c.G) << 8 | (ulong)Byte(c.B) << 16 | (ulong)Byte(c.A) << 24);

    private static uint Byte(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static ulong MixBytes(ulong h, ReadOnlySpan<byte> bytes)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var w in words)
            h = Mix(h, w);
        for (var i = words.Length * 8; i < bytes.Length; i++)
            h = Mix(h, (ulong)bytes[i]);
        return Mix(h, (ulong)bytes.Length);
    }
}
