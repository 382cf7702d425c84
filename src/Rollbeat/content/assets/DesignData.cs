using Platform;

namespace Info;

/// <summary>How a skin's trail looks; the scene copies it onto the ball's <see cref="TrailRenderer"/>.</summary>
public sealed record TrailStyle(Color StartColor, Color EndColor, float StartWidth, float EndWidth, float Lifetime);

/// <summary>One ball skin: its name, the ball's material and the trail behind it.</summary>
public sealed class DesignInfo
{
    public string SkinName = "";
    public Material PlayerMaterial = new();
    public TrailStyle Trail = new(Color.White, Color.White.WithAlpha(0f), 0.5f, 0f, 0.35f);
}

/// <summary>The four skins, in shop order.</summary>
public sealed class DesignData
{
    public DesignInfo[] DesignInfo = [];
}

/// <summary>Price in coins of each skin, in the order of <see cref="DesignData.DesignInfo"/>; skin 0 is free.</summary>
public sealed class SkinsData
{
    public int[] Prices = [];
}
