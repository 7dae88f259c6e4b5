namespace Hopwood.Enemies;

/// <summary>
/// For pooled shots: the animator keeps its machine between uses (building it afresh at every show would allocate),
/// and each show starts it again from <see cref="state"/>.
/// </summary>
public class RestartAnimation : Component
{
    public string state;

    private Animator animator;

    protected override void Awake()
    {
        animator = GetComponent<Animator>()
            ?? throw new InvalidOperationException($"RestartAnimation on \"{name}\" needs an Animator");
        animator.keepAnimatorStateOnDisable = true;
    }

    protected override void OnEnable() => animator.Play(state, 0, 0f);
}
