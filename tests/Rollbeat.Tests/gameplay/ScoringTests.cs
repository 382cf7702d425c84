/*
 * Checks how hits and misses move the score, the multiplier, the combo and the progress bar, how a
 * praise word pops up after a drawn number of hits, and how the stored combo total reaches a
 * label. Make wires the managers to their presenters under one UI object in a test host and
 * returns them as Counters, whose Hit and Miss make the calls of a run. Hit has to reach the score
 * before the multiplier. Animated values are checked after the host's clock has run; counts and
 * labels straight after the calls.
 */
using ComboSystem;
using Platform;
using Score;
using UI;
using Utils;

namespace Rollbeat.Tests.Gameplay;

public class ScoringTests
{
    private sealed class Counters
    {
        public required TestHost Test { get; init; }
        public required ScoreManager Score { get; init; }
        public required MultiplierManager Multiplier { get; init; }
        public required ComboManager Combo { get; init; }
        public required Text ScoreText { get; init; }
        public required Text MultiplierText { get; init; }
        public required Text ComboText { get; init; }
        public required Image Bar { get; init; }
        /// <summary>
        /// Runs of the animator's "Increase", bound in Make. One is expected for each step of the
        /// multiplier, so 6 hits (multiplier 4) give 2.
        /// </summary>
        public int Steps { get; set; }

        // A hit calls the counters in this order.
        public void Hit()
        {
            // The score goes first because it adds the multiplier as it stood before this hit: the
            // second hit adds 1 and only then raises the multiplier to 2, so two hits score 2, not
            // 3.
            Score.IncreaseScore(1);
            Multiplier.IncreaseMultiplier(1);
            Combo.IncreaseCombo(1);
        }

        /// <summary>
        /// Leaves the score alone, so points already won survive a miss.
        /// </summary>
        public void Miss()
        {
            Multiplier.ResetMultiplier();
            Combo.ResetMultiplier();
        }
    }

    /// <summary>
    /// Presenters come before the managers that take them, and the multiplier before the score
    /// manager, which weighs each hit by it.
    /// </summary>
    private static Counters Make(TestHost t)
    {
        var ui = t.Scene.CreateObject("UI");
        Text NewText(string name) => t.Scene.CreateObject(name, ui.Transform).AddComponent<Text>();
        var scoreText = NewText("Score");
        var multiplierText = NewText("Multiplier");
        var comboText = NewText("Combo");
        var bar = t.Scene.CreateObject("Bar", ui.Transform).AddComponent<Image>();
        bar.FillAmount = 0f;
        var animator = ui.AddComponent<Animator>();
        var multiplierPresenter = ui.AddComponent(new MultiplierPresenter(bar, multiplierText));
        var multiplier = ui.AddComponent<MultiplierManager>(m => m.Setup(multiplierPresenter, animator));
        var scorePresenter = ui.AddComponent(new ScorePresenter(scoreText));
        var score = ui.AddComponent(new ScoreManager(scorePresenter, multiplier));
        // Written with its namespace because UI, also imported here, has a ComboPresenter of its
        // own.
        var comboPresenter = ui.AddComponent<ComboSystem.ComboPresenter>(p => p.Setup(comboText));
        var combo = ui.AddComponent<ComboManager>(c => c.Setup(comboPresenter));
        var counters = new Counters
        {
            Test = t, Score = score, Multiplier = multiplier, Combo = combo, ScoreText = scoreText, MultiplierText = multiplierText,
            ComboText = comboText, Bar = bar,
        };
        animator.Bind("Increase", () => counters.Steps++);
        return counters;
    }

