/*
 * Adds up the run's score and pushes each new total to the on-screen text as it changes, with no
 * per-frame update.
 */
using ComboSystem;
using Platform;

namespace Score;

/// <summary>The run's score: each hit adds the multiplier standing at that moment, or 1 while it is 0.</summary>
public sealed class ScoreManager : Component
{
    private readonly ScorePresenter _scorePresenter;
    private readonly MultiplierManager _multiplierManager;

    public ScoreManager(ScorePresenter scorePresenter, MultiplierManager multiplierManager)
    {
        _scorePresenter = scorePresenter;
        _multiplierManager = multiplierManager;
    }

    public int Score { get; private set; }

    public void IncreaseScore(int num)
    {
        var multiplier = _multiplierManager.Multiplier;
        // The conditional applies last, so num only takes part in the zero test: num 5 at
        // multiplier 3 adds 3, and at multiplier 0 adds 1.
        Score += num * multiplier != 0 ? multiplier : 1;
        _scorePresenter.SetScoreText(Score);
    }
}

/// <summary>Shows the score.</summary>
public sealed class ScorePresenter : Component
{
    private readonly Text _scoreText;

    public ScorePresenter(Text scoreText) => _scoreText = scoreText;

    /// <summary>
    /// Matches the manager's starting score of 0, since the manager writes the text only on an
    /// increase.
    /// </summary>
    protected internal override void Awake() => SetScoreText(0);

    public void SetScoreText(int score) => _scoreText.SetNumber(score);
}
