namespace CustomLevels;

/// <summary>
/// What the custom-level controller shows the player: the scene's interface in the game, a progress
/// bar and messages on the terminal for <c>rollbeat generate</c>.
/// </summary>
public interface ICustomLevelScreen
{
    /// <summary>Analysis progress in percent; the bar's fill is value ÷ 100.</summary>
    void ShowProgress(float value);

    /// <summary>The song is 420 s or longer.</summary>
    void OpenErrorPopup();

    void CloseErrorPopup();

    /// <summary>The song has too few onsets to make a level of; nothing was stored.</summary>
    void OpenTooFewBeatsPopup();

    /// <summary>Back to the menu with the scene's fade, once a level has been stored.</summary>
    void LoadMenuScene();
}
