namespace Hopwood.Enemies;

/// <summary>
/// Lets go of an enemy's turning points when the level starts, where they stand, so they stay put while the enemy
/// walks and mirrors itself. The points travel with the prefab only so that a placed enemy brings its own range.
/// </summary>
public class StayInPlace : Component
{
    public Transform[] points;

    protected override void Awake()
    {
        if (points == null)
            return;
        foreach (var p in points)
            if (p != null && p.parent != null)
                p.SetParent(null, worldPositionStays: true);
    }
}
