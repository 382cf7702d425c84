using Constants;
using Platform;

namespace Settings;

/// <summary>
/// Applies the stored graphics level when the scene is made: at Low no post-processing at all,
/// otherwise the glow's quality grade follows the level. Play objects read the level to choose how
/// they colour their materials.
/// </summary>
public sealed class GraphicsManager : Component
{
    private PostProcessVolume? _postProcessVolume;
    private PostProcessLayer? _postProcessLayer;
    private GlowSettings? _bloom;

    public void Setup(PostProcessVolume postProcessVolume, PostProcessLayer postProcessLayer)
    {
        _postProcessVolume = postProcessVolume;
        _postProcessLayer = postProcessLayer;
    }

    /// <summary>The level in force in this scene; a stored value outside 0..3 reads as it is.</summary>
    public GraphicsLevel GraphicsLevel { get; private set; }

    protected internal override void Awake()
    {
        GraphicsLevel = (GraphicsLevel)Host.Prefs.GetInt(SaveRepo.GraphicsLevel, (int)GraphicsLevel.Ultra);
        // The volume's own settings: no other scene's look changes with it.
        _bloom = _postProcessVolume?.Glow;
        switch (GraphicsLevel)
        {
            case GraphicsLevel.Low:
                if (_postProcessVolume is not null)
                    _postProcessVolume.Enabled = false;
                if (_postProcessLayer is not null)
                    _postProcessLayer.Enabled = false;
                break;
            case GraphicsLevel.Medium:
                SetGlowQuality(8);
                break;
            case GraphicsLevel.Ultra:
                SetGlowQuality(2);
                break;
            default:
                SetGlowQuality(4);
                break;
        }
    }

    private void SetGlowQuality(int quality)
    {
        if (_bloom is not null)
            _bloom.Quality = quality;
    }
}
