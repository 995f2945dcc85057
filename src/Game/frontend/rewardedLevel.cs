using Platform;

namespace Game;

/// <summary>A rewarded video that gives one level when watched to its end; the top rank is never passed.</summary>
public class rewardedLevel : Behaviour
{
    protected override void OnCreated() => AdsConsent.InitialiseIfAnswered();

    public void ShowRewardedVideo() => AdsService.For(world).ShowRewardedVideo(CompleteMethod);

    public void CompleteMethod(bool completed)
    {
        if (!completed)
        {
            Log.Info("rewarded no finished ");
            return;
        }
        Log.Info("Give reward");
        var account = RewardedAccount.Current();
        // The rank table ends at the top rank, and level-ups stop there; a reward never goes past it.
        if (account.level < GameResources.MaxLevel) account.level = account.level + 1;
    }
}
