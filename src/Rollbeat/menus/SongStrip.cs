using Platform;

namespace UI;

/// <summary>
/// The row of song tiles under the cover: the chosen one sits in a bright ring, the closed ones are
/// dimmed. Redrawn only when the choice or a lock changes.
/// </summary>
public sealed class SongStrip : Component
{
    private static readonly Color Open = Color.White;
    private static readonly Color Closed = new(0.42f, 0.4f, 0.55f, 0.75f);

    private Image[] _covers = [];
    private RectTransform? _marker;
    private LevelOpener? _levelOpener;

    public void Setup(Image[] covers, RectTransform marker, LevelOpener levelOpener)
    {
        _covers = covers;
        _marker = marker;
        _levelOpener = levelOpener;
    }

    /// <summary>The song the marker is on; −1 when it is on none (a custom song is chosen).</summary>
    public int Marked { get; private set; } = -1;

    public void Show(int chosen)
    {
        Marked = chosen >= 0 && chosen < _covers.Length ? chosen : -1;
        for (var i = 0; i < _covers.Length; i++)
            _covers[i].Color = _levelOpener is null || _levelOpener.IsLevelUnlocked(i) ? Open : Closed;
        if (_marker is null)
            return;
        _marker.GameObject.SetActive(Marked >= 0);
        if (Marked >= 0)
            _marker.AnchoredPosition = _covers[Marked].GameObject.GetComponent<RectTransform>()!.AnchoredPosition;
    }

    public void Refresh() => Show(Marked);
}
