using Hopwood.Core;

namespace Hopwood.Player;

/// <summary>
/// The core both character controllers (<see cref="PlayerController"/> and <see cref="MarioEuric"/>) run on: the
/// fields prefabs and maps set by name, the sparkle and apple pools, the start and the frame, the ground test, the
/// jumps, knockback and invincibility, the animator feed, pick-up and kill-zone touches, and riding moving platforms.
/// Where the two differ a controller overrides one named step: how the speeds start, how it steers, how it throws,
/// which speed running fast changes, whether it keeps the game state's jump and fall points, the second jump's log
/// line and how the stomp and head boxes follow the vertical speed.
/// </summary>
public abstract class PlayerCharacter : Component, IPlayerCharacter
{
    // A first jump is still allowed while falling slower than this (just off a ledge).
    protected const float LateJumpFallSpeed = -4f;
    const float GroundRayDown = 0.2f;
    const float GroundRayAhead = 0.6f;
    protected const float FastAnimSpeed = 1.4f;
    protected const int HurtLayer = 1;

    public PlayerState state;
    public PlayerState previousState;
    public float moveSpeed;
    public float fastMoveSpeed;
    protected float defaultMoveSpeed;
    public float activeMoveSpeed;
    public float jumpSpeed;
    public float secondJumpSpeed;
    public Rigidbody2D myRigidbody;
    protected Animator myAnim;
    public Animator hurtAnim;
    public Vector3 respawnPosition;
    public bool canMove;
    public int whatIsGround;
    public Transform groundCheck;
    public float groundCheckRadius;
    public bool isGrounded;
    public bool isHurted;
    public LevelManager theLevelManager;
    public Transform groundCheckRay;
    public GameObject stompBox;
    public GameObject headStomp;
    public float knockbackForce;
    public float backForceHit;
    public float knockbackLength;
    protected float knockbackCounter;
    public float invincibilityLenght;
    protected float invincbilityCounter;
    public AudioSource jumpSound;
    public AudioSource superJump;
    public AudioSource hurtSound;
    public AudioSource shootSound;
    public bool facingRight;
    protected bool onPlatform;
    public float onPlatfromSpeedModifier;
    public int pooledAmount;
    public GameObject coinParticlePrefab;
    public List<GameObject> coinParticlesList = new();
    public int projectilePooledAmount;
    public GameObject projectilePrefab;
    public List<GameObject> projectilesList = new();
    public Transform shootingPoint;
    protected float jumpTimer;
    public float jumpTime;
    protected int jumpCount = 2;
    public int numOfJumps;
    public bool isJumping;
    public bool canExtraJump;
    public Vector2 direction;
    protected float shootTimer;
    public float shootTime;
    protected float directionX;
    protected float directionY;

    [NonSerialized] protected int groundMask;

    // Read by tests and tools; the fields themselves stay inside the controllers.
    internal int jumpsLeft => jumpCount;
    internal float knockbackLeft => knockbackCounter;
    internal float invincibilityLeft => invincbilityCounter;
    internal bool isOnPlatform => onPlatform;

    // How the level manager, thrown apples and screens reach this character, whichever controller it has.
    AudioSource IPlayerCharacter.hurtSound => hurtSound;
    bool IPlayerCharacter.facingRight => facingRight;
    Rigidbody2D IPlayerCharacter.myRigidbody => myRigidbody;
    float IPlayerCharacter.moveSpeed => moveSpeed;
    bool IPlayerCharacter.canMove { get => canMove; set => canMove = value; }

    protected override void Start()
    {
        // The parts, and where to respawn.
        FindParts();
        // Speeds and jumps as the level starts.
        canMove = true;
        TakeStartSpeeds();
        jumpCount = numOfJumps;
        // Pools, facing, and the player holder.
        PrepareForPlay();
    }

