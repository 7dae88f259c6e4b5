/*
 * Translates the class of a placed object into the element name and role that the level check
 * works with. LevelReport looks classes up through TryGet, tallies them by name and picks its
 * rules by role. Planks, spike cells and liquids are chosen by LevelReport itself, from the fixed
 * kinds below the table.
 */
namespace Hopwood.LevelCheck;

/// <summary>
/// Secret and Scenery don't count towards a level's limit on new elements; those two, Power and
/// Boss are also excused from reappearing in its last third.
/// </summary>
enum Role { Enemy, Hazard, Platform, Block, Power, Secret, Boss, Scenery }

/// <summary>The things a level teaches, by the class a map gives them, with the names a designer uses.</summary>
static class Elements
{
    public readonly record struct Kind(string name, Role role);

    /// <summary>
    /// Classes that share a name are one element: a WormPipe and a WormMovement in a map count as
    /// two of "worm pipe".
    /// </summary>
    static readonly Dictionary<string, Kind> byClass = new()
    {
        ["PatrolEnemy"] = new("walker", Role.Enemy),
        ["PatrolFrog"] = new("frog", Role.Enemy),
        ["Bat"] = new("bat", Role.Enemy),
        ["SkeletonPatrol"] = new("skeleton", Role.Enemy),
        ["SkeletonRunner"] = new("chaser", Role.Enemy),
        ["SpitMonster"] = new("spitter", Role.Enemy),
        ["WormPipe"] = new("worm pipe", Role.Enemy),
        ["WormMovement"] = new("worm pipe", Role.Enemy),
        ["SpiderTrap"] = new("spider", Role.Enemy),
        ["OgreEnemy"] = new("ogre", Role.Enemy),
        ["TutorialEnemy"] = new("target", Role.Enemy),
        ["FireBallShooter"] = new("fire vent", Role.Hazard),
        ["HurtPlayer"] = new("spikes", Role.Hazard),
        ["HurtAndDestroy"] = new("embers", Role.Hazard),
        ["DustGust"] = new("gust", Role.Hazard),
        ["FallingPlatform"] = new("falling slab", Role.Platform),
        ["MovingPlatform"] = new("moving platform", Role.Platform),
        ["JumpingPad"] = new("spring", Role.Platform),
        ["PopTile"] = new("pop tile", Role.Block),
        // The box is what opens the switch door: one thing to learn.
        ["Box"] = new("box and switch door", Role.Block),
        ["CheckBlock"] = new("box and switch door", Role.Block),
        ["Fan"] = new("fan", Role.Scenery),
        ["PowerUpApple"] = new("apples", Role.Power),
        ["PowerUpFire"] = new("fire power", Role.Power),
        ["PowerUpBoomerang"] = new("boomerang", Role.Power),
        ["HiddenReward"] = new("hidden reward", Role.Secret),
        ["TileActivator"] = new("hidden block", Role.Secret),
        ["BossArena"] = new("toad king", Role.Boss),
        ["SecondBossArena"] = new("hydra", Role.Boss),
    };

    public static readonly Kind Planks = new("one-way planks", Role.Platform);
    /// <summary>
    /// Shares its name with HurtPlayer, so spike cells and placed spikes add to one count.
    /// </summary>
    public static readonly Kind SpikeTiles = new("spikes", Role.Hazard);
    public static readonly Kind Water = new("water", Role.Hazard);
    public static readonly Kind Lava = new("lava", Role.Hazard);

    /// <summary>
    /// For a class not in the table this returns false and a default kind, whose name is null.
    /// </summary>
    public static bool TryGet(string type, out Kind kind) => byClass.TryGetValue(type, out kind);

    /// <summary>What the player has to deal with on the way: these break an empty stretch.</summary>
    public static bool IsChallenge(Role role) => role is Role.Enemy or Role.Hazard or Role.Platform or Role.Block or Role.Boss;
}
