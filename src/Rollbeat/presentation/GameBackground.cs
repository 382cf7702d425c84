using Constants;
using Info;
using Platform;

namespace Backgrounds;

/// <summary>Puts the chosen song's picture on the play scene's ground; every custom song has one picture of its own.</summary>
public sealed class GameBackground : Component
{
    private BGImagesData? _bgImagesData;
    private Image? _bgImage;
    private MeshRenderer? _groundMeshRenderer;
    private int _melodyNum;
    private bool _isLevelCustom;

    /// <summary>Scene values: the pictures, an image of the scene (kept for the scene's own use) and the ground's renderer.</summary>
    public void Setup(BGImagesData bgImagesData, Image? bgImage, MeshRenderer groundMeshRenderer)
    {
        _bgImagesData = bgImagesData;
        _bgImage = bgImage;
        _groundMeshRenderer = groundMeshRenderer;
    }

    public Image? BackgroundImage => _bgImage;

    protected internal override void Awake()
    {
        _melodyNum = Host.Prefs.GetInt(SaveRepo.MelodyNumber, 0);
        _isLevelCustom = Host.Prefs.GetInt(SaveRepo.IsCustomLevel, 0) == 1;
        var images = _bgImagesData?.GameBgImages ?? [];
        Texture? picture;
        if (_isLevelCustom)
            picture = _bgImagesData?.CustomLevelGameBG;
        else if (_melodyNum >= 0 && _melodyNum < images.Length)
            picture = images[_melodyNum];
        else
        {
            // A song number from a damaged store: keep the plain ground rather than end the run.
            Log.Line($"No ground picture for song {_melodyNum}");
            picture = null;
        }
        if (picture is not null && _groundMeshRenderer is not null)
            _groundMeshRenderer.Material.SetTexture(Material.MainTextureProperty, picture);
    }
}
