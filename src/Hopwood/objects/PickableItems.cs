namespace Hopwood.Objects;

/// <summary>Removes an item that has wandered out of the playing area (thrown, dropped or paid out).</summary>
public class PickableItems : Component
{
    // The playing area; a position exactly on an edge is still inside.
    const float MinX = -350f, MaxX = 350f;
    const float MinY = -20f, MaxY = 50f;

    protected override void Update()
    {
        Vector3 p = transform.position;
        if (p.X < MinX || p.X > MaxX)
            Destroy(gameObject);
        if (p.Y < MinY || p.Y > MaxY)
            Destroy(gameObject);
    }
}
