using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The end of an offline match: sound and account counters, the player out of a vehicle, the
/// progression of free play (maps, modes, enemy types) or the campaign's mission states, the best
/// time, the end panel, and after the last map the way back to the campaign scene.
/// </summary>
public partial class SinglePlayerGameManager
{
    public const string FindObjectCompletedMessage = "Congratulations you have completed every map for find object mode and have unlocked the number survival mode!";
    public const string KillModeCompletedMessage = "Congratulations you have completed every map for the number survival mode and have unlocked the time survival mode!";
    public const string TimeModeCompletedMessage = "Congratulations you have completed every map for the time survival mode and have unlocked the wave survival mode!";
    public const string ZombiesCompletedMessage = "Congratulations you have completed every map for every mode of the zombies enemy type!";
    public const string HumansCompletedMessage = "Congratulations you have completed every map for every mode of the zombie vs human enemy type!";
    public const string EverythingCompletedMessage = "Congratulations you have completed every map for every game mode!";
    public const string CampaignCompletedMessage = "Congratulations you have completed the campagin!";

    /// <summary>Seconds after the death before the room camera comes on and the end panel shows.</summary>
    public const float LossWaitSeconds = 4f;
    /// <summary>Seconds the end panel of the last map shows before the match leaves by itself.</summary>
    public const float LastMapWaitSeconds = 10f;

    /// <summary>
    /// The end routine; it runs once per match. A second request after the match is over only shows
    /// the end screen again: no sound, counter, progress or best time, and the result stays the first
    /// one's (a win test that fires in the seconds after the player's death does not make the lost
    /// match count as won on the end screen).
    /// </summary>
    public IEnumerator IeEndGame(bool Won)
    {
        weaponsAvailableGrid.OrNull()?.SetActive(false);
        if (gameOver)
        {
            ShowEndScreen();
            yield break;
        }
        wonGame = Won;
        if (Won) ShowEndScreen();
        // a campaign mission's next map is the next mission (the same value the match start puts there)
        if (MissionHandler.InCampaign) nextMap = MissionHandler.m_nextMissionID ?? "";

        var account = Authentication.instance != null ? Authentication.instance.MyAccount : null;
        if (Won)
        {
            PlayEndSound(winSound);
            if (account is not null) account.spWin += 1;
            ExitVehicle();
            if (!MissionHandler.InCampaign) AdvanceFreePlay();
            else if (string.IsNullOrEmpty(MissionHandler.m_nextMissionID)) EndCampaign();
        }
        else
        {
            HideCrosshair();
            PlayEndSound(looseSound);
            if (account is not null) account.spLose += 1;
        }
        gameOver = true;

        var director = AiSpawner.Instance;
        if (!Won)
        {
            yield return Wait.Seconds(LossWaitSeconds);
            if (roomCam != null) roomCam.enabled = true;
        }
        else
        {
            RemovePlayer();
            // the player's camera went with the player; the room camera, off since the match began, shows the map
            if (roomCam != null) roomCam.enabled = true;
            var room = RoomMultiplayerMenu.instance;
            if (room != null) room.roomCamera.OrNull()?.SetActive(true);
            if (director != null) foreach (var enemy in director.aiAlive) if (enemy != null) Destroy(enemy);
        }

        winScreen.OrNull()?.SetActive(true);
        var tab = tabmenusp.Instance;
        if (tab != null) tab.gameObject.SetActive(false);

        var screen = SingleplayerWinScreen.Instance;
        ShowBestTime(screen, director);
        if (screen != null && screen.killsText != null && director != null)
            SetText(screen.killsText, "Kills: " + (director.aiSpawned - director.aiAlive.Count));
        if (director != null) director.enabled = false;
        if (GameResources.instance != null) GameResources.instance.CursorLocked = false;

        if (screen != null)
        {
            screen.winIon.OrNull()?.SetActive(Won);
            screen.looseIcon.OrNull()?.SetActive(!Won);
        }
        if (Won)
        {
            OfflineProgress.CompleteMission(MissionHandler.m_curMissionID, MissionHandler.m_nextMissionID);
            m_PrefsHandler.Save();
        }

        if (Won && string.IsNullOrEmpty(nextMap))
        {
            yield return Wait.Seconds(LastMapWaitSeconds);
            StartRoutine(tabmenusp.LeaveForCampaign());
        }
        yield return Wait.EndOfFrame;
        ShowEndScreen();
    }

