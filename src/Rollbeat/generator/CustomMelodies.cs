using System.Globalization;
using System.Numerics;
using Ads;
using Audio;
using Backgrounds;
using Constants;
using LevelManagers;
using Platform;

namespace CustomLevels;

/// <summary>
/// The menu's custom song panel: one row per stored custom song to choose or delete it, the counter
/// against the limit of ten, and the button that adds a song (free the first time, then after an
/// advert). Coming back from a new level it chooses that song by itself and plays its preview.
/// </summary>
public sealed class CustomMelodies : Component
{
    public const string AuthorText = "Custom Song";

    /// <summary>How long the list-is-full message stays.</summary>
    public const float LimitWarningSeconds = 1.7f;

    public const float PreviewSeconds = 10f;

    /// <summary>Time on the chosen row before the panel slides shut.</summary>
    public const float CloseDelaySeconds = 0.5f;

    public const int CustomSongsLimit = 10;

    private readonly Animator _animator;
    private readonly Transform _gridView;
    private readonly Texture? _customMelodyCover;
    private readonly GameObject _playButton;
    private readonly GameObject _blockPanel;
    private readonly Text _customSongsAmountText;
    private readonly SoundPlayer? _soundPlayer;
    private readonly AdsPresenter _adsPresenter;
    private readonly MenuBackground _menuBackground;
    private readonly AudioClipLoader _audioClipLoader;
    private readonly ScrollViewScaler _scrollViewScaler;
    private readonly PermissionManager _permissionManager;
    private readonly MelodyInfoPresenter _melodyInfoPresenter;
    private readonly Button _handlePanel;
    private readonly Button _addCustomSong;
    private readonly Template _customMelodyButton;
    private readonly Image _melodyCoverImage;
    private readonly Text _melodyNameText;
    private readonly Text _melodyAuthorText;
    private readonly AudioSource _audioSource;
    private readonly Button _deleteLevel;
    private readonly Button _closeWarningPanel;
    private readonly GameObject _warningPanel;
    private readonly GameObject _limitWarningPanel;
    private readonly RectTransform _addCustomSongRectTransform;
    private readonly GameObject _adsIcon;
    private readonly GameObject[] _particles;
    private bool _isPanelOpen;
    private int _activeMelody;
    private BestsStore? _bests;
    private int _customSongsAmount;
    private string _melodyName = "";
    private bool _isCustomSongTrialUsed;
    private SongDetails? _customDetails;
    private Routine? _enumerator;

    private readonly Values _values;
    private Routine? _limitWarning;
    private int _deletingRow = -1;

    /// <summary>Where rows go in the grid and where the add button sits, in the scene's canvas units.</summary>
    public sealed class Values
    {
        /// <summary>The first row's anchored position under the grid's top edge.</summary>
        public float FirstRowY { get; init; } = -140f;

        public float RowStep { get; init; } = 120f;

        /// <summary>The add button's place without and with the advert icon beside it.</summary>
        public Vector2 FreeAddPosition { get; init; } = new(0f, -7f);

        public Vector2 AdvertAddPosition { get; init; } = new(-100f, -7f);

        /// <summary>Characters of a song name the menu's title has room for; 0 shows any name whole.</summary>
        public int TitleCharacters { get; init; }
    }

    // A file name can be far longer than a title line: the end gives way to "…".
    private string Shortened(string name) =>
        _values.TitleCharacters > 1 && name.Length > _values.TitleCharacters
            ? name[..(_values.TitleCharacters - 1)].TrimEnd() + "\u2026"
            : name;

    /// <summary>The scene's references, in the order the panel declares them.</summary>
    public sealed record References
    {
        public required Animator Animator { get; init; }
        public required Transform GridView { get; init; }
        public Texture? CustomMelodyCover { get; init; }
        public required GameObject PlayButton { get; init; }
        public required GameObject BlockPanel { get; init; }
        public required Text CustomSongsAmountText { get; init; }
        public SoundPlayer? SoundPlayer { get; init; }
        public required AdsPresenter AdsPresenter { get; init; }
        public required MenuBackground MenuBackground { get; init; }
        public required AudioClipLoader AudioClipLoader { get; init; }
        public required ScrollViewScaler ScrollViewScaler { get; init; }
        public required PermissionManager PermissionManager { get; init; }
        public required MelodyInfoPresenter MelodyInfoPresenter { get; init; }
        public required Button HandlePanel { get; init; }
        public required Button AddCustomSong { get; init; }
        public required Template CustomMelodyButton { get; init; }
        public required Image MelodyCoverImage { get; init; }
        public required Text MelodyNameText { get; init; }
        public required Text MelodyAuthorText { get; init; }
        public required AudioSource AudioSource { get; init; }
        public required Button DeleteLevel { get; init; }
        public required Button CloseWarningPanel { get; init; }
        public required GameObject WarningPanel { get; init; }
        public required GameObject LimitWarningPanel { get; init; }
        public required RectTransform AddCustomSongRectTransform { get; init; }
        public required GameObject AdsIcon { get; init; }
        public GameObject[] Particles { get; init; } = [];
    }

