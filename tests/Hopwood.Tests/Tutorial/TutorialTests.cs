using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Progress;
using Hopwood.Tests.Screens;
using Hopwood.Tests.Spine;
using Hopwood.Tutorial;

namespace Hopwood.Tests.Tutorial;

public class TutorialTests
{
    /// <summary>A tutorial level: the script from its prefab, ten zones along x = 10, 20, … and plain objects for
    /// what the steps show and hide.</summary>
    sealed class Rig
    {
        public GamePlayTutorial t;
        /// <summary>
        /// Eleven slots so that the index equals the zone number; slot 0 stays null, and loops over
        /// the array have to skip it.
        /// </summary>
        public TutorialTriggers[] zones = new TutorialTriggers[11];
    }

    /// <summary>
    /// The rig is filled inside the level's build callback, so its fields are null until w.Level
    /// has run. Callers get it after the zones have had their first frames, with the starting
    /// on/off states restored.
    /// </summary>
    static Rig Build(ScreensWorld w)
    {
        var rig = new Rig();
        w.Scenes("ActSelecting", "Act1", "MainMenu");
        w.Level("Tutorial", () =>
        {
            rig.t = ScreensWorld.Place("GamePlayTutorial", Vector3.Zero).GetComponent<GamePlayTutorial>();
            var t = rig.t;
            t.shootEnemy = Hidden("ShootEnemy");
            t.shootEnemyScrap = new GameObject("ShootScrap");
            t.jumpOnHeadEnemy = Hidden("StompEnemy");
            t.jumpOnHeadEnemyScrap = new GameObject("StompScrap");
            t.lightEffect = new GameObject("Light");
            // The y of 6 and z of 3 differ from the zones' 50 and 0, so a test can tell which
            // coordinates a step takes from the zone and which it keeps or clears.
            t.lightEffect.transform.position = new Vector3(10f, 6f, 3f);
            t.coinsStreak = Hidden("Coins");
            t.goThere = Hidden("GoThere");
            t.apples = Hidden("Apples"); // taken
            for (int n = 1; n <= 10; n++)
            {
                var zone = ScreensWorld.Place("TutorialTrigger", new Vector3(n * 10f, 50f, 0f)); // far above the player
                zone.GetComponent<TutorialTriggers>().triggerNumber = n;
                // These four are on from the start. The rest begin hidden, as zone 2 does until
                // zone 1's step turns it on. The map test at the end expects the same set, so
                // change both together.
                zone.SetActive(n is 1 or 6 or 8 or 10);
                rig.zones[n] = zone.GetComponent<TutorialTriggers>();
                // The script's fields are found by name, trigger1 to trigger10. Renaming one or
                // making it non-public makes GetField return null and breaks every test that uses
                // the rig.
                typeof(GamePlayTutorial).GetField("trigger" + n)!.SetValue(t, zone);
            }
        });
        // Each zone is on for one frame and then returns to its earlier state, so the hidden ones
        // have also had a live frame before a test calls their trigger method. Skip(1) passes over
        // the empty slot 0.
        foreach (var z in rig.zones.Skip(1)) { bool was = z.gameObject.activeSelf; z.gameObject.SetActive(true); w.Run(1); z.gameObject.SetActive(was); }
        w.Run(1);
        return rig;
    }

