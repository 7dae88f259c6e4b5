namespace Hopwood.Objects;

/// <summary>Puts a short-lived effect away a set time after each time it is shown (pooled effects are reused).</summary>
public class DestroyOverTime : Component
{
    public float lifeTime;

    protected override void OnEnable() => Invoke("HideSelf", lifeTime);

    public void HideSelf() => gameObject.SetActive(false);
}
