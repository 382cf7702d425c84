using System.Globalization;
using System.Numerics;
using LevelManagers;
using Platform;

namespace UI;

/// <summary>
/// What the beat recorder shows its author: the counts of recorded beats and obstacles, a flash on the
/// road and in the middle of the screen at each recording, markers that roll off up the track, the
/// road under the ball, the song's progress and one status line about saving. It only reads the
/// recorder's state; the recorder never waits on it.
/// </summary>
public sealed class RecorderPresenter : Component
{
    /// <summary>A long path is cut from the front so its file name stays in view.</summary>
    public const int PathCharacters = 60;

    private const float FlashSeconds = 0.45f;
    private const float MarkerSpeed = 14f;
    private const float MarkerSeconds = 2.2f;

    private readonly LevelCreator _creator;
    private readonly Elements _ui;
    private readonly Transform _player;
    private readonly AudioSource _song;

    private int _shownRecorded = -1;
    private int _shownObstacles = -1;
    private int _shownSaves = -1;
    private int _shownUnsaved = -1;
    private bool _shownWarning;
    private bool _quitWarning;
    private int _warnedUnsaved;
    private float _flash;
    private int _flashRoad;
    private Color _flashColor;
    private int _nextMarker;
    private readonly float[] _markerAge;

    /// <summary>The interface and world pieces the presenter drives, made by the scene.</summary>
    public sealed class Elements
    {
        public required Text Beats { get; init; }
        public required Text Obstacles { get; init; }
        public required Text Flash { get; init; }
        public required Text Status { get; init; }
        public required Text Path { get; init; }
        public required Slider Progress { get; init; }
        /// <summary>Roads 1, 2, 3.</summary>
        public required MeshRenderer[] Roads { get; init; }
        public required Color RoadGlow { get; init; }
        public required float[] RoadX { get; init; }
        public required MeshRenderer[] Markers { get; init; }
        public required float MarkerY { get; init; }
        public required float MarkerStartZ { get; init; }
        /// <summary>Colours of Color1, Color2, Color3, as the beat balls show them.</summary>
        public required Color[] BeatColors { get; init; }
        public required Color ObstacleColor { get; init; }
        /// <summary>How brightly the road lights at a recording, and how much the word on screen swells.</summary>
        public required float FlashGlow { get; init; }
        public required float FlashScale { get; init; }
        public required Color StatusColor { get; init; }
        public required Color SavedColor { get; init; }
        public required Color WarningColor { get; init; }
        public required Color FailedColor { get; init; }
    }

    public RecorderPresenter(LevelCreator creator, Elements elements, Transform player, AudioSource song)
    {
        _creator = creator;
        _ui = elements;
        _player = player;
        _song = song;
        _markerAge = new float[elements.Markers.Length];
    }

    /// <summary>True while the screen asks the author to confirm quitting with beats unsaved.</summary>
    public bool QuitWarning => _quitWarning;

    /// <summary>
    /// Whether quitting now loses nothing the author has been warned about: true with nothing unsaved, or
    /// on the second ask with no beat recorded or saved in between. The first ask shows the warning.
    /// </summary>
    public bool AskToQuit()
    {
        var unsaved = _creator.UnsavedBeats;
        if (unsaved == 0 || (_quitWarning && unsaved == _warnedUnsaved))
            return true;
        _quitWarning = true;
        _warnedUnsaved = unsaved;
        return false;
    }

    protected internal override void Awake()
    {
        var ui = _ui;
        foreach (var marker in ui.Markers)
            marker.GameObject.SetActive(false);
        ui.Flash.Color = ui.Flash.Color.WithAlpha(0f);
    }

    protected internal override void Update()
    {
        var creator = _creator;
        var ui = _ui;
        var dt = Time.DeltaTime;

        if (creator.RecordedBeats != _shownRecorded)
        {
            if (_shownRecorded >= 0 && creator.BeatInfos.Count > 0)
                OnRecorded(creator.BeatInfos[^1]);
            _shownRecorded = creator.RecordedBeats;
            ui.Beats.SetNumber(creator.RecordedBeats);
        }
        if (creator.RecordedObstacles != _shownObstacles)
        {
            _shownObstacles = creator.RecordedObstacles;
            ui.Obstacles.SetNumber(creator.RecordedObstacles);
        }
        // A recording or a save after the warning withdraws it: the next Esc warns afresh.
        if (_quitWarning && creator.UnsavedBeats != _warnedUnsaved)
            _quitWarning = false;
        if (creator.SaveCount != _shownSaves || creator.UnsavedBeats != _shownUnsaved || _quitWarning != _shownWarning)
        {
            _shownSaves = creator.SaveCount;
            _shownUnsaved = creator.UnsavedBeats;
            _shownWarning = _quitWarning;
            ShowStatus(creator);
        }

        ShowRoads();
        ShowFlash(dt);
        MoveMarkers(dt);
        if (_song.Clip is { } clip)
        {
            ui.Progress.MaxValue = clip.LengthSeconds;
            ui.Progress.Value = _song.PlaybackTime;
        }
    }

