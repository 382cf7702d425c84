using Constants;
using Platform;

namespace Settings;

/// <summary>Switches a camera's post-processing off at the Low graphics level, for scenes that need no more.</summary>
public sealed class PpManager : Component
{
    private PostProcessLayer? _postProcessLayer;
    private GraphicsLevel _graphicsLevel;

    public void Setup(PostProcessLayer postProcessLayer) => _postProcessLayer = postProcessLayer;

    protected internal override void Awake()
    {
        _graphicsLevel = (GraphicsLevel)Host.Prefs.GetInt(SaveRepo.GraphicsLevel, (int)GraphicsLevel.Ultra);
        if (_graphicsLevel == GraphicsLevel.Low && _postProcessLayer is not null)
            _postProcessLayer.Enabled = false;
    }
}
