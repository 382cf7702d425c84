using Platform;

namespace About;

/// <summary>
/// The credits: the team's three groups of page links, a row per music track with its link, and the
/// video links. Every link opens in the player's browser; the screen stores nothing.
/// </summary>
public sealed class AboutScene : Component
{
    /// <summary>What the credits are made from, set in the scene file.</summary>
    public sealed record References
    {
        /// <summary>The template of one track row.</summary>
        public required Template TrackListInfo { get; init; }
        public required Transform TrackListGrid { get; init; }

        /// <summary>Each team group's three page buttons: pictures, news, contact.</summary>
        public required Button[] Dev1Links { get; init; }
        public required Button[] Dev2Links { get; init; }
        public required Button[] Dev3Links { get; init; }
        public required Button[] YoutubeLinkButtons { get; init; }
        public required string[] TrackNames { get; init; }
        public required string[] TrackLinks { get; init; }
        public required string[] YoutubeLinks { get; init; }
    }

    private readonly Template _trackListInfo;
    private readonly Transform _trackListGrid;
    private readonly Button[] _dev1Links;
    private readonly Button[] _dev2Links;
    private readonly Button[] _dev3Links;
    private readonly Button[] _youtubeLinkButtons;
    private readonly string[] _trackNames;
    private readonly string[] _trackLinks;
    private readonly string[] _youtubeLinks;

    public AboutScene(References r)
    {
        _trackListInfo = r.TrackListInfo;
        _trackListGrid = r.TrackListGrid;
        _dev1Links = r.Dev1Links;
        _dev2Links = r.Dev2Links;
        _dev3Links = r.Dev3Links;
        _youtubeLinkButtons = r.YoutubeLinkButtons;
        _trackNames = r.TrackNames;
        _trackLinks = r.TrackLinks;
        _youtubeLinks = r.YoutubeLinks;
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
