/*
 * Checks what each pickup gives, who may take it and what becomes of it afterwards, along with the
 * hidden reward, the apple spawner and the list of level prefabs. Pickups are placed far from the
 * player through PlaceAside, and a touch is made by calling UnityLike.TriggerEnter with a Toucher
 * that carries the wanted tag. The effects are then read from w.state and from the labels and
 * sounds of w.level. Frames are stepped only where a delay or a removal has to take place.
 */
using Hopwood.Content;
using Hopwood.Core;
using Hopwood.Objects;
using Hopwood.Player;

namespace Hopwood.Tests.Spine;

public class PickupTests
{
    // Far above the floor and the player, so only the calls the tests make reach the pickups.
    static readonly Vector3 Aside = new(50f, 30f, 0f);

    /// <summary>
    /// Places a prefab out of reach and stores its component in the given list. The list carries
    /// the component out of the extra callback, which runs before the test has its world.
    /// </summary>
    static T PlaceAside<T>(string prefab, List<T> into) where T : class
    {
        var c = SpineWorld.Place(prefab, Aside).GetComponent<T>();
        into.Add(c);
        return c;
    }

    /// <summary>
    /// The tag decides: with any tag here but Player both counters stay at 0 and the coin stays
    /// active. Player adds the coin's value of 5 to both and deactivates it.
    /// </summary>
    [Theory]
    [InlineData("Enemy", false)]
    [InlineData("Projectile", false)]
    [InlineData("Stomp", false)]
    [InlineData("Player", true)]
    public void A_coin_is_taken_by_the_player_only(string tag, bool taken)
    {
        var coins = new List<Coin>();
        using var w = new SpineWorld(extra: _ => PlaceAside("Coin", coins), beforeLoad: s => s.coinCount = 0);
        var coin = coins[0];
        coin.coinValue = 5;

        UnityLike.TriggerEnter(coin, UnityLike.Toucher(tag));

        Assert.Equal(taken ? 5 : 0, w.state.coinCount);
        Assert.Equal(taken ? 5 : 0, w.state.coinCountThisLevel);
        Assert.Equal(!taken, coin.gameObject.activeSelf);
        Assert.True(coin.gameObject.isAlive, "a taken coin is put away, not destroyed");
    }

    /// <summary>
    /// Both gems vanish, but only the touch by the player adds gemValue and writes the save file.
    /// The kill plane removes its gem without counting it.
    /// </summary>
    [Fact]
    public void A_gem_is_saved_when_taken_and_lost_in_a_kill_plane()
    {
        var gems = new List<DiamondPickup>();
        using var w = new SpineWorld(extra: _ =>
        {
            PlaceAside("Gem", gems);
            PlaceAside("Gem", gems);
        });
        gems[0].gemValue = 2;
        // Drops the lines logged during loading, so that the count of Saved covers the two touches
        // alone.
        w.lines.Clear();

        UnityLike.TriggerEnter(gems[0], UnityLike.Toucher("Player"));
        UnityLike.TriggerEnter(gems[1], UnityLike.Toucher("KillPlane"));
        // The removal of the gems is checked after a frame has passed.
        w.Run(1);

        Assert.Equal(2, w.state.gemsCount);
        Assert.Equal("2", w.level.gemText.text);
        Assert.Equal(1, w.CountLines("Saved"));
        Assert.False(gems[0].gameObject.isAlive);
        Assert.False(gems[1].gameObject.isAlive);
        Assert.True(File.Exists(Path.Combine(w.directory, "SaveData.dat")));
    }

    /// <summary>
    /// The gain is capped at full health: 1 + 5 gives 3, not 6. At 3 of 3 the heart changes
    /// nothing, yet it still disappears and plays its sound.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 3)]
    [InlineData(1, 1, 2)]
    [InlineData(1, 5, 3)]
    public void A_heart_restores_health_up_to_full_and_is_always_taken(int health, int gives, int after)
    {
        var hearts = new List<HealthPickup>();
        using var w = new SpineWorld(extra: _ => PlaceAside("Heart", hearts));
        w.level.healthCount = health;
        hearts[0].healthToGive = gives;

        UnityLike.TriggerEnter(hearts[0], UnityLike.Toucher("Player"));

        Assert.Equal(after, w.level.healthCount);
        Assert.False(hearts[0].gameObject.activeSelf);
        Assert.True(w.level.healthPick.isPlaying);
    }

    /// <summary>
    /// One apple pickup is worth three apples. It leaves powerType at none, so having apples and
    /// being able to throw them are separate things.
    /// </summary>
    [Fact]
    public void An_apple_adds_apples_without_the_power()
    {
        var apples = new List<PickableProjectile>();
        using var w = new SpineWorld(extra: _ => PlaceAside("Apple", apples));
        UnityLike.TriggerEnter(apples[0], UnityLike.Toucher("Player"));
        Assert.Equal(3, w.state.appleCount);
        Assert.Equal("x3", w.level.appleText.text);
        Assert.Equal(PowerType.none, w.state.powerType);
        Assert.False(apples[0].gameObject.activeSelf);
    }

