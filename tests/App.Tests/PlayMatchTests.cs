using System.Numerics;
using Game;
using Platform;

namespace App.Tests;

public class PlayMatchTests
{
    /// <summary>
    /// A body thrown across the map in the copy of a player who joined late is told of as in the others':
    /// the watch for throws covers every copy that plays and every body it shows.
    /// </summary>
    [Fact]
    public void ABodyThrownInALateJoinersCopyIsCaught()
    {
        var output = new StringWriter();
        var match = new PlayMatch(2, 5, output);
        try
        {
            match.RunFor(0.5f);
            foreach (var w in match.Worlds) Assert.True(match.QuickPlay(w, 15, GameModes.TDM), output.ToString());
            match.SpawnAndWalk();
            match.FinishRoutes();
            var late = match.JoinLate(15, GameModes.TDM);
            Assert.NotNull(late);
            Assert.True(match.RunUntil(() => InWorld.Do(late, () => World.Current.FindObjectsOfType<PlayerNetworkController>().Count) == 2, 5));
            match.RunFor(0.5f);
            Assert.True(match.NobodyThrown, output.ToString());
            InWorld.Do(late, () =>
            {
                var copy = World.Current.FindObjectsOfType<PlayerNetworkController>()[0];
                copy.transform.position += new Vector3(0, 0, PlayMatch.ThrownDistance + 10);
                // its owner's next update would take it back: the copy stops following it
                copy.enabled = false;
            });
            match.Step();
            Assert.False(match.NobodyThrown);
            Assert.Matches("p3: shows .+ m from where it first showed it at .+: thrown", output.ToString());
        }
        finally { match.Stop(); }
    }

    /// <summary>
    /// One player fires at another standing in front of it: every bullet that meets the other's body has reached it,
    /// and registers only when the other's health falls; bullets made to do nothing reach it and register nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GunShotsThatReachAnOpponentRegisterOnlyWhenTheyHurtIt(bool hurt)
    {
        var match = new PlayMatch(2, 3, TextWriter.Null);
        try
        {
            match.RunFor(0.5f);
            foreach (var w in match.Worlds) Assert.True(match.QuickPlay(w, 15, GameModes.DM));
            match.SpawnAndWalk();
            match.FinishRoutes();
            var (shooter, target) = (match.Worlds[0], match.Worlds[1]);
            Assert.True(match.GoTo(new Dictionary<World, (Vector3, float)> { [shooter] = (new Vector3(0, 0, 2), 0), [target] = (new Vector3(0, 0, 8), 180) }));
            // past the spawn protection of both
            match.RunFor(6);
            var me = match.PlayerAt(shooter);
            var before = match.Guns.Mark();
            for (int frame = 0; frame < 90; frame++)
            {
                InWorld.Do(shooter, () =>
                {
                    me.FaceToward(new Vector3(0, 1.4f, 8));
                    me.Fire(frame % 20 < 10);
                    if (!hurt)
                        foreach (var bullet in World.Current.FindObjectsOfType<Bullet>()) bullet.doDamage = false;
                });
                match.Step();
            }
            me.Fire(false);
            match.RunFor(0.5f);
            int reached = match.Guns.Reached - before.reached, registered = match.Guns.Registered - before.registered;
            Assert.True(reached > 0);
            Assert.Equal(hurt ? reached : 0, registered);
        }
        finally { match.Stop(); }
    }
}
