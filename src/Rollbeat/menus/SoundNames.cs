namespace Audio;

/// <summary>The interface sounds, by the name each is played with.</summary>
public enum SoundNames
{
    ButtonClick = 0,
    Purchase = 1,
    Victory = 2,
    Defeat = 3,
    ScoreCount = 4,
    ComboCount = 5,
    CoinCount = 6,
    ErrorSound = 7,
    RewardSound = 8,
}
