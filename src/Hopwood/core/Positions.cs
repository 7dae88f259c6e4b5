namespace Hopwood.Core;

/// <summary>How the game compares positions: two points are the same place when they are closer than a hair.</summary>
public static class Positions
{
    /// <summary>Squared distance below which two positions count as one.</summary>
    public const float SameSquaredDistance = 9.99999944e-11f;

    public static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SameSquaredDistance;
}