    /// <summary>
    /// Steps come after 2, 6, 12 and 20 hits. For 12 hits, 2 × 1 + 4 × 2 + 6 × 4 = 34, and the
    /// twelfth lifts the multiplier to 6 for the hit after it. Before the first step the multiplier
    /// is 0, yet it counts and is shown as 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, "1")]
    [InlineData(2, 2, 2, "2")]
    [InlineData(3, 4, 2, "2")]
    [InlineData(6, 10, 4, "4")]
    [InlineData(12, 34, 6, "6")]
    [InlineData(20, 82, 8, "8")]
    [InlineData(21, 90, 8, "8")]
    [InlineData(30, 162, 8, "8")]
    public void HitsInARowAddTheMultiplierStandingAtEachHitAndItStepsUpToEight(int hits, int score, int multiplier, string shown)
    {
        using var t = new TestHost();
        var c = Make(t);
        for (var i = 0; i < hits; i++)
            c.Hit();

        Assert.Equal(score, c.Score.Score);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), c.ScoreText.Value);
        Assert.Equal(multiplier, c.Multiplier.Multiplier);
        Assert.Equal(shown, c.MultiplierText.Value);
        Assert.Equal(hits, c.Combo.Combo);
        // The multiplier climbs by 2, so half of it is the number of steps. At the ceiling of 8
        // further hits must not trigger the animator: 30 hits still give 4.
        Assert.Equal(multiplier / 2, c.Steps);
    }

    [Fact]
    public void TheBarFillsTowardsTheNextStepAndSnapsBackWhenItSteps()
    {
        using var t = new TestHost();
        var c = Make(t);
        c.Hit();
        t.Run(0.3f);
        Assert.Equal(0.5f, c.Bar.FillAmount, 3);

        // The second hit fills the bar to the top, then the step starts the next part from empty.
        c.Hit();
        t.Run(0.3f);
        Assert.Equal(1f, c.Bar.FillAmount, 3);
        c.Hit();
        // No time has passed since the third hit, so the drop to empty is immediate. The rise to
        // 0.25, one hit of the four this stage needs, is animated.
        Assert.Equal(0f, c.Bar.FillAmount);
        t.Run(0.3f);
        Assert.Equal(0.25f, c.Bar.FillAmount, 3);
    }

    [Fact]
    public void AMissStartsComboAndMultiplierOverButKeepsTheScore()
    {
        using var t = new TestHost();
        var c = Make(t);
        for (var i = 0; i < 7; i++)
            c.Hit();
        // Seven hits make 2 × 1 + 4 × 2 + 1 × 4 = 14. After the miss the next hit adds 1 instead
        // of 4, hence 15.
        c.Miss();

        Assert.Equal(14, c.Score.Score);
        Assert.Equal(0, c.Multiplier.Multiplier);
        Assert.Equal("1", c.MultiplierText.Value);
        Assert.Equal(0, c.Combo.Combo);
        Assert.Equal("0", c.ComboText.Value);
        c.Hit();
        Assert.Equal(15, c.Score.Score);
    }

    [Theory]
    [InlineData(10, 10)]
    [InlineData(19, 19)]
    public void APraiseWordPopsUpOnTheHitThatCompletesTheInterval(int interval, int hitsToPopup)
    {
        using var t = new TestHost();
        // Scripted before the popup exists, so its draws come from here: the draw between 10 and
        // 20 sets how many hits the word waits for, and the 4 drawn between 0 and 5 picks
        // FANTASTIC.
        t.Host.Random = new ScriptedRandom((10, 20, interval), (0, 5, 4));
        var text = t.Scene.CreateObject("Praise").AddComponent<Text>();
        var popup = t.Scene.CreateObject("Popup").AddComponent(new TextAnimation1(text));
        Assert.Equal(0.7f, text.Transform.LocalScale.X);
        var red = new Color32(255, 0, 0);
        // One call fewer than the interval, so the label must still be empty.
        for (var i = 1; i < hitsToPopup; i++)
            popup.Animate(red);
        Assert.Equal("", text.Value);

        popup.Animate(red);
        Assert.Equal("FANTASTIC", text.Value);
        Assert.Equal(new Color(1f, 0f, 0f), text.Color);
        Assert.Equal(0.55f, text.OutlineWidth);
        // It swells and turns white, then shrinks and fades out.
        t.Run(0.2f);
        Assert.Equal(1.5f, text.Transform.LocalScale.X, 2);
        Assert.Equal(Color.White, text.Color);
        t.Run(1f);
        Assert.Equal(0.5f, text.Transform.LocalScale.X, 2);
        Assert.Equal(0f, text.Color.A);
    }

    [Fact]
    public void TheStoredComboTotalIsShownByTheMenusLabel()
    {
        using var t = new TestHost();
        // Stored before the label's component is added, because the total is checked without a
        // single step of the host.
        t.Host.Prefs.SetInt(Constants.SaveRepo.ComboAmount, 1234);
        var text = t.Scene.CreateObject("Total").AddComponent<Text>();
        var total = t.Scene.CreateObject("Label").AddComponent<UI.ComboPresenter>(p => p.Setup(text));
        Assert.Equal(1234, total.Total);
        Assert.Equal("1234", text.Value);
    }
}
