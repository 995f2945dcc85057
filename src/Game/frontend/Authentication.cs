using Platform;

namespace Game;

/// <summary>
/// The persistent client of the account server. It registers itself when created and survives every
/// later scene load; it holds the one <see cref="Account"/> record.
/// </summary>
public class Authentication : Behaviour
{
    public static Authentication? instance
    {
        get => WorldStatics.Get<Authentication>(typeof(Authentication));
        set => WorldStatics.Set(typeof(Authentication), value);
    }

    /// <summary>The logged-in or guest player's record; null until the first guest record is made.</summary>
    public Account? MyAccount;

    protected override void OnCreated()
    {
        instance = this;
        KeepAcrossScenes(gameObject);
    }

    // The account server's operations, in their least form until the client is built.
    public void Keep() { }
    public void Reset() { }
    public void Recover(string s) { }
    public void Login(string username, string password) { }
    public void Register(string username, string password, string confirmPassword) { }
    public void GetLeaderboard(string leaderboardId) { }
}
