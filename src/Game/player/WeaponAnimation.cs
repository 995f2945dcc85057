using System.Collections;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The animation driver of an ordinary first-person weapon model (also the knife and the grenade):
/// fire, reload, draw and put-away clips, the running pose, shell ejection, and the release of the
/// inventory's quick-use flag after the weapon in hand was put away for a stab or a throw.
/// </summary>
public class WeaponAnimation : Behaviour
{
    /// <summary>Push of an ejected shell along the model's right and up.</summary>
    public const float ShellRightForce = 50, ShellUpForce = 100;

    public string Idle = "Idle";
    public string Reload = "Reload";
    public string Shoot = "Fire";
    public string TakeIn = "TakeIn";
    public string TakeOut = "TakeOut";
    public float FireAnimationSpeed = 1;
    public float TakeInOutSpeed = 1;
    public string run = "Run";
    public Vector3 idlepos;
    public Quaternion idleRot = Quaternion.Identity;
    public Vector3 idleScale = Vector3.One;
    public bool canEject;
    public Transform? ejectionPort;
    public Template? shellPrefab;
    public ClipAnimation? m_Animation;
    public bool m_isKnifeOrNade;
    public Vector3 runPos;
    public Quaternion runRot = Quaternion.Identity;
    public Vector3 idlePos2;

    /// <summary>The weapon holder: the model's parent's parent.</summary>
    private Transform? Holder => transform.parent != null ? transform.parent.parent : null;

    protected override void OnCreated()
    {
        m_Animation = GetComponent<ClipAnimation>();
        if (m_Animation != null) m_Animation.wrapMode = WrapMode.Once;
    }

    protected override void OnStarted()
    {
        idlepos = transform.localPosition;
        idleRot = transform.localRotation;
        idleScale = transform.localScale;
        if (Holder != null) idlePos2 = Holder.localPosition;
    }

    private ClipState? State(string clip) => m_Animation != null ? m_Animation[clip] : null;

    /// <summary>Starts a clip over from its beginning at a speed.</summary>
    internal static void PlayFromStart(ClipAnimation? animation, string clip, float speed)
    {
        var state = animation != null ? animation[clip] : null;
        if (state == null) return;
        animation!.Rewind(clip);
        state.speed = speed;
        state.time = 0;
        animation.Play(clip);
    }

    public void Fire()
    {
        var state = State(Shoot);
        if (state != null)
        {
            m_Animation!.Rewind(Shoot);
            state.speed = FireAnimationSpeed;
            m_Animation.Play(Shoot);
        }
        if (canEject) EjectShell(shellPrefab, ejectionPort, transform, ShellRightForce, ShellUpForce);
    }

    /// <summary>Makes a shell at the port and pushes it off to the side and up.</summary>
    internal static void EjectShell(Template? shell, Transform? port, Transform weapon, float right, float up)
    {
        if (shell is null || port == null) return;
        var go = Instantiate(shell, port.position, port.rotation);
        var body = go.GetComponent<Rigidbody>();
        if (body != null) body.AddForce(weapon.right * right + weapon.up * up);
    }

    /// <summary>The reload clip lasts exactly the reload.</summary>
    public void Reloading(float reloadTime)
    {
        if (m_isKnifeOrNade) return;
        var state = State(Reload);
        if (state == null || reloadTime <= 0) return;
        m_Animation!.Stop(Reload);
        state.speed = state.length / reloadTime;
        m_Animation.Rewind(Reload);
        m_Animation.Play(Reload);
    }

    public void takeIn()
    {
        if (m_isKnifeOrNade) return;
        PlayFromStart(m_Animation, TakeIn, TakeInOutSpeed);
    }

    public void takeOut()
    {
        if (m_isKnifeOrNade) return;
        PlayFromStart(m_Animation, TakeOut, TakeInOutSpeed);
        ReleaseQuickUseLater();
    }

    /// <summary>
    /// The weapon put away for a stab or a throw answers its input again a while later. The wait runs
    /// on the inventory, which outlives this weapon's deactivation.
    /// </summary>
    internal static void ReleaseQuickUseLater()
    {
        var manager = WeaponManager.instance;
        if (manager != null && manager.UsingKnifeOrNade) manager.StartRoutine(Release(manager));
    }

    private static IEnumerator Release(WeaponManager manager)
    {
        yield return Platform.Wait.Seconds(WeaponManager.QuickUseSeconds);
        if (manager != null) manager.UsingKnifeOrNade = false;
    }

    public IEnumerator Wait() => Release(WeaponManager.instance!);

    public void Run()
    {
        if (State(run) == null) return;
        if (Holder != null)
        {
            Holder.localPosition = runPos;
            Holder.localRotation = runRot;
        }
        m_Animation!.Play(run);
    }

    public void PlayIdle()
    {
        if (State(Idle) != null) m_Animation!.Play(Idle);
        SetIdlePos();
    }

    public void SetIdlePos()
    {
        transform.localPosition = idlepos;
        transform.localRotation = idleRot;
        transform.localScale = idleScale;
        if (Holder != null)
        {
            Holder.localPosition = idlePos2;
            Holder.localRotation = Quaternion.Identity;
        }
    }
}