    protected sealed override void Update()
    {
        float dt = Time.deltaTime;
        GameMangaer game = GameMangaer.instance;
        var input = PlayerInput.Read();

        // Input only when not knocked back and the level lets the player move.
        if (knockbackCounter <= 0f && game.playerCanMove)
        {
            // The speed a moving platform changes.
            activeMoveSpeed = onPlatform ? moveSpeed * onPlatfromSpeedModifier : moveSpeed;

            // Running and facing the way it goes.
            Steer(input, dt);

            // Throwing; a controller may end the frame here.
            if (!TryThrow(input, game))
                return;

            // Time until the next throw.
            CountDownShootTimer(dt);

            // Run speed: holding the throw button with apples in hand runs fast (from the next frame on).
            bool fast = input.throwHeld && game.appleCount > 0;
            RunFast(fast);
            myAnim.speed = fast ? FastAnimSpeed : 1f;

            // First jump: from the ground, or just after walking off a ledge.
            if (input.jumpPressed && CanStartJump())
            {
                if (keepsJumpAndFallPoints && !onPlatform)
                    game.lastJumpPoint = transform.position;
                StartJump();
            }

            // Jump boost: holding the button lifts for a little longer.
            HoldJump(input.jumpHeld, dt);

            // Second jump; the press that starts a jump already reaches here.
            if (state == PlayerState.Jumping && input.jumpPressed && jumpCount >= 1 && jumpTimer > 0f
                && myRigidbody.velocity.Y > LateJumpFallSpeed)
            {
                SetVerticalSpeed(secondJumpSpeed);
                superJump.Play();
                jumpCount--;
                SecondJumped();
            }

            // Letting go ends the boost; going down without a jump is a fall.
            if (input.jumpReleased)
                isJumping = false;
            if (myRigidbody.velocity.Y < 0f && state != PlayerState.Jumping)
            {
                state = PlayerState.Falling;
                if (keepsJumpAndFallPoints && previousState == PlayerState.OnGround)
                    game.lastFallPoint = game.lastJumpPoint;
            }
        }

        // Knockback, then invincibility running out.
        UpdateKnockbackAndInvincibility(dt);

        // Animation parameters.
        FeedAnimator();

        // Hit boxes follow the vertical speed.
        SwitchHitBoxes(myRigidbody.velocity.Y);
    }

    /// <summary>Sets the speeds from the scene's values as the level starts.</summary>
    protected abstract void TakeStartSpeeds();

    /// <summary>Moves the character left or right as asked and turns it to face the way it goes.</summary>
    protected abstract void Steer(in PlayerInput input, float dt);

    /// <summary>Throws an apple when asked and allowed. False ends this frame's input and everything after it.</summary>
    protected abstract bool TryThrow(in PlayerInput input, GameMangaer game);

    /// <summary>Chooses the fast or the normal running speed for the next frame.</summary>
    protected abstract void RunFast(bool fast);

    /// <summary>Whether jumps and falls store the game state's jump and fall points (respawn after a fall).</summary>
    protected virtual bool keepsJumpAndFallPoints => true;

    /// <summary>Called after a second jump has started.</summary>
    protected virtual void SecondJumped() { }

