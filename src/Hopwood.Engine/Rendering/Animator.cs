using Hopwood.Engine.Graphics;

namespace Hopwood.Engine;

/// <summary>A sequence of sprite frames (and optional tints and position offsets) played at a frame rate.</summary>
public sealed class AnimationClip
{
    public string name;
    public Sprite[] frames = Array.Empty<Sprite>();
    /// <summary>Optional colour per frame (hit flash, fades); null keeps the renderer's colour.</summary>
    public Color[] tints;
    /// <summary>Optional offset per frame added to the object's local position while the clip plays (camera
    /// shakes). The offset is taken off again when the state is left.</summary>
    public Vector2[] offsets;
    public float fps = 10f;
    public bool loop = true;

    public int frameCount => Math.Max(frames?.Length ?? 0, Math.Max(tints?.Length ?? 0, offsets?.Length ?? 0));
    public float length => fps <= 0f ? 0f : frameCount / fps;

    public AnimationClip() { }

    public AnimationClip(string name, float fps, bool loop, params Sprite[] frames)
    {
        this.name = name;
        this.fps = fps;
        this.loop = loop;
        this.frames = frames ?? Array.Empty<Sprite>();
    }

    /// <summary>Frame shown at <paramref name="seconds"/> into the clip for a track of <paramref name="count"/> frames
    /// (tracks may be shorter than the clip: a short track holds its last frame).</summary>
    internal int FrameAt(float seconds, int count)
    {
        if (count <= 0) return -1;
        int total = frameCount;
        // A hair of slack so time summed from frame steps lands on the frame it reached, not the one before.
        int i = (int)MathF.Floor(seconds * fps + 1e-3f);
        if (i < 0) i = 0;
        if (loop && total > 0) i %= total;
        else if (i >= total) i = total - 1;
        return i >= count ? count - 1 : i;
    }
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
    /// <summary>Only for any-state transitions: may it restart the state that is already playing? Off by default, so
    /// a bool condition that stays true doesn't restart the state every frame.</summary>
    public bool canTransitionToSelf;

    public AnimatorTransition() { }

    public AnimatorTransition(string from, string to, params AnimatorCondition[] conditions)
    {
        this.from = from;
        this.to = to;
        this.conditions = conditions ?? Array.Empty<AnimatorCondition>();
    }
}

public sealed class AnimatorState
{
    public string name;
    public AnimationClip clip;
    public float speed = 1f;

    public AnimatorState() { }
    public AnimatorState(string name, AnimationClip clip, float speed = 1f) { this.name = name; this.clip = clip; this.speed = speed; }
}

public sealed class AnimatorLayer
{
    public string name;
    public float defaultWeight;
    /// <summary>The state entered when the animator starts; null: the layer's first state.</summary>
    public string defaultState;
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();

    public int IndexOf(string stateName)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].name == stateName) return i;
        return -1;
    }
}

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>The authored state machine an <see cref="Animator"/> plays: parameters, layers, states, transitions.
/// Shared by every object that uses it.</summary>
public sealed class AnimatorController
{
    public string name;
    public Dictionary<string, AnimatorParameterType> parameters = new();
    public List<AnimatorLayer> layers = new();

    public AnimatorController() { }
    public AnimatorController(string name) { this.name = name; }

    /// <summary>Adds a layer (the first one added is the base layer, always at full weight) and returns it.</summary>
    public AnimatorLayer AddLayer(string layerName, float defaultWeight = 1f)
    {
        var l = new AnimatorLayer { name = layerName, defaultWeight = defaultWeight };
        layers.Add(l);
        return l;
    }

    public AnimatorController AddParameter(string parameterName, AnimatorParameterType type)
    {
        parameters[parameterName] = type;
        return this;
    }

    /// <summary>Fails fast on authoring mistakes: transitions to unknown states or on unknown parameters.</summary>
    public void Validate()
    {
        if (layers.Count == 0) throw new InvalidOperationException($"Animator controller '{name}' has no layers");
        foreach (var l in layers)
        {
            if (l.defaultState != null && l.IndexOf(l.defaultState) < 0)
                throw new InvalidOperationException($"Animator controller '{name}', layer '{l.name}': default state '{l.defaultState}' doesn't exist");
            foreach (var t in l.transitions)
            {
                if (t.from != null && l.IndexOf(t.from) < 0)
                    throw new InvalidOperationException($"Animator controller '{name}', layer '{l.name}': transition from unknown state '{t.from}'");
                if (l.IndexOf(t.to) < 0)
                    throw new InvalidOperationException($"Animator controller '{name}', layer '{l.name}': transition to unknown state '{t.to}'");
                foreach (var c in t.conditions)
                    if (!parameters.ContainsKey(c.parameter))
                        throw new InvalidOperationException($"Animator controller '{name}': transition {t.from ?? "Any"}→{t.to} uses unknown parameter '{c.parameter}'");
            }
        }
    }
}

