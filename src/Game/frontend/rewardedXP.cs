using Platform;

namespace Game;

/// <summary>A rewarded video that gives 1000 experience (the level rises with the next experience earned).</summary>
public class rewardedXP : RewardedVideo
{
    public const float Reward = 1000f;

    protected override void Give(Account account)
    {
        account.experience = account.experience + Reward;
        Prefs.SetInt(PrefKeys.RawExperience, (int)Math.Round(account.experience, MidpointRounding.ToEven));
    }
}
