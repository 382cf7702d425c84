using Platform;

namespace UI.Animations;

/// <summary>Lets the glow of a few meshes swell and ebb slowly, each a little after the one before.</summary>
public sealed class Breathe : Component
{
    private MeshRenderer[] _meshes = [];
    private Color[] _glow = [];
    private float _time;

    public void Setup(MeshRenderer[] meshes)
    {
        _meshes = meshes;
        _glow = [.. meshes.Select(m => m.Material.EmissionColor)];
    }

    protected internal override void Update()
    {
        _time += Time.FrameDeltaTime;
        for (var i = 0; i < _meshes.Length; i++)
            _meshes[i].Material.EmissionColor = _glow[i] * (0.85f + 0.3f * MathF.Sin(_time * 2.4f + i * 1.3f));
    }
}
