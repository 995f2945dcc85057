/*
 * Checks the feedback popup, the sound player and the scene-bound singleton, which are all reached
 * through a static instance. The popup tests share `WithPopup`, which loads a login scene so that
 * `Feedback.instance` exists before a test calls the static methods. Timing is proved by stepping
 * game time to just before and just after the expected moment. The sound tests inspect the child
 * objects made under the player, and the singleton test loads scenes in turn to see which
 * component is found.
 */
using System.Numerics;
using Platform;
using TestSupport;

namespace Game.Tests.Core;

public class PopupSoundSingletonTests
{
    /// <summary>
    /// The panel starts hidden while the loading object starts active, so closing the popup has
    /// something to hide in both. The empty "Main" scene is there for the test that changes scene.
    /// </summary>
    private static (TestGame game, Feedback popup) WithPopup()
    {
        var game = new TestGame()
            .Scene("LOGIN", w =>
            {
                var canvas = w.CreateObject("popup");
                canvas.AddComponent<Canvas>();
                var panel = w.CreateObject("panel", canvas.transform);
                panel.SetActive(false);
                var loading = w.CreateObject("loading", canvas.transform);
                canvas.AddComponent(new Feedback { FeedbackObj = panel, m_loadingObject = loading, FeedbackText = panel.AddComponent<Text>() });
            })
            .Scene("Main", _ => { });
        game.Load("LOGIN");
        return (game, game.Do(() => Feedback.instance!));
    }

    [Fact]
    public void ASecondPopupRestartsTheCount()
    {
        var (game, popup) = WithPopup();
        game.Do(() => Feedback.ShowPopup("a", 3));
        game.RunSeconds(2f);
        Assert.True(popup.FeedbackObj!.activeSelf);
        game.Do(() => Feedback.ShowPopup("b", 3));
        // The first popup would have ended at 3 s. The second starts at 2 s and so ends at 5 s: at
        // 4.9 s it must still show, and at 5.1 s it must be gone.
        game.RunSeconds(2.9f);
        Assert.Equal(("b", true), (popup.FeedbackText!.text, popup.FeedbackObj.activeSelf));
        game.RunSeconds(0.2f);
        Assert.False(popup.FeedbackObj.activeSelf);
        // The fixture never sets a sorting order, so the 2 comes from the popup code.
        Assert.Equal(2, popup.GetComponent<Canvas>()!.sortingOrder);
    }

    [Fact]
    public void ThePopupHoldsWhileTimeIsStoppedAndAZeroDurationHidesNextFrame()
    {
        var (game, popup) = WithPopup();
        // With game time stopped, five seconds of frames must not use up a one second popup, so
        // its countdown follows scaled time.
        game.Time.TimeScale = 0f;
        game.Do(() => Feedback.ShowPopup("paused", 1));
        game.RunSeconds(5f);
        Assert.True(popup.FeedbackObj!.activeSelf);

        game.Time.TimeScale = 1f;
        game.Do(() => Feedback.ShowPopup("gone", 0));
        // Even with a duration of 0 the panel is visible right after the call, because hiding it
        // takes a frame.
        Assert.True(popup.FeedbackObj.activeSelf);
        game.Step();
        Assert.False(popup.FeedbackObj.activeSelf);
    }

    [Fact]
    public void ClosePopupHidesPanelAndLoadingAndThePopupSurvivesSceneLoads()
    {
        var (game, popup) = WithPopup();
        // The long duration keeps the popup from running out by itself, so only `ClosePopup` can
        // explain the hidden panel at the end.
        game.Do(() => { Feedback.ShowPopup("x", 100); World.Current.Scenes.Load("Main"); });
        game.Step();
        // The cast to bool tests that the engine object is still alive. The comparison alone would
        // also hold if both sides were destroyed.
        Assert.True(game.Do(() => Feedback.instance == popup && (bool)popup));
        game.Do(Feedback.ClosePopup);
        Assert.False(popup.FeedbackObj!.activeSelf || popup.m_loadingObject!.activeSelf);
    }

