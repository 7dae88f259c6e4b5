namespace Hopwood.Screens;

/// <summary>
/// Moves an on-screen control to the right on wide screens (wider than 1.76), away from rounded corners and notches.
/// </summary>
public class ButtonPadding : Component
{
    const double WideAspect = 1.76;

    private RectTransform rectTransform;
    public float leftPadding;

    protected override void Start()
    {
        rectTransform = GetComponent<RectTransform>();
        // The camera's width over height in single precision, widened before the compare: 1.76 exactly is not wide.
        float aspect = ScreenAspect();
        if ((double)aspect > WideAspect)
        {
            Debug.Log("19.5:9");
            Vector2 p = rectTransform.anchoredPosition;
            rectTransform.anchoredPosition = new Vector2(p.X + leftPadding, p.Y);
        }
        else
        {
            Debug.Log("4:3");
        }
        Vector3 local = transform.localPosition;
        transform.localPosition = new Vector3(local.X, local.Y, 0f);
    }

    static float ScreenAspect()
    {
        Camera cam = Camera.main;
        return cam != null ? cam.aspect : GameRuntime.current.rendering.screenAspect;
    }
}
