/*
 * Checks the components that count time or remove objects after a delay, by running simulated
 * seconds and reading the shown text, the active flag or the object's existence. WithText and
 * Shown serve the two text timers, and CountdownScene builds the scene for the tests of the
 * recurring dialogue. Time moves only through RunSeconds or Step, so the waits are chosen just
 * before and just after each expected moment.
 */
using Platform;
using TestSupport;

namespace Game.Tests.Core;

public class TimerTests
{
    /// <summary>
    /// Puts the Text on the timer's own object, which is where Shown later reads the count.
    /// </summary>
    private static T WithText<T>(TestGame game, T component) where T : Behaviour =>
        game.Spawn("timer", component, go => go.AddComponent<Text>());

    private static string Shown(Behaviour b) => b.GetComponent<Text>()!.text;

    [Fact]
    public void TimerCountsDownOnePerSecondThenSwitchesItsObjectOff()
    {
        var game = new TestGame();
        var timer = WithText(game, new Timer { timeToStartAt = 3 });
        var seen = new List<(string, bool)> { (Shown(timer), timer.gameObject.activeSelf) };
        for (int s = 0; s < 3; s++)
        {
            game.RunSeconds(1f);
            seen.Add((Shown(timer), timer.gameObject.activeSelf));
        }
        // The text still reads "1" in the last entry: when the third second ends the object is
        // switched off without showing "0".
        Assert.Equal(new[] { ("3", true), ("2", true), ("1", true), ("1", false) }, seen);
    }

    [Fact]
    public void TimerFromZeroSwitchesOffAtOnce()
    {
        var game = new TestGame();
        var timer = WithText(game, new Timer { timeToStartAt = 0 });
        // No time is run between spawning and this check, so a start value of 0 has to switch the
        // object off during the spawn itself.
        Assert.False(timer.gameObject.activeSelf);
    }

    [Fact]
    public void ReenablingATimerRestartsItsCount()
    {
        var game = new TestGame();
        var timer = WithText(game, new Timer { timeToStartAt = 3 });
        game.RunSeconds(1.5f);
        Assert.Equal("2", Shown(timer));
        game.Do(() => timer.enabled = false);
        // The count had reached 1.5 of its 3 seconds, so a count still running while disabled
        // would end within these 2 seconds and switch the object off.
        game.RunSeconds(2f);
        Assert.True(timer.gameObject.activeSelf);
        game.Do(() => timer.enabled = true);
        Assert.Equal("3", Shown(timer));
        // Slightly more than a second, counted from the moment of enabling. The half second left
        // over from before must not bring the first tick forward.
        game.RunSeconds(1.01f);
        Assert.Equal("2", Shown(timer));
    }

    /// <summary>
    /// Unlike Timer, eztimer shows 0 and leaves its object on. From 3 it shows 3, 2, 1, 0 and then
    /// stays at 0; a start at or below zero, such as -2, is shown unchanged.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "3", "2", "1", "0", "0" })]
    [InlineData(0, new[] { "0", "0" })]
    [InlineData(-2, new[] { "-2", "-2" })]
    public void EztimerShowsEveryValueDownToZeroAndStays(int start, string[] expected)
    {
        var game = new TestGame();
        var timer = WithText(game, new eztimer { time = start });
        var seen = new List<string> { Shown(timer) };
        for (int s = 1; s < expected.Length; s++)
        {
            game.RunSeconds(1f);
            seen.Add(Shown(timer));
        }
        Assert.Equal(expected, seen);
        Assert.True(timer.gameObject.activeSelf);
    }

    [Fact]
    public void NothingCountsWhileTimeIsStopped()
    {
        var game = new TestGame();
        // Set before the components are spawned, so their waits begin under stopped time. The 5
        // seconds run below would otherwise be enough for both timers and the disabler to finish.
        game.Time.TimeScale = 0f;
        var timer = WithText(game, new Timer { timeToStartAt = 1 });
        var ez = WithText(game, new eztimer { time = 1 });
        var off = game.Spawn("flash", new DisableSeconds());
        var show = game.Spawn("countdown", new TimeShow());
        game.RunSeconds(5f);
        Assert.Equal(("1", "1", true, true), (Shown(timer), Shown(ez), timer.gameObject.activeSelf, off.gameObject.activeSelf));
        Assert.Equal((1f, 0f), (show.Minutes, show.Seconds));
    }

