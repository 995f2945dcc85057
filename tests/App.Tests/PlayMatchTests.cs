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
}
