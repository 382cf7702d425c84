/*
 * Polls the keyboard on each update and acts only by clicking the screen's own buttons, leaving
 * the payout rules to the list.
 */
using Platform;

namespace Achievements;

/// <summary>The achievements screen's desktop keys: Esc goes back, Enter claims the first reward that is waiting.</summary>
public sealed class AchievementKeys : Component
{
    public sealed record References
    {
        public required Button Back { get; init; }
        public required Achievements List { get; init; }
    }

    private readonly Button _back;
    private readonly Achievements _list;

    public AchievementKeys(References r)
    {
        _back = r.Back;
        _list = r.List;
    }

    protected internal override void Update()
    {
        var input = Host.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            _back.Click();
            // Escape wins when both keys go down in one frame, so nothing is claimed on the way
            // out.
            return;
        }
        if (!input.GetKeyDown(Key.Enter))
            return;
        foreach (var block in _list.Blocks)
        {
            // Rows already claimed or still incomplete are not interactable; with rows 2 and 4
            // waiting, this press takes 2.
            if (!block.ClaimButton.Interactable)
                continue;
            block.ClaimButton.Click();
            return;
        }
    }
}