public struct AnimatorStateInfo
{
    public string name;
    /// <summary>Time in the state divided by the clip's length; not wrapped, so 2.5 is halfway through the third loop.</summary>
    public float normalizedTime;
    public float length;
    public bool loop;
    public float speed;
    public readonly bool IsName(string n) => name == n;
}

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>Plays an <see cref="AnimatorController"/> on the sprite renderer of its object. Layer 0 picks the
/// sprite; a higher layer with weight above 0 whose clip has tints colours the renderer (hurt flashes); clips with
/// offsets move the object (camera shakes). Advanced once per frame after the frame updates, in game time unless
/// <see cref="updateMode"/> says otherwise.</summary>
public sealed class Animator : Component
{
    public AnimatorController runtimeAnimatorController;
    /// <summary>Playback speed of every layer.</summary>
    public float speed = 1f;
    public AnimatorUpdateMode updateMode;
    /// <summary>Off: re-enabling the object starts the machine afresh (default states, parameters cleared), as pooled
    /// effects expect.</summary>
    public bool keepAnimatorStateOnDisable;
    /// <summary>Whether clips' position offsets move the object; off, a camera's shake clip plays without moving it.</summary>
    public bool applyOffsets = true;

    // Runtime state, rebuilt whenever the controller changes. NonSerialized so a copy builds its own.
    [NonSerialized] private AnimatorController builtFor;
    [NonSerialized] private Dictionary<string, int> paramIndex;
    [NonSerialized] private AnimatorParameterType[] paramTypes;
    [NonSerialized] private float[] paramValues;
    [NonSerialized] private LayerRuntime[] layerState;
    [NonSerialized] private SpriteRenderer cachedRenderer;
    [NonSerialized] private HashSet<(string, string)> reportedMissing;
    [NonSerialized] private bool tinting;
    [NonSerialized] private Color colorBeforeTint;
    [NonSerialized] private Vector2 appliedOffset;
    [NonSerialized] private Vector3 positionAfterOffset;
    [NonSerialized] private bool hasOffset;
    [NonSerialized] private bool registered;

    private struct LayerRuntime
    {
        public int state;
        public float time;
        public float weight;
    }

    public bool hasController => runtimeAnimatorController != null;
    public int layerCount => Prepare() ? layerState.Length : 0;

