using Hopwood.Core;
using Hopwood.Enemies;
using Hopwood.Engine;
using Hopwood.Tests.Levels;

namespace Hopwood.Tests.Bosses;

/// <summary>
/// Plays a boss level headless the way a player would — run right, hop gaps and enemies, then in the arena keep a
/// distance from the boss, sidestep falling boxes, fetch apples and throw at every open head — and writes down the
/// keys it pressed, frame by frame, as a replay. Used only to make the arena replays (see BossReplayWriter); the
/// tests play the written files.
/// </summary>
sealed class ArenaBot
{
    readonly LevelRun run;
    readonly List<string> events = new();
    readonly HashSet<KeyCode> held = new();
    readonly float distance;
    readonly bool dieOnce;
    int jumpRelease = -1, fireRelease = -1, enterRelease = -1, lastThrow = -100, panelSeen = -1;
    bool died;
    // Throws made to empty the hands after the walk-in's apple power-up (see Decide).
    int emptyingThrows = -1;
    const int EmptyingThrows = 24;

    public ArenaBot(LevelRun run, float distance, bool dieOnce)
    {
        this.run = run;
        this.distance = distance;
        this.dieOnce = dieOnce;
    }

    public IReadOnlyList<string> script => events;

    void Set(KeyCode key, bool down)
    {
        if (held.Contains(key) == down)
            return;
        if (down) held.Add(key); else held.Remove(key);
        run.rt.input.SetKey(key, down);
        string name = key switch
        {
            KeyCode.LeftArrow => "left",
            KeyCode.RightArrow => "right",
            KeyCode.Space => "jump",
            KeyCode.X => "fire",
            KeyCode.Return => "enter",
            _ => "key:" + key,
        };
        events.Add($"{run.frame} {(down ? "down" : "up")} {name}");
    }

    void Move(int dir)
    {
        Set(KeyCode.LeftArrow, dir < 0);
        Set(KeyCode.RightArrow, dir > 0);
    }

    void Jump(int hold)
    {
        if (held.Contains(KeyCode.Space))
            return;
        Set(KeyCode.Space, true);
        jumpRelease = run.frame + hold;
    }

    void Throw()
    {
        if (held.Contains(KeyCode.X) || run.frame - lastThrow < 24)
            return;
        Set(KeyCode.X, true);
        fireRelease = run.frame + 2;
        lastThrow = run.frame;
    }

    /// <summary>Decides this frame's keys, then runs the frame.</summary>
    public void Step()
    {
        if (run.frame == jumpRelease) Set(KeyCode.Space, false);
        if (run.frame == fireRelease) Set(KeyCode.X, false);
        if (run.frame == enterRelease) Set(KeyCode.Return, false);
        Decide();
        run.Run(1);
    }

