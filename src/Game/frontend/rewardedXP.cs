using Platform;

namespace Game;

/// <summary>A rewarded video that gives 1000 experience when watched to its end.</summary>
public class rewardedXP : Behaviour
{
    public const float Reward = 1000f;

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
        account.experience = account.experience + Reward;
        Prefs.SetInt(PrefKeys.RawExperience, (int)Math.Round(account.experience, MidpointRounding.ToEven));
    }
}
