using Hopwood.Core;

namespace Hopwood.Player;

/// <summary>
/// Moves the main playable character: reads the on-screen pad and the keyboard or game controller together, pushes
/// the body with forces, turns to face the way it goes, jumps (with a held boost and second jumps), throws apples,
/// runs faster while the throw button is held, takes knockback and invincibility after a hit, and switches its stomp
/// and head boxes. Health and death belong to the level manager; the run-wide counters to the game state.
/// </summary>
public class PlayerController : PlayerCharacter
{
    // How fast the in-air input catches up with the stick, per second.
    const float AirSteer = 7f;
    // Damping of the horizontal speed while the force factor is above the top speed.
    const float OverSpeedDamping = 0.85f;

    public float marioSpeed;
    public float marioFastSpeed;
    public float marioDefaultSpeed;
    public float marioMaxSpeed;
    public float dragCoef;
    public GameObject boomRange;
    public bool boomEnable;
    private float moveX;
    private float moveXJ;

    protected override void Start()
    {
        // The parts, and where to respawn.
        FindParts();
        // Speeds and jumps as the level starts.
        canMove = true;
        defaultMoveSpeed = marioSpeed;
        activeMoveSpeed = moveSpeed;
        marioSpeed = marioFastSpeed;
        jumpCount = numOfJumps;
        // Pools, facing, and the player holder.
        PrepareForPlay();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        GameMangaer game = GameMangaer.instance;

        // Input only when not knocked back and the level lets the player move.
        if (knockbackCounter <= 0f && game.playerCanMove)
        {
            // The speed a moving platform changes.
            activeMoveSpeed = onPlatform ? moveSpeed * onPlatfromSpeedModifier : moveSpeed;

            // Touch pad: on the ground the pad acts at once; in the air the input eases towards it.
            float kitAxis = TouchControls.GetAxis("DPad0", "Horizontal");
            float steer = Math.Clamp(AirSteer * dt, 0f, 1f);
            moveX = IsGrounded() ? kitAxis : moveX + (kitAxis - moveX) * steer;

            // Keyboard or controller, the same way.
            float axis = Input.GetAxis("Horizontal");
            moveXJ = IsGrounded() ? axis : moveXJ + (axis - moveXJ) * steer;

            // Push with both.
            myRigidbody.AddForce(new Vector2(marioSpeed * moveX, 0f));
            myRigidbody.AddForce(new Vector2(marioSpeed * moveXJ, 0f));

            // Facing follows any source; the speed is capped by damping, and eased off without input.
            float kitAgain = TouchControls.GetAxis("DPad0", "Horizontal");
            if (moveXJ > 0f || moveX > 0f || kitAgain > 0f)
            {
                Face(right: true);
                if (marioSpeed > marioMaxSpeed)
                    ScaleHorizontalSpeed(OverSpeedDamping);
            }
            else if (moveXJ < 0f || moveX < 0f || kitAgain < 0f)
            {
                Face(right: false);
                if (marioSpeed > marioMaxSpeed)
                    ScaleHorizontalSpeed(OverSpeedDamping);
            }
            else
            {
                ScaleHorizontalSpeed(dragCoef);
            }

            // Throw: only the apple power throws; out of apples, the rest of this frame is skipped.
            if (ButtonUp("Fire1") && game.powerType == PowerType.apple)
            {
                if (game.appleCount <= 0)
                    return;
                if (shootTimer <= 0f)
                    Throw(game);
            }

            // Time until the next throw.
            CountDownShootTimer(dt);

            // Run speed: holding the throw button with apples in hand runs fast (from the next frame's push).
            if (Button("Fire1") && game.appleCount > 0)
            {
                marioSpeed = marioFastSpeed;
                myAnim.speed = FastAnimSpeed;
            }
            else
            {
                marioSpeed = marioDefaultSpeed;
                myAnim.speed = 1f;
            }

            // First jump: from the ground, or just after walking off a ledge.
            bool jumpPressed = ButtonDown("Jump");
            if (jumpPressed && CanStartJump())
            {
                if (!onPlatform)
                    game.lastJumpPoint = transform.position;
                StartJump();
            }

            // Jump boost: holding the button lifts for a little longer.
            HoldJump(dt);

            // Second jump; the press that starts a jump already reaches here.
            if (state == PlayerState.Jumping && jumpPressed && jumpCount >= 1 && jumpTimer > 0f
                && myRigidbody.velocity.Y > LateJumpFallSpeed)
            {
                SetVerticalSpeed(secondJumpSpeed);
                superJump.Play();
                jumpCount--;
            }

            // Letting go ends the boost; going down without a jump is a fall.
            if (ButtonUp("Jump"))
                isJumping = false;
            if (myRigidbody.velocity.Y < 0f && state != PlayerState.Jumping)
            {
                state = PlayerState.Falling;
                if (previousState == PlayerState.OnGround)
                    game.lastFallPoint = game.lastJumpPoint;
            }
        }

        // Knockback, then invincibility running out.
        UpdateKnockbackAndInvincibility(dt);

        // Animation parameters.
        FeedAnimator();

        // Hit boxes: the stomp box only while falling, the head box only while rising.
        float vy = myRigidbody.velocity.Y;
        if (vy < 0f)
        {
            stompBox.SetActive(true);
            headStomp.SetActive(false);
        }
        else
        {
            stompBox.SetActive(false);
        }
        if (vy > 0f)
            headStomp.SetActive(true);
    }

    void Throw(GameMangaer game)
    {
        GameObject projectile = GetPooledProjectile();
        myAnim.Play("Throw");
        game.appleCount--;
        if (game.appleCount <= 0)
        {
            game.powerType = PowerType.none;
            game.isPoweredUp = false;
        }
        if (projectile == null)
            return;
        projectile.transform.position = shootingPoint.position;
        projectile.transform.rotation = shootingPoint.rotation;
        projectile.SetActive(true);
        shootSound.Play();
        shootTimer = shootTime;
        theLevelManager.UpdateAppleMeter();
    }

    void ScaleHorizontalSpeed(float factor)
    {
        Vector2 v = myRigidbody.velocity;
        myRigidbody.velocity = new Vector2(v.X * factor, v.Y);
    }

    /// <summary>A hit: knocked back for a moment, then invincible for a while longer.</summary>
    public override void Knockback()
    {
        knockbackCounter = knockbackLength;
        invincbilityCounter = invincibilityLenght;
        theLevelManager.invincible = true;
        myAnim.SetLayerWeight(HurtLayer, 1f);
    }

    public void BoomIsBack() => boomEnable = false;

    public override void ComeToRest()
    {
        base.ComeToRest();
        // The eased in-air input would otherwise carry the dead run on.
        moveX = 0f;
        moveXJ = 0f;
    }
}
