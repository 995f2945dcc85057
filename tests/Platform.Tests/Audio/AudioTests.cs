/*
 * Checks how audio sources start, advance and end in a simulated world. A test spawns sources into
 * a TestGame, changes them inside game.Do, then moves time on with Step or RunSeconds, since
 * playback time follows the world's frames. Results are read from the source itself (time,
 * isPlaying) or from the AudioSystem of that world, which holds both a record of past plays and
 * the list of sources now in the scene.
 */
using System.Numerics;
using Platform;
using TestSupport;

namespace Platform.Tests.Audio;

public class AudioTests
{
    [Fact]
    public void PlayIsRecordedWithClipPlaceAndTimeAndRestartsTheSource()
    {
        var game = new TestGame();
        var shot = new AudioClip("shot", 0.5f);
        var src = game.Spawn("gun", new AudioSource { playOnAwake = false, volume = 0.8f }, go => go.transform.position = new Vector3(1, 2, 3));
        // Three frames pass before the first Play, which is where the recorded frame number 3
        // comes from.
        game.Step(3);
        game.Do(() => { src.clip = shot; src.Play(); });
        game.RunSeconds(0.25f);
        Assert.True(src.isPlaying);
        game.Do(() => src.Play());                       // restarts
        Assert.Equal(0f, src.time);
        // 0.55 s outlasts the 0.5 s clip counted from the restart, so a source that does not loop
        // has ended.
        game.RunSeconds(0.55f);
        Assert.False(src.isPlaying);

        var record = AudioSystem.For(game.World).Played;
        Assert.Equal(2, record.Count);
        Assert.All(record, p => Assert.Equal(("shot", "gun", new Vector3(1, 2, 3), 0.8f), (p.Clip, p.Source, p.Position, p.Volume)));
        Assert.Equal(3, record[0].Frame);
    }

    [Fact]
    public void PlayOnAwakeLoopAndPitchZero()
    {
        var game = new TestGame();
        var music = game.Spawn("music", new AudioSource { clip = new AudioClip("theme", 1f), loop = true });
        var silent = game.Spawn("silent", new AudioSource { clip = new AudioClip("hum", 0.1f), pitch = 0f });
        game.RunSeconds(2.5f);
        Assert.True(music.isPlaying);
        // 2.5 s of a looping 1 s clip is two full rounds and a half, so time wraps to 0.5 instead
        // of growing.
        Assert.Equal(0.5f, music.time, 2);
        Assert.True(silent.isPlaying);                   // pitch 0 never advances
        Assert.Equal(new[] { "theme", "hum" }, AudioSystem.For(game.World).Played.Select(p => p.Clip));
    }

    [Fact]
    public void SourcesStoppedPausedOrCopiedWhilePlayingAdvanceOnceTheyPlay()
    {
        var game = new TestGame();
        var clip = new AudioClip("beep", 0.5f);
        var src = game.Spawn("a", new AudioSource { clip = clip, playOnAwake = false });
        game.Do(() => src.Play());
        game.RunSeconds(0.1f);
        game.Do(() => src.Stop());
        // Frames spent stopped must add nothing, and Play after Stop begins again from 0, so the
        // time below is 0.2 and not 0.3.
        game.Step(2);
        game.Do(() => src.Play());
        game.RunSeconds(0.2f);
        Assert.Equal(0.2f, src.time, 3);
        game.Do(() => src.Pause());
        game.Step(2);
        Assert.Equal(0.2f, src.time, 3);
        game.Do(() => src.Play());
        // Play after Pause resumes at 0.2, and 0.2 + 0.6 passes the clip's 0.5 s end.
        game.RunSeconds(0.6f);
        Assert.False(src.isPlaying);

        // the copy of a playing source is a source of its own: it plays on awake and advances by itself
        var looped = game.Spawn("b", new AudioSource { clip = clip, loop = true });
        game.RunSeconds(0.1f);
        var copy = game.Do(() => World.Current.Instantiate(looped.gameObject).GetComponent<AudioSource>()!);
        // The original had a 0.1 s lead when it was copied, hence 0.3 against 0.2: the copy does
        // not inherit the playback position.
        game.RunSeconds(0.2f);
        Assert.Equal(0.3f, looped.time, 3);
        Assert.Equal(0.2f, copy.time, 3);
    }

    [Fact]
    public void SourcesDestroyedTogetherLeaveTheOthersInCreationOrder()
    {
        var game = new TestGame();
        var audio = AudioSystem.For(game.World);
        var clip = new AudioClip("hum", 1f);
        var s = Enumerable.Range(0, 4).Select(i => game.Spawn("s" + i, new AudioSource { clip = clip })).ToArray();
        // The first source and two neighbours go in the same frame, so a removal that skips an
        // entry or shifts the wrong one would show in the list.
        game.Do(() => { EngineObject.Destroy(s[0].gameObject); EngineObject.Destroy(s[2].gameObject); EngineObject.Destroy(s[3].gameObject); });
        game.Step();
        var later = game.Spawn("s4", new AudioSource { clip = clip });
        Assert.Equal(new[] { s[1], later }, audio.ActiveSources());
        game.Do(() => EngineObject.Destroy(s[1].gameObject));
        game.Step();
        Assert.Equal(new[] { later }, audio.ActiveSources());
    }

    [Fact]
    public void OneShotAtAPointIsASceneSourceUntilItEnds()
    {
        var game = new TestGame();
        var audio = AudioSystem.For(game.World);
        game.Do(() => audio.PlayClipAtPoint(new AudioClip("boom", 0.2f), new Vector3(5, 0, 0), 0.5f));
        Assert.Single(audio.ActiveSources());
        Assert.Equal(new Vector3(5, 0, 0), audio.ActiveSources()[0].position);
        game.RunSeconds(0.3f);
        Assert.Empty(audio.ActiveSources());
        Assert.Equal(0.5f, audio.Played.Single().Volume);
        // Without a clip there is nothing to play, and the call returns null instead of throwing.
        Assert.Null(game.Do(() => audio.PlayClipAtPoint(null, Vector3.Zero)));
    }

    [Fact]
    public void MasterVolumeIsPerWorldAndClamped()
    {
        var a = new TestGame();
        var b = new TestGame();
        a.Do(() => AudioListener.volume = 0.3f);
        // NaN cannot be clamped to a range, so the assignment is ignored and 0.3 stays; the 7
        // given to the other world is clamped to 1.
        a.Do(() => AudioListener.volume = float.NaN);
        b.Do(() => AudioListener.volume = 7f);
        Assert.Equal(0.3f, a.Do(() => AudioListener.volume));
        Assert.Equal(1f, b.Do(() => AudioListener.volume));
    }
}
