namespace Hopwood.Films;

/// <summary>
/// The physics layer of film actors. The hero runs through the spot where the companion waits, so actors pass
/// through each other; they still stand on the ground and walk into the film's triggers.
/// </summary>
public static class FilmLayers
{
    public const string ActorName = "Actor";
    public const int actor = 15;

    /// <summary>Names the layer and keeps actors apart in the running game's physics; repeating it is harmless.</summary>
    public static void Setup()
    {
        if (LayerMask.NameToLayer(ActorName) != actor)
            LayerMask.Define(actor, ActorName);
        Physics2D.IgnoreLayerCollision(actor, actor);
    }
}
