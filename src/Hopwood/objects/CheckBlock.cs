namespace Hopwood.Objects;

/// <summary>A zone that opens its block while an enemy is inside; a box pushed in opens it for good.</summary>
public class CheckBlock : Component
{
    public GameObject blockPlan;
    public bool Triggerd;
    public BlockPlan myBlockPlan;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Enemy") || other.CompareTag("Box"))
        {
            blockPlan.SetActive(false);
            Triggerd = true;
        }
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.CompareTag("Enemy"))
        {
            blockPlan.SetActive(true);
            Triggerd = false;
        }
    }
}
