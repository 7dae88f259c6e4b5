using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AeVec = nkast.Aether.Physics2D.Common.Vector2;
using AeTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Hopwood.Engine;

/// <summary>
/// Continuous bodies (<see cref="Rigidbody2D.continuous"/>: the player, thrown things) are swept here instead of by
/// Aether's time of impact, which builds new vertex lists for every contact it looks at in every step (bytes each
/// frame whenever the player moves along the terrain).
///
/// After the step the way each such body went is tested, on the stack, against the solid shapes near it that it did
/// not already touch when the step began. If it ran into one, the body is put back where it first touches it, the
/// pair takes the impulse of a contact (bounce, friction; a dynamic body met takes its share), and the body goes on
/// at its new speed for the rest of the step if the way is clear. So it stops on a block in the step it reaches it, as it would with Aether's
/// time of impact, and a thin wall can't be crossed within one step. Outlines are met only from outside.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The way is tested at least every this share of the body's smallest half-size.</summary>
    private const float SweepSpacing = 0.5f;
    private const int MaxSweepSamples = 16;
    private const int SweepBisections = 10;
    /// <summary>Shorter moves than this are not swept.</summary>
    private const float MinSweep = 1e-4f;
    /// <summary>Pieces this close at the start already touch: their contact is Aether's.</summary>
    private const float TouchReach = 0.01f;
    /// <summary>How far into a surface's skin the slide after a stop may go.</summary>
    private const float SlideSlack = 1e-3f;
    private const int MaxSweepPieces = 8;
    private const int MaxSweepCandidates = 64;

    /// <summary>Continuous dynamic bodies of this step, with their positions before it.</summary>
    private readonly List<Rigidbody2D> sweptBodies = new(8);
    private readonly FixtureProxy[] sweepCandidates = new FixtureProxy[MaxSweepCandidates];
    private int sweepCandidateCount;
    private Body sweepBody;
    private BroadPhaseQueryCallback sweepCallback;
    private readonly Fixture[] sweepPieces = new Fixture[MaxSweepPieces];

    private void SweepContinuousBodies(float dt)
    {
        sweepCallback ??= OnSweepCandidate;
        broadPhase ??= world.ContactManager.BroadPhase;
        for (int i = 0; i < sweptBodies.Count; i++) Sweep(sweptBodies[i], dt);
        sweepBody = null;
    }

    private void Sweep(Rigidbody2D rb, float dt)
    {
        var b = rb.body;
        if (!rb.live || b == null || b.BodyType != BodyType.Dynamic) return;
        var p0 = rb.stepStart;
        var p1 = b.Position;
        var d = p1 - p0;
        float length = d.Length();
        if (!(length > MinSweep)) return;

        // The body's solid pieces at the step's start and end, and what lies near the way between them.
        b.GetTransform(out var xf1);
        var xf0 = xf1;
        xf0.p = p0;
        int pieces = GatherSweptPieces(rb, p1, ref xf0, ref xf1, out var way);
        if (pieces == 0) return;
        int samples = SweepSamples(pieces, ref xf1, length);
        sweepBody = b;
        sweepCandidateCount = 0;
        way.LowerBound -= new AeVec(TouchReach, TouchReach);
        way.UpperBound += new AeVec(TouchReach, TouchReach);
        broadPhase.Query(sweepCallback, ref way);
        if (sweepCandidateCount == 0) return;

        // The first shape the way meets, if any.
        Span<AeVec> start = stackalloc AeVec[OverlapTests.MaxVertices];
        Span<AeVec> moved = stackalloc AeVec[OverlapTests.MaxVertices];
        // pairs left out of the sweep: other layers, outlines met from behind or left, and those already touching
        Span<bool> leftOut = stackalloc bool[MaxSweepCandidates * MaxSweepPieces];
        leftOut.Clear();
        if (!FirstMet(pieces, ref xf0, d, samples, start, moved, leftOut, out float bestLo, out float bestHi, out int bestCandidate, out int bestPiece))
            return;

        // Met: stop where the two first touch, and lose the speed into the surface.
        var hit = sweepCandidates[bestCandidate];
        var hitFixture = hit.Fixture;
        var hitPiece = sweepPieces[bestPiece];
        var normal = NormalWhereMet(hit, hitPiece, ref xf0, d * bestLo, -d / length, start, moved);
        var velocity = b.LinearVelocity;
        var relative = PairImpulse(b, hitPiece, hitFixture, normal, ref velocity);

        // The rest of the step at the new speed, if nothing else stands in the way.
        var met = p0 + d * bestHi;
        var at = met;
        var rest = velocity * (dt * (1f - bestHi));
        float back = rest.X * normal.X + rest.Y * normal.Y;
        if (back < 0f) rest -= normal * back;
        if (rest.LengthSquared() > MinSweep * MinSweep && WayClear(pieces, ref xf0, at + rest - p0, leftOut, bestCandidate, start, moved))
            at += rest;
        b.SetTransform(ref at, b.Rotation);
        b.LinearVelocity = velocity;

        // A body that bounced clear within the step never overlaps the other at a step's end, so Aether makes no
        // contact of it: the touch began and ended here, and both sides hear of it. One still touching is left to
        // Aether's contact at the next step.
        if (Dot(at - met, normal) > TouchReach && hitPiece.Tag is Collider2D sweptCollider && hitFixture.Tag is Collider2D metCollider && sweptCollider.FindTouch(metCollider) < 0)
        {
            var point = ToNum(p0 + d * bestLo);
            QueueSweptTouch(sweptCollider, metCollider, ToNum(-relative), ToNum(-normal), point);
        }
    }

    /// <summary>Fills <see cref="sweepPieces"/> with the body's solid circles and polygons; <paramref name="way"/> is
    /// the box they cover from the step's start to its end. Returns how many there are.</summary>
    private int GatherSweptPieces(Rigidbody2D rb, AeVec end, ref AeTransform xf0, ref AeTransform xf1, out AABB way)
    {
        var b = rb.body;
        int pieces = 0;
        way = new AABB(end, end);
        var cols = rb.colliders;
        for (int k = 0; k < cols.Count && pieces < MaxSweepPieces; k++)
        {
            var c = cols[k];
            if (!c.fixturesAttached || c.appliedTrigger || c.fixtureBody != b) continue;
            var fx = c.fixtures;
            for (int f = 0; f < fx.Count && pieces < MaxSweepPieces; f++)
            {
                var fixture = fx[f];
                if (fixture.Shape.ShapeType is not (ShapeType.Circle or ShapeType.Polygon)) continue;
                sweepPieces[pieces++] = fixture;
                fixture.Shape.ComputeAABB(out var at0, ref xf0, 0);
                fixture.Shape.ComputeAABB(out var at1, ref xf1, 0);
                way.Combine(ref at0);
                way.Combine(ref at1);
            }
        }
        return pieces;
    }

    /// <summary>How many points along a way of <paramref name="length"/> are tested: the body's own smallest
    /// half-size sets how finely (its whole box, for a capsule's parts).</summary>
    private int SweepSamples(int pieces, ref AeTransform xf1, float length)
    {
        sweepPieces[0].Shape.ComputeAABB(out var bodyBox, ref xf1, 0);
        for (int i = 1; i < pieces; i++) { sweepPieces[i].Shape.ComputeAABB(out var box, ref xf1, 0); bodyBox.Combine(ref box); }
        float minHalf = MathF.Min(bodyBox.Width, bodyBox.Height) * 0.5f;
        return Math.Clamp((int)MathF.Ceiling(length / MathF.Max(minHalf * SweepSpacing, 0.01f)), 1, MaxSweepSamples);
    }

    /// <summary>Tests every piece of the body along the way <paramref name="d"/> against every candidate and finds the
    /// earliest meeting: the share of the way still clear (<paramref name="bestLo"/>), the share where they touch
    /// (<paramref name="bestHi"/>), and which candidate and piece met. Pairs not swept are marked in
    /// <paramref name="leftOut"/>. False when nothing is met.</summary>
    private bool FirstMet(int pieces, ref AeTransform xf0, AeVec d, int samples, Span<AeVec> start, Span<AeVec> moved,
        Span<bool> leftOut, out float bestLo, out float bestHi, out int bestCandidate, out int bestPiece)
    {
        bestLo = 1f;
        bestHi = 2f;
        bestCandidate = -1;
        bestPiece = -1;
        for (int ci = 0; ci < sweepCandidateCount; ci++)
        {
            var proxy = sweepCandidates[ci];
            var of = proxy.Fixture;
            var other = (Collider2D)of.Tag;
            of.Body.GetTransform(out AeTransform oxf);
            bool outline = of.Shape.ShapeType == ShapeType.Chain;
            AeVec e1 = default, e2 = default;
            if (outline)
            {
                var v = ((ChainShape)of.Shape).Vertices;
                e1 = AeTransform.Multiply(v[proxy.ChildIndex], ref oxf);
                e2 = AeTransform.Multiply(v[proxy.ChildIndex + 1 < v.Count ? proxy.ChildIndex + 1 : 0], ref oxf);
                var e = e2 - e1;
                // the outside is on the right of each edge: only a way into the solid meets it
                if (e.Y * d.X - e.X * d.Y >= 0f)
                {
                    leftOut.Slice(ci * MaxSweepPieces, pieces).Fill(true);
                    continue;
                }
            }
            for (int pi = 0; pi < pieces; pi++)
            {
                var piece = sweepPieces[pi];
                var own = (Collider2D)piece.Tag;
                int n = OverlapTests.Piece(piece.Shape, 0, ref xf0, start, out var c0, out float r);
                var from = start[..n];
                var toCentre = c0 - e1;
                if ((layerCollisions[own.appliedLayer & 31] & (1u << (other.appliedLayer & 31))) == 0
                    || (outline && (e2.Y - e1.Y) * toCentre.X - (e2.X - e1.X) * toCentre.Y < 0f) // behind the outline already
                    || OverlapTests.Overlaps(of.Shape, proxy.ChildIndex, ref oxf, from, c0, r, TouchReach))
                {
                    leftOut[ci * MaxSweepPieces + pi] = true;
                    continue;
                }
                // the first sample that meets it, then halving between it and the one before
                float lo = 0f, hi = -1f;
                for (int s = 1; s <= samples; s++)
                {
                    float t = (float)s / samples;
                    if (t >= bestHi) break;
                    if (Hits(of.Shape, proxy.ChildIndex, ref oxf, from, c0, r, d * t, moved)) { hi = t; break; }
                    lo = t;
                }
                if (hi < 0f) continue;
                for (int k = 0; k < SweepBisections; k++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Hits(of.Shape, proxy.ChildIndex, ref oxf, from, c0, r, d * mid, moved)) hi = mid; else lo = mid;
                }
                if (hi < bestHi) { bestHi = hi; bestLo = lo; bestCandidate = ci; bestPiece = pi; }
            }
        }
        return bestCandidate >= 0;
    }

    /// <summary>The surface's normal where the body's piece, moved <paramref name="clear"/> from the step's start,
    /// first touches the shape it met.</summary>
    private static AeVec NormalWhereMet(FixtureProxy hit, Fixture hitPiece, ref AeTransform xf0, AeVec clear, AeVec backwards, Span<AeVec> start, Span<AeVec> moved)
    {
        var hitFixture = hit.Fixture;
        hitFixture.Body.GetTransform(out AeTransform hxf);
        int hn = OverlapTests.Piece(hitPiece.Shape, 0, ref xf0, start, out var hc, out _);
        for (int i = 0; i < hn; i++) moved[i] = start[i] + clear;
        var normal = OverlapTests.SeparationNormal(hitFixture.Shape, hit.ChildIndex, ref hxf, moved[..hn], hc + clear, backwards, out float gap);
        if (hitFixture.Shape is ChainShape chain)
        {
            // Met at an edge's end: the outline goes on past it, and the nearer neighbouring edge gives the push (a
            // body landing just beside a corner of the floor is pushed up by the floor, not sideways by the corner).
            int edges = chain.ChildCount;
            for (int side = -1; side <= 1; side += 2)
            {
                int next = hit.ChildIndex + side;
                if (next < 0 || next >= edges)
                {
                    var v = chain.Vertices;
                    if (edges < 2 || v[0] != v[v.Count - 1]) continue; // an open chain ends there
                    next = (next + edges) % edges;
                }
                var n2 = OverlapTests.SeparationNormal(chain, next, ref hxf, moved[..hn], hc + clear, normal, out float gap2);
                if (gap2 < gap - 1e-5f) { gap = gap2; normal = n2; }
            }
        }
        return normal;
    }

    /// <summary>The impulse of a contact between the swept body and what it met (bounce, friction), applied to
    /// <paramref name="velocity"/>; a dynamic body met takes its share of it. Returns the pair's relative velocity
    /// before it.</summary>
    private AeVec PairImpulse(Body b, Fixture hitPiece, Fixture hitFixture, AeVec normal, ref AeVec velocity)
    {
        var otherBody = hitFixture.Body;
        bool shared = otherBody.BodyType == BodyType.Dynamic && otherBody.Mass > 0f;
        var relative = shared ? velocity - otherBody.LinearVelocity : velocity;
        float into = relative.X * normal.X + relative.Y * normal.Y;
        if (!(into < 0f)) return relative;
        float bounce = MathF.Max(hitPiece.Restitution, hitFixture.Restitution);
        float friction = MathF.Sqrt(hitPiece.Friction * hitFixture.Friction);
        float invMass = b.Mass > 0f ? 1f / b.Mass : 0f;
        // a body met that stands on something solid can't be pushed into it: it gives way only across
        var support = shared ? Support(otherBody, -normal) : default;
        float otherInvMass = shared ? (1f - Dot(normal, support) * Dot(normal, support)) / otherBody.Mass : 0f;
        float impulse = -(1f + bounce) * into / (invMass + otherInvMass);
        var along = relative - normal * into;
        float slip = along.Length();
        var j = normal * impulse;
        // friction up to its share of the push, never turning the slide round
        if (slip > 0f && friction > 0f) j -= along * (MathF.Min(friction * impulse, slip / (invMass + otherInvMass)) / slip);
        velocity += j * invMass;
        if (shared)
        {
            var give = -j / otherBody.Mass;
            give -= support * Dot(give, support);
            otherBody.LinearVelocity += give;
            otherBody.Awake = true;
        }
        return relative;
    }

    private void QueueSweptTouch(Collider2D a, Collider2D b, System.Numerics.Vector2 relativeVelocity, System.Numerics.Vector2 normal, System.Numerics.Vector2 point)
    {
        var e = new PhysicsEvent { a = a, b = b, bodyA = a.host, bodyB = b.host, enter = true, trigger = false,
            relativeVelocity = relativeVelocity, normal = normal, point = point };
        events.Add(e);
        e.enter = false;
        events.Add(e);
    }

    /// <summary>The normal of a touching contact with a static or kinematic body that a push along
    /// <paramref name="push"/> would drive the body into (pointing out of the support), or zero.</summary>
    private static AeVec Support(Body body, AeVec push)
    {
        AeVec best = default;
        float most = 0f;
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (!contact.IsTouching || !contact.Enabled || edge.Other.BodyType == BodyType.Dynamic) continue;
            contact.GetWorldManifold(out var n, out _);
            if (contact.FixtureA.Body == body) n = -n; // from the support towards the body
            float against = -Dot(push, n);
            if (against > most) { most = against; best = n; }
        }
        return best;
    }

    private static float Dot(AeVec a, AeVec b) => a.X * b.X + a.Y * b.Y;

    private static bool Hits(Shape shape, int child, ref AeTransform xf, ReadOnlySpan<AeVec> from, AeVec centre, float radius, AeVec offset, Span<AeVec> moved)
    {
        for (int i = 0; i < from.Length; i++) moved[i] = from[i] + offset;
        return OverlapTests.Overlaps(shape, child, ref xf, moved[..from.Length], centre + offset, radius);
    }

    /// <summary>No piece of the body, moved by <paramref name="offset"/> from the start, meets a shape the sweep
    /// looked at (the one it stopped on aside).</summary>
    private bool WayClear(int pieces, ref AeTransform xf0, AeVec offset, ReadOnlySpan<bool> leftOut, int skip, Span<AeVec> start, Span<AeVec> moved)
    {
        for (int ci = 0; ci < sweepCandidateCount; ci++)
        {
            if (ci == skip) continue;
            var proxy = sweepCandidates[ci];
            var of = proxy.Fixture;
            of.Body.GetTransform(out AeTransform oxf);
            for (int pi = 0; pi < pieces; pi++)
            {
                if (leftOut[ci * MaxSweepPieces + pi]) continue;
                var piece = sweepPieces[pi];
                int n = OverlapTests.Piece(piece.Shape, 0, ref xf0, start, out var c0, out float r);
                for (int i = 0; i < n; i++) moved[i] = start[i] + offset;
                // resting in the skin of a surface is touching, not meeting it
                float reach = of.Shape.ShapeType == ShapeType.Circle ? -SlideSlack : -of.Shape.Radius - SlideSlack;
                if (OverlapTests.Overlaps(of.Shape, proxy.ChildIndex, ref oxf, moved[..n], c0 + offset, r, reach)) return false;
            }
        }
        return true;
    }

    private bool OnSweepCandidate(int proxyId)
    {
        var proxy = broadPhase.GetProxy(proxyId);
        var f = proxy.Fixture;
        if (f.Body == sweepBody || ((Collider2D)f.Tag).appliedTrigger) return true;
        if (sweepCandidateCount == MaxSweepCandidates) return false;
        sweepCandidates[sweepCandidateCount++] = proxy;
        return true;
    }
}
