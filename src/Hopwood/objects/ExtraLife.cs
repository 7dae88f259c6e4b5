using Hopwood.Core;

namespace Hopwood.Objects;

/// <summary>An extra-life token. Lives are shown, not spent, so it grants nothing yet; it only finds the level.</summary>
public class ExtraLife : Component
{
    public int livesToGive;
    public LevelManager theLevelManager;

    protected override void Start() => theLevelManager = FindObjectOfType<LevelManager>();
}
