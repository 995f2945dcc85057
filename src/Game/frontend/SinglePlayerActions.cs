using Platform;

namespace Game;

/// <summary>The menu actions of the single-player setup screen and of the end of an offline match.</summary>
internal static class SinglePlayerActions
{
    private static T Need<T>(T? o, string what) where T : Component
    {
        if (o == null) throw new MissingMenuObject(what);
        return o!;
    }

    private static SingleplayerCreateMenu SetupScreen => Need(SingleplayerCreateMenu.Instance, "single-player setup screen");

    /// <summary>
    /// An enemy-type button: a locked type only says how to unlock it; a new type becomes the choice with
    /// the find-object mode, and a real click reloads the setup screen with it.
    /// </summary>
    public static void ChooseEnemy(string enemy, PointerEventData click)
    {
        var screen = SetupScreen;
        var menu = Need(ConnectMenu.instance, "connection object");
        if (enemy != OfflineProgress.Zombies && !screen.unlockedEnemys.Contains(enemy))
        {
            Feedback.ShowPopup("To unlock this enemy type you need to complete all maps for all modes", 4);
            return;
        }
        if (menu.enemyType == enemy) return;
        screen.SetEnemy(enemy);
        m_PrefsHandler.SetString(PrefKeys.LastSpEnemy, enemy);
        m_PrefsHandler.SetString(PrefKeys.LastSpMode, OfflineProgress.FindObject);
        var modesKey = PrefKeys.UnlockedGameModes(menu.enemyType ?? enemy);
        if (!m_PrefsHandler.HasKey(modesKey)) m_PrefsHandler.SetString(modesKey, OfflineProgress.FindObject + ";");
        if (click.clickTime != 0f) Scenes.Load(ConnectMenu.SingleplayerMenuScene);
    }

    /// <summary>A mode button: a locked mode shows <paramref name="lockedNotice"/>; otherwise it becomes the choice.</summary>
    public static void ChooseMode(string mode, string? lockedNotice, PointerEventData click)
    {
        var screen = SetupScreen;
        if (lockedNotice is not null && !screen.unlockedGameModes.Contains(mode))
        {
            Feedback.ShowPopup(lockedNotice, 4);
            return;
        }
        screen.SetGameMode(mode);
        m_PrefsHandler.SetString(PrefKeys.LastSpMode, mode);
        if (click.clickTime != 0f) Scenes.Load(ConnectMenu.SingleplayerMenuScene);
    }

    /// <summary>The setup screen's Play: counts the offline game and loads the chosen map in the background.</summary>
    public static void LoadMap()
    {
        var screen = SetupScreen;
        var account = Authentication.instance != null ? Authentication.instance.MyAccount : null;
        if (account is null) throw new MissingMenuObject("account");
        // With no map chosen there is nothing to load: say so rather than wait on a load that never comes.
        if (string.IsNullOrEmpty(screen.selectedMap))
        {
            Feedback.ShowPopup("Choose a map first", 4);
            return;
        }
        Feedback.ShowPopup("LOADING", 1000);
        if (Feedback.instance!.m_loadingObject != null) Feedback.instance.m_loadingObject.SetActive(true);
        account.gamesPlayedsP = account.gamesPlayedsP + 1;
        Scenes.LoadInBackground(screen.selectedMap!);
    }

    /// <summary>Continue after an offline match: the next campaign mission, else the map a win unlocked, else the campaign.</summary>
    public static void ContinueToNextMap()
    {
        var menu = Need(ConnectMenu.instance, "connection object");
        if (!string.IsNullOrEmpty(MissionHandler.m_nextMissionID))
        {
            var next = MissionHandler.Find(MissionHandler.m_nextMissionID);
            if (next is not null)
            {
                // the next mission plays with its own choices, its enemy numbers included
                MissionHandler.Begin(next, menu);
                if (Save.Instance != null) EngineObject.Destroy(Save.Instance);
                Scenes.Load(next.m_sceneName);
                return;
            }
        }
        var saved = Save.Instance;
        if (saved != null)
        {
            menu.zombiesToKill = saved.aiToKill;
            menu.MatchTime = saved.matchTimeInSeconds / 60;
            menu.maxAi = saved.maxAi;
            menu.objectsToFind = saved.numberOfCollectibleObjectsToSpawn;
            EngineObject.Destroy(saved);
        }
        var match = Need(SinglePlayerGameManager.Instance, "offline match manager");
        Scenes.Load(string.IsNullOrEmpty(match.nextMap) ? ConnectMenu.CampaignScene : match.nextMap);
    }
}