    void Decide()
    {
        var lm = LevelManager.instance;
        var state = GameMangaer.instance;
        var player = run.playerObject;
        if (lm == null || player == null)
            return;
        if (lm.isDead || !player.activeInHierarchy)
        {
            Move(0);
            died = true;
            // Continue from the checkpoint for a gem once the panel is up.
            var panel = lm.gameOverScreen;
            if (panel != null && panel.activeInHierarchy)
            {
                if (panelSeen < 0) panelSeen = run.frame;
                if (run.frame >= panelSeen + 20 && run.rt.ui.focused?.gameObject.name == "GemContinue" && !held.Contains(KeyCode.Return))
                {
                    Set(KeyCode.Return, true);
                    enterRelease = run.frame + 2;
                }
            }
            return;
        }
        panelSeen = -1;
        Vector3 p = player.transform.position;
        var trigger = FindTrigger();
        bool fighting = trigger != null && trigger.fired && BossAlive(out _);

        // Apples carry from level to level, and a run through the whole game comes with a pocketful: with apples to
        // spare the arena's power-up never comes back when the written fight fetches it. So once the walk-in's
        // power-up is taken the bot turns to the wall behind and throws until its hands are surely empty (in the
        // written run the throws beyond its own five do nothing), and the fight starts alike in every run.
        if (emptyingThrows < 0 && state.powerType == PowerType.apple && !fighting)
            emptyingThrows = 0;
        if (emptyingThrows >= 0 && emptyingThrows < EmptyingThrows && !fighting)
        {
            if (run.player.facingRight) { Move(-1); return; }
            Move(0);
            if (!held.Contains(KeyCode.X) && run.frame - lastThrow >= 24)
            {
                Throw();
                emptyingThrows++;
            }
            return;
        }

        if (!fighting)
        {
            // Apples left after the fight would go on to the next level (a power lasts until another replaces it)
            // and change how that level's own replay plays: throw them away on the way out.
            if (trigger != null && trigger.fired && !BossAlive(out _) && state.appleCount > 0 && run.player.facingRight)
                Throw();
            Move(1);
            if (Grounded() && (GapAhead(p) || EnemyAhead(p)))
                Jump(14);
            return;
        }

        BossAlive(out Vector3 boss);
        float arenaLeft = trigger.transform.position.X - 8f;
        if (dieOnce && !died)
        {
            // Walk into the boss until the hearts are gone.
            Move(boss.X > p.X ? 1 : -1);
            return;
        }

        // A box falling over the player: step aside, towards the open side.
        foreach (var o in run.rt.allObjects)
            if (o.isAlive && o.activeInHierarchy && o.name == "FallingBox" && o.transform.position.Y > p.Y + 0.5f
                && MathF.Abs(o.transform.position.X - p.X) < 1.3f)
            {
                Move(p.X - arenaLeft < 2f ? 1 : -1);
                return;
            }

        float target = MathF.Max(arenaLeft + 0.5f, boss.X - distance);
        if (state.appleCount <= 0 && FreeApple(out float appleX))
            target = appleX;
        // Come to a stop near the spot (the character carries on a little after the keys are let go), facing right.
        float pred = p.X + run.player.myRigidbody.velocity.X * 0.25f;
        float dx = target - pred;
        if (dx > 0.4f)
            Move(1);
        else if (dx < -0.6f)
            Move(-1);
        else if (!run.player.facingRight)
            Move(held.Contains(KeyCode.RightArrow) ? 0 : 1);
        else
            Move(0);

        if (state.appleCount > 0 && run.player.facingRight && HeadOpen() && MathF.Abs(dx) < 1.5f)
            Throw();
    }

    bool Grounded() => run.player.state == Hopwood.Player.PlayerState.OnGround;

    CameraFareeze FindTrigger()
    {
        foreach (var o in run.rt.allObjects)
            if (o.isAlive && o.GetComponent<CameraFareeze>() is CameraFareeze c)
                return c;
        return null;
    }

    bool BossAlive(out Vector3 at)
    {
        at = default;
        foreach (var o in run.rt.allObjects)
        {
            if (!o.isAlive || !o.activeInHierarchy) continue;
            if (o.GetComponent<Boss1>() != null || o.GetComponent<BossEnemy>() != null)
            {
                at = o.transform.position;
                return true;
            }
        }
        return false;
    }

    bool HeadOpen()
    {
        foreach (var o in run.rt.allObjects)
            if (o.isAlive && o.activeInHierarchy && o.tag == "BossHead")
                return true;
        return false;
    }

    bool FreeApple(out float x)
    {
        x = 0;
        foreach (var o in run.rt.allObjects)
            if (o.isAlive && o.activeInHierarchy && (o.GetComponent<Hopwood.Player.PickableProjectile>() != null || o.GetComponent<Hopwood.Player.PowerUp>() != null))
            {
                x = o.transform.position.X;
                return true;
            }
        return false;
    }

    bool GapAhead(Vector3 p)
    {
        foreach (var o in run.rt.allObjects)
            if (o.isAlive && o.GetComponent<TerrainCollider2D>() is TerrainCollider2D t)
            {
                // The rectangles are the layer's own, from its top-left corner.
                float x = p.X + 1.3f - o.transform.position.X, y = 3.9f - o.transform.position.Y;
                foreach (var r in t.rects)
                    if (r.x <= x && x <= r.xMax && r.y <= y && y <= r.yMax)
                        return false;
            }
        return true;
    }

    bool EnemyAhead(Vector3 p)
    {
        foreach (var o in run.rt.allObjects)
            if (o.isAlive && o.activeInHierarchy && o.tag == "Enemy")
            {
                var e = o.transform.position;
                if (e.X > p.X + 0.4f && e.X < p.X + 3.2f && MathF.Abs(e.Y - p.Y) < 1.5f)
                    return true;
            }
        return false;
    }
}
