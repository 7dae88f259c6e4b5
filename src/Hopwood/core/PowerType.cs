namespace Hopwood.Core;

/// <summary>The player's current power.</summary>
public enum PowerType
{
    none = 0,
    apple = 1,
    fire = 2,
    boomrange = 3,
    swing = 4,
}
