using Hopwood.Engine.Graphics;

namespace Hopwood.Engine;

/// <summary>A sequence of sprite frames (and optional tints) played at a frame rate.</summary>
public sealed class AnimationClip
{
    public string name;
    public Sprite[] frames = Array.Empty<Sprite>();
    /// <summary>Optional colour per frame (hit flash, fades); null keeps the renderer's colour.</summary>
    public Color[] tints;
    public float fps = 10f;
    public bool loop = true;
    public float length => frames.Length == 0 && tints == null ? 0f : Math.Max(frames.Length, tints?.Length ?? 0) / fps;
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public struct AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
{
    public string parameter = parameter;
    public AnimatorConditionMode mode = mode;
    public float threshold = threshold;
}

public sealed class AnimatorTransition
{
    /// <summary>Source state; null for "any state".</summary>
    public string from;
    public string to;
    public AnimatorCondition[] conditions = Array.Empty<AnimatorCondition>();
    /// <summary>When set the transition waits for the source clip to reach <see cref="exitTime"/> (normalised).</summary>
    public bool hasExitTime;
    public float exitTime = 1f;
}

public sealed class AnimatorState
{
    public string name;
    public AnimationClip clip;
    public float speed = 1f;
}

public sealed class AnimatorLayer
{
    public string name;
    public float defaultWeight;
    public string defaultState;
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
}

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>The authored state machine an <see cref="Animator"/> plays: parameters, layers, states, transitions.
/// Shared by every object that uses it.</summary>
public sealed class AnimatorController
{
    public string name;
    public Dictionary<string, AnimatorParameterType> parameters = new();
    public List<AnimatorLayer> layers = new();
}

public struct AnimatorStateInfo
{
    public string name;
    public float normalizedTime;
    public float length;
    public readonly bool IsName(string n) => name == n;
}

/// <summary>Plays an <see cref="AnimatorController"/> on the sprite renderer of its object. (Being written.)</summary>
public sealed class Animator : Component
{
    public AnimatorController runtimeAnimatorController;
    /// <summary>Playback speed of every layer.</summary>
    public float speed = 1f;

    public void SetFloat(string name, float value) { }
    public void SetInteger(string name, int value) { }
    public void SetBool(string name, bool value) { }
    public void SetTrigger(string name) { }
    public void ResetTrigger(string name) { }
    public float GetFloat(string name) => 0f;
    public bool GetBool(string name) => false;
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) { }
    public void SetLayerWeight(int layer, float weight) { }
    public float GetLayerWeight(int layer) => 0f;
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => default;
}
