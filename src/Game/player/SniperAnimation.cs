/*
 * Drives a weapon model's clips through the ClipAnimation on the same object, which is looked up
 * again on each use. Playing a clip that is missing does nothing, so a model may lack some of
 * them. The local pose is recorded once at start, and PlayIdle puts the model back to it. Drawing
 * and putting away share their playback, and the release of the quick-use flag, with
 * WeaponAnimation.
 */
using System.Numerics;
using Platform;

namespace Game;

/// <summary>The animation driver of a weapon model whose reload plays in three parts: begin, a repeated middle, end.</summary>
public class SniperAnimation : Behaviour
{
    public string Idle = "Idle";
    public string ReloadBegin = "Reload_1_3";
    public string ReloadMiddle = "Reload_2_3";
    public string ReloadEnd = "Reload_3_3";
    public string Shoot = "Fire";
    public string TakeIn = "TakeIn";
    public string TakeOut = "TakeOut";
    public float FireAnimationSpeed = 1;
    public float TakeInOutSpeed = 1;
    public float ReloadMiddleRepeat = 4;
    public string run = "Run";
    /// <summary>
    /// Overwritten at start with the model's own local pose; SetIdlePos called earlier would apply
    /// these defaults.
    /// </summary>
    public Vector3 idlepos;
    public Quaternion idleRot = Quaternion.Identity;
    public Vector3 idleScale = Vector3.One;

    private ClipAnimation? Clips => GetComponent<ClipAnimation>();

    protected override void OnCreated()
    {
        var clips = Clips;
        if (clips == null) return;
        if (clips.Has(Idle)) clips.Play(Idle);
        // The run clip is left out and keeps its own wrap mode.
        foreach (var name in new[] { Idle, ReloadBegin, ReloadMiddle, ReloadEnd, Shoot, TakeIn, TakeOut })
            if (clips[name] is { } state) state.wrapMode = WrapMode.Once;
    }

    protected override void OnStarted()
    {
        idlepos = transform.localPosition;
        idleRot = transform.localRotation;
        idleScale = transform.localScale;
    }

    public void Fire()
    {
        var clips = Clips;
        if (clips == null || clips[Shoot] is not { } state) return;
        clips.Rewind(Shoot);
        state.speed = FireAnimationSpeed;
        clips.Play(Shoot);
    }

    /// <summary>Queues begin, the middles and end; the parts run at rates drawn from the reload's length.</summary>
    public void Reloading(float reloadTime)
    {
        var clips = Clips;
        // A zero time would make the rate below infinite.
        if (clips == null || reloadTime <= 0) return;
        var begin = clips[ReloadBegin];
        var middle = clips[ReloadMiddle];
        var end = clips[ReloadEnd];
        if (begin == null || middle == null || end == null) return;
        float total = begin.length + middle.length * ReloadMiddleRepeat + end.length;
        // With parts of 0.5 s, four middles and a 1.5 s reload, total is 3 and rate 2: begin and
        // end play at 1, each middle at about 1.43.
        float rate = total / reloadTime;
        if (clips.CrossFadeQueued(ReloadBegin) is { } b) b.speed = rate * 0.5f;
        // The repeat count is a float, so a fraction rounds up: 2.5 queues three middles.
        for (int i = 0; ReloadMiddleRepeat > i; i++)
            if (clips.CrossFadeQueued(ReloadMiddle) is { } m) m.speed = rate / 1.4f;
        if (clips.CrossFadeQueued(ReloadEnd) is { } e) e.speed = rate * 0.5f;
    }

    public void takeIn() => WeaponAnimation.PlayFromStart(Clips, TakeIn, TakeInOutSpeed);

    public void takeOut()
    {
        WeaponAnimation.PlayFromStart(Clips, TakeOut, TakeInOutSpeed);
        // Runs even without a put-away clip, since the inventory's flag must still be cleared.
        WeaponAnimation.ReleaseQuickUseLater();
    }

    public void Run()
    {
        var clips = Clips;
        if (clips != null && clips.Has(run)) clips.Play(run);
    }

    public void PlayIdle()
    {
        var clips = Clips;
        if (clips != null && clips.Has(Idle)) clips.Play(Idle);
        SetIdlePos();
    }

    public void SetIdlePos()
    {
        transform.localPosition = idlepos;
        transform.localRotation = idleRot;
        transform.localScale = idleScale;
    }
}
