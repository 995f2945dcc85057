using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The offline enemy: its health, the money its death pays, its retaliation when hit, its one
/// flinch and its death (its ragdoll replaces it).
/// </summary>
public class AI : Behaviour
{
    public enum States { Idle = 0, Attack = 1, nul = 2 }

    public Template? ragdoll;
    public int health;
    public int damage;
    public States state = States.Idle;
    public bool isAttacking;
    public GameObject? objectToAttack;
    public bool reactedOnce;
    public int HeadshotReward = 130;
    public int KillReward = 100;
    public GameObject? player;
    public float soundVolume = 1;
    /// <summary>The clips looked up by name ("Run", "React", "Reload").</summary>
    public Clip[] clips = [];
    public AudioClip? hitReactSound;
    public ClipAnimation? animation;

    protected override void OnCreated()
    {
        if (OnlineState.InRoom)
        {
            enabled = false;
            return;
        }
        animation = GetComponent<ClipAnimation>();
    }

    /// <summary>The clip of that name; a name the template lacks is logged and fails the caller's step.</summary>
    public Clip GetClip(string id)
    {
        foreach (var c in clips) if (c.name == id) return c;
        Log.Debug(id);
        throw new ArgumentOutOfRangeException(nameof(id), $"{Name} has no clip \"{id}\"");
    }

    public void CrossFade(string clipName)
    {
        var clip = GetClip(clipName);
        if (animation == null || clip.animationClip is null) return;
        var state = animation[clip.animationClip.name];
        if (state is not null)
        {
            state.wrapMode = clip.wrapMode;
            state.speed = clip.speed;
        }
        animation.CrossFade(clip.animationClip.name, 0.3f);
    }

    private void PlaySound(AudioClip? sound, float volume, System.Numerics.Vector3 at)
    {
        if (sound is not null && Audio.instance != null) Audio.instance.PlaySound(sound, volume, at);
    }

    /// <summary>Takes <paramref name="dmg"/> from the health; a fall to 0 or below kills.</summary>
    public void ApplyDamage(int dmg)
    {
        if (objectToAttack == null && AmmoDisplay.instance != null)
        {
            objectToAttack = AmmoDisplay.instance.transform.root.gameObject;
            state = States.Attack;
        }
        if (health <= 0) return;
        health -= dmg;
        if (health > 0) return;

        var director = AiSpawner.Instance;
        if (director != null) director.kills++;
        var account = Authentication.instance != null ? Authentication.instance.MyAccount : null;
        if (account is not null) account.spbotKills = account.spbotKills + 1;
        StartRoutine(_Die());
        KillStreak();
    }

    /// <summary>Flinches once in the enemy's life, while it is alive.</summary>
    public void React()
    {
        if (health < 1 || reactedOnce) return;
        state = States.nul;
        if (animation != null) animation.Stop();
        CrossFade("React");
        if (player != null) transform.LookAt(player.transform.position);
        PlaySound(hitReactSound, soundVolume, transform.position);
        reactedOnce = true;
        StartRoutine(WaitForReact());
    }

    private IEnumerator WaitForReact()
    {
        yield return Wait.Seconds(GetClip("React").Seconds);
        state = States.Idle;
    }

    private IEnumerator _Die()
    {
        var skin = GetComponent<randomTexture>();
        int activeSkin = skin != null ? skin.activeTexture : 0;
        yield return Wait.EndOfFrame;
        var director = AiSpawner.Instance;
        if (director != null) director.aiAlive.Remove(gameObject);
        Destroy(gameObject);
        if (ragdoll is null) yield break;
        var body = Instantiate(ragdoll, transform.position, transform.rotation);
        if (skin != null)
        {
            var bodySkin = body.transform.root.GetComponent<randomTexture>();
            if (bodySkin != null) bodySkin.applyNewTexture(activeSkin);
        }
    }

    /// <summary>Kills within 40 s of each other count up the streak; each of the first ten has its announcement.</summary>
    private void KillStreak()
    {
        var manager = SinglePlayerGameManager.Instance;
        if (manager == null) return;
        double now = Clock.Now.Ticks / (double)TimeSpan.TicksPerSecond;
        var banner = manager.killingSpreeText;
        int entry;
        if (now - manager.timeLastKill > 40)
        {
            manager.killstreak = 1;
            if (banner != null) banner.gameObject.SetActive(false);
            entry = 0;
        }
        else
        {
            manager.killstreak++;
            entry = manager.killstreak <= 10 ? manager.killstreak - 1 : -1;
        }
        var clips = GameResources.instance != null ? GameResources.instance.KillSpreeClips : [];
        var clip = entry >= 0 && entry < clips.Length ? clips[entry] : null;
        if (clip is not null)
        {
            PlaySound(clip, 1, System.Numerics.Vector3.Zero);
            if (banner != null)
            {
                banner.text = clip.name;
                banner.gameObject.SetActive(true);
            }
        }
        if (manager.killstreak >= 11 && banner != null) banner.gameObject.SetActive(false);
        manager.timeLastKill = now;
    }
}
