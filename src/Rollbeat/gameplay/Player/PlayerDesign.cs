using Constants;
using Info;
using Platform;

namespace Player;

/// <summary>Dresses the player's ball in the worn skin when the play scene is made: its material and its trail.</summary>
public sealed class PlayerDesign : Component
{
    private readonly DesignData _designData;
    private readonly MeshRenderer _meshRenderer;
    private readonly GameObject[] _desings;
    private int _activeDesign;

    /// <summary>Scene values: the skins, the ball's renderer and one trail object per skin, in skin order.</summary>
    public PlayerDesign(DesignData designData, MeshRenderer meshRenderer, GameObject[] desings)
    {
        _designData = designData;
        _meshRenderer = meshRenderer;
        _desings = desings;
    }

    /// <summary>The skin the ball wears.</summary>
    public int ActiveDesign => _activeDesign;

    protected internal override void Awake()
    {
        _activeDesign = Host.Prefs.GetInt(SaveRepo.ActiveSkin, 0);
        var skins = _designData.DesignInfo ?? [];
        // A store edited by hand (or from a build with more skins) must not leave the ball bare or crash the run.
        if (_activeDesign < 0 || _activeDesign >= skins.Length || _activeDesign >= _desings.Length)
        {
            Log.Line($"Active skin {_activeDesign} does not exist; wearing skin 0");
            _activeDesign = 0;
        }
        foreach (var design in _desings)
            design.SetActive(false);
        if (skins.Length == 0 || _desings.Length == 0)
            return;
        _meshRenderer.Material = skins[_activeDesign].PlayerMaterial;
        _desings[_activeDesign].SetActive(true);
    }
}
