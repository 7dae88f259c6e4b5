using Hopwood.Core;

namespace Hopwood.Player;

/// <summary>
/// Moves the main playable character: eases the on-screen pad and the keyboard or game controller apart, pushes
/// the body with forces, turns to face the way it goes, jumps (with a held boost and second jumps), throws apples,
/// runs faster while the throw button is held, takes knockback and invincibility after a hit, and switches its stomp
/// and head boxes. Health and death belong to the level manager; the run-wide counters to the game state.
/// </summary>
public class PlayerController : PlayerCharacter
{
    // How fast the in-air input catches up with the stick, per second.
    const float AirSteer = 7f;
    public float marioSpeed;
    public float marioFastSpeed;
    public float marioDefaultSpeed;
    public float marioMaxSpeed;
    public float dragCoef;
    /// <summary>Share of the horizontal speed kept each frame while running (the force factor above the top
    /// speed): with the push it sets how soon the character is up to speed, and how fast that is.</summary>
    public float overSpeedDamping = 0.85f;
    public GameObject boomRange;
    public bool boomEnable;
    private float moveX;
    private float moveXJ;

    protected override void TakeStartSpeeds()
    {
        defaultMoveSpeed = marioSpeed;
        activeMoveSpeed = moveSpeed;
        marioSpeed = marioFastSpeed;
    }

    protected override void Steer(in PlayerInput input, float dt)
    {
        // Touch pad: on the ground the pad acts at once; in the air the input eases towards it.
        float steer = Math.Clamp(AirSteer * dt, 0f, 1f);
        moveX = IsGrounded() ? input.kitAxis : moveX + (input.kitAxis - moveX) * steer;

        // Keyboard or controller, the same way.
        moveXJ = IsGrounded() ? input.axis : moveXJ + (input.axis - moveXJ) * steer;

        // Push with both.
        myRigidbody.AddForce(new Vector2(marioSpeed * moveX, 0f));
        myRigidbody.AddForce(new Vector2(marioSpeed * moveXJ, 0f));

        // Facing follows any source; the speed is capped by damping, and eased off without input.
        if (moveXJ > 0f || moveX > 0f || input.kitAxis > 0f)
        {
            Face(right: true);
            if (marioSpeed > marioMaxSpeed)
                ScaleHorizontalSpeed(overSpeedDamping);
        }
        else if (moveXJ < 0f || moveX < 0f || input.kitAxis < 0f)
        {
            Face(right: false);
            if (marioSpeed > marioMaxSpeed)
                ScaleHorizontalSpeed(overSpeedDamping);
        }
        else
        {
            ScaleHorizontalSpeed(dragCoef);
        }
    }

    // Only the apple power throws; out of apples, the rest of this frame is skipped.
    protected override bool TryThrow(in PlayerInput input, GameMangaer game)
    {
        if (input.throwReleased && game.powerType == PowerType.apple)
        {
            if (game.appleCount <= 0)
                return false;
            if (shootTimer <= 0f)
                Throw(game);
        }
        return true;
    }

    protected override void RunFast(bool fast) => marioSpeed = fast ? marioFastSpeed : marioDefaultSpeed;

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
        Launch(projectile);
        theLevelManager.UpdateAppleMeter();
    }

    void ScaleHorizontalSpeed(float factor)
    {
        Vector2 v = myRigidbody.velocity;
        myRigidbody.velocity = new Vector2(v.X * factor, v.Y);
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
