namespace Hopwood.Enemies;

/// <summary>Destroys its object a set time after it appears: for the effects a boss fight creates (landing dust,
/// falling boxes), which are not pooled.</summary>
public class ShortLived : Component
{
    public float lifeTime;

    protected override void Start() => Destroy(gameObject, lifeTime);
}
