using System.Collections;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The dead body of a player, made locally on every client at a death or a team swap. On the dead
/// player's own client it is the death view: it carries the camera and the listener, counts down to the
/// respawn and then spawns the player again through the match manager. Elsewhere it is only a body.
/// </summary>
public class RagdollController : Behaviour
{
    public const string RespawnText = "Respawn in: ";
    public const string SurvivalRespawnText = "YOU RESPAWN AGAIN IN ";
    public const string SurvivalRespawnSuffix = " SECONDS";

    /// <summary>The local death count last read from the stored "Deaths".</summary>
    public static int Deaths
    {
        get => WorldStatics.Get(typeof(RagdollController), () => 0);
        set => WorldStatics.Set(typeof(RagdollController), value);
    }

    public GuiSkin? guiSKin;
    /// <summary>The ragdoll's death camera.</summary>
    public GameObject? cam;
    /// <summary>Seconds of the respawn countdown; also the seconds after which the body freezes.</summary>
    public int timer = 5;
    /// <summary>The ragdoll is the local player's (set by "RespawnAfter").</summary>
    public bool gui;
    /// <summary>This ragdoll is the local player's death view.</summary>
    public bool isMe;
    public bool triggered, removedAudioAfterSpawn;

    protected override void OnCreated()
    {
        if (Net.InRoom) return;
        enabled = false;
        var keeper = GetComponent<WaitForDestroy>();
        if (keeper != null) keeper.enabled = false;
        if (GetComponent<AudioListener>() == null) gameObject.AddComponent(new AudioListener());
    }

    /// <summary>The local player died (or changed team): this body becomes the death view.</summary>
    public void RespawnAfter()
    {
        gui = true;
        isMe = true;
        if (GetComponent<AudioListener>() == null) gameObject.AddComponent(new AudioListener());
        InvokeRepeating(nameof(_respawnAfter), 1f, 1f);
    }

    /// <summary>A copy's body needs no camera.</summary>
    public void clearCamera()
    {
        if (cam != null) Destroy(cam);
    }

    protected override void OnStarted()
    {
        if (gui && cam != null)
        {
            // The account's death setter has already stored this death under the same key (and a team swap
            // is no death at all), so the count is only read here: writing it again would count it twice.
            Deaths = m_PrefsHandler.GetInt(PrefKeys.Deaths, m_PrefsHandler.NoDefault);
        }
        StartRoutine(FreezeBody());
    }

    private IEnumerator FreezeBody()
    {
        yield return Wait.Seconds(timer);
        foreach (var body in transform.root.GetComponentsInChildren<Rigidbody>(true)) body.isKinematic = true;
    }

    /// <summary>One second of the countdown; at its end the player is spawned again unless the round is over.</summary>
    public void _respawnAfter()
    {
        int t = timer;
        timer = t - 1;
        var match = RoomMultiplayerMenu.instance;
        if (t != 1 || match == null || match.Player != null || match.roundEnded) return;
        clearCamera();
        match.SpawnPlayer(RespawnTeam(match));
        if (IngameInterface.instance.OrNull()?.deathUIText.OrNull() is { } text) text.gameObject.SetActive(false);
        Destroy(this);
    }

    /// <summary>The published team; a player whose team is missing still comes back, in the first team.</summary>
    private static string RespawnTeam(RoomMultiplayerMenu match)
    {
        var team = RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName);
        return string.IsNullOrEmpty(team) || team == TeamNames.Spectators ? match.team_1.teamName : team;
    }

    protected override void OnFrame()
    {
        var match = RoomMultiplayerMenu.instance;
        if (!isMe || match == null || match.Player != null) return;
        if (match.roomCamera != null && match.roomCamera.activeSelf != match.roundEnded) match.roomCamera.SetActive(match.roundEnded);
        if (IngameInterface.instance.OrNull()?.deathUIText.OrNull() is not { } text) return;
        text.gameObject.SetActive(true);
        text.text = OnlineState.RoomMode == GameModes.Survival
            ? SurvivalRespawnText + timer + SurvivalRespawnSuffix
            : RespawnText + timer;
    }

    protected override void OnDestroyed()
    {
        var listener = GetComponent<AudioListener>();
        if (listener != null) Destroy(listener);
    }
}
