using Platform;

namespace Game;

/// <summary>A rewarded video button: the reward goes to the account only when the video was watched to its end.</summary>
public abstract class RewardedVideo : AdsComponent
{
    public void ShowRewardedVideo() => AdsService.For(world).ShowRewardedVideo(CompleteMethod);

    public void CompleteMethod(bool completed)
    {
        if (!completed)
        {
            Log.Info("rewarded no finished ");
            return;
        }
        Log.Info("Give reward");
        var auth = Authentication.instance;
        var account = auth != null ? auth.MyAccount : null;
        if (account is null) throw new InvalidOperationException("no account to reward");
        Give(account);
    }

    protected abstract void Give(Account account);
}
