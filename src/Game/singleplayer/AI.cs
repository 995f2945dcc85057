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
    /// <summary>Seconds the flinch lasts (the "React" clip's length over its speed).</summary>
    public float reactSeconds = 0.5f;

    protected override void OnCreated()
    {
        if (OnlineState.InRoom) enabled = false;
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
        if (player != null) transform.LookAt(player.transform.position);
        reactedOnce = true;
        StartRoutine(WaitForReact());
    }

    private IEnumerator WaitForReact()
    {
        yield return Wait.Seconds(reactSeconds);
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

    /// <summary>Kills within 40 s of each other count up the streak.</summary>
    private void KillStreak()
    {
        var manager = SinglePlayerGameManager.Instance;
        if (manager == null) return;
        double now = Clock.Now.Ticks / (double)TimeSpan.TicksPerSecond;
        if (now - manager.timeLastKill > 40) manager.killstreak = 1;
        else manager.killstreak++;
        manager.timeLastKill = now;
    }
}
