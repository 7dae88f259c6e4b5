namespace Hopwood.Player;

/// <summary>
/// The playable character as the rest of a level sees it, whichever controller moves it (<see cref="PlayerController"/>
/// or <see cref="MarioEuric"/>): the level manager hides, moves, hurts and revives it, thrown apples fly the way it
/// faces, the pause screen and the level end stop and walk it. Only what those users need is here; the fields behind
/// it live in <see cref="PlayerCharacter"/>, which both controllers extend.
/// </summary>
public interface IPlayerCharacter
{
    GameObject gameObject { get; }
    Transform transform { get; }
    /// <summary>Played by the level manager when a hit lands.</summary>
    AudioSource hurtSound { get; }
    bool facingRight { get; }
    Rigidbody2D myRigidbody { get; }
    float moveSpeed { get; }
    bool canMove { get; set; }
    /// <summary>A hit: knocked back for a moment, then invincible for a while longer.</summary>
    void Knockback();
    /// <summary>Called on a return to life: no speed, no knockback left.</summary>
    void ComeToRest();
}
