namespace Hopwood.Screens;

/// <summary>
/// Lays the shop's entries out side by side, centred in the holder, in the order they were made. The entries all
/// land on the holder's own place when the shop creates them; this spreads them whenever their number changes.
/// </summary>
public class ShopEntryRow : Component
{
    public float spacing = 12f;

    [NonSerialized] int laidOut = -1;

    protected override void LateUpdate()
    {
        int count = transform.childCount;
        if (count != laidOut)
            Arrange();
    }

    public void Arrange()
    {
        int count = transform.childCount;
        laidOut = count;
        float total = -spacing;
        for (int i = 0; i < count; i++)
            total += Width(i) + spacing;
        float x = -total / 2f;
        for (int i = 0; i < count; i++)
        {
            RectTransform r = transform.GetChild(i).GetComponent<RectTransform>();
            if (r == null)
                continue;
            float w = r.sizeDelta.X;
            r.anchorMin = r.anchorMax = r.pivot = new Vector2(0.5f, 0.5f);
            // Whole pixels keep the pixel art crisp.
            r.anchoredPosition = new Vector2(MathF.Round(x + w / 2f), 0f);
            x += w + spacing;
        }
    }

    float Width(int child) => transform.GetChild(child).GetComponent<RectTransform>()?.sizeDelta.X ?? 0f;
}
