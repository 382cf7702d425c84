using Platform;

namespace About;

/// <summary>
/// The credits: the team's three groups of page links, a row per music track with its link, and the
/// video links. Every link opens in the player's browser; the screen stores nothing.
/// </summary>
public sealed class AboutScene : Component
{
    private Template? _trackListInfo;
    private Transform? _trackListGrid;
    private Button[] _dev1Links = [];
    private Button[] _dev2Links = [];
    private Button[] _dev3Links = [];
    private Button[] _youtubeLinkButtons = [];
    private string[] _trackNames = [];
    private string[] _trackLinks = [];
    private string[] _youtubeLinks = [];

    public void Setup(Template trackListInfo, Transform trackListGrid, Button[] dev1Links, Button[] dev2Links, Button[] dev3Links,
        Button[] youtubeLinkButtons, string[] trackNames, string[] trackLinks, string[] youtubeLinks)
    {
        _trackListInfo = trackListInfo;
        _trackListGrid = trackListGrid;
        _dev1Links = dev1Links;
        _dev2Links = dev2Links;
        _dev3Links = dev3Links;
        _youtubeLinkButtons = youtubeLinkButtons;
        _trackNames = trackNames;
        _trackLinks = trackLinks;
        _youtubeLinks = youtubeLinks;
    }

    /// <summary>The track rows made, in order.</summary>
    public IReadOnlyList<TrackListInfo> Rows => _rows;

    private readonly List<TrackListInfo> _rows = [];

    protected internal override void Awake()
    {
        SetLinks();
        CreateTrackRows();
    }

    private void SetLinks()
    {
        BindDeveloper(_dev1Links, 1);
        BindDeveloper(_dev2Links, 2);
        BindDeveloper(_dev3Links, 3);
        // A button without a link of its own is left unbound rather than failing the screen.
        for (var i = 0; i < _youtubeLinkButtons.Length && i < _youtubeLinks.Length; i++)
        {
            var link = _youtubeLinks[i];
            _youtubeLinkButtons[i].AddListener(() => Open(link));
        }
    }

    private void BindDeveloper(Button[] buttons, int developer)
    {
        for (var k = 0; k < buttons.Length && k < 3; k++)
        {
            var which = k;
            buttons[k].AddListener(() => OpenDeveloperLink(developer, which));
        }
    }

    /// <summary>
    /// Opens a team group's k-th page: its pictures, its news and its contact page, all on the
    /// project's own site (a setting).
    /// </summary>
    public void OpenDeveloperLink(int developer, int k)
    {
        var page = (developer, k) switch
        {
            (1, 0) => "#game-gallery",
            (1, 1) => "#game-news",
            (1, 2) => "#game-contact",
            (2, 0) => "#music-gallery",
            (2, 1) => "#music-news",
            (2, 2) => "#music-contact",
            (3, 0) => "#art-gallery",
            (3, 1) => "#art-news",
            (3, 2) => "#art-contact",
            _ => null,
        };
        if (page is not null)
            Open(Host.Device.ProjectPage + page);
    }

    private void CreateTrackRows()
    {
        if (_trackListInfo is null || _trackListGrid is null)
            return;
        // One row per credit that has its link; a shorter link list cannot shift the rows' links.
        var count = Math.Min(_trackNames.Length, _trackLinks.Length);
        for (var i = 0; i < count; i++)
        {
            var row = GameObject.Scene.Instantiate(_trackListInfo, _trackListGrid).GetComponent<TrackListInfo>();
            if (row is null)
                continue;
            var link = _trackLinks[i];
            row.TrackNameText.Value = _trackNames[i];
            row.LinkText.Value = link;
            row.LinkButton.AddListener(() => Open(link));
            _rows.Add(row);
        }
    }

    private void Open(string link) => Host.Device.OpenLink(link);
}