    /// <summary>Free play: a won map opens the next map; the last map of a mode opens the next mode or enemy type.</summary>
    private void AdvanceFreePlay()
    {
        var menu = ConnectMenu.instance;
        string enemy = menu != null ? menu.enemyType ?? "" : "";
        string mode = menu != null ? menu.gameMode ?? "" : "";
        if (!string.IsNullOrEmpty(nextMap))
        {
            OfflineProgress.AppendToList(PrefKeys.UnlockedMaps(enemy, mode), nextMap);
            return;
        }
        switch (mode)
        {
            case OfflineProgress.FindObject or OfflineProgress.KillNumber or OfflineProgress.TimeMode:
            {
                var next = OfflineProgress.NextMode(mode)!;
                var key = PrefKeys.UnlockedGameModes(enemy);
                var modes = OfflineProgress.ReadList(key);
                if (OfflineProgress.Contains(modes, next)) return;
                ShowUnlocked(mode switch
                {
                    OfflineProgress.FindObject => FindObjectCompletedMessage,
                    OfflineProgress.KillNumber => KillModeCompletedMessage,
                    _ => TimeModeCompletedMessage,
                });
                Log.Debug("Enemy type: " + enemy);
                Log.Debug("Next mod: " + next);
                Log.Debug("String to set: " + modes + next + ";");
                m_PrefsHandler.SetString(key, modes + next + ";");
                m_PrefsHandler.SetString(PrefKeys.UnlockedMaps(enemy, next), ";" + firstMapName + ";");
                break;
            }
            case OfflineProgress.WaveMode when enemy is OfflineProgress.Zombies or OfflineProgress.Humans:
            {
                var next = OfflineProgress.NextEnemyType(enemy)!;
                var enemies = OfflineProgress.ReadList(PrefKeys.UnlockedEnemys);
                if (OfflineProgress.Contains(enemies, next)) return;
                m_PrefsHandler.SetString(PrefKeys.UnlockedEnemys, enemies + next + ";");
                ShowUnlocked(enemy == OfflineProgress.Zombies ? ZombiesCompletedMessage : HumansCompletedMessage);
                break;
            }
            case OfflineProgress.WaveMode when enemy == OfflineProgress.ImZombie:
                ShowUnlocked(EverythingCompletedMessage);
                break;
        }
    }

    /// <summary>
    /// Takes the player and its weapons out at once: the tree that holds the ammo display, when it is
    /// the player's (a display on the scene's own HUD leaves the HUD in place).
    /// </summary>
    private static void RemovePlayer()
    {
        var display = AmmoDisplay.instance;
        if (display == null) return;
        var root = display.transform.root.gameObject;
        if (root.GetComponentInChildren<WeaponManager>(true) != null || root.GetComponentInChildren<FPScontroller>(true) != null)
            DestroyImmediate(root);
    }

    private void EndCampaign()
    {
        ShowUnlocked(CampaignCompletedMessage);
        if (buttonContinue != null)
        {
            var label = buttonContinue.GetComponentInChildren<Text>(true);
            if (label != null) label.text = "Continue";
        }
        buttonExit.OrNull()?.SetActive(false);
        buttonRestart.OrNull()?.SetActive(false);
    }

    private void ShowUnlocked(string message)
    {
        if (unlockedMessage == null) return;
        unlockedMessage.gameObject.SetActive(true);
        unlockedMessage.text = message;
    }

    /// <summary>The mode's best time, set by the shortest match whether it was won or lost.</summary>
    private static void ShowBestTime(SingleplayerWinScreen? screen, AiSpawner? director)
    {
        var mode = ConnectMenu.instance != null ? ConnectMenu.instance.gameMode : null;
        int shown = 0;
        if (OfflineProgress.HasBestTime(mode))
        {
            double now = AiSpawner.MatchClock;
            double start = director != null ? director.refTime : now;
            int elapsed = (int)Math.Clamp(Math.Truncate(now - start), 0, int.MaxValue);
            shown = OfflineProgress.RecordBestTime(mode!, elapsed);
        }
        if (screen == null || screen.bestTimeText == null) return;
        if (shown != 0) SetText(screen.bestTimeText, "Your best time: " + OfflineProgress.FormatBestTime(shown));
        else screen.bestTimeText.SetActive(false);
    }

    private void PlayEndSound(AudioClip? clip)
    {
        if (clip is not null && Audio.instance != null) Audio.instance.PlaySound(clip, 1f, transform.position);
    }

    /// <summary>Lets the player out of the car or helicopter; a failure here never stops the end of the match.</summary>
    internal static void ExitVehicle()
    {
        try
        {
            var detector = VehicleDetector.instance;
            if (detector != null && detector.CurrentVehicle != null)
                detector.CurrentVehicle.gameObject.SendMessage("ExitVehicle", null, false);
        }
        catch (Exception e) { Log.Debug("leaving the vehicle failed: " + e.Message); }
    }

    private static void ShowEndScreen()
    {
        var screen = SingleplayerWinScreen.Instance;
        if (screen != null) screen.gameObject.SetActive(true);
    }


    private static void SetText(GameObject holder, string text)
    {
        var t = holder.GetComponent<Text>().OrNull() ?? holder.GetComponentInChildren<Text>(true);
        if (t != null) t.text = text;
    }
}
