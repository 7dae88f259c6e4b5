using Hopwood.Core;

namespace Hopwood.Player;

/// <summary>
/// Moves the main playable character: reads the on-screen pad and the keyboard or game controller together, pushes
/// the body with forces, turns to face the way it goes, jumps (with a held boost and second jumps), throws apples,
/// runs faster while the throw button is held, takes knockback and invincibility after a hit, and switches its stomp
/// and head boxes. Health and death belong to the level manager; the run-wide counters to the game state.
/// </summary>
public class PlayerController : Component, IPlayerCharacter
{
    // How fast the in-air input catches up with the stick, per second.
    const float AirSteer = 7f;
    // Damping of the horizontal speed while the force factor is above the top speed.
    const float OverSpeedDamping = 0.85f;
    // A first jump is still allowed while falling slower than this (just off a ledge).
    const float LateJumpFallSpeed = -4f;
    const float GroundRayDown = 0.2f;
    const float GroundRayAhead = 0.6f;
    const float FastAnimSpeed = 1.4f;
    const int HurtLayer = 1;

    public float marioSpeed;
    public float marioFastSpeed;
    public float marioDefaultSpeed;
    public float marioMaxSpeed;
    public float dragCoef;
    public PlayerState state;
    public PlayerState previousState;
    public float moveSpeed;
    public float fastMoveSpeed;
    private float defaultMoveSpeed;
    public float activeMoveSpeed;
    public float jumpSpeed;
    public float secondJumpSpeed;
    public Rigidbody2D myRigidbody;
    private Animator myAnim;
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
    private float knockbackCounter;
    public float invincibilityLenght;
    private float invincbilityCounter;
    public AudioSource jumpSound;
    public AudioSource superJump;
    public AudioSource hurtSound;
    public AudioSource shootSound;
    public bool facingRight;
    private bool onPlatform;
    public float onPlatfromSpeedModifier;
    public int pooledAmount;
    public GameObject coinParticlePrefab;
    public List<GameObject> coinParticlesList = new();
    public int projectilePooledAmount;
    public GameObject projectilePrefab;
    public GameObject boomRange;
    public bool boomEnable;
    public List<GameObject> projectilesList = new();
    public Transform shootingPoint;
    private float jumpTimer;
    public float jumpTime;
    private int jumpCount = 2;
    public int numOfJumps;
    public bool isJumping;
    public bool canExtraJump;
    public Vector2 direction;
    private float shootTimer;
    public float shootTime;
    private float directionX;
    private float directionY;
    private float moveX;
    private float moveXJ;

    [NonSerialized] private int groundMask;

    // Read by tests and tools; the fields themselves stay private to the controller.
    internal int jumpsLeft => jumpCount;
    internal float knockbackLeft => knockbackCounter;
    internal float invincibilityLeft => invincbilityCounter;
    internal bool isOnPlatform => onPlatform;

    // How the level manager, thrown apples and screens reach this character (shared with the second controller).
    AudioSource IPlayerCharacter.hurtSound => hurtSound;
    bool IPlayerCharacter.facingRight => facingRight;
    Rigidbody2D IPlayerCharacter.myRigidbody => myRigidbody;
    float IPlayerCharacter.moveSpeed => moveSpeed;
    bool IPlayerCharacter.canMove { get => canMove; set => canMove = value; }

