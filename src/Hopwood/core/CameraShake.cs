namespace Hopwood.Core;

/// <summary>
/// Shakes the camera while the game state's shake time runs; otherwise holds the camera's height and depth at their
/// start values (the follow step owns x).
/// </summary>
public class CameraShake : Component
{
    private Vector3 defaultPosition;
    private Vector3 bossBattlePosition;

    protected override void Start() => defaultPosition = transform.position;

    protected override void Update()
    {
        GameMangaer state = GameMangaer.instance;
        if (state.cameraShakeDuration > 0f)
        {
            // The offsets add up from frame to frame; the follow step pulls x back each frame.
            transform.localPosition = transform.position + GameRandom.insideUnitSphere * state.shakeAmount;
            state.cameraShakeDuration -= Time.deltaTime * state.decreaseFactor;
        }
        else
        {
            state.cameraShakeDuration = 0f;
            transform.position = new Vector3(transform.position.X, defaultPosition.Y, defaultPosition.Z);
        }
    }
}
