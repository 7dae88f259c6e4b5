namespace Hopwood.Player;

/// <summary>The player character's movement state.</summary>
public enum PlayerState
{
    OnGround = 0,
    Falling = 1,
    Jumping = 2,
    knockBack = 3,
}
