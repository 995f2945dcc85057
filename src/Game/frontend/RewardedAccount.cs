namespace Game;

/// <summary>The account a rewarded video pays into.</summary>
internal static class RewardedAccount
{
    public static Account Current()
    {
        var auth = Authentication.instance;
        var account = auth != null ? auth.MyAccount : null;
        return account ?? throw new InvalidOperationException("no account to reward");
    }
}
