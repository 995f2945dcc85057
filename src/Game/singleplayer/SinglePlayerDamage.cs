using System.Collections;
using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// The offline health of the player object and of offline vehicles: blood overlay, camera shake,
/// the hit marker, the HUD health line, the "ImZombie" regeneration, and the death that leaves a
/// body and ends the match as lost, once.
/// </summary>
public class SinglePlayerDamage : Behaviour
{
    public int hp = 100;
    public Text? hpText;
    // The health line, written every GUI pass, made again only when the figure changes.
    private readonly NumberedText hpLine = new();
    public GuiSkin? guiSKin;
    /// <summary>The rotation the main camera is pulled towards; all zero while unset.</summary>
    public Quaternion camRot = new(0, 0, 0, 0);
    public Quaternion camDefaultRotation = new(0, 0, 0, 0);
    public float fadeValue;
    /// <summary>Opacity of the hit marker; the player's weapons set it to 2 on a hit.</summary>
    public float fadeValueC;
    /// <summary>Opacity of the blood overlay; every hit taken sets it to 2.</summary>
    public float fadeValueB;
    public Template? ragdoll;
    public Texture? bloodyScreen;
    public Texture? hitMarkTexture;
    /// <summary>Match-clock seconds of the last hit in the "ImZombie" type.</summary>
    public double lastTimeTookDmg;
    /// <summary>Quiet seconds after which the "ImZombie" player is healed to 100.</summary>
    public int regenAfterSecondsIfZombie;
    public bool once;

    // The match clock starts at 0, so a hit in its first instant must not read as "never hit".
    private bool tookDamage;

    private static readonly Quaternion Unset = new(0, 0, 0, 0);
    private static bool PlayingZombie => ConnectMenu.instance != null && ConnectMenu.instance.enemyType == OfflineProgress.ImZombie;
    private static bool Driving => AmmoDisplay.instance != null && AmmoDisplay.instance.mode == AmmoDisplay.AmmoDisplayMode.Vehicle;

    protected override void OnCreated()
    {
        var root = transform.root;
        if (root.GetComponent<FPScontroller>() == null && root.GetComponent<PlayerNetworkController>() == null) return;
        // The player's own main camera: while the player is being made the room camera may still be the scene's main one.
        var own = root.GetComponentsInChildren<Camera>(true).FirstOrDefault(c => c.CompareTag(Camera.MainCameraTag));
        var cam = own != null ? own : Camera.main;
        if (cam != null) camDefaultRotation = cam.transform.localRotation;
    }

    protected override void OnStarted()
    {
        var manager = SinglePlayerGameManager.Instance;
        if (manager != null) hpText = manager.hpText;
    }

    /// <summary>On the player's own object (not a vehicle).</summary>
    private bool OnPlayer => transform.root.CompareTag("Player");

    /// <summary>The vehicle the player drives now.</summary>
    private bool IsDrivenVehicle =>
        Driving && AmmoDisplay.instance!.CurrentVehicle != null && AmmoDisplay.instance.CurrentVehicle!.transform.root == transform.root;

    /// <summary>Takes the damage; the hit from above 0 to 0 or below is the death, which runs once.</summary>
    public void DoDamage(int dmg)
    {
        if (hp > 0)
        {
            StopAllRoutines();
            // Only the player's own health moves the player's camera; a vehicle hit while the player
            // is on foot would leave the camera tilted towards its unset rest rotation.
            if (!Driving && OnPlayer) StartRoutine(doCameraShake());
        }
        fadeValueB = 2;
        if (hp > 0 && hp - dmg <= 0)
        {
            Die();
            return;
        }
        hp -= dmg;
        if (PlayingZombie)
        {
            var manager = SinglePlayerGameManager.Instance;
            if (manager != null && manager.healthRegenCountdown != null)
            {
                manager.healthRegenCountdown.SetActive(false);
                manager.healthRegenCountdown.SetActive(true);
            }
            lastTimeTookDmg = AiSpawner.MatchClock;
            tookDamage = true;
        }
    }

    private void Die()
    {
        hp = 0;
        if (hpText != null) hpText.text = ":0";
        foreach (var child in transform.Children.ToArray()) child.gameObject.SetActive(false);
        var manager = SinglePlayerGameManager.Instance;
        // An empty vehicle wrecked by enemies is only a wreck: the match is lost with the player,
        // or with the vehicle the player sits in.
        bool losesMatch = OnPlayer || IsDrivenVehicle;
        if (losesMatch && manager != null && manager.roomAL != null) manager.roomAL.enabled = true;
        if (ragdoll is not null) Instantiate(ragdoll, transform.position, transform.rotation);
        if (losesMatch && manager != null) manager.StartRoutine(manager.IeEndGame(false));
        Destroy(gameObject);
    }

    public IEnumerator doCameraShake()
    {
        camRot = MathX.Euler(Rng.Range(-10, 10), Rng.Range(-10, 10), 0);
        yield return Wait.Seconds(0.1f);
        camRot = camDefaultRotation;
    }

    protected override void OnFrame()
    {
        float k = MathF.Min(1f, 2f * Clock.DeltaTime);
        fadeValue += (0 - fadeValue) * k;
        fadeValueB += (0 - fadeValueB) * k;
        fadeValueC += (0 - fadeValueC) * k;
        var cam = Camera.main;
        if (cam != null && camRot != Unset)
            cam.transform.localRotation = Quaternion.Slerp(cam.transform.localRotation, camRot, MathF.Min(1f, 15f * Clock.DeltaTime));
        if (PlayingZombie && tookDamage && AiSpawner.MatchClock - lastTimeTookDmg > regenAfterSecondsIfZombie) hp = 100;
    }

    protected override void OnGuiPass()
    {
        Gui.depth = 10;
        if (guiSKin is not null) Gui.skin = guiSKin;
        int w = Screen.width, h = Screen.height;
        Gui.color = new Color(1, 1, 1, fadeValueB);
        Gui.DrawTexture(new Rect(0, 0, w, h), bloodyScreen);
        Gui.color = new Color(1, 1, 1, fadeValueC);
        Gui.DrawTexture(new Rect(w / 2 - 13, h / 2 - 13, 26, 26), hitMarkTexture);
        Gui.color = new Color(1, 1, 1, 1);

        var display = AmmoDisplay.instance;
        if (hpText == null || display == null) return;
        if (display.mode == AmmoDisplay.AmmoDisplayMode.Player)
        {
            // Every component writes this line; on foot only the player's own health belongs in it.
            if (OnPlayer) hpText.text = hpLine.Of(":", hp);
        }
        else
        {
            var manager = SinglePlayerGameManager.Instance;
            bool over = manager != null && manager.gameOver;
            var vehicle = display.CurrentVehicle;
            var health = vehicle != null ? vehicle.GetComponent<SinglePlayerDamage>() : null;
            if (!over && health != null) hpText.text = hpLine.Of(":", health.hp);
        }
    }
}
