using Hopwood.Enemies;

namespace Hopwood.Content;

/// <summary>Pieces the enemy and boss templates are both built from.</summary>
internal static class TemplateParts
{
    /// <summary>A controller with one looping state playing <paramref name="art"/>.</summary>
    internal static AnimatorController Looping(string controller, string state, string art)
    {
        var c = new AnimatorController { name = controller };
        var layer = new AnimatorLayer { name = "Base", defaultWeight = 1f, defaultState = state };
        layer.states.Add(new AnimatorState { name = state, clip = SpineArt.Clip(state, art) });
        c.layers.Add(layer);
        return c;
    }

    internal static AudioSource Source(GameObject on, AudioClip clip)
    {
        var s = on.AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    /// <summary>A child "HurtBox": a trigger that takes one heart from the player it touches.</summary>
    internal static GameObject HurtBox(GameObject parent, Vector2 size, Vector2 offset)
    {
        var hurt = parent.CreateChild("HurtBox");
        var box = hurt.AddComponent<BoxCollider2D>();
        box.size = size;
        box.offset = offset;
        box.isTrigger = true;
        hurt.AddComponent<HurtPlayer>().damageToGive = 1;
        return hurt;
    }
}
