using Platform;

namespace Game;

/// <summary>
/// The offline health of the player object (and of offline vehicles). The hit that takes health
/// from above 0 to 0 or below leaves the ragdoll and ends the match as lost, once.
/// </summary>
public class SinglePlayerDamage : Behaviour
{
    public int hp = 100;
    public Text? hpText;
    /// <summary>Opacity of the hit marker; the player's weapons set it to 2 on a hit.</summary>
    public float fadeValueC;
    /// <summary>Opacity of the blood overlay; every hit taken sets it to 2.</summary>
    public float fadeValueB;
    public Template? ragdoll;

    public void DoDamage(int dmg)
    {
        fadeValueB = 2;
        if (hp > 0 && hp - dmg <= 0)
        {
            hp = 0;
            if (hpText != null) hpText.text = ":0";
            foreach (var child in transform.Children.ToArray()) child.gameObject.SetActive(false);
            if (ragdoll is not null) Instantiate(ragdoll, transform.position, transform.rotation);
            var manager = SinglePlayerGameManager.Instance;
            if (manager != null) manager.EndGame(false);
            Destroy(gameObject);
            return;
        }
        hp -= dmg;
    }

    protected override void OnStarted()
    {
        var manager = SinglePlayerGameManager.Instance;
        if (manager != null) hpText = manager.hpText;
    }

    protected override void OnFrame()
    {
        float k = MathF.Min(1f, 2f * Clock.DeltaTime);
        fadeValueB += (0 - fadeValueB) * k;
        fadeValueC += (0 - fadeValueC) * k;
    }
}
