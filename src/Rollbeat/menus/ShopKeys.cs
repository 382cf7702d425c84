using Platform;

namespace UI;

/// <summary>The shop's desktop keys: Esc goes back, ←/→ page the skins, Enter buys or puts on, Tab switches tabs.</summary>
public sealed class ShopKeys : Component
{
    /// <summary>The shop's buttons the keys press, set in the scene file.</summary>
    public sealed record References
    {
        public required ShopSceneUI Ui { get; init; }
        public required Button Back { get; init; }
        public required Button Left { get; init; }
        public required Button Right { get; init; }
        public required Button Choose { get; init; }
        public required Button SkinsTab { get; init; }
        public required Button ThanksTab { get; init; }
    }

    private readonly References _r;

    public ShopKeys(References r) => _r = r;

    protected internal override void Update()
    {
        var input = Host.Input;
        if (input.GetKeyDown(Key.Escape))
            _r.Back.Click();
        else if (input.GetKeyDown(Key.Tab))
            (_r.Ui.IsSkinsPanelOpen ? _r.ThanksTab : _r.SkinsTab).Click();
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A))
            _r.Left.Click();
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D))
            _r.Right.Click();
        else if (input.GetKeyDown(Key.Enter))
            _r.Choose.Click();
    }
}
