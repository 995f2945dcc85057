using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The end screen of an offline match. The end routine fills it and decides when it shows; each time
/// it becomes visible it adds the match to the account statistics, and its leave button goes back to
/// the setup menu.
/// </summary>
public class SingleplayerWinScreen : Singleton<SingleplayerWinScreen>
{
    public GameObject? winIon;
    public GameObject? looseIcon;
    public GameObject? killsText;
    public GameObject? bestTimeText;
    public GameObject? submitScoreLoginObj;
    public GameObject? submittedPopup;

    protected override void OnCreated()
    {
        // reachable as the instance from the start, hidden until the match ends
        _ = Instance;
        gameObject.SetActive(false);
    }

    protected override void OnEnabled() => SubmitScore();

    /// <summary>
    /// Adds the match to the account: the kills, a game played, and a win or (an offline loss counts
    /// as a death) a death. Without an account or a director there is nothing to add to.
    /// </summary>
    public void SubmitScore()
    {
        var account = Authentication.instance != null ? Authentication.instance.MyAccount : null;
        var director = AiSpawner.Instance;
        if (account is null || director == null)
        {
            Log.Debug("no account or mission director: the match is not counted");
            return;
        }
        account.zombieKills += director.aiSpawned - director.aiAlive.Count;
        var manager = SinglePlayerGameManager.Instance;
        account.gamesPlayed += 1;
        if (manager == null || manager.wonGame) account.gamesWon += 1;
        else account.deaths += 1;
    }

    public void DisConn() => StartRoutine(_IngameDisconnect());

    public IEnumerator _IngameDisconnect() => OfflineLeave.Routine(ConnectMenu.SingleplayerMenuScene, freeCursor: false);
}
