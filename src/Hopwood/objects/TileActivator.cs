namespace Hopwood.Objects;

/// <summary>Keeps a tile hidden until the player walks into this trigger; then it stays.</summary>
public class TileActivator : Component
{
    public GameObject tileForActivate;

    protected override void Start() => tileForActivate.SetActive(false);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Player"))
            tileForActivate.SetActive(true);
    }
}
