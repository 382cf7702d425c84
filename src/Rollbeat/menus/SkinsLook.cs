using Platform;

namespace UI;

/// <summary>
/// The skins tab's small touches: a dot per skin with the shown one lit, the arrows dimmed at the
/// ends, and the choose button quiet while it shows the skin already worn.
/// </summary>
public sealed class SkinsLook : Component
{
    /// <summary>What the touches are made on, and their colours, set in the scene file.</summary>
    public sealed record References
    {
        public required SkinsShop Shop { get; init; }
        public required MoneyPresenter Money { get; init; }
        public required Image[] Dots { get; init; }
        public required Image Choose { get; init; }
        public required Text ChooseText { get; init; }
        public required Text Status { get; init; }
        public required Button Left { get; init; }
        public required Button Right { get; init; }
        public required Color DotIdle { get; init; }

        /// <summary>The choose button's face while it shows the worn skin, and otherwise.</summary>
        public required PanelStyle WornFace { get; init; }
        public required PanelStyle ChooseFace { get; init; }
    }

    private readonly References _r;
    private (int Skin, int Money, string? Label) _shown = (-1, -1, null);

    public SkinsLook(References r) => _r = r;

    // Only when what is shown changes, so an idle shop does no work and makes no strings.
    protected internal override void LateUpdate()
    {
        var shop = _r.Shop;
        var label = _r.ChooseText.GameObject.ActiveSelf ? _r.ChooseText.Value : null;
        var now = (shop.SelectedSkin, _r.Money.Money, label);
        if (now.SelectedSkin == _shown.Skin && now.Money == _shown.Money && ReferenceEquals(now.label, _shown.Label))
            return;
        _shown = now;
        var selected = now.SelectedSkin;
        for (var i = 0; i < _r.Dots.Length; i++)
            _r.Dots[i].Color = i == selected ? Color.White : _r.DotIdle;
        var worn = ReferenceEquals(label, SkinsShop.ActiveLabel);
        var face = worn ? _r.WornFace : _r.ChooseFace;
        _r.Choose.Color = face.Top;
        _r.Choose.BottomColor = face.Bottom;
        Dim(_r.Left, selected > 0);
        Dim(_r.Right, selected < shop.SkinCount - 1);
        var price = shop.Price(selected);
        var missing = price - now.Money;
        _r.Status.Value = worn ? "YOU ARE WEARING THIS BALL"
            : label is not null ? "YOURS: PRESS TO WEAR IT"
            : price == int.MaxValue ? "NOT FOR SALE"
            : missing > 0 ? $"{missing} MORE COINS NEEDED"
            : "BUY IT AND WEAR IT AT ONCE";
    }

    private static void Dim(Button button, bool live)
    {
        if (button.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } text)
            text.Color = live ? Color.White : Color.White.WithAlpha(0.25f);
    }
}
