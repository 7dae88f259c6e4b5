using System.Collections;
using System.Numerics;
using Hopwood.Engine;

namespace Hopwood.Engine.Tests.Core;

/// <summary>A scene plays the same whichever scenes came before it: what a replay of one level, composed with the
/// menus and other levels into one scripted run, depends on.</summary>
public class FreshSceneTests
{
    private const float Dt = 1f / 60f;

    private static GameRuntime NewRuntime()
    {
        var rt = new GameRuntime(seed: 5);
        rt.log.echoToConsole = false;
        // A pile that falls, tumbles and knocks together: contact order and the continuous sweep both show here.
        rt.scenes.Add("Pile", () =>
        {
            var floor = new GameObject("Floor");
            floor.AddComponent<BoxCollider2D>().size = new Vector2(40f, 1f);
            for (int i = 0; i < 8; i++)
            {
                var go = new GameObject("Ball" + i);
                go.transform.position = new Vector3(i * 0.45f - 1.5f, 2f + i * 0.7f, 0f);
                go.AddComponent<CircleCollider2D>().radius = 0.3f;
                var rb = go.AddComponent<Rigidbody2D>();
                rb.continuous = i % 2 == 0;
                rb.velocity = new Vector2(GameRandom.Range(-2f, 2f), -GameRandom.Range(0f, 30f));
            }
        });
        // Many bodies made and unmade: the physics world's history.
        rt.scenes.Add("Churn", () => new GameObject("Churner").AddComponent<Churner>());
        return rt;
    }

    private class Churner : Component
    {
        private readonly List<GameObject> made = new();

        protected internal override void Update()
        {
            var go = new GameObject("Junk");
            go.transform.position = new Vector3(GameRandom.Range(-5f, 5f), GameRandom.Range(0f, 5f), 0f);
            go.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
            // fast and continuous: the sweep's queries run in the old world too
            var rb = go.AddComponent<Rigidbody2D>();
            rb.continuous = true;
            rb.velocity = new Vector2(0f, -60f);
            made.Add(go);
            if (made.Count > 5)
            {
                GameObject.Destroy(made[0]);
                made.RemoveAt(0);
            }
        }
    }

    private static List<Vector3> Play(GameRuntime rt, int frames)
    {
        var seen = new List<Vector3>();
        for (int f = 0; f < frames; f++)
        {
            rt.Frame(Dt);
            foreach (var o in rt.allObjects)
                if (o.name.StartsWith("Ball", StringComparison.Ordinal)) seen.Add(o.transform.position);
        }
        return seen;
    }

    [Fact]
    public void After_other_scenes_and_a_fresh_start_a_scene_plays_exactly_as_in_a_fresh_run()
    {
        var alone = NewRuntime();
        alone.scenes.LoadImmediately("Pile");
        var expected = Play(alone, 150);

        var after = NewRuntime();
        after.scenes.LoadImmediately("Churn");
        after.Run(37, Dt); // an odd number of frames: the fixed steps are out of phase with the frames
        // As a scripted run does for a scene its next section waits for: afresh before the scene is built.
        after.scenes.sceneSwitching += name => { if (name == "Pile") after.RestartAsFresh(); };
        after.scenes.Load("Pile");
        after.Frame(Dt);
        Assert.Equal("Pile", after.scenes.activeScene.name);
        var played = Play(after, 150);

        Assert.Equal(expected.Count, played.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(expected[i] == played[i], $"sample {i}: {played[i]} instead of {expected[i]}");
    }

    private class Waiter : Component
    {
        public float resumedAt = -1f, calledAt = -1f;

        public IEnumerator Wait()
        {
            yield return new WaitForSeconds(2f);
            resumedAt = Time.time;
        }

        public void Call() => calledAt = Time.time;
    }

    [Fact]
    public void A_fresh_start_puts_the_clock_at_zero_and_waits_keep_the_time_they_have_left()
    {
        var rt = new GameRuntime(seed: 9);
        rt.log.echoToConsole = false;
        var w = new GameObject("Waiter").AddComponent<Waiter>();
        rt.Run(300, Dt); // 5 s
        w.StartCoroutine(w.Wait());
        w.Invoke("Call", 1.5f);
        rt.Run(60, Dt);  // 1 s of each wait gone
        rt.RestartAsFresh();

        Assert.Equal(0f, Time.time);
        Assert.Equal(new Random(9).Next(0, 1000), GameRandom.Range(0, 1000));
        rt.Run(29, Dt);
        Assert.Equal(-1f, w.calledAt);
        rt.Run(2, Dt);
        Assert.InRange(w.calledAt, 0.49f, 0.52f);
        rt.Run(30, Dt);
        Assert.InRange(w.resumedAt, 0.99f, 1.02f);
    }
}
