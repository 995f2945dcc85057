namespace Platform;

/// <summary>
/// Plays named clips on an object: a state per clip, played on layers with cross-fades and queues.
/// Time advances with the scaled frame time at the start of each frame's hooks while the component is
/// active and enabled. Playing or cross-fading a state that is already playing does not restart it,
/// so calling either every frame is harmless. A Once clip that reaches its end stops and rewinds:
/// playing it again starts it over (use ClampForever to hold the last pose instead).
/// </summary>
public sealed class ClipAnimation : Behaviour
{
    private Dictionary<string, ClipState> states = new(StringComparer.Ordinal);
    private List<ClipState> order = new();     // named states in the order they were added
    private List<ClipState> clones = new();    // queued plays
    private List<AnimationClip> initialClips = new();
    private List<ClipState> scratch = new();
    // The listed states that play, in list order (the clones after the clips): what a frame advances and what
    // "is it playing" asks about. Rebuilt on first use after a state starts or stops or the lists change.
    private List<ClipState> playingStates = new();
    // How many the list holds and its first, as of its last rebuild: one state plays on most components (a walk,
    // an idle loop), and a frame's step and the name lookups reach it without going through the list.
    private int playingCount;
    private ClipState? firstPlaying;
    private bool liveStale;
    private long playingChanges;
    // Whether any queued play is listed, kept as the clones list changes: a frame's step without queued plays
    // need not look at that list.
    private bool anyClones;
    // Set while a frame's walk has sent no event yet: the first event sent copies the lists into the scratch
    // list first, and the walk tells by it that a receiver may have acted.
    private bool snapshotOnSend;
    private bool built;
    // How many of this component's states play now (kept by the states as they start and stop; a state
    // taken off the lists while playing still counts, so this never falls short of the listed ones playing).
    internal int Playing;

    /// <summary>
    /// Counts the changes to which states play and which are listed (every one that makes the playing states be
    /// listed anew): until it moves on, <see cref="IsPlaying"/> gives the same answer for the same name.
    /// </summary>
    public long PlayingChanges => playingChanges;

    /// <summary>The default clip, played by <see cref="Play()"/> and on start when <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip { get; set; }
    /// <summary>Default wrap mode for states that don't set their own.</summary>
    public WrapMode wrapMode { get; set; }
    public bool playAutomatically { get; set; } = true;

    /// <summary>Clips given by the designer (object initialiser); each gets a state named after the clip.</summary>
    public List<AnimationClip> clips { get => initialClips; init => initialClips = value ?? new(); }

