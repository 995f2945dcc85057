namespace Game;

/// <summary>A rewarded video that gives one level; the top rank is never passed.</summary>
public class rewardedLevel : RewardedVideo
{
    // The rank table ends at the top rank, and level-ups stop there; a reward never goes past it.
    protected override void Give(Account account)
    {
        if (account.level < GameResources.MaxLevel) account.level = account.level + 1;
    }
}
