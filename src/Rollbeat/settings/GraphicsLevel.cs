namespace Settings;

/// <summary>Graphics quality, stored as its number; the names are what the settings screen shows.</summary>
public enum GraphicsLevel
{
    Low = 0,
    Medium = 1,
    High = 2,
    Ultra = 3,
}
