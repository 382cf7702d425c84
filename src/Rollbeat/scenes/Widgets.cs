using System.Numerics;
using Audio;
using Platform;
using Settings;
using UI;
using Utils;

namespace Rollbeat.Scenes;

/// <summary>
/// The look every screen shares: one palette and the small builders the scene files make their
/// interfaces from, so a menu, a shop and a run read as one game.
/// </summary>
public static class Widgets
{
    // ── Palette ───────────────────────────────────────────────────────────────────────────────────
    public static readonly Color Sky = Color.FromRgb(0x0A0720);
    public static readonly Color SkyBottom = Color.FromRgb(0x1E1250);
    public static readonly Color Panel = Color.FromRgb(0x2B1F66);
    public static readonly Color PanelBottom = Color.FromRgb(0x140D38);
    public static readonly Color Backdrop = Color.FromRgb(0x05040F, 0.72f);
    public static readonly Color Caption = Color.FromRgb(0xB9B3E6);
    public static readonly Color Accent = Color.FromRgb(0xFF3D8B);
    public static readonly Color AccentDeep = Color.FromRgb(0xB8145A);
    public static readonly Color Cyan = Color.FromRgb(0x33E1FF);
    public static readonly Color Gold = Color.FromRgb(0xFFD23F);
    /// <summary>For what went wrong or cannot be undone: a failed beat, a defeat, a delete.</summary>
    public static readonly Color Danger = Color.FromRgb(0xFF4D6A);
    public static readonly Color DangerDeep = Color.FromRgb(0xC2183F);
    public static readonly Color Outline = Color.FromRgb(0x0A0720);
    public static readonly Color Ghost = Color.White.WithAlpha(0.12f);

    /// <summary>The reference size every canvas is laid out in (canvas units, y up).</summary>
    public static readonly Vector2 ReferenceResolution = new(540f, 960f);

    /// <summary>How long a screen takes to fade in or out.</summary>
    public const float FadeSeconds = 0.5f;

    // ── Styles ────────────────────────────────────────────────────────────────────────────────────

    /// <summary>A screen's title: big, white, outlined.</summary>
    public static readonly LabelStyle Heading = new(38f, Color.White) { Outline = 0.25f, OutlineColor = Outline };

    /// <summary>Running text on a card.</summary>
    public static readonly LabelStyle Body = new(21f, Color.White) { OutlineColor = Outline };

    /// <summary>The frame-rate counter's figures.</summary>
    public static readonly LabelStyle FrameRate = new(18f, Cyan) { Align = TextAlign.Right, Outline = 0.3f, OutlineColor = Outline };

    /// <summary>Quieter text under a title or beside a control.</summary>
    public static readonly LabelStyle Note = new(19f, Caption) { OutlineColor = Outline };

    /// <summary>A button's label.</summary>
    public static readonly LabelStyle ButtonText = new(28f, Color.White) { OutlineColor = Outline };

    /// <summary>The pill of a screen's main action.</summary>
    public static readonly ButtonStyle Primary = new(new PanelStyle(Accent, AccentDeep, 36f), ButtonText);

    /// <summary>The pill of every other action.</summary>
    public static readonly ButtonStyle Secondary = new(new PanelStyle(Ghost, Color.White.WithAlpha(0.06f), 36f), ButtonText);

    /// <summary>A round button with a glyph, such as the arrows that page through songs and skins.</summary>
    public static readonly ButtonStyle Round = new(new PanelStyle(Ghost, Color.White.WithAlpha(0.06f), 38f), ButtonText.Sized(40f))
    {
        LabelOffset = new Vector2(0f, 3f),
    };

    /// <summary>A round button of another size: fully rounded, its glyph half its height.</summary>
    public static ButtonStyle RoundOf(float size) => Round with
    {
        Face = Round.Face with { CornerRadius = size / 2f },
        Label = ButtonText.Sized(size * 0.5f),
        LabelOffset = new Vector2(0f, 2f),
    };

    /// <summary>A pill of another height: fully rounded, with a label of its own size.</summary>
    public static ButtonStyle PillOf(ButtonStyle style, float height, float labelSize) => style with
    {
        Face = style.Face with { CornerRadius = height / 2f },
        Label = style.Label.Sized(labelSize),
    };

    /// <summary>The round "&lt;" that leaves a screen from its top left corner.</summary>
    public static readonly ButtonStyle Home = RoundOf(64f);

    public static readonly Layout HomePlace = Layout.At(Anchor.TopLeft, 52f, -56f, 64f, 64f);

    /// <summary>Where a screen's BACK pill sits: its top left corner.</summary>
    public static readonly Layout BackPlace = Layout.At(Anchor.TopLeft, 78f, -48f, 124f, 52f);

    /// <summary>The coin balance's count.</summary>
    public static readonly LabelStyle BalanceText = Body.Sized(26f).Coloured(Gold).Aligned(TextAlign.Right);

    /// <summary>The size of a pill button.</summary>
    public static readonly Vector2 PillSize = new(310f, 72f);

