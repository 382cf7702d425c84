using Platform;

namespace Info;

/// <summary>The backdrops: a menu picture and a ground picture per built-in song, and one of each for custom songs.</summary>
public sealed class BGImagesData
{
    public Texture[] MenuBGImages = [];
    public Texture[] GameBgImages = [];
    public Texture? CustomLevelMenuBG;
    public Texture? CustomLevelGameBG;
}
