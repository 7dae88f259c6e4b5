using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AeVec = nkast.Aether.Physics2D.Common.Vector2;
using AeTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Hopwood.Engine;

/// <summary>
/// Trigger pairs without a dynamic body. Aether makes contacts only when one body of a pair is dynamic, so a trigger
/// on a kinematic body (the player's head and stomp boxes, kinematic enemies) would never meet a static block or
/// another kinematic body. After each step every collider on a kinematic body asks the broadphase for its
/// neighbours and tests the exact overlap itself; a pair that overlaps counts as one contact in the same per-pair
/// touch counters the Aether contacts feed, so enters and exits stay matched and go out with the others in
/// <see cref="DispatchEvents"/>. Two static colliders never meet, as before.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Live kinematic bodies of this step, gathered while the bodies are prepared.</summary>
    private readonly List<Rigidbody2D> kinematicBodies = new(16);
    private BroadPhaseQueryCallback overlapPairCallback;
    private IBroadPhase<FixtureProxy> broadPhase;
    private int overlapStep;

    // the piece being tested against its neighbours (the callback's state: the query must not allocate)
    private Collider2D pieceCollider;
    private Body pieceBody;
    private readonly AeVec[] pieceCorners = new AeVec[OverlapTests.MaxVertices];
    private int pieceCornerCount;
    private AeVec pieceCentre;
    private float pieceRadius;

    private void FindKinematicOverlaps()
    {
        overlapPairCallback ??= OnOverlapPair;
        broadPhase ??= world.ContactManager.BroadPhase;
        overlapStep++;
        var list = kinematicBodies;
        for (int i = 0; i < list.Count; i++)
        {
            var rb = list[i];
            var b = rb.body;
            if (!rb.live || b == null || b.BodyType != BodyType.Kinematic) continue;
            b.GetTransform(out var xf);
            pieceBody = b;
            var cols = rb.colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                if (!c.fixturesAttached || c.fixtureBody != b) continue;
                pieceCollider = c;
                var fx = c.fixtures;
                for (int f = 0; f < fx.Count; f++)
                {
                    var shape = fx[f].Shape;
                    for (int child = 0; child < shape.ChildCount; child++)
                    {
                        pieceCornerCount = OverlapTests.Piece(shape, child, ref xf, pieceCorners, out pieceCentre, out pieceRadius);
                        if (pieceCornerCount < 0) continue;
                        shape.ComputeAABB(out var box, ref xf, child);
                        broadPhase.Query(overlapPairCallback, ref box);
                    }
                }
            }
        }
        pieceCollider = null;
        pieceBody = null;
        for (int i = 0; i < list.Count; i++) DropUnseenOverlaps(list[i]);
    }

    private bool OnOverlapPair(int proxyId)
    {
        var proxy = broadPhase.GetProxy(proxyId);
        var f = proxy.Fixture;
        var ob = f.Body;
        if (ob == pieceBody || ob.BodyType == BodyType.Dynamic) return true; // Aether's own contacts cover dynamic pairs
        var self = pieceCollider;
        var other = (Collider2D)f.Tag;
        if (!self.appliedTrigger && !other.appliedTrigger) return true;
        // a kinematic pair is tested from one side only: the other side's own query finds it too
        if (ob.BodyType == BodyType.Kinematic && other.liveIndex < self.liveIndex) return true;
        if ((layerCollisions[self.appliedLayer & 31] & (1u << (other.appliedLayer & 31))) == 0) return true;
        int i = self.FindTouch(other);
        if (i >= 0 && self.touches[i].overlapCounted && self.touches[i].seenInStep == overlapStep) return true;
        ob.GetTransform(out AeTransform oxf);
        ReadOnlySpan<AeVec> corners = pieceCorners.AsSpan(0, pieceCornerCount);
        if (OverlapTests.Overlaps(f.Shape, proxy.ChildIndex, ref oxf, corners, pieceCentre, pieceRadius)) CountOverlap(self, other, i);
        return true;
    }

    /// <summary>The pair overlaps in this step: its touch gains the overlap's count once, and a new touch enters.</summary>
    private void CountOverlap(Collider2D a, Collider2D b, int i)
    {
        int j = b.FindTouch(a);
        if (i >= 0)
        {
            var t = a.touches[i];
            if (!t.overlapCounted) t.count++;
            t.overlapCounted = true;
            t.seenInStep = overlapStep;
            a.touches[i] = t;
            if (j >= 0) { var m = b.touches[j]; m.count = t.count; m.overlapCounted = true; m.seenInStep = overlapStep; b.touches[j] = m; }
            return;
        }
        var touch = new ContactTouch { other = b, count = 1, trigger = true, overlapCounted = true, seenInStep = overlapStep };
        AddTouch(a, touch);
        touch.other = a;
        AddTouch(b, touch);
        QueueEvent(a, b, enter: true, trigger: true, null);
    }

    /// <summary>Overlaps counted before but not seen in this step have ended: the count drops, and a touch left
    /// with none exits (unless it is being rebuilt, when the silent sweep decides).</summary>
    private void DropUnseenOverlaps(Rigidbody2D rb)
    {
        if (!rb.live) return;
        var cols = rb.colliders;
        for (int k = 0; k < cols.Count; k++)
        {
            var c = cols[k];
            var list = c.touches;
            if (list == null) continue;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var t = list[i];
                if (!t.overlapCounted || t.seenInStep == overlapStep) continue;
                t.overlapCounted = false;
                if (t.count > 0) t.count--;
                var other = t.other;
                int j = other.FindTouch(c);
                if (t.count == 0 && !t.silent)
                {
                    list.RemoveAt(i);
                    if (j >= 0) other.touches.RemoveAt(j);
                    QueueEvent(c, other, enter: false, trigger: true, null);
                    continue;
                }
                list[i] = t;
                if (j >= 0) { var m = other.touches[j]; m.count = t.count; m.overlapCounted = false; other.touches[j] = m; }
            }
        }
    }
}
