using System.Numerics;
using Platform;

namespace Utils;

/// <summary>
/// Keeps the panel it sits on inside the screen's safe area, clear of notches and rounded corners,
/// by anchoring it to that area's fractions of the window.
/// </summary>
public sealed class SafeAreaPanel : Component
{
    private RectTransform? _panel;
    private WindowShape _shape;

    /// <summary>The panel's anchors for a safe area (pixels from the bottom left) in a window of the given size.</summary>
    public static (Vector2 Min, Vector2 Max) Anchors(ScreenRect safeArea, float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0f || screenHeight <= 0f)
            return (Vector2.Zero, Vector2.One);
        var min = new Vector2(safeArea.X / screenWidth, safeArea.Y / screenHeight);
        var max = new Vector2((safeArea.X + safeArea.Width) / screenWidth, (safeArea.Y + safeArea.Height) / screenHeight);
        return (Vector2.Clamp(min, Vector2.Zero, Vector2.One), Vector2.Clamp(max, Vector2.Zero, Vector2.One));
    }

    protected internal override void Awake()
    {
        _panel = GameObject.GetComponent<RectTransform>();
        Apply();
    }

    protected internal override void Update()
    {
        if (_shape.Changed(Host.Window))
            Apply();
    }

    private void Apply()
    {
        _shape.Changed(Host.Window);
        if (_panel is null)
            return;
        var (min, max) = Anchors(Host.Device.SafeArea, Host.Window.Width, Host.Window.Height);
        _panel.AnchorMin = min;
        _panel.AnchorMax = max;
    }
}
