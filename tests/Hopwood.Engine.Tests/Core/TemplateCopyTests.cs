/*
 * Checks that a copied GameObject refers to its own components and children while sharing its
 * assets, and that a prepared copy stays out of the scene until it is placed. LinkedTemplate
 * builds an object whose references cover single fields, a list and an array, and the tests follow
 * those references in the copies. CopiesWhenCloned starts a second copy from inside the first, to
 * show that the two don't mix their references. The last test reads the order of calls from
 * Recorder's static journal, which the constructor clears.
 */
using System.Numerics;
using Hopwood.Engine.Graphics;

namespace Hopwood.Engine.Tests.Core;

/// <summary>Copies of templates: each copy points at its own parts, copies made inside a copy, and copies prepared
/// ahead and placed later.</summary>
public class TemplateCopyTests
{
    private readonly GameRuntime rt;
    private const float Dt = 1f / 60f;

    public TemplateCopyTests()
    {
        rt = new GameRuntime(seed: 1);
        rt.log.echoToConsole = false;
        // The journal is static and outlives a test. xUnit builds a new instance of this class for
        // each test, so clearing it here gives each one an empty journal.
        Recorder.journal.Clear();
    }

    /// <summary>
    /// One field for each kind of reference a copy has to handle: a component, a child object, a
    /// list, an array and an asset that stays shared.
    /// </summary>
    private class Links : Component
    {
        public Links sibling;
        public GameObject child;
        public List<Transform> points = new();
        public GameObject[] parts;
        public Sprite art;
    }

    private class CopiesWhenCloned : Component
    {
        /// <summary>
        /// Static, because the component that reads it is itself a fresh copy. The test sets it and
        /// puts it back to null in a finally block.
        /// </summary>
        public static GameObject inner;
        public GameObject made;
        /// <summary>
        /// Runs while the outer copy is still in progress, so the inner copy begins before the
        /// outer one is finished. With no inner template set it makes nothing.
        /// </summary>
        protected internal override void OnCloned() => made = inner == null ? null : GameObject.PrepareInstance(inner);
    }

    /// <summary>
    /// The two Links point at each other, so neither can be copied complete before the other
    /// exists. Only the first one carries the child, list, array and art.
    /// </summary>
    private static (GameObject template, Sprite art) LinkedTemplate()
    {
        var t = GameObject.CreateTemplate("linked");
        var a = t.AddComponent<Links>();
        var b = t.AddComponent<Links>();
        var c1 = t.CreateChild("c1");
        var c2 = t.CreateChild("c2");
        var art = new Sprite { name = "art" };
        a.sibling = b;
        b.sibling = a;
        a.child = c2;
        a.points.Add(c1.transform);
        a.points.Add(c2.transform);
        // The gap in the middle must survive as null at the same index, not be dropped or closed
        // up.
        a.parts = new[] { c1, null, c2 };
        a.art = art;
        return (t, art);
    }

    [Fact]
    public void Copies_made_one_after_another_each_point_at_their_own_parts()
    {
        var (template, art) = LinkedTemplate();
        var copies = new List<GameObject>();
        // Three in a row from one template, so that anything remembered from an earlier copy would
        // show as a link into the wrong one.
        for (int i = 0; i < 3; i++) copies.Add(GameObject.Instantiate(template));

        foreach (var copy in copies)
        {
            var links = copy.GetComponents<Links>();
            var c1 = copy.transform.Find("c1").gameObject;
            var c2 = copy.transform.Find("c2").gameObject;
            Assert.Same(links[1], links[0].sibling);
            Assert.Same(links[0], links[1].sibling);
            Assert.Same(c2, links[0].child);
            Assert.Equal(new[] { c1.transform, c2.transform }, links[0].points);
            Assert.Equal(new[] { c1, null, c2 }, links[0].parts);
            Assert.Same(art, links[0].art); // assets are shared
            // The list itself must be new too: a shared one would let a change in a copy reach the
            // template.
            Assert.NotSame(template.GetComponent<Links>().points, links[0].points);
        }
        // Three different children from three copies: no two copies share one.
        Assert.Equal(3, copies.Select(c => c.GetComponent<Links>().child).Distinct().Count());
        // the template is left as it was
        Assert.Same(template.transform.Find("c2").gameObject, template.GetComponent<Links>().child);
    }