    static GameObject Hidden(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Calls the zone's trigger method by reflection with a new collider of that tag, placed far
    /// away. No physics is involved, so it also reaches a zone that is switched off, and the step's
    /// immediate effects can be checked without running a frame.
    /// </summary>
    static void Enter(TutorialTriggers zone, string tag) => UnityLike.TriggerEnter(zone, UnityLike.Toucher(tag));

    static bool On(GameObject go) => go.activeSelf;

    [Fact]
    public void Steps_one_to_five_lead_from_zone_to_zone()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var r = Build(w);
        var t = r.t;
        Assert.True(On(t.moveRightButton));
        Assert.False(On(t.moveLeftButton));

        Enter(r.zones[1], "Player");
        // Expected and actual flags are compared as tuples in the same order, so a failure shows
        // the whole state of the step and not just the first wrong flag.
        Assert.Equal((true, false, true, false), (On(t.moveLeftButton), On(t.moveRightButton), On(t.trigger2), On(t.trigger1)));
        Assert.Equal(new Vector3(20f, 6f, 0f), t.lightEffect.transform.position); // x of zone 2, own y, z 0

        // Walked back, the player is told something new, not the first hint again.
        Enter(r.zones[2], "Player");
        Assert.Equal((true, false, false, true, false), (On(t.runOnHint), On(t.moveRightButton), On(t.moveLeftButton), On(t.trigger3), On(t.trigger2)));
        Enter(r.zones[3], "Player");
        Assert.Equal((true, false, false, true, false), (On(t.JumpButton), On(t.runOnHint), On(t.moveRightButton), On(t.trigger4), On(t.trigger3)));
        Enter(r.zones[4], "Player");
        Assert.Equal((true, true, false, false), (On(t.heldJumpHint), On(t.trigger5), On(t.JumpButton), On(t.trigger4)));
        // Zone n stands at x = 10n, so 50 means the light has moved on to zone 5.
        Assert.Equal(50f, t.lightEffect.transform.position.X);
        // The throw is asked for once there are apples to throw.
        Enter(r.zones[5], "Player");
        Assert.Equal((true, true, true, false, false, false), (On(t.shootEnemy), On(t.appleHint), On(t.goThere), On(t.FireButton), On(t.heldJumpHint), On(t.trigger5)));
        // Two frames with no apples show that time alone doesn't bring the throw button; the count
        // set next does.
        w.Run(2);
        Assert.False(On(t.FireButton));
        w.state.appleCount = 5;
        w.Run(1);
        Assert.Equal((false, false, true), (On(t.appleHint), On(t.goThere), On(t.FireButton)));
        Assert.Equal(60f, t.lightEffect.transform.position.X); // over the target to hit
    }

