using Platform;

namespace Utils;

/// <summary>
/// Notices when the window changes shape. A desktop window can be resized at any time, so the fitting
/// components fit once at creation, as on a phone, and again whenever the shape has changed since.
/// </summary>
internal struct WindowShape
{
    private int _width;
    private int _height;

    /// <summary>The window's width over its height; 0 while it has no area (minimised).</summary>
    public static float Aspect(IWindow window) =>
        window.Width > 0 && window.Height > 0 ? (float)window.Width / window.Height : 0f;

    /// <summary>True when the size differs from the one seen last time, which it then remembers.</summary>
    public bool Changed(IWindow window)
    {
        if (window.Width == _width && window.Height == _height)
            return false;
        _width = window.Width;
        _height = window.Height;
        return true;
    }
}
