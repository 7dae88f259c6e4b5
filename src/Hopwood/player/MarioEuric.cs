using Hopwood.Core;

namespace Hopwood.Player;

/// <summary>
/// The second character controller, for characters whose template carries it instead of <see cref="PlayerController"/>.
/// It plays the same way with three differences a player feels: the horizontal speed is set outright (the character
/// stops the moment the input is let go, and right wins when the pad and the keyboard disagree), apples are thrown
/// whenever some are held whatever the power, and with a pad or keyboard one release of the throw button can throw
/// twice. It leaves the game state's jump and fall points alone, and only landing switches its head box off.
/// </summary>
public class MarioEuric : PlayerCharacter
{
    internal float shootTimeLeft => shootTimer;
    internal float normalMoveSpeed => defaultMoveSpeed;

    // The scene's moveSpeed is the normal speed; moveSpeed itself becomes next frame's choice of speed.
    protected override void TakeStartSpeeds()
    {
        defaultMoveSpeed = moveSpeed;
        activeMoveSpeed = moveSpeed;
    }

    // Speed is set, not pushed: no easing in the air, no drag, and letting go stops at once.
    protected override void Steer(in PlayerInput input, float dt)
    {
        if (input.axisRaw > 0f || input.kitAxis > 0f)
        {
            SetHorizontalSpeed(activeMoveSpeed);
            Face(right: true);
        }
        else if (input.axisRaw < 0f || input.kitAxis < 0f)
        {
            SetHorizontalSpeed(-activeMoveSpeed);
            Face(right: false);
        }
        else
        {
            SetHorizontalSpeed(0f);
        }
    }

    // Any apple in hand can be thrown, whatever the power. With a pad or keyboard the platform's release is checked a
    // second time, which throws again at once when shootTime lets it.
    protected override bool TryThrow(in PlayerInput input, GameMangaer game)
    {
        if (input.throwReleased && game.appleCount > 0 && shootTimer <= 0f)
            Throw(game, playThrow: true);
        if (game.isControllerOrPc && input.throwReleasedByKeys && game.appleCount > 0 && shootTimer <= 0f)
            Throw(game, playThrow: false);
        return true;
    }

    protected override void RunFast(bool fast) => moveSpeed = fast ? fastMoveSpeed : defaultMoveSpeed;

    // The jump point stays where the first controller last put it.
    protected override bool keepsJumpAndFallPoints => false;

    protected override void SecondJumped() => Debug.Log("SecondJump");

    // The stomp box exactly while falling; the head box comes on while rising and only landing puts it away.
    protected override void SwitchHitBoxes(float vy)
    {
        stompBox.SetActive(vy < 0f);
        if (vy > 0f)
            headStomp.SetActive(true);
    }

    // One throw. Nothing free in the pool: the throw plays but no apple is spent.
    void Throw(GameMangaer game, bool playThrow)
    {
        GameObject projectile = GetPooledProjectile();
        if (playThrow)
            myAnim.Play("Throw");
        if (projectile == null)
            return;
        Launch(projectile);
        game.appleCount--;
        if (theLevelManager != null)
            theLevelManager.UpdateAppleMeter();
    }

    void SetHorizontalSpeed(float vx)
    {
        Vector2 v = myRigidbody.velocity;
        myRigidbody.velocity = new Vector2(vx, v.Y);
    }
}
