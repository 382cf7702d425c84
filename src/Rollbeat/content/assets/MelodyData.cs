using Platform;

namespace Info;

/// <summary>One built-in song as the menu shows it.</summary>
public sealed class MelodyInfo
{
    public string MelodyName = "";
    public string MelodyAuthor = "";
    /// <summary>The song's short preview for the menu; the play scene loads the whole song itself.</summary>
    public AudioClip? AudioClip;
    /// <summary>The cover.</summary>
    public Texture? Sprite;
}

/// <summary>The ten built-in songs, indexed by level number 0..9.</summary>
public sealed class MelodyData
{
    public MelodyInfo[] MelodyInfo = [];
}