    internal override void OnAttached() => AnimationSystem.For(world).Add(this);
    internal override void OnRemoved() => AnimationSystem.For(world).Remove(this);

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        var old = order;
        states = new(StringComparer.Ordinal);
        order = new();
        clones = new();
        scratch = new();
        playingStates = new();
        playingCount = 0;
        firstPlaying = null;
        StatesChanged();
        anyClones = false;
        Playing = 0;   // the copies count themselves in as they are adopted
        initialClips = new(initialClips);
        if (built) foreach (var s in old) Adopt(s.CopyFor(this, false));
    }

    protected override void OnStarted()
    {
        if (playAutomatically && clip is not null) Play();
    }

    private void EnsureBuilt()
    {
        if (!built) Build();
    }

    private void Build()
    {
        built = true;
        foreach (var c in initialClips) if (c is not null) AddClip(c, c.name);
        if (clip is not null && !states.ContainsKey(clip.name)) AddClip(clip, clip.name);
    }

    private void Adopt(ClipState s) { states[s.name] = s; order.RemoveAll(o => o.name == s.name); order.Add(s); StatesChanged(); }

    /// <summary>A state started or stopped: the playing ones are listed anew when next asked for.</summary>
    internal void PlayingChanged() => StatesChanged();

    private void StatesChanged()
    {
        liveStale = true;
        playingChanges++;
    }

    private List<ClipState> PlayingStates()
    {
        var list = playingStates;
        if (!liveStale) return list;
        liveStale = false;
        list.Clear();
        foreach (var s in order) if (s.enabled) list.Add(s);
        foreach (var s in clones) if (s.enabled) list.Add(s);
        playingCount = list.Count;
        firstPlaying = playingCount > 0 ? list[0] : null;
        return list;
    }

    /// <summary>How many states <see cref="PlayingStates"/> lists; with <see cref="PlayingAt"/>, a walk of them.</summary>
    private int PlayingCount()
    {
        if (liveStale) PlayingStates();
        return playingCount;
    }

    private ClipState PlayingAt(int i) => i == 0 ? firstPlaying! : playingStates[i];

    /// <summary>Asks the processor for the first playing state, which the next step reads.</summary>
    internal void PrefetchPlaying() => CacheHints.Prefetch(firstPlaying);

    /// <summary>Asks for the first playing state's events, which its step looks at (the state itself asked for before).</summary>
    internal void PrefetchEvents()
    {
        if (firstPlaying is not null) CacheHints.Prefetch(firstPlaying.Events);
    }

    /// <summary>The clones list changed: the playing ones are listed anew, and a frame's step knows whether to look at it.</summary>
    private void ClonesChanged()
    {
        StatesChanged();
        anyClones = clones.Count > 0;
    }

    // ---- clips and states ----
    public void AddClip(AnimationClip newClip, string? name = null)
    {
        if (newClip is null) return;
        EnsureBuilt();
        Adopt(new ClipState(this, newClip, string.IsNullOrEmpty(name) ? newClip.name : name));
    }

    public void RemoveClip(string name)
    {
        EnsureBuilt();
        if (name is null || !states.Remove(name, out var s)) return;
        order.Remove(s);
        clones.RemoveAll(c => c.name == name);
        ClonesChanged();
    }

    /// <summary>The state of the named clip, or null.</summary>
    public ClipState? this[string name]
    {
        get
        {
            EnsureBuilt();
            if (name is null) return null;
            // a clip played every frame is found among the few that play, without hashing its name
            for (int i = 0, n = PlayingCount(); i < n; i++)
            {
                var p = PlayingAt(i);
                if (!p.IsClone && p.name == name) return p;
            }
            return states.TryGetValue(name, out var s) ? s : null;
        }
    }

    public bool Has(string name) => this[name] is not null;
    public AnimationClip? GetClip(string name) => this[name]?.clip;
    public int ClipCount { get { EnsureBuilt(); return order.Count; } }
    public IReadOnlyList<ClipState> States { get { EnsureBuilt(); return order; } }

    private ClipState? Find(string name, string operation)
    {
        var s = this[name];
        if (s is null) world.Log.Warning($"{operation}: no clip \"{name}\" on animation of {Name}");
        return s;
    }

    /// <summary>Every clip state, the clones after the clips: a struct walk, run every frame without garbage.</summary>
    private AllStates All() => new(order, clones);

    private readonly struct AllStates(List<ClipState> first, List<ClipState> second)
    {
        public Enumerator GetEnumerator() => new(first, second);

        public bool Any(Func<ClipState, bool> match)
        {
            foreach (var s in this) if (match(s)) return true;
            return false;
        }

        public IEnumerable<ClipState> Where(Func<ClipState, bool> match) => first.Concat(second).Where(match);

        public struct Enumerator(List<ClipState> first, List<ClipState> second)
        {
            private int index = -1;
            public readonly ClipState Current => index < first.Count ? first[index] : second[index - first.Count];
            public bool MoveNext() => ++index < first.Count + second.Count;
        }
    }

    // ---- playing ----
    /// <summary>Plays the default clip.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer)
    {
        EnsureBuilt();
        if (clip is null) return false;
        // the state named after the clip; a copy that plays it on every stream tick finds it among those playing
        var s = this[clip.name];
        if (s is null)   // a default clip set after the states were made
        {
            AddClip(clip, clip.name);
            s = states[clip.name];
        }
        Play(s, mode);
        return true;
    }

    /// <summary>Plays a state at full weight, stopping the others on its layer (or all). A playing state is not restarted.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Find(name, "Play");
        if (s is null) return false;
        Play(s, mode);
        return true;
    }

    /// <summary>Plays the named state as <see cref="Play(string, PlayMode)"/> does, but an unknown name is no warning.</summary>
    public bool TryPlay(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = this[name];
        if (s is null) return false;
        Play(s, mode);
        return true;
    }

    private void Play(ClipState s, PlayMode mode)
    {
        StopOthers(s, mode, 0f);
        s.Start(0f);
    }

    /// <summary>Fades a state in over <paramref name="fadeLength"/> seconds and the others on its layer (or all) out.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Find(name, "CrossFade");
        if (s is null) return false;
        CrossFade(s, fadeLength, mode);
        return true;
    }

    /// <summary>Cross-fades the named state as <see cref="CrossFade(string, float, PlayMode)"/> does, but an unknown name is no warning.</summary>
    public bool TryCrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = this[name];
        if (s is null) return false;
        CrossFade(s, fadeLength, mode);
        return true;
    }

    private void CrossFade(ClipState s, float fadeLength, PlayMode mode)
    {
        float fade = float.IsFinite(fadeLength) ? Math.Max(0f, fadeLength) : 0f;
        StopOthers(s, mode, fade);
        if (s.enabled && s.TargetWeight >= 1f && (s.FadeRate > 0f || s.weight >= 1f)) return;
        s.Start(fade);
    }

    /// <summary>
    /// Queues a play of the state: it starts (fading in) when the others on its layer have completed, or at once.
    /// Returns the queued state so its speed and the like can be set; null for an unknown clip.
    /// </summary>
    public ClipState? CrossFadeQueued(string name, float fadeLength = 0.3f, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Find(name, "CrossFadeQueued");
        if (s is null) return null;
        var c = s.CopyFor(this, true);
        c.QueuedFade = float.IsFinite(fadeLength) ? Math.Max(0f, fadeLength) : 0f;
        clones.Add(c);
        ClonesChanged();
        if (queue == QueueMode.PlayNow) { StopOthers(c, mode, c.QueuedFade); c.Start(c.QueuedFade); }
        else c.Waiting = true;
        return c;
    }

    public ClipState? PlayQueued(string name, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer) =>
        CrossFadeQueued(name, 0f, queue, mode);

    /// <summary>Fades a state's weight towards a value without touching the others.</summary>
    public void Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var s = Find(name, "Blend");
        if (s is null || !float.IsFinite(targetWeight)) return;
        if (!s.enabled) { s.Start(fadeLength); }
        s.TargetWeight = Math.Clamp(targetWeight, 0f, 1f);
        s.StopWhenFaded = false;
        s.FadeRate = fadeLength > 0f ? 1f / fadeLength : 0f;
        if (s.FadeRate == 0f) s.weight = s.TargetWeight;
    }

    private void StopOthers(ClipState keep, PlayMode mode, float fade)
    {
        // Every state that plays is counted by its owner, the one kept too when it plays: with no other, there is
        // nothing to stop (the walk would pass over every state), as when a playing clip is played again.
        if (Playing == (keep.enabled ? 1 : 0)) return;
        // Only playing states are stopped, and stopping one changes no other: the playing ones are the walk.
        var playing = PlayingStates();
        for (int i = 0; i < playing.Count; i++)
        {
            var o = playing[i];
            if (ReferenceEquals(o, keep) || !o.enabled) continue;
            if (mode == PlayMode.StopSameLayer && o.layer != keep.layer) continue;
            o.FadeOut(fade);
        }
    }

    public void Stop() { EnsureBuilt(); foreach (var s in order) s.Halt(); clones.Clear(); ClonesChanged(); }

    public void Stop(string name)
    {
        var s = Find(name, "Stop");
        if (s is null) return;
        s.Halt();
        clones.RemoveAll(c => c.name == name);
        ClonesChanged();
    }

    public void Rewind() { EnsureBuilt(); foreach (var s in All()) s.time = 0f; }

    public void Rewind(string name)
    {
        if (Find(name, "Rewind") is null) return;
        foreach (var s in All()) if (s.name == name) s.time = 0f;
    }

    /// <summary>Whether a state of that name (or a queued play of it) is playing; false for unknown names.</summary>
    public bool IsPlaying(string name)
    {
        EnsureBuilt();
        if (name is null) return false;
        for (int i = 0, n = PlayingCount(); i < n; i++) if (PlayingAt(i).name == name) return true;
        return false;
    }

    public bool isPlaying { get { EnsureBuilt(); return PlayingCount() > 0; } }

    // ---- time ----
    internal void Advance(float dt)
    {
        EnsureBuilt();
        // A state's step changes only that state unless one of its events reaches a receiver, which may start,
        // stop, add or remove any state. Until then the states that played when the frame began are all the
        // walk finds playing (stepping one does not rebuild the list); after it, the rest of the walk goes over
        // the states as they were listed when the frame began, each as it is when its turn comes. The lists
        // are copied as the first event goes out: nothing before it can have changed them.
        int count = PlayingCount();
        snapshotOnSend = true;
        for (int i = 0; i < count; i++)
        {
            var s = PlayingAt(i);
            Step(s, dt);
            if (snapshotOnSend) continue;
            var snapshot = scratch;
            for (int k = IndexIn(snapshot, s) + 1; k < snapshot.Count; k++)
            {
                var o = snapshot[k];
                if (o.enabled) Step(o, dt);
            }
            break;
        }
        if (snapshotOnSend) snapshotOnSend = false;
        else scratch.Clear();
        if (!anyClones) return;
        if (clones.RemoveAll(c => !c.enabled && !c.Waiting) > 0) ClonesChanged();
        for (int i = 0; i < clones.Count; i++)
        {
            var c = clones[i];
            if (c.Waiting && !OthersPlayingOnLayer(c)) c.Start(c.QueuedFade);
        }
    }

    private static int IndexIn(List<ClipState> list, ClipState s)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], s)) return i;
        return -1;
    }

    /// <summary>Advances one playing state: its fade, its time and the events its clip passes.</summary>
    private void Step(ClipState s, float dt)
    {
        if (s.FadeRate > 0f)
        {
            s.weight = MathX.MoveTowards(s.weight, s.TargetWeight, s.FadeRate * dt);
            if (s.weight == s.TargetWeight)
            {
                s.FadeRate = 0f;
                if (s.StopWhenFaded && s.TargetWeight <= 0f) { s.Halt(); return; }
            }
        }
        float before = s.time;
        s.time = before + dt * s.speed;
        // past the end first: the wrap mode in effect is looked up through the component and the clip
        bool ends = (s.speed >= 0f ? s.time >= s.length : s.time <= 0f) && s.EffectiveWrapMode == WrapMode.Once;
        RaiseEvents(s, before, s.time, ends);
        if (ends) s.Halt();
    }

    private bool OthersPlayingOnLayer(ClipState c)
    {
        foreach (var o in order) if (o.enabled && o.layer == c.layer) return true;
        foreach (var o in clones) if (!ReferenceEquals(o, c) && o.enabled && !o.Waiting && o.layer == c.layer) return true;
        return false;
    }

    private void RaiseEvents(ClipState s, float from, float to, bool ends)
    {
        var events = s.Events;
        if (events.Count == 0 || to <= from || s.length <= 0f) return;
        bool repeats = s.EffectiveWrapMode is WrapMode.Loop or WrapMode.PingPong;
        foreach (var e in events)
        {
            if (!float.IsFinite(e.time) || string.IsNullOrEmpty(e.functionName)) continue;
            if (!repeats)
            {
                if ((e.time >= from && e.time < to) || (ends && e.time == s.length && e.time >= from)) Send(e);
                continue;
            }
            for (float k = MathF.Floor(from / s.length); k * s.length <= to; k++)
            {
                float at = k * s.length + e.time;
                if (at >= from && at < to) Send(e);
            }
        }
    }

    private void Send(AnimationEvent e)
    {
        if (snapshotOnSend)
        {
            snapshotOnSend = false;
            scratch.Clear();
            scratch.AddRange(order);
            scratch.AddRange(clones);
        }
        gameObject.SendMessage(e.functionName, e.argument, requireReceiver: false);
    }

    public override string ToString() => $"{Name} (ClipAnimation: {string.Join(", ", All().Where(s => s.enabled))})";
}