    /// <summary>
    /// Zone 2 is skipped, so zone 3's step has to clear what zone 2 would have cleared: the
    /// walk-back hint and zone 2 itself.
    /// </summary>
    [Fact]
    public void Running_on_without_walking_back_still_reaches_the_jump_hint()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var r = Build(w);
        var t = r.t;
        Enter(r.zones[1], "Player");
        Enter(r.zones[3], "Player");
        // The walk-back zone goes too, so walking back afterwards can't bring its hint over the jump's.
        Assert.Equal((true, false, false, false, true), (On(t.JumpButton), On(t.moveLeftButton), On(t.trigger2), On(t.trigger3), On(t.trigger4)));
    }

    /// <summary>
    /// The throw button being on with no apples left is what marks a failed throw step. The button
    /// is set by hand here, without going through zone 5.
    /// </summary>
    [Fact]
    public void Every_apple_missed_brings_the_apples_back_once_the_last_throw_has_landed()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var t = Build(w).t;
        t.FireButton.SetActive(true);
        w.state.appleCount = 0;
        w.RunSeconds(2.3f); // the last apple may still be on its way
        Assert.Equal((true, false), (On(t.FireButton), On(t.apples)));
        // Now 2.6 seconds in all. With the check at 2.3 this brackets the delay, so a change to
        // the script's wait has to stay between the two or move both.
        w.RunSeconds(0.3f);
        Assert.Equal((false, true, true, true), (On(t.FireButton), On(t.apples), On(t.appleHint), On(t.goThere)));
        w.state.appleCount = 5;
        w.Run(1);
        Assert.Equal((true, false), (On(t.FireButton), On(t.appleHint)));

        // A hit ends the step: nothing comes back after it.
        t.FireButton.SetActive(false);
        t.apples.SetActive(false);
        w.state.appleCount = 0;
        // Longer than the 2.6 seconds that brought the apples back above, so a return that was
        // still pending would show up here.
        w.RunSeconds(3f);
        Assert.Equal((false, false, false), (On(t.apples), On(t.appleHint), On(t.FireButton)));
    }

    /// <summary>
    /// The first entry has already switched zone 1 off, and the direct call reaches it all the
    /// same. The left button is hidden in between, so the second entry must be what shows it; zone
    /// 2 is still on from the first, which proves the repeat doesn't toggle it.
    /// </summary>
    [Fact]
    public void Entering_a_zone_again_repeats_its_step()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var r = Build(w);
        Enter(r.zones[1], "Player");
        r.t.moveLeftButton.SetActive(false);
        Enter(r.zones[1], "Player");
        Assert.True(On(r.t.trigger2));
        Assert.True(On(r.t.moveLeftButton));
    }

    [Fact]
    public void A_thrown_apple_in_zone_six_leaves_the_apples_left_and_moves_on()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var r = Build(w);
        w.state.appleCount = 4;
        // The count was set directly, so the meter is refreshed by hand; otherwise its text could
        // differ from x4 for reasons unrelated to the hit.
        w.level.UpdateAppleMeter();
        r.t.FireButton.SetActive(true);

        Enter(r.zones[6], "Player"); // the player in zone 6 does nothing
        Assert.Equal(4, w.state.appleCount);

        Enter(r.zones[6], "Projectile");
        Assert.Equal(4, w.state.appleCount);
        Assert.Equal("x4", w.level.appleText.text);
        Assert.False(On(r.t.FireButton));
        Assert.True(On(r.t.trigger7));
        Assert.Equal(70f, r.t.lightEffect.transform.position.X);
        // The scrap has to be visible at 0.3 seconds after the hit and gone by 0.4, which bounds
        // how long it may last.
        w.RunSeconds(0.3f);
        Assert.True(On(r.t.shootEnemyScrap));
        w.RunSeconds(0.1f);
        Assert.False(On(r.t.shootEnemyScrap));
    }

    [Fact]
    public void Stomp_steps_and_the_last_zone()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var r = Build(w);
        var t = r.t;
        // In play the hit in zone 6 opens this zone; here it is opened by hand so the stomp steps
        // can be tested alone.
        r.zones[7].gameObject.SetActive(true);
        Enter(r.zones[7], "Player");
        Assert.Equal((true, true, false), (On(t.jumpOnHeadEnemy), On(t.headJump), On(t.trigger7)));
        Assert.Equal(80f, t.lightEffect.transform.position.X); // over the target to stomp
        Enter(r.zones[8], "Player");
        Assert.Equal((true, false, true), (On(t.trigger9), On(t.headJump), On(t.flagHint)));
        Assert.Equal(90f, t.lightEffect.transform.position.X);
        w.RunSeconds(0.4f);
        Assert.False(On(t.jumpOnHeadEnemyScrap));
        Enter(r.zones[9], "Player");
        Assert.Equal((true, true, false), (On(t.coinsStreak), On(t.doubleJumpHint), On(t.flagHint)));
        Assert.Equal(100f, t.lightEffect.transform.position.X);

        Enter(r.zones[10], "Player");
        Assert.True(On(t.tutorialComplete));
        Assert.False(On(t.doubleJumpHint));
        Assert.True(w.state.tutorialComplete);
        Assert.False(File.Exists(SaveLoad.savePath)); // the flag waits for the level end's save
        // The animator gets two frames to enter its fade state before the state is read; the
        // darkness itself is checked later, when the fade has had time to build up.
        w.Run(2);
        Assert.True(t.blackOutEffect.GetComponent<Animator>().GetCurrentAnimatorStateInfo(0).IsName("FadeIn"));
        w.RunSeconds(1.5f);
        Assert.True(t.blackOutEffect.GetComponent<Image>().color.a > 0.5f);
        // The screen darkens behind the banner, which stays bright.
        var drawn = w.rt.ui.BuildDrawList().ToArray().ToList();
        // A later place in the draw list means painted on top.
        Assert.True(drawn.IndexOf(t.tutorialComplete.GetComponent<Image>()) > drawn.IndexOf(t.blackOutEffect.GetComponent<Image>()));
    }

    /// <summary>
    /// Zone 8 normally hides the stomp hint. It is never entered here, so zone 9's step must hide
    /// the hint itself.
    /// </summary>
    [Fact]
    public void Walking_through_the_stomp_target_still_reaches_the_second_jump()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var r = Build(w);
        var t = r.t;
        r.zones[7].gameObject.SetActive(true);
        Enter(r.zones[7], "Player");
        Enter(r.zones[9], "Player"); // past the flag, never over the target's head
        Assert.Equal((false, true, true), (On(t.headJump), On(t.doubleJumpHint), On(t.coinsStreak)));
        Assert.Equal(100f, t.lightEffect.transform.position.X);
    }

    [Fact]
    public void Zones_outside_the_steps_do_nothing()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        var r = Build(w);
        // The number is changed after the level is built, so the zone has to go by its value at
        // the moment of entry. The two checks below are the starting state, unchanged by either
        // tag.
        r.zones[1].triggerNumber = 11;
        Enter(r.zones[1], "Player");
        Enter(r.zones[1], "Projectile");
        Assert.False(On(r.t.trigger2));
        Assert.True(On(r.t.moveRightButton));
    }

    [Fact]
    public void A_fall_zone_hides_the_player_for_a_second_and_puts_them_back_unhurt()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        GameObject point = null;
        NewTutorial fall = null;
        w.Scenes("ActSelecting", "Act1", "MainMenu");
        var player = w.Level("Tutorial", () =>
        {
            point = ScreensWorld.Place("TutorialPoint", new Vector3(3f, 2f, 7f));
            fall = ScreensWorld.Place("NewTutorial", new Vector3(30f, -30f, 0f)).GetComponent<NewTutorial>();
            fall.canRespawn = true;
            fall.respawnPosition = point.transform;
        });
        int health = w.level.healthCount;
        UnityLike.TriggerEnter(fall, player.GetComponent<Collider2D>());
        Assert.False(player.gameObject.activeSelf);
        float hidden = 0f;
        // The two-second cap ends the loop if the player never comes back, and the range check
        // below then fails instead of the test hanging.
        while (!player.gameObject.activeSelf && hidden < 2f)
        {
            w.Run(1);
            hidden += ScreensWorld.Dt;
        }
        // The lower bound allows for rounding in the summed frame times, the upper for coming back
        // up to a frame and a half late.
        Assert.InRange(hidden, 1f - 1e-3f, 1f + 1.5f * ScreensWorld.Dt);
        // The point lies at z = 7, but the player must return at z = 0: x and y come from the
        // point, the depth does not.
        Assert.Equal(new Vector3(3f, 2f, 0f), player.transform.position);
        Assert.Equal(health, w.level.healthCount);
        Assert.False(w.level.isDying);
    }

    [Fact]
    public void General_trigger_shows_and_hides_what_it_names()
    {
        using var w = new ScreensWorld();
        var trigger = new GameObject("T").AddComponent<NewTutorial>();
        trigger.canRemoveSomething = trigger.canEnableSomething = true;
        trigger.objectToRemove = new GameObject("Remove");
        trigger.objectToEnable = Hidden("Enable");
        // One object starts on and the other off, so both have to change to pass. An enemy's touch
        // must leave the first alone; a projectile's must switch both.
        UnityLike.TriggerEnter(trigger, UnityLike.Toucher("Enemy"));
        Assert.True(trigger.objectToRemove.activeSelf);
        UnityLike.TriggerEnter(trigger, UnityLike.Toucher("Projectile"));
        Assert.False(trigger.objectToRemove.activeSelf);
        Assert.True(trigger.objectToEnable.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hand_hint_shows_on_the_first_run_until_the_first_tap(bool firstTime)
    {
        using var w = new ScreensWorld();
        w.GameState();
        // Set before the prefab is created, because the hint decides from this flag whether to
        // show at all.
        w.state.firstTime = firstTime;
        var info = GameObject.Instantiate(Prefabs.Get("LevelInfoTutorial")).GetComponent<LevelInfoTutorial>();
        w.Run(2);
        Assert.Equal(firstTime, info.gameObject.activeSelf);
        Assert.Equal(firstTime, info.handPointer.activeSelf);
        w.rt.input.SetPointerDown(true);
        w.Run(1);
        w.rt.input.SetPointerDown(false);
        w.Run(1);
        Assert.False(info.gameObject.activeSelf);
        Assert.False(w.state.firstTime);
        Assert.Equal(firstTime, File.Exists(SaveLoad.savePath)); // saved only when the hint was there
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.W)]                 // a jump key
    [InlineData(KeyCode.JoystickButtonA)]
    public void Hand_hint_is_dismissed_without_a_mouse(KeyCode key)
    {
        using var w = new ScreensWorld();
        w.GameState();
        var info = GameObject.Instantiate(Prefabs.Get("LevelInfoTutorial")).GetComponent<LevelInfoTutorial>();
        w.Run(2);
        // firstTime isn't set here, so this also confirms that a fresh game state starts with the
        // hint showing; without it the check after the tap would prove nothing.
        Assert.True(info.handPointer.activeSelf);
        w.Tap(key);
        Assert.False(info.gameObject.activeSelf);
        Assert.False(w.state.firstTime);
    }

    [Fact]
    public void Pinching_pulses_between_055_and_065_every_twelfth_of_a_turn()
    {
        using var w = new ScreensWorld();
        var pulse = new GameObject("Pulse").AddComponent<AnimPinching>();
        // The starting scale of 0.7 lies outside the pulse's range, so the samples below pass only
        // if the scale is overwritten from the first frame on.
        Assert.Equal((0.7f, 0.7f, 0f, 12f), (pulse.xScale, pulse.yScale, pulse.sinTest, pulse.speed));
        var seen = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            w.Run(1);
            seen.Add(pulse.transform.localScale.X);
            Assert.Equal(pulse.xScale, pulse.transform.localScale.Y);
        }
        // The scale is 0.6 + 0.05 × sin, so it can't leave 0.55 to 0.65; 1e-5 allows for rounding.
        // The inner limits make sure the pulse really swings: reaching 0.56 needs a sine of −0.8
        // or lower, and 0.64 one of 0.8 or higher.
        Assert.InRange(seen.Min(), 0.55f - 1e-5f, 0.56f);
        Assert.InRange(seen.Max(), 0.64f, 0.65f + 1e-5f);
        // About 0.524, and twelve of these make one full turn of 6.283, after which the scale
        // repeats.
        float period = MathF.Tau / 12f;
        Assert.Equal(MathF.Sin(pulse.sinTest) * 0.05f + 0.6f, MathF.Sin(pulse.sinTest + period * 12f) * 0.05f + 0.6f, 4);
    }

    [Fact]
    public void Tutorial_map_loads_with_its_zones_wired()
    {
        using var w = new ScreensWorld(Hopwood.Engine.AdFill.nofill);
        LevelScenes.Register(w.rt);
        w.Scenes("ActSelecting", "Act1", "MainMenu");
        w.rt.scenes.LoadImmediately("Tutorial");
        w.Run(2);
        var t = GameObject.FindObjectOfType<GamePlayTutorial>();
        Assert.NotNull(t);
        for (int n = 1; n <= 10; n++)
        {
            var zone = t.Zone(n);
            Assert.NotNull(zone);
            Assert.Equal(n is 1 or 6 or 8 or 10, zone.activeSelf);
            Assert.Equal(n, zone.GetComponent<TutorialTriggers>().triggerNumber);
        }
        Assert.NotNull(t.lightEffect);
        Assert.NotNull(t.apples?.GetComponent<Hopwood.Player.PowerUp>());
        Assert.False(t.shootEnemy.activeSelf);
        // The throw step counts an apple that reaches the target, not one that flies over its head, lands short or
        // drops behind it: zone 6 is the target's own box, give or take the edge of a tile.
        var shot = t.Zone(6).GetComponent<Collider2D>().bounds;
        var target = t.shootEnemy.transform.position;
        // Both targets are measured with the dummy prefab's collider size, so resizing that prefab
        // means refitting zones 6 and 8 in the map.
        var hit = Prefabs.Get(TutorialDummy.PrefabName).GetComponent<BoxCollider2D>().size;
        const float Edge = 0.1f;
        Assert.True(shot.x <= target.X && target.X <= shot.xMax && shot.y <= target.Y && target.Y <= shot.yMax, $"zone 6 {shot} misses the target at {target}");
        // Each term is how far the zone sticks out past one side of the target's box; a negative
        // value means it ends inside and passes. For a box 1 wide centred at x = 100 the left side
        // is 99.5, so a zone starting at 99.45 sticks out 0.05 and passes, while one starting at
        // 99.3 sticks out 0.2 and fails.
        Assert.True(target.X - hit.X / 2f - shot.x <= Edge && shot.xMax - (target.X + hit.X / 2f) <= Edge
            && target.Y - hit.Y / 2f - shot.y <= Edge && shot.yMax - (target.Y + hit.Y / 2f) <= Edge,
            $"zone 6 {shot} reaches beyond the target's box {hit} at {target}");
        // The stomp step counts a landing on the target's head, not a jump clean over it: zone 8 sits on the head.
        var head = t.Zone(8).GetComponent<Collider2D>().bounds;
        var stomped = t.jumpOnHeadEnemy.transform.position;
        float top = stomped.Y + hit.Y / 2f;
        Assert.True(head.x <= stomped.X && stomped.X <= head.xMax && head.width <= hit.X + 2f * Edge, $"zone 8 {head} is not over the target at {stomped}");
        // With the head at y = 2, the zone's bottom must lie between 1.9 and 2.1 and its top no
        // higher than 2.75.
        Assert.True(MathF.Abs(head.y - top) <= Edge && head.yMax <= top + 0.75f, $"zone 8 {head} is not on the target's head at y {top}");
        Assert.NotNull(GameObject.FindObjectOfType<Hopwood.Screens.LevelEnd>());
        Assert.NotNull(GameObject.FindObjectOfType<Hopwood.Screens.PauseScreen>());
        Assert.NotNull(Hopwood.Audio.MusicManager.instance);
    }
}