    public CustomMelodies(References r, Values? values = null)
    {
        _animator = r.Animator;
        _gridView = r.GridView;
        _customMelodyCover = r.CustomMelodyCover;
        _playButton = r.PlayButton;
        _blockPanel = r.BlockPanel;
        _customSongsAmountText = r.CustomSongsAmountText;
        _soundPlayer = r.SoundPlayer;
        _adsPresenter = r.AdsPresenter;
        _menuBackground = r.MenuBackground;
        _audioClipLoader = r.AudioClipLoader;
        _scrollViewScaler = r.ScrollViewScaler;
        _permissionManager = r.PermissionManager;
        _melodyInfoPresenter = r.MelodyInfoPresenter;
        _handlePanel = r.HandlePanel;
        _addCustomSong = r.AddCustomSong;
        _customMelodyButton = r.CustomMelodyButton;
        _melodyCoverImage = r.MelodyCoverImage;
        _melodyNameText = r.MelodyNameText;
        _melodyAuthorText = r.MelodyAuthorText;
        _audioSource = r.AudioSource;
        _deleteLevel = r.DeleteLevel;
        _closeWarningPanel = r.CloseWarningPanel;
        _warningPanel = r.WarningPanel;
        _limitWarningPanel = r.LimitWarningPanel;
        _addCustomSongRectTransform = r.AddCustomSongRectTransform;
        _adsIcon = r.AdsIcon;
        _particles = r.Particles;
        _values = values ?? new Values();
    }

    /// <summary>The preview player, so the built-in preview can stop it.</summary>
    public AudioSource AudioSource => _audioSource;

    public bool IsPanelOpen => _isPanelOpen;

    public int ActiveMelody => _activeMelody;

    public int CustomSongsAmount => _customSongsAmount;

    public bool IsWarningShown => _warningPanel.ActiveSelf;

    public bool IsLimitWarningShown => _limitWarningPanel.ActiveSelf;

    /// <summary>Raised whenever a custom song's details take the menu's song display.</summary>
    public event Action? CustomSongShown;

    /// <summary>
    /// Raised once a song is deleted and built-in song 0 is on show, so the menu can make that song its
    /// own choice too; otherwise its play button would start whichever song it held before.
    /// </summary>
    public event Action? SongDeleted;

    /// <summary>The rows on show, in list order.</summary>
    public IReadOnlyList<CustomMelodyButton> Rows => _rows;

    private readonly List<CustomMelodyButton> _rows = [];

    protected internal override void Awake()
    {
        _isCustomSongTrialUsed = Host.Prefs.GetFlag(SaveRepo.CustomSongTrialUsed);
        _addCustomSongRectTransform.AnchoredPosition = _isCustomSongTrialUsed ? _values.AdvertAddPosition : _values.FreeAddPosition;
        _adsIcon.SetActive(_isCustomSongTrialUsed);
        _warningPanel.SetActive(false);
        _limitWarningPanel.SetActive(false);
        _handlePanel.AddListener(HandlePanel);
        _closeWarningPanel.AddListener(CloseWarning);
        _addCustomSong.AddListener(AddCustomSong);
    }

    // The list is read once every component of the menu is awake, so the details, background and
    // preview it drives are ready; no frame passes in between.
    protected internal override void Start() => LoadList();

    protected internal override void OnEnable() => _adsPresenter.OnAdsFinished.Add(CreateCustomSong);

    protected internal override void OnDisable() => _adsPresenter.OnAdsFinished.Remove(CreateCustomSong);