    [Fact]
    public void A_copy_made_while_another_is_being_copied_leaves_both_whole()
    {
        var (inner, _) = LinkedTemplate();
        CopiesWhenCloned.inner = inner;
        try
        {
            var outer = GameObject.CreateTemplate("outer");
            var o = outer.AddComponent<Links>();
            var maker = outer.AddComponent<CopiesWhenCloned>();
            // A link to itself, the shortest loop: in the copy it must lead to the copy and not to
            // the template.
            o.sibling = o;
            o.child = outer.CreateChild("oc");

            var copy = GameObject.Instantiate(outer);
            var links = copy.GetComponent<Links>();
            Assert.Same(links, links.sibling);
            Assert.Same(copy.transform.Find("oc").gameObject, links.child);
            // The inner copy was only prepared, not placed, yet its own links must already be
            // complete.
            var made = copy.GetComponent<CopiesWhenCloned>().made;
            Assert.NotNull(made);
            var madeLinks = made.GetComponents<Links>();
            Assert.Same(madeLinks[1], madeLinks[0].sibling);
            Assert.Same(made.transform.Find("c2").gameObject, madeLinks[0].child);
        }
        finally { CopiesWhenCloned.inner = null; }
    }

    [Fact]
    public void A_prepared_copy_is_nowhere_until_placed_and_then_gets_the_calls_of_a_fresh_copy()
    {
        var template = GameObject.CreateTemplate("coin");
        template.AddComponent<Recorder>();
        template.AddComponent<Rigidbody2D>();
        template.AddComponent<CircleCollider2D>();
        var prepared = GameObject.PrepareInstance(template);
        // Three frames give the engine the chance to wake, start or simulate the prepared copy;
        // the checks below show that it did none of these.
        rt.Run(3);

        Assert.Empty(Recorder.journal);
        Assert.DoesNotContain(prepared, rt.allObjects);
        Assert.Null(GameObject.Find("coin"));
        Assert.Empty(rt.physics.bodies);
        Assert.False(prepared.activeInHierarchy);

        var at = new Vector3(4f, 2f, 0f);
        Assert.Same(prepared, GameObject.PlacePrepared(prepared, at, Quaternion.Identity));
        // Awake and OnEnable come within PlacePrepared itself; Start and Update wait for the next
        // frame.
        Assert.Equal(new[] { "coin.Awake", "coin.OnEnable" }, Recorder.journal);
        Assert.Same(prepared, GameObject.Find("coin"));
        Assert.Single(rt.physics.bodies);
        rt.Frame(Dt);
        Assert.Equal(new[] { "coin.Awake", "coin.OnEnable", "coin.Start", "coin.Update" }, Recorder.journal);
        Assert.True(prepared.transform.position.Y < 2f, "the placed body falls");
        // Only Y changes under gravity, so an exact X shows that the body began at the place it
        // was given.
        Assert.Equal(4f, prepared.transform.position.X);

        // a copy goes into the scene once; a template never does
        Assert.Throws<InvalidOperationException>(() => GameObject.PlacePrepared(prepared, at, Quaternion.Identity));
        Assert.Throws<InvalidOperationException>(() => GameObject.PlacePrepared(template, at, Quaternion.Identity));
        // Destroying the placed copy doesn't make it placeable again. The frame lets the
        // destruction go through before the last try.
        GameObject.Destroy(prepared);
        rt.Frame(Dt);
        Assert.Throws<InvalidOperationException>(() => GameObject.PlacePrepared(prepared, at, Quaternion.Identity));
    }
}
