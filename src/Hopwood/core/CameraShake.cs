namespace Hopwood.Core;

/// <summary>
/// Shakes the camera while the game state's shake time runs; otherwise holds the camera's height and depth at their
/// start values (the follow step owns x). A player who has switched shaking off sees a still camera while the shake
/// time runs down as usual, and the camera animator's shake clip (the bosses' knocks) plays without moving it.
/// </summary>
public class CameraShake : Component
{
    private Vector3 defaultPosition;
    private Vector3 bossBattlePosition;

    [NonSerialized] private Animator shakeClips;

    protected override void Start()
    {
        defaultPosition = transform.position;
        shakeClips = GetComponent<Animator>();
    }

    protected override void Update()
    {
        // The bosses' knocks are a clip on the camera's animator: switched off with the rest of the shaking.
        if (shakeClips != null)
            shakeClips.applyOffsets = GameSettings.current.shakeAndFlashes;
        GameMangaer state = GameMangaer.instance;
        if (state.cameraShakeDuration > 0f)
        {
            // The offsets add up from frame to frame; the follow step pulls x back each frame. The offset is drawn
            // even with shaking switched off, so the random numbers, and with them a replay, stay the same.
            Vector3 offset = GameRandom.insideUnitSphere * state.shakeAmount;
            if (GameSettings.current.shakeAndFlashes)
                transform.localPosition = transform.position + offset;
            state.cameraShakeDuration -= Time.deltaTime * state.decreaseFactor;
        }
        else
        {
            state.cameraShakeDuration = 0f;
            transform.position = new Vector3(transform.position.X, defaultPosition.Y, defaultPosition.Z);
        }
    }
}