    /// <summary>
    /// The touch numbered hitCount starts the payout, so 3 needs three touches. Zero and negative
    /// values act like 1 and pay on the first touch.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-2, 1)]
    public void A_hidden_reward_pays_ten_gems_a_second_apart_from_three_seconds_after_the_decisive_touch(int hitCount, int decisive)
    {
        var rewards = new List<HiddenReward>();
        using var w = new SpineWorld(extra: _ => PlaceAside("HiddenReward", rewards));
        var reward = rewards[0];
        reward.hitCount = hitCount;
        var player = UnityLike.Toucher("Player");
        int Gems() => w.rt.allObjects.Count(o => o.name == "RewardGem" && o.isAlive);

        // Makes the touches before the decisive one: two for a hitCount of 3, none for the other
        // rows.
        for (int i = 1; i < decisive; i++)
            UnityLike.TriggerEnter(reward, player);
        Assert.False(reward.alreadyRewarded);
        UnityLike.TriggerEnter(reward, player);
        Assert.True(reward.alreadyRewarded);
        // A later touch starts no second payout.
        UnityLike.TriggerEnter(reward, player);

        var times = new List<float>();
        int seen = 0;
        // The tenth gem is due at 3 + 9 = 12 s. Watching for 15 s leaves room to catch an
        // eleventh.
        for (int f = 0; f < 15 * 60; f++)
        {
            w.Run(1);
            // Notes one time for each gem that is new since the last frame. After frame f, f + 1
            // frames have passed, hence the time stored.
            for (int n = Gems(); seen < n; seen++)
                times.Add((f + 1) * SpineWorld.Dt);
        }
        Assert.Equal(10, times.Count);
        // Gem i is due at 3 + i seconds, with a tolerance of 0.05 s, which is three frames.
        for (int i = 0; i < 10; i++)
            Assert.Equal(3f + i, times[i], 0.05f);
    }

    /// <summary>
    /// The edges themselves still belong to the area: X from -350 to 350, Y from -20 to 50. One
    /// tenth beyond an edge, the item is gone after a single frame.
    /// </summary>
    [Theory]
    [InlineData(350f, 0f, true)]
    [InlineData(350.1f, 0f, false)]
    [InlineData(-350f, 0f, true)]
    [InlineData(-350.1f, 0f, false)]
    [InlineData(0f, 50f, true)]
    [InlineData(0f, 50.1f, false)]
    [InlineData(0f, -20f, true)]
    [InlineData(0f, -20.1f, false)]
    public void A_stray_item_outside_the_playing_area_is_removed(float x, float y, bool stays)
    {
        using var w = new SpineWorld();
        var item = new GameObject("Stray");
        item.transform.position = new Vector3(x, y, 0f);
        item.AddComponent<PickableItems>();
        w.Run(1);
        Assert.Equal(stays, item.isAlive);
    }

    /// <summary>
    /// The apple appears once the count has been 0 for 2 s and is hidden while apples are held.
    /// This keeps the player from being left without apples and from collecting a stock at the
    /// spawner.
    /// </summary>
    [Fact]
    public void The_apple_spawner_offers_its_apple_only_while_the_player_has_none()
    {
        var spawners = new List<AppleSpawner>();
        using var w = new SpineWorld(extra: _ => PlaceAside("AppleSpawner", spawners), beforeLoad: s => s.appleCount = 2);
        var apple = spawners[0].applePickable;
        Assert.False(apple.activeSelf, "hidden at once while apples are held");

        w.state.appleCount = 0;
        // Together with the 0.2 s below this brackets the 2 s delay: still hidden at 1.9 s,
        // visible at 2.1 s.
        w.RunSeconds(1.9f);
        Assert.False(apple.activeSelf);
        w.RunSeconds(0.2f);
        Assert.True(apple.activeSelf);
        Assert.Equal(spawners[0].transform.position, apple.transform.position);

        // Taken and used up: back at the spawner 2 s after the count drops to 0 again.
        UnityLike.TriggerEnter(apple.GetComponent<PickableProjectile>(), UnityLike.Toucher("Player"));
        Assert.Equal(3, w.state.appleCount);
        w.Run(2);
        Assert.False(apple.activeSelf);
        w.state.appleCount = 0;
        w.RunSeconds(2.1f);
        Assert.True(apple.activeSelf);
    }

    /// <summary>
    /// Asks for each prefab by name, so one that can't be built fails here. The tags matter because
    /// touches are judged by them.
    /// </summary>
    [Fact]
    public void Every_prefab_the_level_designer_places_builds()
    {
        using var w = new SpineWorld();
        foreach (var name in new[] { "Player0", "PlayerHolder", "PlayerSpawner", "Coin", "Gem", "Heart", "ExtraLife", "Apple",
                     "AppleSpawner", "HiddenReward", "CheckPoint", "KillPlane", "Water", "LevelManager", "LevelCamera",
                     "ParallaxLayer", "GameState" })
            Assert.NotNull(Prefabs.Get(name));
        Assert.Equal("Coin", Prefabs.Get("Coin").tag);
        Assert.Equal("Gem", Prefabs.Get("Gem").tag);
        Assert.Equal("KillPlane", Prefabs.Get("KillPlane").tag);
        Assert.Equal("Water", Prefabs.Get("Water").tag);
        Assert.Equal("MainCamera", Prefabs.Get("LevelCamera").tag);
        // The catalogue and Prefabs.Get must hand out the same object for character 0, not two
        // separately built ones.
        Assert.Same(Prefabs.Get("Player0"), Hopwood.Progress.GameCatalogues.charactersData.GetCharacter(0).characterPrefab);
    }
}
