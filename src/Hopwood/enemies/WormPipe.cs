namespace Hopwood.Enemies;

/// <summary>The pipe's trigger: anything entering it holds the worm down in the pipe; anything leaving lets it rise
/// again. Which colliders can reach the trigger is a matter of its layer (<see cref="EnemyLayers.pipeSensor"/>).</summary>
public class WormPipe : Component
{
    public GameObject worm;

    protected override void Awake() => EnemyLayers.Setup();

    protected override void OnTriggerEnter2D(Collider2D other) =>
        worm?.SendMessage("StopMoveMsg", null, SendMessageOptions.DontRequireReceiver);

    protected override void OnTriggerExit2D(Collider2D other) =>
        worm?.SendMessage("CanMoveMsg", null, SendMessageOptions.DontRequireReceiver);
}
