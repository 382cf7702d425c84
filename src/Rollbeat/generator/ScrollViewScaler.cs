using System.Numerics;
using Platform;

namespace CustomLevels;

/// <summary>Sizes the custom song list's scrolled content to its rows: 240 units a row and 280 more.</summary>
public sealed class ScrollViewScaler : Component
{
    private RectTransform? _scrollView;
    private float _rowHeight = 240f;
    private float _extraHeight = 280f;

    /// <summary>Scene values: the content rectangle, and a row's height and the room above and below in this canvas's units.</summary>
    public void Setup(RectTransform scrollView, float rowHeight = 240f, float extraHeight = 280f)
    {
        _scrollView = scrollView;
        _rowHeight = rowHeight;
        _extraHeight = extraHeight;
    }

    /// <summary>Height = row height × <paramref name="buttonsAmount"/> + the extra room; the width is kept.</summary>
    public void SetScale(int buttonsAmount)
    {
        if (_scrollView is null)
            return;
        _scrollView.SizeDelta = new Vector2(_scrollView.SizeDelta.X, _rowHeight * buttonsAmount + _extraHeight);
    }
}
