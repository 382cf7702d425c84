using Platform;

namespace Managers;

/// <summary>Hands the menu's first pictures to the GPU on the main thread once they are read, all in one frame.</summary>
public sealed class PictureUpload : Component
{
    private MenuReadying? _readying;

    public void Setup(MenuReadying readying) => _readying = readying;

    public bool IsDone { get; private set; }

    protected internal override void Update()
    {
        if (IsDone || _readying is null || _readying.Progress() < 1f)
            return;
        foreach (var picture in _readying.Pictures)
            Host.Graphics.Prepare(picture);
        IsDone = true;
    }
}
