using System.Numerics;

namespace Hopwood.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }
public enum ForceMode2D { Force, Impulse }

/// <summary>What a contact call receives: the other collider and body, from the receiving object's side.</summary>
public sealed class Collision2D
{
    /// <summary>The other object's collider.</summary>
    public Collider2D collider;
    /// <summary>This object's own collider in the contact.</summary>
    public Collider2D otherCollider;
    public Rigidbody2D rigidbody;
    public Rigidbody2D otherRigidbody;
    /// <summary>Velocity of the other body relative to this one, at the moment of contact.</summary>
    public Vector2 relativeVelocity;
    public Vector2 point;
    public Vector2 normal;
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
}

public struct RaycastHit2D
{
    public Collider2D collider;
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    public float fraction;
    public Transform transform => collider?.transform;
    public static implicit operator bool(RaycastHit2D hit) => hit.collider != null;
}

/// <summary>Named layers 0..31 and masks built from them.</summary>
public static class LayerMask
{
    internal static readonly string[] names = new string[32];

    static LayerMask()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>Gives a layer a name (game set-up); answers its number.</summary>
    public static int Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Layer '{name}' must be numbered 0 to 31");
        if (string.IsNullOrEmpty(name)) throw new ArgumentException($"Layer {layer} needs a name", nameof(name));
        names[layer] = name;
        return layer;
    }

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