    protected override void Start()
    {
        // 1.
        myRigidbody = GetComponent<Rigidbody2D>();
        myAnim = GetComponent<Animator>();
        theLevelManager = FindObjectOfType<LevelManager>();
        groundMask = GameLayers.groundMask;
        // 2.
        respawnPosition = transform.position;
        // 3.
        canMove = true;
        defaultMoveSpeed = marioSpeed;
        activeMoveSpeed = moveSpeed;
        marioSpeed = marioFastSpeed;
        jumpCount = numOfJumps;
        // 4. Everything play needs is made now, so pick-ups and throws create nothing later.
        SpawnParticles();
        SpawnProjectile();
        // 5.
        directionX = direction.X;
        directionY = direction.Y;
        // 6.
        facingRight = transform.localScale.X > 0f;
        // 7.
        Transform parent = transform.parent;
        if (parent == null || !parent.CompareTag("PlayerHolder"))
        {
            GameObject holder = GameObject.FindWithTag("PlayerHolder");
            if (holder != null)
                transform.SetParent(holder.transform);
        }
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
    private bool IsGrounded()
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

    protected override void Update()
    {
        float dt = Time.deltaTime;
        GameMangaer game = GameMangaer.instance;

        // 1. Input only when not knocked back and the level lets the player move.
        if (knockbackCounter <= 0f && game.playerCanMove)
        {
            // 2.
            activeMoveSpeed = onPlatform ? moveSpeed * onPlatfromSpeedModifier : moveSpeed;

            // 3. On the ground the pad acts at once; in the air the input eases towards it.
            float kitAxis = TouchControls.GetAxis("DPad0", "Horizontal");
            float steer = Math.Clamp(AirSteer * dt, 0f, 1f);
            moveX = IsGrounded() ? kitAxis : moveX + (kitAxis - moveX) * steer;

            // 4.
            float axis = Input.GetAxis("Horizontal");
            moveXJ = IsGrounded() ? axis : moveXJ + (axis - moveXJ) * steer;

            // 5.
            myRigidbody.AddForce(new Vector2(marioSpeed * moveX, 0f));
            myRigidbody.AddForce(new Vector2(marioSpeed * moveXJ, 0f));

            // 6. Facing follows any source; the speed is capped by damping, and eased off without input.
            float kitAgain = TouchControls.GetAxis("DPad0", "Horizontal");
            if (moveXJ > 0f || moveX > 0f || kitAgain > 0f)
            {
                transform.localScale = new Vector3(1f, 1f, 1f);
                facingRight = true;
                direction = new Vector2(directionX, directionY);
                if (marioSpeed > marioMaxSpeed)
                    ScaleHorizontalSpeed(OverSpeedDamping);
            }
            else if (moveXJ < 0f || moveX < 0f || kitAgain < 0f)
            {
                transform.localScale = new Vector3(-1f, 1f, 1f);
                facingRight = false;
                direction = new Vector2(-directionX, directionY);
                if (marioSpeed > marioMaxSpeed)
                    ScaleHorizontalSpeed(OverSpeedDamping);
            }
            else
            {
                ScaleHorizontalSpeed(dragCoef);
            }

            // 7. Only the apple power throws; out of apples, the rest of this frame is skipped.
            if (ButtonUp("Fire1") && game.powerType == PowerType.apple)
            {
                if (game.appleCount <= 0)
                    return;
                if (shootTimer <= 0f)
                    Throw(game);
            }

            // 8.
            if (shootTimer > 0f)
            {
                shootTimer -= dt;
                if (shootTimer < 0f)
                    shootTimer = 0f;
            }

            // 9. Holding the throw button with apples in hand runs fast (from the next frame's push).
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

            // 10. First jump: from the ground, or just after walking off a ledge.
            bool jumpPressed = ButtonDown("Jump");
            if (jumpPressed && (state == PlayerState.OnGround
                                || (state == PlayerState.Falling && myRigidbody.velocity.Y > LateJumpFallSpeed)))
            {
                jumpSound.Play();
                isJumping = true;
                previousState = state;
                state = PlayerState.Jumping;
                if (!onPlatform)
                    game.lastJumpPoint = transform.position;
                jumpTimer = jumpTime;
                SetVerticalSpeed(jumpSpeed);
            }

            // 11. Holding the button lifts for a little longer.
            if (isJumping && Button("Jump"))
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

            // 12. Second jump; the press that starts a jump already reaches here.
            if (state == PlayerState.Jumping && jumpPressed && jumpCount >= 1 && jumpTimer > 0f
                && myRigidbody.velocity.Y > LateJumpFallSpeed)
            {
                SetVerticalSpeed(secondJumpSpeed);
                superJump.Play();
                jumpCount--;
            }

            // 13.
            if (ButtonUp("Jump"))
                isJumping = false;
            if (myRigidbody.velocity.Y < 0f && state != PlayerState.Jumping)
            {
                state = PlayerState.Falling;
                if (previousState == PlayerState.OnGround)
                    game.lastFallPoint = game.lastJumpPoint;
            }
        }

        // 14. Knocked back away from the way the character faces, input ignored.
        if (knockbackCounter > 0f)
        {
            state = PlayerState.knockBack;
            knockbackCounter -= dt;
            myRigidbody.velocity = new Vector2(transform.localScale.X > 0f ? -knockbackForce : knockbackForce, knockbackForce);
        }

        // 15. When the invincibility has run out (and every frame after) the level manager may hurt again.
        if (invincbilityCounter > 0f)
            invincbilityCounter -= dt;
        if (invincbilityCounter <= 0f)
        {
            if (theLevelManager != null)
                theLevelManager.invincible = false;
            myAnim.SetLayerWeight(HurtLayer, 0f);
        }

        // 16.
        myAnim.SetFloat("Speed", MathF.Abs(myRigidbody.velocity.X));
        myAnim.SetBool("Grounded", IsGrounded());
        myAnim.SetBool("Hurting", isHurted);

        // 17. The stomp box only while falling, the head box only while rising.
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

    void SetVerticalSpeed(float vy)
    {
        Vector2 v = myRigidbody.velocity;
        myRigidbody.velocity = new Vector2(v.X, vy);
    }

    // A button acts when either the on-screen kit or the platform's input reports it.
    static bool ButtonDown(string button) => TouchControls.GetButtonDown(button) || Input.GetButtonDown(button);
    static bool Button(string button) => TouchControls.GetButton(button) || Input.GetButton(button);
    static bool ButtonUp(string button) => TouchControls.GetButtonUp(button) || Input.GetButtonUp(button);

    /// <summary>A hit: knocked back for a moment, then invincible for a while longer.</summary>
    public void Knockback()
    {
        knockbackCounter = knockbackLength;
        invincbilityCounter = invincibilityLenght;
        theLevelManager.invincible = true;
        myAnim.SetLayerWeight(HurtLayer, 1f);
    }

    public void BoomIsBack() => boomEnable = false;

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
        GameObject holder = GameObject.FindWithTag("PlayerHolder");
        if (holder != null)
            transform.SetParent(holder.transform);
        onPlatform = false;
    }
}
