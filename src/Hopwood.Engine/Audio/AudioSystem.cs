namespace Hopwood.Engine;

/// <summary>The sound model: which sources play what. (Being written.)</summary>
public sealed class AudioSystem
{
    private readonly GameRuntime rt;
    internal AudioSystem(GameRuntime runtime) { rt = runtime; }
    internal void Update(float realDelta) { }
}
