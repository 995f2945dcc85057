/*
 * Buys health through the shop in a two-player room and checks the buyer's own PlayerDamage
 * against the other peer's copy of it. The buyer is first brought down to 30 and the games run
 * until both peers agree, so a later 100 on the copy must have come from the purchase. A second
 * purchase at full health must leave the money as it was.
 */
using Content;
using Game;
using Platform;

namespace Game.Tests;

/// <summary>The health bought in a room reaches every peer, whose copies decide deaths for themselves.</summary>
public class HealthRefillTests
{
    [Fact]
    public void ABoughtRefillIsSeenOnTheOtherPeerSoItsNextHitIsNoKill()
    {
        var f = new MatchFixture(GameModes.TDM, 2);
        var (buyer, other) = (f[0], f[1]);
        var player = f.Spawn(buyer, TeamNames.Team1);
        f.Spawn(other, TeamNames.Team2);
        f.Step(5);
        var mine = buyer.Do(() => player.GetComponent<PlayerDamage>()!);
        // Spawn returns only once the other game holds a copy of the player, so this lookup by
        // nickname finds one.
        var copy = other.Do(() => MatchFixture.CopyOf(other, MatchFixture.Nick(buyer))!.GetComponent<PlayerDamage>()!);
        // a hurt player, as both peers see it
        buyer.Do(() => { mine.SetHealth(30); });
        Assert.True(f.RunUntil(() => other.Do(() => copy.currentHp) == 30 && buyer.Do(() => mine.currentHp) == 30));

        var shop = buyer.Do(() => EngineObject.FindObjectOfType<MultiplayerBuyAmmoAndHp>()!);
        int money = buyer.Do(() => IngameInterface.instance!.upgradePoints);
        buyer.Do(() => shop.BuyHp());
        Assert.True(f.RunUntil(() => other.Do(() => copy.currentHp) == 100, 120), "the other peer kept the old health");
        Assert.Equal(100, buyer.Do(() => mine.currentHp));
        Assert.Equal(money - WeaponScreens.HpPrice, buyer.Do(() => IngameInterface.instance!.upgradePoints));
        Assert.Equal("You have brought full hp for $" + WeaponScreens.HpPrice, buyer.Do(() => Feedback.instance!.FeedbackText!.text));

        // full now: refused for nothing
        buyer.Do(() => shop.BuyHp());
        Assert.Equal("You already have full hp", buyer.Do(() => Feedback.instance!.FeedbackText!.text));
        Assert.Equal(money - WeaponScreens.HpPrice, buyer.Do(() => IngameInterface.instance!.upgradePoints));
        Assert.False(other.Do(() => copy.IsDead));
    }
}
