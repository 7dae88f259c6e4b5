using Hopwood.Core;

namespace Hopwood.Player;

/// <summary>
/// The second character controller, for characters whose template carries it instead of <see cref="PlayerController"/>.
/// It plays the same way with three differences a player feels: the horizontal speed is set outright (the character
/// stops the moment the input is let go, and right wins when the pad and the keyboard disagree), apples are thrown
/// whenever some are held whatever the power, and with a pad or keyboard one release of the throw button can throw
/// twice. It leaves the game state's jump and fall points alone, and only landing switches its head box off.
/// </summary>
public class MarioEuric : Component, IPlayerCharacter
{
    // A first jump is still allowed while falling slower than this (just off a ledge).
    const float LateJumpFallSpeed = -4f;
    const float GroundRayDown = 0.2f;
    const float GroundRayAhead = 0.6f;
    const float FastAnimSpeed = 1.4f;
    const int HurtLayer = 1;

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

    [NonSerialized] private int groundMask;

    // Read by tests and tools; the fields themselves stay private to the controller.
    internal int jumpsLeft => jumpCount;
    internal float knockbackLeft => knockbackCounter;
    internal float invincibilityLeft => invincbilityCounter;
    internal float shootTimeLeft => shootTimer;
    internal bool isOnPlatform => onPlatform;
    internal float normalMoveSpeed => defaultMoveSpeed;

    AudioSource IPlayerCharacter.hurtSound => hurtSound;
    bool IPlayerCharacter.facingRight => facingRight;
    Rigidbody2D IPlayerCharacter.myRigidbody => myRigidbody;
    float IPlayerCharacter.moveSpeed => moveSpeed;
    bool IPlayerCharacter.canMove { get => canMove; set => canMove = value; }

    protected override void Start()
    {
        myRigidbody = GetComponent<Rigidbody2D>();
        myAnim = GetComponent<Animator>();
        theLevelManager = FindObjectOfType<LevelManager>();
        groundMask = GameLayers.groundMask;
        respawnPosition = transform.position;
        // The scene's moveSpeed is the normal speed; moveSpeed itself becomes next frame's choice of speed.
        canMove = true;
        defaultMoveSpeed = moveSpeed;
        activeMoveSpeed = moveSpeed;
        jumpCount = numOfJumps;
        // Everything play needs is made now, so pick-ups and throws create nothing later.
        SpawnParticles();
        SpawnProjectile();
        directionX = direction.X;
        directionY = direction.Y;
        facingRight = transform.localScale.X > 0f;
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

    // The same ground test as the first controller: down and along the facing diagonal, never while a jump is held.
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

        if (knockbackCounter <= 0f && game.playerCanMove)
        {
            activeMoveSpeed = onPlatform ? moveSpeed * onPlatfromSpeedModifier : moveSpeed;

            // Speed is set, not pushed: no easing in the air, no drag, and letting go stops at once.
            float axis = Input.GetAxisRaw("Horizontal");
            float kitAxis = TouchControls.GetAxis("DPad0", "Horizontal");
            if (axis > 0f || kitAxis > 0f)
            {
                SetHorizontalSpeed(activeMoveSpeed);
                transform.localScale = new Vector3(1f, 1f, 1f);
                facingRight = true;
                direction = new Vector2(directionX, directionY);
            }
            else if (axis < 0f || kitAxis < 0f)
            {
                SetHorizontalSpeed(-activeMoveSpeed);
                transform.localScale = new Vector3(-1f, 1f, 1f);
                facingRight = false;
                direction = new Vector2(-directionX, directionY);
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

            if (shootTimer > 0f)
            {
                shootTimer -= dt;
                if (shootTimer < 0f)
                    shootTimer = 0f;
            }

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
            if (jumpPressed && (state == PlayerState.OnGround
                                || (state == PlayerState.Falling && myRigidbody.velocity.Y > LateJumpFallSpeed)))
            {
                jumpSound.Play();
                isJumping = true;
                previousState = state;
                state = PlayerState.Jumping;
                jumpTimer = jumpTime;
                SetVerticalSpeed(jumpSpeed);
            }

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

        myAnim.SetFloat("Speed", MathF.Abs(myRigidbody.velocity.X));
        myAnim.SetBool("Grounded", IsGrounded());
        myAnim.SetBool("Hurting", isHurted);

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
        if (theLevelManager != null)
            theLevelManager.invincible = true;
        myAnim.SetLayerWeight(HurtLayer, 1f);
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
        GameObject holder = GameObject.FindWithTag("PlayerHolder");
        if (holder != null)
            transform.SetParent(holder.transform);
        onPlatform = false;
    }
}
