using System.Globalization;
using Platform;

namespace Game;

/// <summary>The highscore board: the rows under a fixed header, four list-size buttons and the local win count.</summary>
public class r_LeaderboardUIController : Behaviour
{
    public static r_LeaderboardUIController? instance { get => WorldStatics.Get<r_LeaderboardUIController>(typeof(r_LeaderboardUIController)); set => WorldStatics.Set(typeof(r_LeaderboardUIController), value); }

    /// <summary>Parent of the rows; its first child is the header row.</summary>
    public Transform? m_Content;
    public GameObject? m_ItemPrefab;
    public Text? m_LocalWinsText;
    public Button? m_Top10Button, m_Top100Button, m_Top500Button, m_Top1000Button;

    private OnRecievedHighscores? handler;

    protected override void OnCreated()
    {
        var earlier = instance;
        if (earlier != null && earlier != this) Destroy(earlier!.gameObject);
        instance = this;
    }

    protected override void OnStarted()
    {
        var client = r_HighscoreController.instance;
        if (client != null) client!.GetHighScores(10, true);
        else Log.Warning("highscore board: no highscore client in the scene");
        if (m_LocalWinsText != null)
            m_LocalWinsText.text = string.Format(CultureInfo.InvariantCulture, "Local Wins {0}", Prefs.GetInt(PrefKeys.LocalWins, 0));
        // The first button's list is twenty rows long, whatever its label says.
        Hook(m_Top10Button, 20);
        Hook(m_Top100Button, 100);
        Hook(m_Top500Button, 500);
        Hook(m_Top1000Button, 1000);
        if (client != null)
        {
            handler = OnRecievedHighscore;
            r_HighscoreController.m_RecievedHighscore += handler;
        }
    }

    protected override void OnDestroyed()
    {
        if (handler is not null) r_HighscoreController.m_RecievedHighscore -= handler;
    }

    private static void Hook(Button? button, int rows)
    {
        if (button == null) return;
        button.onClick.AddListener(() =>
        {
            var client = r_HighscoreController.instance;
            if (client != null) client!.GetHighScores(rows, true);
        });
    }

    public void OnRecievedHighscore(string _username, int _score)
    {
        if (m_Content == null || m_ItemPrefab == null) return;
        var row = Instantiate(m_ItemPrefab, m_Content);
        var item = row.GetComponent<r_StatsItem>();
        if (item != null) item.Set(m_Content.childCount - 1, _username, _score);
    }

    public void Clean()
    {
        if (m_Content == null) return;
        for (int c = m_Content.childCount - 1; c >= 1; c--)
        {
            // Taken out of the list at once: rows arriving before the end of the frame are numbered from 1 again.
            var row = m_Content.GetChild(c);
            row.SetParent(null);
            Destroy(row.gameObject);
        }
    }
}
