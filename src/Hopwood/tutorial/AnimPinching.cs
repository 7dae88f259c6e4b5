namespace Hopwood.Tutorial;

/// <summary>A gentle pulse for pointers and hints: the scale swings between 0.55 and 0.65.</summary>
public class AnimPinching : Component
{
    const float Centre = 0.6f;
    const float Swing = 0.05f;

    public float xScale = 0.7f;
    public float yScale = 0.7f;
    public float sinTest;
    public float speed = 12f;

    protected override void Update()
    {
        sinTest += Time.deltaTime * speed;
        xScale = MathF.Sin(sinTest) * Swing + Centre;
        yScale = MathF.Sin(sinTest) * Swing + Centre;
        transform.localScale = new Vector3(xScale, yScale, 1f);
    }
}
