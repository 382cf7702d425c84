using System.Numerics;

namespace Platform;

/// <summary>
/// Stacks its children's rectangles from the top down, each as wide as the container and as tall as
/// it says, with a gap between them. Children switched off take no room.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public float Spacing { get; set; }

    protected internal override void Awake() => Arrange();

    // Rows may come and go during a frame; arranging before the draw keeps them in order.
    protected internal override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var y = 0f;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rect)
                continue;
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0f, -y);
            rect.SizeDelta = new Vector2(0f, rect.SizeDelta.Y);
            y += rect.SizeDelta.Y + Spacing;
        }
    }
}
