/*
 * Draws a campaign node from its stored state and starts its mission on a click. On creation a
 * node settles its state and its mode and enemy strings, then adds a record of itself to the
 * MissionHandler registry, which outlives the scene. A click passes such a record to
 * MissionHandler.Begin, which fills the connection object before the map loads. Nodes read the
 * store only on creation, so a stored change shows after the scene loads again.
 */
using Platform;

namespace Game;

/// <summary>
/// One node of the campaign map. Its state is stored under "Mission" + id + "State"; an open node
/// starts its mission when clicked (a completed one can be replayed), a locked one ignores the click.
/// </summary>
public class Mission : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// The numbers are what the store holds, so renumbering a member changes the meaning of
    /// progress already saved.
    /// </summary>
    public enum State { Unlocked = 0, Locked = 1, Completed = 2 }
    public enum PrincipleModNames { SpKill = 0, SpTime = 1, SpWave = 2, SpFind = 3 }
    public enum EnemyTypes { Zombies = 0, Humans = 1 }

    public const int DefaultTotalAiInMap = 4;
    public const int DefaultNumberAiToKill = 10;

    public string m_id = "";
    /// <summary>
    /// Empty ends the chain: OfflineProgress.CompleteMission then unlocks nothing further.
    /// </summary>
    public string m_nextMissionID = "";
    public State m_state;
    public bool isDefault;
    public Image? m_icon;
    public GameObject? m_selectedIndicator;
    public Sprite? m_unlockedIcon;
    public Sprite? m_lockedIcon;
    public Sprite? m_completedIcon;
    public string m_sceneToLoad = "";
    public string AIAllowed = "Foldr1,Folder2,Folder3";
    public int TotalAiInMap = DefaultTotalAiInMap;
    public int NumberAiToKill = DefaultNumberAiToKill;
    public PrincipleModNames PrinincipleMod = PrincipleModNames.SpFind;
    public EnemyTypes EnemyType = EnemyTypes.Zombies;
    public string m_principleModName = "";
    public string m_enemyType = "";
    public GameObject? rotateCircle;
    public GameObject? m_whiteCircle;

    protected override void OnCreated()
    {
        // A stored state wins over the scene's; on a first visit the scene's state is stored
        // instead.
        if (OfflineProgress.HasMissionState(m_id)) m_state = OfflineProgress.GetMissionState(m_id);
        else OfflineProgress.SetMissionState(m_id, m_state);

        var mode = ModeString(PrinincipleMod);
        // A value outside the enum gives null and keeps the scene's own string.
        if (mode is not null) m_principleModName = mode;
        // The member names equal OfflineProgress.Zombies and Humans; renaming one breaks that
        // match.
        m_enemyType = EnemyType.ToString();
        ShowState();
        // Comes last because the record copies the two strings set above.
        Register();
    }

    public static string? ModeString(PrincipleModNames mode) => mode switch
    {
        PrincipleModNames.SpKill => OfflineProgress.KillNumber,
        PrincipleModNames.SpTime => OfflineProgress.TimeMode,
        PrincipleModNames.SpWave => OfflineProgress.WaveMode,
        PrincipleModNames.SpFind => OfflineProgress.FindObject,
        _ => null,
    };

    private void ShowState()
    {
        switch (m_state)
        {
            case State.Completed: Show(m_completedIcon, false); break;
            case State.Locked: Show(m_lockedIcon, false); break;
            case State.Unlocked: Show(m_unlockedIcon, true); break;
        }
    }

    private void Show(Sprite? icon, bool ring)
    {
        if (m_icon != null) m_icon.sprite = icon;
        if (rotateCircle != null) rotateCircle.SetActive(ring);
    }

    /// <summary>One record per node and run: the count includes the nodes of this load not created yet.</summary>
    private void Register()
    {
        var list = MissionHandler.m_missions;
        // With 5 nodes, the first visit finds 0 to 4 records and adds one each time; a later visit
        // finds 5 and adds none.
        if (list.Count == FindObjectsOfType<Mission>().Count) return;
        list.Add(Light());
        MissionHandler.Missions = new Missions(list);
    }

    public MissionLight Light() =>
        new(m_id, m_nextMissionID, m_principleModName, m_enemyType, m_sceneToLoad, AIAllowed, TotalAiInMap, NumberAiToKill);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_state == State.Locked) return;
        var menu = ConnectMenu.instance;
        if (menu == null)
        {
            Log.Debug("no connection object to carry the mission's choices");
            return;
        }
        // Must precede the load, since the connection object carries these choices into the map.
        MissionHandler.Begin(Light(), menu);
        Feedback.ShowPopup("LOADING", 1000);
        if (Feedback.instance != null && Feedback.instance.m_loadingObject != null) Feedback.instance.m_loadingObject.SetActive(true);
        Scenes.LoadInBackground(m_sceneToLoad);
    }

    public void OnPointerEnter(PointerEventData eventData) { if (m_whiteCircle != null) m_whiteCircle.SetActive(true); }
    public void OnPointerExit(PointerEventData eventData) { if (m_whiteCircle != null) m_whiteCircle.SetActive(false); }

    /// <summary>Back to the start: only the default missions open, the others as the scene sets them.</summary>
    public void ResetAllMissions()
    {
        foreach (var node in FindObjectsOfType<Mission>())
        {
            // With its key gone, a node stores its scene state again when next created.
            m_PrefsHandler.DeleteKey(PrefKeys.MissionState(node.m_id));
            if (node.isDefault) OfflineProgress.SetMissionState(node.m_id, State.Unlocked);
        }
        m_PrefsHandler.Save();
        // Reloading recreates the nodes, which still hold their old m_state.
        Scenes.Load(ConnectMenu.CampaignScene);
    }
}