    // ---- lifecycle -------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (!keepAnimatorStateOnDisable) builtFor = null;
        if (!registered) { registered = true; GameRuntime.current.rendering.animators.Add(this); }
    }

    protected internal override void OnDisable()
    {
        if (registered) { registered = false; GameRuntime.current.rendering.animators.Remove(this); }
        if (!keepAnimatorStateOnDisable) RemoveEffects();
    }

    protected internal override void OnCloned()
    {
        registered = tinting = hasOffset = false;
        appliedOffset = Vector2.Zero;
        // Made with the copy rather than at its first frame: a copy prepared ahead of play brings them along.
        if (runtimeAnimatorController != null) SizeState(runtimeAnimatorController);
    }

    // ---- parameters ------------------------------------------------------------------------

    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorParameterType.Bool);
    public void SetTrigger(string name) => Set(name, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0f, AnimatorParameterType.Trigger);
    public float GetFloat(string name) => Get(name);
    public int GetInteger(string name) => (int)Get(name);
    public bool GetBool(string name) => Get(name) != 0f;

    private void Set(string name, float value, AnimatorParameterType type)
    {
        if (!Prepare()) return;
        if (name == null || !paramIndex.TryGetValue(name, out int i)) { ReportMissing("Parameter", name); return; }
        var actual = paramTypes[i];
        // Bool and trigger are interchangeable in practice; a float set as an int (or back) is fine too.
        bool compatible = actual == type
            || (actual is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger)
            || (actual is AnimatorParameterType.Float or AnimatorParameterType.Int && type is AnimatorParameterType.Float or AnimatorParameterType.Int);
        if (!compatible) { ReportMissing("Parameter of another type", name); return; }
        paramValues[i] = actual == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
    }

    private float Get(string name)
    {
        if (!Prepare() || name == null || !paramIndex.TryGetValue(name, out int i)) return 0f;
        return paramValues[i];
    }

    // ---- states ----------------------------------------------------------------------------

    /// <summary>Switches a layer to the named state. Layer -1: the first layer that has it. With the default
    /// normalised time a state that is already playing carries on; any other value starts it at that point.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Prepare()) return;
        var layers = runtimeAnimatorController.layers;
        int l = layer, s = -1;
        if (layer < 0)
        {
            for (l = 0; l < layers.Count; l++)
                if ((s = layers[l].IndexOf(stateName)) >= 0) break;
        }
        else if (layer < layers.Count) s = layers[layer].IndexOf(stateName);
        if (s < 0) { ReportMissing("State", stateName); return; }

        ref var ls = ref layerState[l];
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (ls.state == s) return;
            EnterState(l, s, 0f);
        }
        else
        {
            float len = layers[l].states[s].clip?.length ?? 0f;
            EnterState(l, s, normalizedTime * len);
        }
    }

    public bool HasState(int layer, string stateName)
        => Prepare() && layer >= 0 && layer < layerState.Length && runtimeAnimatorController.layers[layer].IndexOf(stateName) >= 0;

    public void SetLayerWeight(int layer, float weight)
    {
        if (!Prepare() || layer < 0 || layer >= layerState.Length) return;
        if (layer > 0) layerState[layer].weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer)
    {
        if (!Prepare() || layer < 0 || layer >= layerState.Length) return 0f;
        return layerState[layer].weight;
    }

    public int GetLayerIndex(string layerName)
    {
        if (!Prepare()) return -1;
        var layers = runtimeAnimatorController.layers;
        for (int i = 0; i < layers.Count; i++) if (layers[i].name == layerName) return i;
        return -1;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!Prepare() || layer < 0 || layer >= layerState.Length) return default;
        var ls = layerState[layer];
        var st = runtimeAnimatorController.layers[layer].states[ls.state];
        float len = st.clip?.length ?? 0f;
        return new AnimatorStateInfo
        {
            name = st.name,
            length = len,
            loop = st.clip?.loop ?? false,
            speed = st.speed,
            normalizedTime = len > 0f ? ls.time / len : 1f,
        };
    }

    /// <summary>Sprites change in one step, so a transition is never "in progress".</summary>
    public bool IsInTransition(int layer) => false;

    // ---- the step --------------------------------------------------------------------------

    internal void Advance(float dt)
    {
        if (!Prepare()) return;
        var layers = runtimeAnimatorController.layers;
        for (int l = 0; l < layerState.Length; l++)
        {
            ref var ls = ref layerState[l];
            var st = layers[l].states[ls.state];
            ls.time += dt * speed * st.speed;
            if (ls.time < 0f) ls.time = 0f;
            EvaluateTransitions(l);
        }
        Apply();
    }

    private void EvaluateTransitions(int l)
    {
        var layer = runtimeAnimatorController.layers[l];
        var transitions = layer.transitions;
        ref var ls = ref layerState[l];
        string current = layer.states[ls.state].name;
        // Any-state transitions take precedence, as authored machines expect (hurt interrupts everything).
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                if (pass == 0 ? t.from != null : t.from != current) continue;
                if (pass == 0 && t.to == current && !t.canTransitionToSelf) continue;
                if (t.hasExitTime && NormalizedTime(l) < t.exitTime) continue;
                if (!ConditionsHold(t.conditions)) continue;
                ConsumeTriggers(t.conditions);
                EnterState(l, layer.IndexOf(t.to), 0f);
                return;
            }
        }
    }

    private float NormalizedTime(int l)
    {
        var st = runtimeAnimatorController.layers[l].states[layerState[l].state];
        float len = st.clip?.length ?? 0f;
        return len > 0f ? layerState[l].time / len : 1f;
    }

    private bool ConditionsHold(AnimatorCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            if (!paramIndex.TryGetValue(c.parameter, out int p)) return false;
            float v = paramValues[p];
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
            if (paramIndex.TryGetValue(conditions[i].parameter, out int p) && paramTypes[p] == AnimatorParameterType.Trigger)
                paramValues[p] = 0f;
    }

    private void EnterState(int l, int s, float time)
    {
        layerState[l].state = s;
        layerState[l].time = time;
    }

    /// <summary>Writes the current frames to the object: sprite from layer 0, tint from the highest weighted layer
    /// that has one, and the position offset.</summary>
    private void Apply()
    {
        var layers = runtimeAnimatorController.layers;
        var sr = Renderer();
        bool anyTint = false;
        Color tint = default;
        float tintWeight = 0f;
        Vector2 offset = Vector2.Zero;
        bool anyOffset = false;

        for (int l = 0; l < layerState.Length; l++)
        {
            var ls = layerState[l];
            float w = l == 0 ? 1f : ls.weight;
            if (w <= 0f) continue;
            var clip = layers[l].states[ls.state].clip;
            if (clip == null) continue;
            if (l == 0 && sr != null && clip.frames != null && clip.frames.Length > 0)
            {
                int f = clip.FrameAt(ls.time, clip.frames.Length);
                if (clip.frames[f] != null) sr.sprite = clip.frames[f];
            }
            if (clip.tints != null && clip.tints.Length > 0)
            {
                // Higher layers override lower ones, as an override layer would.
                tint = clip.tints[GameRuntime.current.rendering.steadyTints ? 0 : clip.FrameAt(ls.time, clip.tints.Length)];
                tintWeight = w;
                anyTint = true;
            }
            if (applyOffsets && clip.offsets != null && clip.offsets.Length > 0)
            {
                offset += clip.offsets[clip.FrameAt(ls.time, clip.offsets.Length)] * w;
                anyOffset = true;
            }
        }

        if (sr != null)
        {
            if (anyTint)
            {
                if (!tinting) { colorBeforeTint = sr.color; tinting = true; }
                sr.color = tintWeight >= 1f ? tint : Color.Lerp(colorBeforeTint, tint, tintWeight);
            }
            else if (tinting)
            {
                sr.color = colorBeforeTint;
                tinting = false;
            }
        }

        if (anyOffset || hasOffset) ApplyOffset(anyOffset ? offset : Vector2.Zero);
    }

    /// <summary>Moves the object by the change of offset. An axis that someone else has set since the last step
    /// (a camera follow writing x) is taken as the new base, so the shake adds to it instead of drifting.</summary>
    private void ApplyOffset(Vector2 offset)
    {
        var t = transform;
        var p = t.localPosition;
        if (hasOffset)
        {
            if (p.X == positionAfterOffset.X) p.X -= appliedOffset.X;
            if (p.Y == positionAfterOffset.Y) p.Y -= appliedOffset.Y;
        }
        p.X += offset.X;
        p.Y += offset.Y;
        t.localPosition = p;
        appliedOffset = offset;
        positionAfterOffset = p;
        hasOffset = offset != Vector2.Zero;
    }

    /// <summary>Takes the tint and the position offset off the object (when the animator stops).</summary>
    private void RemoveEffects()
    {
        if (tinting)
        {
            var sr = Renderer();
            if (sr != null) sr.color = colorBeforeTint;
            tinting = false;
        }
        if (hasOffset && owner != null) ApplyOffset(Vector2.Zero);
    }

    private SpriteRenderer Renderer()
    {
        if (cachedRenderer == null || cachedRenderer.destroyed) cachedRenderer = GetComponent<SpriteRenderer>();
        return cachedRenderer;
    }

    // ---- setup -----------------------------------------------------------------------------

    /// <summary>Builds the runtime state for the current controller; false when there is nothing to play.</summary>
    private bool Prepare()
    {
        var c = runtimeAnimatorController;
        if (c == null || c.layers.Count == 0) return false;
        if (ReferenceEquals(c, builtFor) && layerState != null && layerState.Length == c.layers.Count) return true;

        SizeState(c);
        paramIndex.Clear();
        Array.Clear(paramValues);
        int i = 0;
        foreach (var (n, type) in c.parameters) { paramIndex[n] = i; paramTypes[i] = type; i++; }

        for (int l = 0; l < c.layers.Count; l++)
        {
            var layer = c.layers[l];
            if (layer.states.Count == 0)
                throw new InvalidOperationException($"Animator controller '{c.name}', layer '{layer.name}' has no states");
            int s = layer.defaultState == null ? 0 : layer.IndexOf(layer.defaultState);
            layerState[l] = new LayerRuntime { state = Math.Max(0, s), weight = l == 0 ? 1f : Math.Clamp(layer.defaultWeight, 0f, 1f) };
        }
        builtFor = c;
        return true;
    }

    // The runtime state's containers are kept while they fit the controller: a pooled or prepared object that is
    // enabled again starts its machine afresh in them instead of in new ones.
    private void SizeState(AnimatorController c)
    {
        int parameters = c.parameters.Count, layers = c.layers.Count;
        paramIndex ??= new Dictionary<string, int>(parameters);
        if (paramTypes == null || paramTypes.Length != parameters)
        {
            paramTypes = parameters == 0 ? [] : new AnimatorParameterType[parameters];
            paramValues = parameters == 0 ? [] : new float[parameters];
        }
        if (layerState == null || layerState.Length != layers) layerState = new LayerRuntime[layers];
    }

    private void ReportMissing(string what, string name)
    {
        reportedMissing ??= new HashSet<(string, string)>();
        if (!reportedMissing.Add((what, name))) return;
        Debug.Log($"Animator on {gameObject?.name}: {what} '{name}' does not exist in controller '{runtimeAnimatorController?.name}'");
    }
}
