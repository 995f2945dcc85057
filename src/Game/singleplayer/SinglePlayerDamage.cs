using System.Collections;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The offline health of the player object (and of offline vehicles). The hit that takes health
/// from above 0 to 0 or below leaves the ragdoll and ends the match as lost, once.
/// </summary>
public class SinglePlayerDamage : Behaviour
{
    public int hp = 100;
    public Text? hpText;
    /// <summary>Opacity of the hit marker; the player's weapons set it to 2 on a hit.</summary>
    public float fadeValueC;
    /// <summary>Opacity of the blood overlay; every hit taken sets it to 2.</summary>
    public float fadeValueB;
    public Template? ragdoll;
    /// <summary>The rotation the main camera is pulled towards; all zero while unset.</summary>
    public Quaternion camRot = new(0, 0, 0, 0);
    public Quaternion camDefaultRotation = new(0, 0, 0, 0);
    /// <summary>Wall-clock seconds of the last hit in the "ImZombie" type; 0 means never hit.</summary>
    public double lastTimeTookDmg;
    public int regenAfterSecondsIfZombie;

    private static double WallSeconds => Clock.Now.Ticks / (double)TimeSpan.TicksPerSecond;
    private static bool PlayingZombie => ConnectMenu.instance != null && ConnectMenu.instance.enemyType == "ImZombie";

    protected override void OnCreated()
    {
        var root = transform.root;
        if (root.GetComponent<FPScontroller>() != null && Camera.main != null)
            camDefaultRotation = Camera.main.transform.localRotation;
    }

    /// <summary>Takes the damage; the hit from above 0 to 0 or below is the death, which runs once.</summary>
    public void DoDamage(int dmg)
    {
        if (hp > 0)
        {
            StopAllRoutines();
            bool driving = AmmoDisplay.instance != null && AmmoDisplay.instance.mode == AmmoDisplay.AmmoDisplayMode.Vehicle;
            if (!driving) StartRoutine(doCameraShake());
        }
        fadeValueB = 2;
        if (hp > 0 && hp - dmg <= 0)
        {
            hp = 0;
            if (hpText != null) hpText.text = ":0";
            foreach (var child in transform.Children.ToArray()) child.gameObject.SetActive(false);
            if (ragdoll is not null) Instantiate(ragdoll, transform.position, transform.rotation);
            var manager = SinglePlayerGameManager.Instance;
            if (manager != null) manager.EndGame(false);
            Destroy(gameObject);
            return;
        }
        hp -= dmg;
        if (PlayingZombie) lastTimeTookDmg = WallSeconds;
    }

    public IEnumerator doCameraShake()
    {
        camRot = MathX.Euler(Rng.Range(-10, 10), Rng.Range(-10, 10), 0);
        yield return Wait.Seconds(0.1f);
        camRot = camDefaultRotation;
    }

    protected override void OnStarted()
    {
        var manager = SinglePlayerGameManager.Instance;
        if (manager != null) hpText = manager.hpText;
    }

    protected override void OnFrame()
    {
        float k = MathF.Min(1f, 2f * Clock.DeltaTime);
        fadeValueB += (0 - fadeValueB) * k;
        fadeValueC += (0 - fadeValueC) * k;
        var cam = Camera.main;
        if (cam != null && camRot != new Quaternion(0, 0, 0, 0))
            cam.transform.localRotation = Quaternion.Slerp(cam.transform.localRotation, camRot, MathF.Min(1f, 15f * Clock.DeltaTime));
        if (PlayingZombie && lastTimeTookDmg != 0 && WallSeconds - lastTimeTookDmg > regenAfterSecondsIfZombie) hp = 100;
    }
}
