namespace Hopwood.Screens;

/// <summary>A level marker drawn with sprite renderers: the open or the locked picture.</summary>
public class LevelTab : Component
{
    public bool unlocked;
    public Sprite levelUnlock;
    public Sprite levelLock;
    public SpriteRenderer unlockLevel;
    public SpriteRenderer lockLevel;

    protected override void Start()
    {
        if (unlocked)
            unlockLevel.sprite = levelUnlock;
        else
            lockLevel.sprite = levelLock;
    }
}
