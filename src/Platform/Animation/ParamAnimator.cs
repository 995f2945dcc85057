namespace Platform;

/// <summary>
/// A parameter-driven animator: float, bool, int and trigger parameters, named states on layers with
/// their normalised time, and transitions that fire on a trigger or a condition. Parameters exist once
/// set; reading an unknown one gives its type's default. A trigger stays set until a transition uses it
/// or it is reset.
/// </summary>
public sealed class ParamAnimator : Behaviour
{
    private Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private HashSet<string> triggers = new(StringComparer.Ordinal);
    private Dictionary<string, AnimatorState> stateDefs = new(StringComparer.Ordinal);
    private List<AnimatorTransition> transitions = new();
    private Dictionary<int, AnimatorStateInfo> current = new();
    private List<int> layerScratch = new();

    public float speed { get; set; } = 1f;

    internal override void OnAttached() => AnimationSystem.For(world).Add(this);
    internal override void OnRemoved() => AnimationSystem.For(world).Remove(this);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        floats = new(floats, StringComparer.Ordinal);
        bools = new(bools, StringComparer.Ordinal);
        ints = new(ints, StringComparer.Ordinal);
        triggers = new(triggers, StringComparer.Ordinal);
        stateDefs = new(stateDefs, StringComparer.Ordinal);
        transitions = new(transitions);
        current = new(current);
        layerScratch = new();
    }

    // ---- parameters ----
    public void SetFloat(string name, float value) { if (name is not null && float.IsFinite(value)) floats[name] = value; }
    public float GetFloat(string name) => name is not null && floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) { if (name is not null) bools[name] = value; }
    public bool GetBool(string name) => name is not null && bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int value) { if (name is not null) ints[name] = value; }
    public int GetInteger(string name) => name is not null && ints.TryGetValue(name, out var v) ? v : 0;
    public void SetTrigger(string name) { if (name is not null) triggers.Add(name); }
    public void ResetTrigger(string name) { if (name is not null) triggers.Remove(name); }
    public bool IsTriggerSet(string name) => name is not null && triggers.Contains(name);

    // ---- states ----
    /// <summary>Declares a state; the first state declared on a layer is where that layer starts.</summary>
    public ParamAnimator AddState(string name, float length = 1f, int layer = 0, bool loop = true)
    {
        var def = new AnimatorState(name, float.IsFinite(length) && length > 0f ? length : 0f, layer, loop);
        stateDefs[name] = def;
        if (!current.ContainsKey(layer)) current[layer] = new AnimatorStateInfo(name, 0f, def.Length, loop);
        return this;
    }

    /// <summary>Adds a transition from a state ("" for any state) to another, taken when the trigger is set (consuming it).</summary>
    public ParamAnimator AddTransition(string from, string to, string trigger) =>
        AddTransition(from, to, a => a.IsTriggerSet(trigger), trigger);

    /// <summary>Adds a transition taken when the condition holds; checked each frame, in the order added.</summary>
    public ParamAnimator AddTransition(string from, string to, Func<ParamAnimator, bool> condition, string? consumesTrigger = null)
    {
        transitions.Add(new AnimatorTransition(from ?? "", to, condition, consumesTrigger));
        return this;
    }

    /// <summary>Jumps to a state at a normalised time; unknown states are logged and ignored.</summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (stateName is null || !stateDefs.TryGetValue(stateName, out var def))
        {
            world.Log.Warning($"animator of {Name}: no state \"{stateName}\"");
            return false;
        }
        int l = layer < 0 ? def.Layer : layer;
        current[l] = new AnimatorStateInfo(def.Name, float.IsFinite(normalizedTime) ? normalizedTime : 0f, def.Length, def.Loop);
        return true;
    }

    public bool CrossFade(string stateName, float normalizedFade, int layer = -1) => Play(stateName, layer);

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) =>
        current.TryGetValue(layer, out var info) ? info : new AnimatorStateInfo("", 0f, 0f, false);

    public bool IsInState(string name, int layer = 0) => GetCurrentStateInfo(layer).name == name;

    internal void Advance(float dt)
    {
        layerScratch.Clear();
        layerScratch.AddRange(current.Keys);
        foreach (var layer in layerScratch)
        {
            var info = current[layer];
            float n = info.normalizedTime + (info.length > 0f ? dt * speed / info.length : 0f);
            if (!info.loop) n = Math.Min(n, 1f);
            current[layer] = info with { normalizedTime = n };
        }
        foreach (var t in transitions)
        {
            if (!stateDefs.TryGetValue(t.To, out var def)) continue;
            var info = GetCurrentStateInfo(def.Layer);
            if (t.From.Length > 0 && info.name != t.From) continue;
            if (info.name == t.To && t.From.Length == 0) continue;
            bool go;
            try { go = t.Condition(this); }
            catch (Exception e) { world.Log.Exception($"animator transition {t.From}->{t.To}", e); continue; }
            if (!go) continue;
            if (t.Trigger is not null) triggers.Remove(t.Trigger);
            Play(t.To, def.Layer);
        }
    }

    private sealed record AnimatorState(string Name, float Length, int Layer, bool Loop);
    private sealed record AnimatorTransition(string From, string To, Func<ParamAnimator, bool> Condition, string? Trigger);
}

/// <summary>Where a layer of a <see cref="ParamAnimator"/> is: state name, normalised time (counts loops), length.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
{
    public bool IsName(string n) => name == n;
}
