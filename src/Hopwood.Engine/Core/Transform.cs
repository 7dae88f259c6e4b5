using System.Numerics;

namespace Hopwood.Engine;

/// <summary>Position, rotation and scale of an object, local to its parent, with the world values derived on demand.
/// World units: one unit is one tile; y points up.</summary>
public sealed class Transform
{
    public readonly GameObject gameObject;
    internal readonly List<Transform> children;
    private Transform _parent;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // Where this object is drawn this frame relative to where it is (see PhysicsWorld.UpdateDrawOffsets); only
    // valid in the frame it was set for.
    private Vector3 ownDrawOffset, drawOffsetAt;
    private long drawOffsetFrame = -1;

    internal Transform(GameObject owner, int childCapacity = 0)
    {
        gameObject = owner;
        children = new List<Transform>(childCapacity);
    }

    /// <summary>Draws this object (and its children) <paramref name="offset"/> away from its place, for this frame
    /// only. The game's own position is untouched.</summary>
    public void SetDrawOffset(Vector3 offset)
    {
        ownDrawOffset = offset;
        drawOffsetAt = position;
        drawOffsetFrame = GameRuntime.current.time.frameCount;
    }

    /// <summary>How far from its place the object is drawn this frame: its own offset, else its nearest parent's.
    /// An object moved since its offset was set (a respawn) is drawn where it now is.</summary>
    public Vector3 drawOffset
    {
        get
        {
            long frame = GameRuntime.current.time.frameCount;
            for (var t = this; t != null; t = t._parent)
                if (t.drawOffsetFrame == frame) return t.position == t.drawOffsetAt ? t.ownDrawOffset : Vector3.Zero;
            return Vector3.Zero;
        }
    }

    /// <summary>Where the object is drawn this frame.</summary>
    public Vector3 drawPosition => position + drawOffset;

    public string name => gameObject.name;
    public string tag => gameObject.tag;
    public Transform parent { get => _parent; set => SetParent(value, true); }
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    public Vector3 localPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion localRotation { get => _localRotation; set => _localRotation = value; }
    public Vector3 localScale { get => _localScale; set => _localScale = value; }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => _localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    /// <summary>Scale in the world, ignoring rotation (enough for a 2D game: flips and sizes).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 eulerAngles { get => ToEuler(rotation); set => rotation = FromEuler(value); }
    public Vector3 localEulerAngles { get => ToEuler(_localRotation); set => _localRotation = FromEuler(value); }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p)
    {
        var world = Vector3.Transform(p * _localScale, _localRotation) + _localPosition;
        return _parent == null ? world : _parent.TransformPoint(world);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (_parent != null) p = _parent.InverseTransformPoint(p);
        var local = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(local.X, _localScale.X), Div(local.Y, _localScale.Y), Div(local.Z, _localScale.Z));
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public void Translate(Vector3 delta) => position += delta;
    public void Rotate(float x, float y, float z) => _localRotation = Quaternion.Normalize(_localRotation * FromEuler(new Vector3(x, y, z)));

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>Moves this object under <paramref name="newParent"/> (null: to the top of the scene). With
    /// <paramref name="worldPositionStays"/> its place in the world is kept.</summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException($"{name} can't become a child of its own descendant {newParent.name}");
        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = _parent == null ? Vector3.One : _parent.lossyScale;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        if (!gameObject.isTemplate && gameObject.inScene) gameObject.RefreshActive();
    }

    public Transform Find(string childName)
    {
        foreach (var c in children) if (c.name == childName) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    internal void CopyLocalFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
    }

    internal void AttachUnder(Transform p)
    {
        _parent = p;
        p.children.Add(this);
    }

    internal void DetachFromParent()
    {
        _parent?.children.Remove(this);
        _parent = null;
    }

    private static Quaternion FromEuler(Vector3 deg)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(deg.Y * k, deg.X * k, deg.Z * k);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (Y, then X, then Z), in degrees 0..360 like designers expect.
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        const float d = 180f / MathF.PI;
        return new Vector3(Wrap(pitch * d), Wrap(yaw * d), Wrap(roll * d));
    }

    private static float Wrap(float a) { a %= 360f; return a < 0 ? a + 360f : a; }
}