    /// <summary>The size of a round button.</summary>
    public static readonly Vector2 RoundSize = new(76f, 76f);

    /// <summary>The rounded card a panel's content sits on; it takes the pointer.</summary>
    public static readonly PanelStyle CardFace = new(Panel, PanelBottom, 30f) { Blocks = true };

    /// <summary>The dimmed layer under a panel, which swallows touches to what is behind it.</summary>
    public static readonly PanelStyle Dimmer = new(Backdrop) { Blocks = true };

    // ── Builders ──────────────────────────────────────────────────────────────────────────────────

    /// <summary>
    /// A screen's canvas at the reference size, fitted to the window: a window wider than 9:16 fits the
    /// reference height and a longer one its width, so the whole layout is always on screen; a resize
    /// fits it again.
    /// </summary>
    public static Canvas MakeCanvas(GameObject canvasObject)
    {
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<UIScaler>(s => s.Setup([canvas]));
        return canvas;
    }

    /// <summary>
    /// Fits a scene's camera to the window: a window longer than 9:16 gets a taller view, so the track
    /// keeps its width; a wider one keeps the view and shows more beside the track. Call it once the
    /// camera's own view is set.
    /// </summary>
    public static CameraFitter FitCamera(Camera camera) =>
        camera.GameObject.AddComponent<CameraFitter>(f => f.Setup(camera, CameraFitType.Center, AspectFitType.OnlyWide));

    /// <summary>A full-screen layer kept inside the window's safe area, for a screen's controls.</summary>
    public static Transform SafeArea(Scene scene, Transform root)
    {
        var rect = new InterfaceKit(scene).Element(root, "Safe Area");
        rect.GameObject.AddComponent<SafeAreaPanel>();
        return rect.Transform;
    }

    /// <summary>
    /// The frame-rate counter in the top right corner; it shows only when the player has switched it on
    /// in the settings, and sets the frame pacing either way.
    /// </summary>
    public static FPS FrameRateCounter(Scene scene, Transform root)
    {
        var text = new InterfaceKit(scene).Label(root, "FPS", "", Layout.At(Anchor.TopRight, -40f, -20f, 70f), FrameRate);
        return text.GameObject.AddComponent<FPS>(f => f.Setup(text));
    }

    /// <summary>A full-screen dimmed layer that swallows touches to what is behind it.</summary>
    public static GameObject PanelRoot(Scene scene, Transform root, string name) =>
        new InterfaceKit(scene).Panel(root, name, Dimmer).GameObject;

    /// <summary>The rounded card a panel's content sits on.</summary>
    public static Transform Card(Scene scene, GameObject panel, Vector2 size) =>
        new InterfaceKit(scene).Panel(panel.Transform, "Card", new Layout(Anchor.Centre, Vector2.Zero, size), CardFace).Transform;

    /// <summary>The coin balance in a screen's top right corner: the count, and a coin beside it.</summary>
    public static Text CoinBalance(InterfaceKit ui, Transform root, string name)
    {
        var count = ui.Label(root, name + " Coins", "", Layout.At(Anchor.TopRight, -120f, -48f, 130f), BalanceText);
        CoinPicture(ui.Scene, ui.Element(root, name + " Coin", Layout.At(Anchor.TopRight, -32f, -48f, 28f, 28f)));
        return count;
    }

    public static void CoinPicture(Scene scene, RectTransform rect)
    {
        var size = rect.SizeDelta.X;
        InterfaceKit.Face(rect, new PanelStyle(Gold, Color.FromRgb(0xE89A12), size / 2f));
        new InterfaceKit(scene).Panel(rect.Transform, "Inner", new PanelStyle(Color.FromRgb(0xFFE98A), Gold, size * 0.3f), inset: size * 0.2f);
    }

    /// <summary>
    /// A white shape with soft edges for an image to tint, drawn once per game and then shared.
    /// <paramref name="inside"/> is asked about points with x and y from −1 to 1, y up; each pixel is
    /// sampled 4 × 4 times, so a 64-pixel shape keeps smooth edges at any size it is shown.
    /// </summary>
    public static Texture ShapePicture(Host host, string name, int size, Func<float, float, bool> inside)
    {
        var path = "Shapes/" + name;
        if (!host.Resources.Contains(path))
            host.Resources.Register(path, () => DrawShape(name, size, inside));
        return host.Resources.Load<Texture>(path)!;
    }

