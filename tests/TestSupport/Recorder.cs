/*
 * Appends a tagged line to Journal as each overridden hook runs, and lets a test act inside the
 * created, enabled, started and frame hooks through optional callbacks.
 */
using Platform;

namespace TestSupport;

/// <summary>A behaviour that writes each hook it receives into a shared list, for lifecycle tests.</summary>
public class Recorder : Behaviour
{
    public List<string> Journal = new();
    public string Tag = "r";
    public Action<Recorder>? OnCreate, OnEnable, OnStart, OnUpdate;

    private void Note(string hook) => Journal.Add($"{Tag}.{hook}");

    /// <summary>
    /// The note comes before the callback, so hooks the callback sets off are journalled after this
    /// one.
    /// </summary>
    protected override void OnCreated() { Note("created"); OnCreate?.Invoke(this); }
    protected override void OnEnabled() { Note("enabled"); OnEnable?.Invoke(this); }
    protected override void OnStarted() { Note("started"); OnStart?.Invoke(this); }
    protected override void OnFrame() { Note("frame"); OnUpdate?.Invoke(this); }
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
}