    /// <summary>The stomp box only while falling, the head box only while rising.</summary>
    protected virtual void SwitchHitBoxes(float vy)
    {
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

    /// <summary>A hit: knocked back for a moment, then invincible for a while longer.</summary>
    public void Knockback()
    {
        knockbackCounter = knockbackLength;
        invincbilityCounter = invincibilityLenght;
        if (theLevelManager != null)
            theLevelManager.invincible = true;
        myAnim.SetLayerWeight(HurtLayer, 1f);
    }

    // The parts on the character and in the level, and where it respawns.
    protected void FindParts()
    {
        myRigidbody = GetComponent<Rigidbody2D>();
        myAnim = GetComponent<Animator>();
        theLevelManager = FindObjectOfType<LevelManager>();
        groundMask = GameLayers.groundMask;
        respawnPosition = transform.position;
    }

    // Fills the pools, takes the facing from the scene and hangs the character under the player holder.
    // Everything play needs is made now, so pick-ups and throws create nothing later.
    protected void PrepareForPlay()
    {
        SpawnParticles();
        SpawnProjectile();
        directionX = direction.X;
        directionY = direction.Y;
        facingRight = transform.localScale.X > 0f;
        Transform parent = transform.parent;
        if (parent == null || !parent.CompareTag("PlayerHolder"))
            MoveUnderPlayerHolder();
    }

    void MoveUnderPlayerHolder()
    {
        GameObject holder = GameObject.FindWithTag("PlayerHolder");
        if (holder != null)
            transform.SetParent(holder.transform);
    }

    public void SpawnParticles()
    {
        if (coinParticlePrefab == null)
            return;
        for (int i = 0; i < pooledAmount; i++)
        {
            GameObject obj = Instantiate(coinParticlePrefab);
            obj.SetActive(false);
            coinParticlesList.Add(obj);
        }
    }

    public void SpawnProjectile()
    {
        if (projectilePrefab == null)
            return;
        for (int i = 0; i < projectilePooledAmount; i++)
        {
            GameObject obj = Instantiate(projectilePrefab);
            obj.SetActive(false);
            projectilesList.Add(obj);
        }
    }

    public GameObject GetPooledProjectile() => FirstInactive(projectilesList);

    // A pooled apple sent off from the hand; the next throw waits shootTime.
    protected void Launch(GameObject projectile)
    {
        projectile.transform.position = shootingPoint.position;
        projectile.transform.rotation = shootingPoint.rotation;
        projectile.SetActive(true);
        shootSound.Play();
        shootTimer = shootTime;
    }

    public GameObject GetPooledParticles() => FirstInactive(coinParticlesList);

    static GameObject FirstInactive(List<GameObject> pool)
    {
        for (int i = 0; i < pool.Count; i++)
            if (!pool[i].activeInHierarchy)
                return pool[i];
        return null;
    }

    // The ground test: straight down and along the facing diagonal, against the ground layer only. While a jump is
    // held it answers false, so a jump is never cut short by the ground it starts from.
    protected bool IsGrounded()
    {
        if (isJumping)
            return false;
        Vector3 p = groundCheckRay.position;
        Vector2 origin = new(p.X, p.Y);
        bool hit = Physics2D.Raycast(origin, new Vector2(0f, -1f), GroundRayDown, groundMask)
            || Physics2D.Raycast(origin, direction, GroundRayAhead, groundMask);
        if (!hit)
            return false;
        previousState = state;
        state = PlayerState.OnGround;
        headStomp.SetActive(false);
        jumpCount = numOfJumps;
        return true;
    }

    protected void Face(bool right)
    {
        transform.localScale = new Vector3(right ? 1f : -1f, 1f, 1f);
        facingRight = right;
        direction = new Vector2(right ? directionX : -directionX, directionY);
    }

    protected void CountDownShootTimer(float dt)
    {
        if (shootTimer > 0f)
        {
            shootTimer -= dt;
            if (shootTimer < 0f)
                shootTimer = 0f;
        }
    }

    // A jump from the ground, or just after walking off a ledge: the press is taken while falling no faster than this.
    protected bool CanStartJump()
        => state == PlayerState.OnGround || (state == PlayerState.Falling && myRigidbody.velocity.Y > LateJumpFallSpeed);

    protected void StartJump()
    {
        jumpSound.Play();
        isJumping = true;
        previousState = state;
        state = PlayerState.Jumping;
        jumpTimer = jumpTime;
        SetVerticalSpeed(jumpSpeed);
    }

    // Holding the button lifts for a little longer.
    protected void HoldJump(bool held, float dt)
    {
        if (isJumping && held)
        {
            if (jumpTimer > 0f)
            {
                myRigidbody.AddForce(new Vector2(0f, jumpSpeed * dt), ForceMode2D.Impulse);
                jumpTimer -= dt;
            }
            else
            {
                isJumping = false;
            }
        }
    }

    /// <summary>
    /// Back to life: the body stands still and a knockback the fatal hit started is over, so a revived character
    /// isn't flung off the flag with the speed it died with. What is left of the hit's invincibility still runs.
    /// </summary>
    public virtual void ComeToRest()
    {
        myRigidbody.velocity = Vector2.Zero;
        myRigidbody.angularVelocity = 0f;
        knockbackCounter = 0f;
        isJumping = false;
    }

    // Knocked back away from the way the character faces, input ignored. When the invincibility has run out (and
    // every frame after) the level manager may hurt again.
    protected void UpdateKnockbackAndInvincibility(float dt)
    {
        if (knockbackCounter > 0f)
        {
            state = PlayerState.knockBack;
            knockbackCounter -= dt;
            myRigidbody.velocity = new Vector2(transform.localScale.X > 0f ? -knockbackForce : knockbackForce, knockbackForce);
        }

        if (invincbilityCounter > 0f)
            invincbilityCounter -= dt;
        if (invincbilityCounter <= 0f)
        {
            if (theLevelManager != null)
                theLevelManager.invincible = false;
            myAnim.SetLayerWeight(HurtLayer, 0f);
        }
    }

    protected void FeedAnimator()
    {
        myAnim.SetFloat("Speed", MathF.Abs(myRigidbody.velocity.X));
        myAnim.SetBool("Grounded", IsGrounded());
        myAnim.SetBool("Hurting", isHurted);
    }

    protected void SetVerticalSpeed(float vy)
    {
        Vector2 v = myRigidbody.velocity;
        myRigidbody.velocity = new Vector2(v.X, vy);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("KillPlane"))
        {
            theLevelManager.PlayerDie();
        }
        else if (other.CompareTag("Coin") || other.CompareTag("Gem"))
        {
            // The coin or gem counts itself; this is only the sparkle.
            GameObject sparkle = GetPooledParticles();
            if (sparkle != null)
            {
                sparkle.transform.position = other.transform.position;
                sparkle.transform.rotation = other.transform.rotation;
                sparkle.SetActive(true);
            }
        }
        else if (other.CompareTag("Water"))
        {
            theLevelManager.PlayerDie();
        }
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.gameObject.CompareTag("MovingPlatform"))
            return;
        transform.SetParent(collision.transform);
        onPlatform = true;
    }

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (!collision.gameObject.CompareTag("MovingPlatform") || !gameObject.activeInHierarchy)
            return;
        MoveUnderPlayerHolder();
        onPlatform = false;
    }
}