    private void LoadList()
    {
        var prefs = Host.Prefs;
        _customSongsAmount = prefs.GetInt(SaveRepo.CustomLevelsAmount, 0);
        _activeMelody = prefs.GetInt(SaveRepo.MelodyNumber, 0);
        _customDetails = LevelFiles.ReadSongDetails(Host.Storage);
        if (_customDetails is not null && _customSongsAmount > 0)
        {
            // The counter says how many rows; an index that lists fewer (a hand edit, a failed
            // write) gives only the rows it can name.
            var n = Math.Min(_customSongsAmount, _customDetails.SongNames.Length);
            _scrollViewScaler.SetScale(n);
            CreateRows(n);
            ShowCounter();
            if (prefs.GetFlag(SaveRepo.IsCustomLevel) && _activeMelody >= 0 && _activeMelody < n)
                _melodyName = _customDetails.SongNames[_activeMelody];
            if (prefs.GetFlag(SaveRepo.IsNewLevelCreated) && n > 0)
            {
                _melodyName = _customDetails.SongNames[n - 1];
                prefs.SetFlag(SaveRepo.IsNewLevelCreated, false);
                StartRoutine(ChooseSong(n - 1, _melodyName));
            }
        }
        else
        {
            _scrollViewScaler.SetScale(0);
        }
        ShowCounter();
        if (prefs.GetFlag(SaveRepo.IsCustomLevel))
            ShowCustomSongDetails();
    }

