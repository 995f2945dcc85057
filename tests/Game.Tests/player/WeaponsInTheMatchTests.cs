using System.Numerics;
using Game;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

/// <summary>The real weapons on the real characters in "Outpost": one player shoots the other to death.</summary>
public class WeaponsInTheMatchTests
{
    [Fact]
    public void APlayerShotToDeathDiesOnceAndTheKillIsCountedOnceOnBothPeers()
    {
        var f = new MatchFixture(GameModes.TDM, 2);
        var (a, b) = (f[0], f[1]);
        var shooter = f.Spawn(a, TeamNames.Team1);
        var victim = f.Spawn(b, TeamNames.Team2);
        // an open stretch of the yard, with nothing of the map's dressing in the line of fire
        var stand = new Vector3(-5, 0, -10);
        a.Do(() => { shooter.transform.position = stand; shooter.transform.rotation = Quaternion.Identity; });
        b.Do(() => { victim.transform.position = stand + new Vector3(0, 0, 8); victim.transform.rotation = MathX.Euler(0, 180, 0); });
        f.Step(60 * 6); // past the spawn protection, the copies where their owners are

        var gun = a.Do(() => WeaponManager.instance!.SelectedWeapon!);
        Assert.Equal("Pistol", gun.weaponName);
        int magazine = gun.machineGun.bulletsLeft;
        var nickB = MatchFixture.Nick(b);
        for (int shot = 0; shot < 10 && b.Do(() => victim != null); shot++)
        {
            a.Input.TapMouseButton(WeaponKeys.FireButton);
            f.Step(20);
        }
        f.Step(30);
        Assert.True(magazine - gun.machineGun.bulletsLeft is >= 2 and <= 5, $"shots: {magazine - gun.machineGun.bulletsLeft}");
        Assert.False(b.Do(() => victim != null)); // removed by its owner after the death
        Assert.Null(MatchFixture.CopyOf(a, nickB));
        foreach (var peer in new[] { a, b })
        {
            Assert.Equal(1, MatchFixture.Counter(peer, a, PlayerProperties.Kills));
            Assert.Equal(1, MatchFixture.Counter(peer, b, PlayerProperties.Deaths));
            Assert.Equal(0, MatchFixture.Counter(peer, a, PlayerProperties.Deaths));
            Assert.Equal(1, peer.Do(() => RoomProperties.ReadInt(Net.CurrentRoom!.CustomProperties, RoomProperties.Team1Score)));
        }
        Assert.Equal(1, a.Do(() => Authentication.instance!.MyAccount!.kills));
        Assert.Equal(1, b.Do(() => Authentication.instance!.MyAccount!.deaths));
    }

    [Fact]
    public void AfterALongWalkForwardTheGunStaysInFrontOfThePlayerAndItsShotsHitWhatItFacesNotItsOwnBody()
    {
        var f = new MatchFixture(GameModes.TDM, 2);
        var (a, b) = (f[0], f[1]);
        var shooter = f.Spawn(a, TeamNames.Team1);
        var victim = f.Spawn(b, TeamNames.Team2);
        // ten seconds of walking into the south wall, as a player pushing against something does
        a.Do(() => { shooter.transform.position = new Vector3(-5, 0, -25); shooter.transform.rotation = MathX.Euler(0, 180, 0); });
        a.Input.SetKey("w", true);
        f.Step(60 * 10);
        a.Input.SetKey("w", false);
        var gun = a.Do(() => WeaponManager.instance!.SelectedWeapon!);
        var drift = a.Do(() => Vector3.Distance(gun.transform.localPosition, gun.defaultPosition));
        Assert.True(drift < 0.3f, $"the gun is {drift:0.00} m from its pose");

        // turned round at once, the victim eight metres ahead: the first shot reaches it
        var stand = a.Do(() => shooter.transform.position);
        a.Do(() => shooter.transform.rotation = Quaternion.Identity);
        b.Do(() => { victim.transform.position = stand + new Vector3(0, 0, 8); victim.transform.rotation = MathX.Euler(0, 180, 0); });
        f.Step(30);
        var before = b.Do(() => victim.GetComponent<PlayerDamage>()!.currentHp);
        a.Input.TapMouseButton(WeaponKeys.FireButton);
        f.Step(30);
        Assert.True(b.Do(() => victim.GetComponent<PlayerDamage>()!.currentHp) < before);
    }

    [Fact]
    public void OnTheRealCharactersABotsBulletHitsTheCapsuleOnlyOnTheVictimsOwnClientAndAPlayersBulletABodyPart()
    {
        var f = new MatchFixture(GameModes.YouVsBots, 2);
        var (a, b) = (f[0], f[1]);
        f.Spawn(a, TeamNames.Team1);
        var victim = f.Spawn(b, TeamNames.Team2);
        b.Do(() => victim.transform.position = new Vector3(0, 0, 0));
        f.Step(60 * 6);
        // a bot's shot, replayed for show on both peers, at the victim's chest
        foreach (var peer in new[] { a, b })
            peer.Do(() =>
            {
                var go = new GameObject("BotBullet");
                go.transform.position = new Vector3(0, 1.2f, -5);
                go.AddComponent(new Bullet { firedByAi = true });
            });
        f.Step(10);
        float Health(TestGame on) => on.Do(() => (on == b ? victim : MatchFixture.CopyOf(a, MatchFixture.Nick(b))!.gameObject).GetComponent<PlayerDamage>()!.currentHp);
        Assert.Equal(100f - Bullet.BotBulletDamage, Health(b));
        Assert.Equal(Health(b), Health(a));
        // a player's ray at a copy meets a body part, never the capsule inside
        var hit = a.Do(() => Physics.Raycast(new Vector3(0, 1.2f, -5), Vector3.UnitZ, out var h, 10) ? h.collider.gameObject.name : "");
        Assert.Equal("Torso", hit);
    }
}
