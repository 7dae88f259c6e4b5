namespace Hopwood.Objects;

/// <summary>Hides its object <see cref="hideTime"/> seconds after each time it is shown.</summary>
public class HideSelf : Component
{
    public float hideTime;

    protected override void OnEnable() => Invoke("Hide", hideTime);

    public void Hide() => gameObject.SetActive(false);
}
