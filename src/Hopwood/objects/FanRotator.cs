namespace Hopwood.Objects;

/// <summary>Spins its object about the screen's axis at 100 × <see cref="RotateSpeed"/> degrees a second.</summary>
public class FanRotator : Component
{
    const float DegreesPerSecond = 100f;

    public float RotateSpeed;

    protected override void Update() => transform.Rotate(0f, 0f, DegreesPerSecond * RotateSpeed * Time.deltaTime);
}
