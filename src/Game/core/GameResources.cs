using System.Globalization;
using Platform;
using Platform.Networking;
using NetProtocol;

namespace Game;

/// <summary>
/// The game's persistent registry: the weapon catalogue (its index is the weapon id), the vehicle list,
/// the 50 ranks, the experience rule with the level-up, the kill-spree announcer, the cursor lock and
/// the two weapon option flags. Kept across scene loads once created.
/// </summary>
public class GameResources : Behaviour
{
    public const int MaxLevel = 50;
    /// <summary>Seconds after a kill within which the next one continues the spree.</summary>
    public const float KillingSpreeWindow = 30f;
    private const string GunGame = "GunGame";

    public static GameResources? instance
    {
        get => WorldStatics.Get<GameResources>(typeof(GameResources));
        set => WorldStatics.Set(typeof(GameResources), value);
    }

    /// <summary>The weapon catalogue of the present registry; empty (a fresh list) while there is none.</summary>
    public static List<Weapon> Catalogue => instance != null ? instance.GameWeapons : new List<Weapon>();

    public float baseExp = 1.5f;
    /// <summary>Experience one kill earns.</summary>
    public float ExpForKill;
    public List<Weapon> GameWeapons = new();
    /// <summary>Vehicle templates (scene data).</summary>
    public List<GameObject> GameVehicles = new();
    public List<GameRank> Ranks = new();
    public bool m_cursorLocked;
    /// <summary>Seconds of scaled game time since the last kill (since creation before the first one).</summary>
    public float KillingSpreeTimer;
    /// <summary>Kills in the current spree.</summary>
    public int killingSpreeMultiplier;
    public AudioClip? levelUpClip;
    /// <summary>Announcer sounds, one per row of the spree table.</summary>
    public AudioClip?[] KillSpreeClips = new AudioClip?[10];

    /// <summary>The autofire option, kept as "True"/"False" under the raw key "Autofire".</summary>
    public bool autofire
    {
        get => Prefs.GetString(PrefKeys.Autofire, "False") == "True";
        set => Prefs.SetString(PrefKeys.Autofire, value ? "True" : "False");
    }

    /// <summary>The autorun option, kept as "True"/"False" under the raw key "Autorun".</summary>
    public bool autorun
    {
        get => Prefs.GetString(PrefKeys.Autorun, "False") == "True";
        set => Prefs.SetString(PrefKeys.Autorun, value ? "True" : "False");
    }

    /// <summary>Locks and hides the cursor (true) or frees and shows it (false).</summary>
    public bool CursorLocked
    {
        get => m_cursorLocked;
        set
        {
            GameInput.CursorLocked = value;
            GameInput.CursorVisible = !value;
            m_cursorLocked = value;
        }
    }

    protected override void OnCreated()
    {
        if (!Prefs.HasKey(PrefKeys.Autofire) || !Prefs.HasKey(PrefKeys.Autorun))
        {
            autofire = true;
            autorun = true;
        }
        instance = this;
        KeepAcrossScenes(gameObject);
        for (int n = 1; n <= MaxLevel; n++)
            Ranks.Add(new GameRank { level = n, rankIco = Assets.Load<Sprite>("icons/" + n.ToString(CultureInfo.InvariantCulture)) });
    }

    protected override void OnFrame()
    {
        KillingSpreeTimer += Clock.DeltaTime;
    }

    /// <summary>The icon of the rank of that level; the first rank's icon when there is none.</summary>
    public Sprite? GetRankSpriteByLevel(int level)
    {
        foreach (var rank in Ranks)
        {
            if (rank.level != level) continue;
            if (rank.rankIco is not null) return rank.rankIco;
            break;
        }
        return Ranks.Count > 0 ? Ranks[0].rankIco : null;
    }

    /// <summary>
    /// Credits a kill's experience: a gain that takes the experience strictly above baseExp × level raises
    /// the level by one (the surplus is dropped; at the top level nothing changes), and the kill is
    /// announced as part of a spree when it falls within 30 s of the previous one.
    /// </summary>
    public void GetExp(float exp)
    {
        var account = Authentication.instance == null ? null : Authentication.instance!.MyAccount;
        if (account is null) { Log.Error("experience gained with no account record"); return; }

        if (account.experience + exp > baseExp * account.level)
        {
            // A level above the top one (the rewarded level has no cap) stays where it is too.
            if (account.level < MaxLevel)
            {
                if (!ShowRankUp()) return;
                Play(levelUpClip);
                account.level += 1;
                account.experience = 0f;
                Net.LocalPlayer.SetCustomProperties(new PropertyTable { ["level"] = account.level });
            }
        }
        else account.experience += exp;

        var match = RoomMultiplayerMenu.instance;
        if (match == null) { Log.Error("kill announced with no match manager in the scene"); return; }
        bool gunGame = match!.gameMode == GunGame;
        if (KillingSpreeTimer <= KillingSpreeWindow)
        {
            int m = killingSpreeMultiplier;
            killingSpreeMultiplier = m + 1;
            if (m <= 9)
            {
                if (gunGame) { ShowRankUp(); Play(levelUpClip); }
                else Play(m < KillSpreeClips.Length ? KillSpreeClips[m] : null);
                if (!ShowSpreeMessage(SpreeMessage(m))) return;
            }
        }
        else if (gunGame)
        {
            ShowRankUp();
            Play(levelUpClip);
        }
        else
        {
            killingSpreeMultiplier = 1;
            Play(KillSpreeClips.Length > 0 ? KillSpreeClips[0] : null);
            if (!ShowSpreeMessage(SpreeMessage(0))) return;
        }
        KillingSpreeTimer = 0f;
    }

    /// <summary>The announcer's line for the kill that follows m kills of a spree (m from 0 to 9).</summary>
    public static string SpreeMessage(int m) => m switch
    {
        0 => "First Blood!",
        1 => "Double Kill!",
        2 => "Triple Kill!",
        3 => "Killing Spree!",
        4 => "Mega Kill!",
        5 => "Ultra Kill!",
        6 => "Whicked Sick!",
        7 => "Monster Kill!",
        8 => "Holly Shit!",
        9 => "RAMPAGE!",
        _ => "",
    };

    private bool ShowRankUp()
    {
        var match = RoomMultiplayerMenu.instance;
        if (match == null) { Log.Error("level-up with no match manager in the scene"); return false; }
        if (match!.rankUpText != null) match.rankUpText.SetActive(true);
        return true;
    }

    private static bool ShowSpreeMessage(string text)
    {
        var line = PopupInfoMessage.instance;
        if (line == null) { Log.Error("kill spree announced with no message line in the scene"); return false; }
        line!.ShowMessage(text, Color.red);
        return true;
    }

    // A missing sound is logged and skipped; the announcement goes on without it.
    private void Play(AudioClip? clip)
    {
        var audio = Audio.instance;
        if (clip is null || audio == null) { Log.Warning($"announcer sound missing ({(clip is null ? "no clip" : "no sound player")})"); return; }
        audio!.PlaySound(clip, 1f, transform.position);
    }
}