    /// <summary>
    /// The lifetimes are the components' own defaults, since the test sets none. With 0.6, it waits
    /// 0.5, switches the object off and on, waits 0.5 again and finds it still active although 1.0
    /// has passed in total; another 0.15 makes 0.65 since the last activation and ends it.
    /// </summary>
    [Theory]
    [InlineData(typeof(DisableSeconds), 0.6f)]
    [InlineData(typeof(DisableAfterXSeconds), 2f)]
    public void DisablersWaitTheirLifeTimeFromEachActivation(Type kind, float lifeTime)
    {
        var game = new TestGame();
        var go = game.Do(() => World.Current.CreateObject("flash"));
        game.Do(() => go.AddComponent((Component)Activator.CreateInstance(kind)!));
        game.RunSeconds(lifeTime - 0.1f);
        Assert.True(go.activeSelf);
        game.Do(() => go.SetActive(false));
        game.Do(() => go.SetActive(true));
        game.RunSeconds(lifeTime - 0.1f);
        Assert.True(go.activeSelf);
        game.RunSeconds(0.15f);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void DestroyAfterRemovesItsObject()
    {
        var game = new TestGame();
        var d = game.Spawn("shell", new DestroyAfter { destroyAfter = 2f });
        game.RunSeconds(1.95f);
        // The cast asks whether the engine object still exists. The C# reference stays non-null
        // after destruction, so a plain null pattern would not show the difference between 1.95
        // and 2.05 seconds.
        Assert.True((bool)d);
        game.RunSeconds(0.1f);
        Assert.False((bool)d);
    }

    private static (TestGame game, TimeShow show, GameObject dialogue) CountdownScene()
    {
        var game = new TestGame().Scene("map", w =>
        {
            var dialogue = w.CreateObject("dialogue");
            // The dialogue starts switched off, so finding it active later proves that the
            // countdown opened it.
            dialogue.SetActive(false);
            w.CreateObject("countdown").AddComponent(new TimeShow { Dialogue = dialogue });
        });
        game.Load("map");
        game.Step();
        var show = game.Do(() => TimeShow.instance)!;
        return (game, show, show.Dialogue!);
    }

    [Fact]
    public void TimeShowOpensItsDialogueAfterFiftyNineSecondsThenEverySixty()
    {
        var (game, show, dialogue) = CountdownScene();
        // The first opening falls between 58.5 and 59.5 seconds. After HideDialogue resets the
        // clock to one minute, the next one falls between 59.5 and 60.5 seconds, so the two rounds
        // differ in length.
        game.RunSeconds(58.5f);
        Assert.False(dialogue.activeSelf);
        game.RunSeconds(1f);
        Assert.True(dialogue.activeSelf && show.Show);

        game.RunSeconds(10f);
        Assert.Equal((0f, 0f), (show.Minutes, show.Seconds));   // frozen while shown
        game.Do(show.HideDialogue);
        Assert.Equal((false, 1f, 0f, 100f), (dialogue.activeSelf, show.Minutes, show.Seconds, show.MiliSeconds));
        game.RunSeconds(59.5f);
        Assert.False(dialogue.activeSelf);
        game.RunSeconds(1f);
        Assert.True(dialogue.activeSelf);
    }

    [Fact]
    public void ALaterTimeShowRemovesItselfAndTheFirstSurvivesSceneLoads()
    {
        var (game, show, _) = CountdownScene();
        // Loading the same scene again creates a second TimeShow while the first is still alive.
        // The steps give the newcomer time to remove itself, and the instance must still be the
        // first one.
        game.Load("map");
        game.Step(2);
        Assert.True(game.Do(() => TimeShow.instance == show));
        Assert.Single(game.Do(() => World.Current.FindObjectsOfType<TimeShow>()));
        game.AssertLogged("Desotyr Me");
    }
}