    private void OnRecorded(BeatInfo beat)
    {
        var ui = _ui;
        var color = beat.IsWithObstacle ? ui.ObstacleColor : ui.BeatColors[Math.Clamp((int)beat.Color, 0, ui.BeatColors.Length - 1)];
        _flash = FlashSeconds;
        _flashRoad = beat.RoadNumber;
        _flashColor = color;
        ui.Flash.Value = beat.IsWithObstacle ? "OBSTACLE" : "BEAT";

        var markers = ui.Markers;
        if (markers.Length == 0)
            return;
        // The oldest marker makes way when more are in flight than the pool holds.
        var marker = markers[_nextMarker];
        _markerAge[_nextMarker] = 0f;
        _nextMarker = (_nextMarker + 1) % markers.Length;
        var road = Math.Clamp(beat.RoadNumber, 1, ui.RoadX.Length) - 1;
        marker.Mesh = beat.IsWithObstacle ? PrimitiveMesh.Cube : PrimitiveMesh.Sphere;
        marker.Material.Color = color * 0.6f;
        marker.Material.EmissionColor = color;
        marker.Transform.Position = new Vector3(ui.RoadX[road], ui.MarkerY, ui.MarkerStartZ);
        marker.Transform.LocalScale = new Vector3(0.6f);
        marker.GameObject.SetActive(true);
    }

    private void ShowRoads()
    {
        var ui = _ui;
        var live = LevelCreator.RoadOf(_player.Position.X, _creator.RoadNumber);
        var flash = _flash / FlashSeconds;
        for (var i = 0; i < ui.Roads.Length; i++)
        {
            var road = i + 1;
            // The road the ball is on glows faintly, so the author sees where the next beat will go.
            var glow = road == live ? ui.RoadGlow * 0.16f : Color.Black;
            if (road == _flashRoad && flash > 0f)
                glow = Add(glow, _flashColor * (ui.FlashGlow * flash));
            ui.Roads[i].Material.EmissionColor = glow;
        }
    }

    private void ShowFlash(float dt)
    {
        var ui = _ui;
        if (_flash <= 0f)
            return;
        _flash = MathF.Max(0f, _flash - dt);
        var t = _flash / FlashSeconds;
        ui.Flash.Color = _flashColor.WithAlpha(t);
        var scale = 1f + (ui.FlashScale - 1f) * t * t;
        ui.Flash.Transform.LocalScale = new Vector3(scale);
    }

    private void MoveMarkers(float dt)
    {
        var markers = _ui.Markers;
        for (var i = 0; i < markers.Length; i++)
        {
            var marker = markers[i];
            if (!marker.GameObject.ActiveSelf)
                continue;
            _markerAge[i] += dt;
            if (_markerAge[i] >= MarkerSeconds)
            {
                marker.GameObject.SetActive(false);
                continue;
            }
            var transform = marker.Transform;
            transform.Position += new Vector3(0f, 0f, MarkerSpeed * dt);
            transform.LocalScale = new Vector3(0.6f * (1f - 0.5f * _markerAge[i] / MarkerSeconds));
        }
    }

    private void ShowStatus(LevelCreator creator)
    {
        var ui = _ui;
        var save = creator.LastSave;
        if (_quitWarning)
        {
            Set(ui.Status, Plural(creator.UnsavedBeats, "BEAT") + " NOT SAVED: ESC AGAIN QUITS", ui.WarningColor);
            Set(ui.Path, "S SAVES THEM FIRST", ui.StatusColor);
        }
        else if (save is { Succeeded: false } && creator.UnsavedBeats > 0)
        {
            Set(ui.Status, "COULD NOT SAVE: SEE THE LOG, THEN SAVE AGAIN", ui.FailedColor);
            Set(ui.Path, ShortPath(save.Path), ui.StatusColor);
        }
        else if (save is { Merged: true } && creator.UnsavedBeats == 0)
        {
            Set(ui.Status, $"MERGED INTO LEVEL {save.Path}: {Plural(save.BeatCount, "BEAT")}", ui.SavedColor);
            Set(ui.Path, "THE LOADED LEVEL HOLDS THEM UNTIL THE GAME CLOSES", ui.StatusColor);
        }
        else if (save is { Succeeded: true } && creator.UnsavedBeats == 0)
        {
            Set(ui.Status, $"SAVED {Plural(save.BeatCount, "BEAT")} TO", ui.SavedColor);
            Set(ui.Path, ShortPath(save.Path), ui.StatusColor);
        }
        else if (creator.UnsavedBeats > 0)
        {
            Set(ui.Status, Plural(creator.UnsavedBeats, "BEAT") + " NOT SAVED YET", ui.StatusColor);
            Set(ui.Path, save is null ? "S OR SAVE WRITES " + LevelCreator.FileName : ShortPath(save.Path), ui.StatusColor);
        }
        else
        {
            Set(ui.Status, "NOTHING RECORDED YET", ui.StatusColor);
            Set(ui.Path, "", ui.StatusColor);
        }
    }

    /// <summary>The path, cut from the front to <see cref="PathCharacters"/> characters when longer.</summary>
    public static string ShortPath(string path) =>
        path.Length <= PathCharacters ? path : "..." + path[^(PathCharacters - 3)..];

    private static string Plural(int count, string noun) =>
        string.Create(CultureInfo.InvariantCulture, $"{count} {noun}{(count == 1 ? "" : "S")}");

    private static void Set(Text text, string value, Color color)
    {
        text.Value = value;
        text.Color = color;
    }

    private static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, Math.Max(a.A, b.A));
}
