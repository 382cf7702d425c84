/*
 * Asks the shop about each skin index on enable and writes the tally to a label; nothing here
 * refreshes that text until the next enable.
 */
using Platform;

namespace UI;

/// <summary>The shop's line about the collection, counted again each time its tab opens.</summary>
public sealed class CollectionCount : Component
{
    public sealed record References
    {
        public required SkinsShop Shop { get; init; }
        public required Text Text { get; init; }
    }

    private readonly SkinsShop _shop;
    private readonly Text _text;

    public CollectionCount(References r)
    {
        _shop = r.Shop;
        _text = r.Text;
    }

    protected internal override void OnEnable()
    {
        var owned = 0;
        for (var i = 0; i < _shop.SkinCount; i++)
            if (_shop.IsSkinBought(i))
                owned++;
        // With 8 skins, owning 3 gives "YOU OWN 3 OF 8 SKINS"; only owning all 8 gives the praise.
        _text.Value = owned == _shop.SkinCount ? "YOU OWN EVERY SKIN. WELL PLAYED!" : $"YOU OWN {owned} OF {_shop.SkinCount} SKINS";
    }
}