    private static Texture DrawShape(string name, int size, Func<float, float, bool> inside)
    {
        const int samples = 4;
        var rgba = new byte[size * size * Texture.BytesPerPixel];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                var hits = 0;
                for (var sy = 0; sy < samples; sy++)
                    for (var sx = 0; sx < samples; sx++)
                        if (inside((px + (sx + 0.5f) / samples) / size * 2f - 1f, 1f - (py + (sy + 0.5f) / samples) / size * 2f))
                            hits++;
                var at = (py * size + px) * Texture.BytesPerPixel;
                rgba[at] = rgba[at + 1] = rgba[at + 2] = 255;
                rgba[at + 3] = (byte)(hits * 255 / (samples * samples));
            }
        }
        return Texture.FromPixels(name, size, size, rgba);
    }

    /// <summary>A thin rounded bar: a track and a fill image driven by a slider.</summary>
    public static Slider Bar(Scene scene, RectTransform rect, Color fillTop, Color fillBottom)
    {
        var height = rect.SizeDelta.Y;
        InterfaceKit.Face(rect, new PanelStyle(Ghost, null, height / 2f));
        var fill = new InterfaceKit(scene).Panel(rect.Transform, "Fill", new PanelStyle(fillTop, fillBottom, height / 2f));
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var slider = rect.GameObject.AddComponent<Slider>();
        slider.Fill = fill;
        return slider;
    }

    /// <summary>The loading screen a scene change shows: the sky, a caption and a bar that fills.</summary>
    public static (GameObject Screen, Image Fill) LoadingScreen(Scene scene, Transform root)
    {
        var ui = new InterfaceKit(scene);
        var loading = ui.Panel(root, "Loading Screen", Dimmer with { Top = Sky }).GameObject;
        var barAnchor = new Vector2(0.5f, 0.14f);
        ui.Label(loading.Transform, "Label", "LOADING", new Layout(barAnchor, new Vector2(0f, 34f), new Vector2(500f, 0f)), Note.Sized(22f));
        var track = ui.Panel(loading.Transform, "Bar", new Layout(barAnchor, Vector2.Zero, new Vector2(380f, 14f)), new PanelStyle(Ghost, null, 7f));
        var fill = ui.Panel(track.Transform, "Fill", new PanelStyle(Cyan, null, 7f));
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        return (loading, fill);
    }

    /// <summary>
    /// The full-screen fade every screen opens with (in from black) and leaves with: its "Fade" trigger
    /// darkens to black in real time, so it also runs from a paused run. Build it after the screen's
    /// other elements so it covers them.
    /// </summary>
    public static Animator FadePanel(Scene scene, Transform root)
    {
        var image = new InterfaceKit(scene).Panel(root, "Fade", new PanelStyle(Color.Black));
        var fade = image.GameObject;
        var animator = fade.AddComponent<Animator>();
        var host = scene.Host;
        var setColour = (Action<Color>)(c => image.Color = c);
        animator.Bind("Fade", () =>
            host.Animations.Colour(image.Color, Color.Black, FadeSeconds, setColour, realTime: true, owner: fade));
        host.Animations.Colour(Color.Black, Color.Black.WithAlpha(0f), FadeSeconds, setColour, realTime: true, owner: fade);
        return animator;
    }

    /// <summary>A lit 3D shape of the world, placed and sized in its parent, glowing in <paramref name="emission"/>.</summary>
    public static MeshRenderer Mesh(Scene scene, Transform parent, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale,
        Color color, Color emission)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material.Color = color;
        renderer.Material.EmissionColor = emission;
        return renderer;
    }

    /// <summary>How loud the menu music plays under the screens.</summary>
    public const float MenuMusicVolume = 0.55f;

    /// <summary>
    /// The menu music every menu-type screen holds: the "MelodyBG" object with its looping theme. The
    /// first screen's object plays on across the others; a later screen's copy removes itself at once,
    /// so the one returned is always the one playing.
    /// </summary>
    private const string MenuThemePath = "Music/Menu_theme";

    public static Melody? BackgroundMusic(Scene scene)
    {
        var resources = scene.Host.Resources;
        var music = scene.CreateObject("Background Music");
        music.Tag = Melody.Tag;
        // On a first start the theme may still be rendering: the music starts once it is there.
        var songs = resources.Load<ISongSupply>(Rollbeat.Content.BuiltInContent.LibraryPath);
        var ready = songs is null || songs.IsMenuThemeReady;
        var source = music.AddComponent<AudioSource>(s =>
        {
            s.Clip = ready ? resources.Load<AudioClip>(MenuThemePath) : null;
            s.Loop = true;
            s.Volume = MenuMusicVolume;
            s.OutputAudioMixerGroup = MixerVolumes.Music(scene.Host.Mixer);
        });
        music.AddComponent<Melody>(m => m.Setup(source,
            ready ? null : () => songs!.IsMenuThemeReady ? resources.Load<AudioClip>(MenuThemePath) : null));
        return scene.FindWithTag(Melody.Tag)?.GetComponent<Melody>();
    }

    /// <summary>Every interface sound, for a scene's sound player; they play at the effects volume.</summary>
    public static Sounds[] InterfaceSounds(Host host)
    {
        var names = Enum.GetValues<SoundNames>();
        var sounds = new Sounds[names.Length];
        var effects = MixerVolumes.Effects(host.Mixer);
        for (var i = 0; i < names.Length; i++)
        {
            sounds[i] = new Sounds
            {
                Name = names[i].ToString(),
                SoundName = names[i],
                AudioClip = host.Resources.Load<AudioClip>("Sounds/" + names[i]),
                Volume = names[i] == SoundNames.ButtonClick ? 0.7f : 0.85f,
                AudioMixerGroup = effects,
            };
        }
        return sounds;
    }
}
