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

    protected override void Start()
    {
        FindParts();
        // The scene's moveSpeed is the normal speed; moveSpeed itself becomes next frame's choice of speed.
        canMove = true;
        defaultMoveSpeed = moveSpeed;
        activeMoveSpeed = moveSpeed;
        jumpCount = numOfJumps;
        PrepareForPlay();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        GameMangaer game = GameMangaer.instance;

        if (knockbackCounter <= 0f && game.playerCanMove)
        {
            activeMoveSpeed = onPlatform ? moveSpeed * onPlatfromSpeedModifier : moveSpeed;

            // Speed is set, not pushed: no easing in the air, no drag, and letting go stops at once.
            float axis = Input.GetAxisRaw("Horizontal");
            float kitAxis = TouchControls.GetAxis("DPad0", "Horizontal");
            if (axis > 0f || kitAxis > 0f)
            {
                SetHorizontalSpeed(activeMoveSpeed);
                Face(right: true);
            }
            else if (axis < 0f || kitAxis < 0f)
            {
                SetHorizontalSpeed(-activeMoveSpeed);
                Face(right: false);
            }
            else
            {
                SetHorizontalSpeed(0f);
            }

            // Any apple in hand can be thrown, whatever the power. With a pad or keyboard the platform's release
            // is checked a second time, which throws again at once when shootTime lets it.
            if (ButtonUp("Fire1") && game.appleCount > 0 && shootTimer <= 0f)
                Throw(game, playThrow: true);
            if (game.isControllerOrPc && Input.GetButtonUp("Fire1") && game.appleCount > 0 && shootTimer <= 0f)
                Throw(game, playThrow: false);

            CountDownShootTimer(dt);

            // Holding the throw button with apples in hand runs fast, from the next frame on.
            if (Button("Fire1") && game.appleCount > 0)
            {
                moveSpeed = fastMoveSpeed;
                myAnim.speed = FastAnimSpeed;
            }
            else
            {
                moveSpeed = defaultMoveSpeed;
                myAnim.speed = 1f;
            }

            // First jump: from the ground, or just after walking off a ledge. The jump point stays where the first
            // controller last put it.
            bool jumpPressed = ButtonDown("Jump");
            if (jumpPressed && CanStartJump())
                StartJump();

            HoldJump(dt);

            if (state == PlayerState.Jumping && jumpPressed && jumpCount >= 1 && jumpTimer > 0f
                && myRigidbody.velocity.Y > LateJumpFallSpeed)
            {
                SetVerticalSpeed(secondJumpSpeed);
                superJump.Play();
                jumpCount--;
                Debug.Log("SecondJump");
            }

            if (ButtonUp("Jump"))
                isJumping = false;
            if (myRigidbody.velocity.Y < 0f && state != PlayerState.Jumping)
                state = PlayerState.Falling;
        }

        UpdateKnockbackAndInvincibility(dt);

        FeedAnimator();

        // The stomp box exactly while falling; the head box comes on while rising and only landing puts it away.
        float vy = myRigidbody.velocity.Y;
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
        projectile.transform.position = shootingPoint.position;
        projectile.transform.rotation = shootingPoint.rotation;
        projectile.SetActive(true);
        shootSound.Play();
        shootTimer = shootTime;
        game.appleCount--;
        if (theLevelManager != null)
            theLevelManager.UpdateAppleMeter();
    }

    void SetHorizontalSpeed(float vx)
    {
        Vector2 v = myRigidbody.velocity;
        myRigidbody.velocity = new Vector2(vx, v.Y);
    }

    /// <summary>A hit: knocked back for a moment, then invincible for a while longer.</summary>
    public override void Knockback()
    {
        knockbackCounter = knockbackLength;
        invincbilityCounter = invincibilityLenght;
        if (theLevelManager != null)
            theLevelManager.invincible = true;
        myAnim.SetLayerWeight(HurtLayer, 1f);
    }
}
