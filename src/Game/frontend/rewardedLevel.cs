namespace Game;

/// <summary>A rewarded video that gives one level, with no upper limit; the experience stays as it is.</summary>
public class rewardedLevel : RewardedVideo
{
    protected override void Give(Account account) => account.level = account.level + 1;
}
