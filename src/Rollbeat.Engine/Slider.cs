namespace Platform;

/// <summary>A value between a minimum and a maximum, shown by a fill image and set by dragging.</summary>
public sealed class Slider : Component
{
    private float _value;
    private float _maxValue = 1f;
    private Action<float>[] _onValueChanged = [];

    public float MinValue { get; set; }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Value = _value;
        }
    }

    /// <summary>Whether the player can drag it; bars that only show progress are not.</summary>
    public bool Interactable { get; set; }

    /// <summary>Snap to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>
    /// A drag moves in steps of this size from <see cref="MinValue"/> (0 is smooth); values set by code
    /// are kept as they are, so a stored setting reads back exactly.
    /// </summary>
    public float Step { get; set; }

    public Image? Fill { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, Math.Max(MinValue, _maxValue));
            if (WholeNumbers)
                v = MathF.Round(v);
            var changed = v != _value;
            _value = v;
            if (Fill is not null)
                Fill.FillAmount = NormalizedValue;
            if (!changed)
                return;
            var handlers = _onValueChanged;
            for (var i = 0; i < handlers.Length; i++)
                handlers[i](v);
        }
    }

    public float NormalizedValue => _maxValue > MinValue ? (_value - MinValue) / (_maxValue - MinValue) : 0f;

    public void AddListener(Action<float> handler) => _onValueChanged = [.. _onValueChanged, handler];

    protected internal override void Awake()
    {
        if (Fill is not null)
            Fill.FillAmount = NormalizedValue;
    }

    /// <summary>Sets the value from a pointer at window x over the slider's rectangle.</summary>
    internal void DragTo(float pointerX)
    {
        var rect = GameObject.GetComponent<RectTransform>()?.ScreenRect ?? default;
        if (rect.Width <= 0f)
            return;
        var t = Math.Clamp((pointerX - rect.X) / rect.Width, 0f, 1f);
        var value = MinValue + t * (_maxValue - MinValue);
        if (Step > 0f)
            value = Math.Min(MinValue + MathF.Round((value - MinValue) / Step) * Step, _maxValue);
        Value = value;
    }
}
