using System.Collections;
using System.Globalization;
using Platform;

namespace Game;

/// <summary>Raised once per row of a highscore reply.</summary>
public delegate void OnRecievedHighscores(string _username, int _score);

/// <summary>
/// The client of the highscore service ("core.php"): fetches the top rows or submits a name, and raises
/// <see cref="m_RecievedHighscore"/> once per row received.
/// </summary>
public class r_HighscoreController : Behaviour
{
    public static r_HighscoreController? instance { get => WorldStatics.Get<r_HighscoreController>(typeof(r_HighscoreController)); set => WorldStatics.Set(typeof(r_HighscoreController), value); }

    /// <summary>Name of the web client's base address of the highscore service (the address is a setting of the web client).</summary>
    public string m_WebsiteUrl = "HighscoreServer";
    public const string Endpoint = "core.php";

    private sealed class Handlers { public OnRecievedHighscores? Value; public int Generation; }

    // Kept with the world, so two game copies in one process never hear each other's rows.
    private static Handlers Shared
    {
        get
        {
            var h = WorldStatics.Get<Handlers>(typeof(Handlers));
            if (h is null) { h = new Handlers(); WorldStatics.Set(typeof(Handlers), h); }
            return h;
        }
    }

    public static event OnRecievedHighscores m_RecievedHighscore
    {
        add => Shared.Value += value;
        remove => Shared.Value -= value;
    }

    protected override void OnCreated()
    {
        var earlier = instance;
        if (earlier != null && earlier != this) Destroy(earlier!.gameObject);
        instance = this;
    }

    public void GetHighScores(int _top_Value, bool _clean) => StartRoutine(OnGetHighScores(_top_Value, _clean));

    public void SubmitScore(string _username) => StartRoutine(OnSetHighscore(_username));

    public static string[] Split(string text) => (text ?? "").Split(';');

    public IEnumerator OnGetHighScores(int _top_Value, bool _clean)
    {
        // Only the newest fetch may fill the board: an older reply arriving late would add its rows again.
        int generation = ++Shared.Generation;
        if (_clean)
        {
            var board = r_LeaderboardUIController.instance;
            if (board != null) board!.Clean();
        }
        var request = WebClient.For(world).Post(m_WebsiteUrl, Endpoint,
            new WebForm().AddField("action", "get").AddField("amount", _top_Value));
        yield return request;
        try
        {
            if (request.Error is not null) { Log.Info("[Leaderboards Error] (" + request.Error + ")"); yield break; }
            var reply = request.Text;
            if (!reply.Contains("success", StringComparison.Ordinal)) { Log.Info("[Leaderboards] : " + reply); yield break; }
            if (generation != Shared.Generation) { Log.Debug("[Leaderboards] a newer fetch replaces this reply"); yield break; }
            foreach (var piece in Split(reply))
            {
                if (piece.Length == 0) continue;
                var parts = piece.Split('-');
                if (parts.Length < 3 || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var score)) continue;
                Shared.Value?.Invoke(parts[1], score);
            }
        }
        finally { request.Dispose(); }
    }

    public IEnumerator OnSetHighscore(string _username)
    {
        var request = WebClient.For(world).Post(m_WebsiteUrl, Endpoint,
            new WebForm().AddField("action", "set").AddField("username", _username));
        yield return request;
        if (request.Error is not null) Log.Info("[Leaderboards Error] (" + request.Error + ")");
        else if (!request.Text.Contains("success", StringComparison.Ordinal)) Log.Info("[Leaderboards] : " + request.Text);
        request.Dispose();
    }
}