    [Fact]
    public void APopupWithNoPopupObjectFailsTheCallersStep()
    {
        var game = new TestGame();
        // No scene has made an instance here, so the call throws, and the exception reaches the
        // caller through `Do`.
        Assert.Throws<InvalidOperationException>(() => game.Do(() => Feedback.ShowPopup("x", 1)));
    }

    [Fact]
    public void ASoundObjectLivesClipLengthPlusOneSecond()
    {
        var game = new TestGame();
        // The parent stands away from the origin, so the position check below tells a world
        // position from one relative to the parent.
        var audio = game.Spawn("audio", new Audio(), go => go.transform.position = new Vector3(10, 0, 0));
        game.Do(() => Audio.instance!.PlaySound(new AudioClip("shot", 2.5f), 0.5f, new Vector3(1, 2, 3)));
        var sound = audio.transform.GetChild(0).gameObject;
        Assert.Equal(("SOUND_shot", new Vector3(1, 2, 3)), (sound.name, sound.transform.position));
        var played = game.Do(() => AudioSystem.For(World.Current).PlayedClip("shot").Single());
        Assert.Equal(0.5f, played.Volume);

        // The clip lasts 2.5 s and one second is added, so the object ends at 3.5 s. It is checked
        // at 3.45 s and again at 3.55 s.
        game.RunSeconds(3.45f);
        Assert.True((bool)sound);
        game.RunSeconds(0.1f);
        Assert.False((bool)sound);
    }

    // The sound objects' names are kept for the last few clip names played: every sound is still named after
    // its own clip, whether its name was kept, pushed out by others since, or shared by another clip.
    [Fact]
    public void EverySoundObjectIsNamedAfterItsOwnClip()
    {
        var game = new TestGame();
        var audio = game.Spawn("audio", new Audio());
        var clips = Enumerable.Range(0, 10).Select(i => new AudioClip("c" + i, 1f)).ToList();
        // c0 comes back after one other clip and again after eight more, c1 after a longer gap and
        // c9 after a short one. The appended clip is a different object that shares the name c1.
        var played = new[] { 0, 1, 0, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1, 9 }.Select(i => clips[i]).Append(new AudioClip("c1", 2f)).ToList();
        game.Do(() => { foreach (var c in played) Audio.instance!.PlaySound(c, 1f, Vector3.Zero); });
        Assert.Equal(played.Select(c => "SOUND_" + c.name), audio.transform.Children.Select(t => t.gameObject.name));
    }

    [Fact]
    public void AudioWinPlaysItsClipWhenItStarts()
    {
        var game = new TestGame();
        // `playOnAwake` is off so that the source cannot play by itself. The one play recorded
        // after the step therefore comes from the script's start.
        game.Spawn("win", new AudioWin { audioWin = new AudioClip("fanfare", 2f) }, go => go.AddComponent(new AudioSource { playOnAwake = false }));
        Assert.Empty(game.Do(() => AudioSystem.For(World.Current).Played));
        game.Step();
        Assert.Single(game.Do(() => AudioSystem.For(World.Current).PlayedClip("fanfare")));
    }

    /// <summary>
    /// An empty subclass is enough to give the generic base a concrete component type to look for.
    /// </summary>
    private sealed class Director : Singleton<Director> { }

    [Fact]
    public void SingletonFindsTheSceneComponentAndRefreshesAfterASceneChange()
    {
        var game = new TestGame()
            .Scene("a", w => w.CreateObject("director").AddComponent<Director>())
            .Scene("b", w =>
            {
                // The inactive component is created first, so a search that did not skip inactive
                // objects could return "off" instead of "director".
                w.CreateObject("off").AddComponent<Director>().gameObject.SetActive(false);
                w.CreateObject("director").AddComponent<Director>();
            })
            .Scene("empty", _ => { });
        game.Load("a");
        var first = game.Do(() => Director.Instance);
        Assert.NotNull(first);
        Assert.Same(first, game.Do(() => Director.Instance));

        game.Load("b");
        var second = game.Do(() => Director.Instance)!;
        Assert.NotSame(first, second);
        Assert.Equal("director", second.name);

        game.Load("empty");
        // The component found in the previous scene must not be handed out once that scene has
        // gone.
        Assert.Null(game.Do(() => Director.Instance));
    }
}