    private void ShowCounter()
    {
        _customSongsAmountText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _customSongsAmount, CustomSongsLimit);
    }

    private void CreateRows(int n)
    {
        if (_customDetails is null)
            return;
        for (var i = 0; i < n; i++)
        {
            var index = i;
            var name = _customDetails.SongNames[i];
            var difficulty = i < _customDetails.DifficultyLevels.Length ? _customDetails.DifficultyLevels[i] : 0;
            var obj = GameObject.Scene.Instantiate(_customMelodyButton, _gridView);
            obj.Name = $"Custom Song {i}";
            if (obj.GetComponent<RectTransform>() is { } rect)
                rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, _values.FirstRowY - i * _values.RowStep);
            var row = obj.GetComponent<CustomMelodyButton>()!;
            if (_customMelodyCover is not null)
                row.MelodyIcon.Texture = _customMelodyCover;
            row.MelodyText.Value = name;
            var best = BestKeyOf(i) is { } key ? (_bests ??= new BestsStore(Host.Storage)).Get(key) : null;
            row.DifficultyText.Value = string.Format(CultureInfo.InvariantCulture, "DIFFICULTY: {0}", (DifficultyLevels)difficulty) +
                                       (best is { Score: > 0 } ? "  ·  " + best.Line : "");
            row.ChooseButton.AddListener(() =>
            {
                _soundPlayer?.Play(SoundNames.ButtonClick);
                StartRoutine(ChooseSong(index, name));
            });
            row.DeleteButton.AddListener(() =>
            {
                _soundPlayer?.Play(SoundNames.ButtonClick);
                _warningPanel.SetActive(true);
                _deletingRow = index;
                // The confirmation deletes the row that opened it last.
                _deleteLevel.RemoveAllListeners();
                _deleteLevel.AddListener(() =>
                {
                    _soundPlayer?.Play(SoundNames.ButtonClick);
                    DeleteSong(index, name);
                    _warningPanel.SetActive(false);
                });
            });
            _rows.Add(row);
        }
    }

    // The record of row <paramref name="index"/>'s level: its song name and difficulty.
    private string? BestKeyOf(int index) =>
        _customDetails is { } details && index >= 0 && index < details.SongNames.Length && index < details.DifficultyLevels.Length
            ? BestsStore.CustomKey(details.SongNames[index], (DifficultyLevels)details.DifficultyLevels[index])
            : null;

    private void ShowCustomSongDetails()
    {
        _melodyCoverImage.Texture = _customMelodyCover;
        _melodyNameText.Value = Shortened(_melodyName);
        _melodyAuthorText.Value = AuthorText;
        _menuBackground.ActivateCustomBg();
        _melodyInfoPresenter.StopShortMelody();
        _melodyInfoPresenter.HidePreparing();
        _melodyInfoPresenter.ShowBest(BestKeyOf(_activeMelody));
        _playButton.SetActive(true);
        _blockPanel.SetActive(false);
        CustomSongShown?.Invoke();
    }

    /// <summary>Chooses custom song <paramref name="index"/>: its details and keys at once, its preview once loaded.</summary>
    public IEnumerator<Wait> ChooseSong(int index, string name)
    {
        _melodyName = name;
        _activeMelody = index;
        ShowCustomSongDetails();
        _melodyInfoPresenter.PlayEffects();
        _melodyNameText.Value = Shortened(name);
        var prefs = Host.Prefs;
        prefs.SetInt(SaveRepo.MelodyNumber, index);
        prefs.SetFlag(SaveRepo.IsCustomLevel, true);
        prefs.SetString(SaveRepo.CustomLevelName, name);
        _audioClipLoader.LoadAudioClip(index);
        yield return Wait.Seconds(CloseDelaySeconds);
        if (_isPanelOpen)
            SlidePanel(open: false);
    }

    /// <summary>Plays the clip the loader has just loaded as the chosen song's preview, for ten seconds.</summary>
    public void PlayShortClip()
    {
        StopRoutine(_enumerator);
        _audioSource.Stop();
        _melodyInfoPresenter.StopBgMelody();
        _audioSource.Clip = _audioClipLoader.AudioClip;
        _audioSource.Play();
        _enumerator = StartRoutine(StopPreview(PreviewSeconds));
    }

    private IEnumerator<Wait> StopPreview(float delay)
    {
        yield return Wait.Seconds(delay);
        _audioSource.Stop();
        _melodyInfoPresenter.ResumeBgMelody();
    }

    /// <summary>Opens the panel when it is shut, shuts it when it is open.</summary>
    public void HandlePanel()
    {
        _soundPlayer?.PlayOneShotMelody(SoundNames.ButtonClick);
        SlidePanel(!_isPanelOpen);
    }

    private void SlidePanel(bool open)
    {
        _animator.SetTrigger(open ? "Open" : "Close");
        _isPanelOpen = open;
        foreach (var particle in _particles)
            particle.SetActive(!open);
    }

    private void CloseWarning()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        _warningPanel.SetActive(false);
    }

    private void AddCustomSong()
    {
        _soundPlayer?.Play(SoundNames.ButtonClick);
        // The limit holds for the free song too: an index carried over from an old install can be full already.
        if (_customSongsAmount >= CustomSongsLimit)
        {
            ShowLimitWarning();
            return;
        }
        if (!_isCustomSongTrialUsed)
            CreateCustomSong();
        else
            _adsPresenter.WatchAd(AdsPresenter.RewardedPlacement);
    }

    private void ShowLimitWarning()
    {
        StopRoutine(_limitWarning);
        _limitWarningPanel.SetActive(true);
        _limitWarning = StartRoutine(HideLimitWarning());
    }

    private IEnumerator<Wait> HideLimitWarning()
    {
        yield return Wait.Seconds(LimitWarningSeconds);
        _limitWarningPanel.SetActive(false);
    }

    /// <summary>Into the creation flow, while the panel is open; an advert that ended with the panel shut makes nothing.</summary>
    public void CreateCustomSong()
    {
        if (_isPanelOpen)
            _permissionManager.OpenPermissionPanel();
    }

    /// <summary>
    /// Removes entry <paramref name="index"/> from the index and its files, but only the files no other
    /// entry names: the same song at another difficulty keeps its audio copy.
    /// </summary>
    public void DeleteSong(int index, string name)
    {
        StopRoutine(_enumerator);
        _enumerator = StartRoutine(StopPreview(0f));

        if (!new CustomLevelStore(Host.Storage, Host.Prefs).Remove(index, name))
            Log.Line($"Could not remove \"{name}\" from the custom songs");

        RemoveRows();
        var prefs = Host.Prefs;
        _customSongsAmount = prefs.GetInt(SaveRepo.CustomLevelsAmount, 0);
        prefs.SetFlag(SaveRepo.IsCustomLevel, false);
        prefs.SetInt(SaveRepo.MelodyNumber, 0);
        ShowCounter();
        _menuBackground.SetDefaultImage(0);
        _melodyInfoPresenter.ShowMelodyDetails(0);
        _deletingRow = -1;
        LoadList();
        SongDeleted?.Invoke();
    }

    private void RemoveRows()
    {
        while (_gridView.ChildCount > 1)
            _gridView.GetChild(_gridView.ChildCount - 1).GameObject.Destroy();
        _rows.Clear();
    }

    /// <summary>Esc on the delete confirmation.</summary>
    public void CancelDelete() => _closeWarningPanel.Click();

    /// <summary>Enter on the delete confirmation.</summary>
    public void ConfirmDelete() => _deleteLevel.Click();

    /// <summary>Enter on the open panel: add a song, as the add button does.</summary>
    public void Add() => _addCustomSong.Click();

    /// <summary>The row whose delete button opened the confirmation, or −1.</summary>
    public int DeletingRow => IsWarningShown ? _deletingRow : -1;
}
