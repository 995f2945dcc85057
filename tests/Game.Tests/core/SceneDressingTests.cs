/*
 * Exercises scripts that fill and animate a scene: random child pickers, prop spawners, a
 * scrolling news reel, a rotator, a texture scroller, a press relay and a random sound. Objects
 * are built inside `Do`, where some scripts act as soon as they are added while others wait for
 * the first step, and the tests rely on that difference. Random behaviour is checked through rules
 * that hold for each draw, such as distinct points or an entry that is never chosen. Moving
 * scripts are checked against the game time that has been run.
 */
using System.Numerics;
using Game;
using Platform;
using TestSupport;
using Utils;

namespace Game.Tests;

public class SceneDressingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EnableRandomChildNeverPicksTheLastOfThree(int seed)
    {
        var g = new TestGame(seed);
        var picked = new HashSet<int>();
        // The twenty parents share one game and its random sequence, so each run is a new draw.
        // Repeating a single draw would say little about an entry that must never come up.
        for (int run = 0; run < 20; run++)
        {
            var children = g.Do(() =>
            {
                var parent = new GameObject("Variants");
                var kids = Enumerable.Range(0, 3).Select(i => new GameObject("v" + i, parent.transform)).ToList();
                // New objects are active, so they are switched off before the picker is added.
                // Otherwise more than one child would be found active.
                foreach (var k in kids) k.SetActive(false);
                parent.AddComponent(new EnableRandomChild());
                return kids;
            });
            var active = children.Select((c, i) => (c, i)).Where(p => p.c.activeSelf).Select(p => p.i).ToList();
            Assert.Single(active);
            picked.Add(active[0]);
        }
        Assert.DoesNotContain(2, picked);
        // a single child is the one shown
        var only = g.Do(() =>
        {
            var parent = new GameObject("One");
            var kid = new GameObject("only", parent.transform);
            kid.SetActive(false);
            parent.AddComponent(new EnableRandomChild());
            return kid;
        });
        Assert.True(only.activeSelf);
    }

    [Fact]
    public void SpawnManagerUsesDistinctPointsAndSpawnersMakeFolderTemplatesAtTheirPose()
    {
        var g = new TestGame();
        // Both templates carry the same tag, so the props can be found whichever of the two was
        // drawn from the folder.
        g.Template("Props/Crate", go => go.tag = "Prop").Template("Props/Barrel", go => go.tag = "Prop");
        for (int trial = 0; trial < 10; trial++)
        {
            var manager = g.Do(() =>
            {
                var root = new GameObject("Spawns");
                for (int i = 0; i < 3; i++)
                {
                    var point = new GameObject("point" + i, root.transform);
                    // The points stand at x = 0, 10 and 20, so a prop's x value tells which point
                    // made it.
                    point.transform.position = new Vector3(i * 10, 0, 0);
                    point.AddComponent(new Spawner { m_folder = "Props" });
                }
                // The manager must come last, as it does its spawning while being added and needs
                // the points to exist by then.
                return root.AddComponent(new SpawnManager { m_numberToSpawn = 2 });
            });
            // the two used points are gone at once, so one remains
            Assert.Equal(1, manager.transform.childCount);
            var props = g.Do(() => GameObject.FindGameObjectsWithTag("Prop"));
            var xs = props.Select(p => p.transform.position.X).ToList();
            Assert.Equal(2, xs.Count);
            Assert.Equal(2, xs.Distinct().Count());
            // The point that is left must be the one that made nothing, which shows that the
            // removed points are the used ones.
            Assert.DoesNotContain(manager.transform.GetChild(0).position.X, xs);
            // A prop placed under its spawn point would be destroyed together with it, so props
            // have to be free of a parent.
            Assert.All(props, p => Assert.Null(p.transform.parent));
            // Removal has to be immediate: props left over from this trial would be found by tag
            // in the next one and break the count of two.
            g.Do(() => { foreach (var p in props) EngineObject.DestroyImmediate(p); EngineObject.DestroyImmediate(manager.gameObject); });
        }

        // one at its own pose when created; one at each child when it starts
        g.Do(() =>
        {
            var direct = new GameObject("Direct");
            direct.transform.position = new Vector3(0, 5, 0);
            direct.AddComponent(new SpawnerDirectObject { m_folder = "Props" });
            var multi = new GameObject("Multi");
            for (int i = 0; i < 3; i++) new GameObject("at" + i, multi.transform).transform.position = new Vector3(0, 0, 100 + i);
            multi.AddComponent(new SpawnerObject { m_folder = "Props" });
        });
        // No step has run yet, so the only prop is the one from `SpawnerDirectObject`.
        // `SpawnerObject` adds its three when it starts in the step below.
        Assert.Single(g.Do(() => GameObject.FindGameObjectsWithTag("Prop")));
        g.Step();
        var all = g.Do(() => GameObject.FindGameObjectsWithTag("Prop"));
        // The first prop is at y = 5, the pose of "Direct". The other three take the poses of the
        // children, at y = 0 and z = 100, 101 and 102.
        Assert.Equal([5f, 0f, 0f, 0f], all.Select(p => p.transform.position.Y));
        Assert.Equal([100f, 101f, 102f], all.Skip(1).Select(p => p.transform.position.Z));
    }

    [Fact]
    public void SpawnManagerWithMoreSpawnsThanPointsFailsOnlyItsOwnStep()
    {
        var g = new TestGame();
        g.Template("Props/Crate", _ => { });
        g.Do(() =>
        {
            var root = new GameObject("Spawns");
            new GameObject("p", root.transform).AddComponent(new Spawner { m_folder = "Props" });
            // Two spawns are asked for with only one point. The failure is logged in `Errors` and
            // does not escape from `Do`, and the prop made before it stays in the scene.
            root.AddComponent(new SpawnManager { m_numberToSpawn = 2 });
        });
        Assert.Contains(g.Errors, e => e.Contains("more spawns than spawn points"));
        Assert.NotNull(g.Do(() => GameObject.Find("Crate")));
    }

    [Fact]
    public void NewsReelShowsTwoLinesThenScrollsInTheNextWrappingToTheFirst()
    {
        var g = new TestGame();
        g.Template("UI/NewsLine", go => { go.AddComponent(new RectTransform()); go.AddComponent(new Text()); });
        var reel = g.Do(() =>
        {
            var go = new GameObject("News");
            go.AddComponent(new RectTransform());
            go.AddComponent(new GridLayoutGroup());
            // Each line rests for one second before the reel moves on. With three items and two
            // visible lines, the third change of content would be needed to see the starting pair
            // again.
            return go.AddComponent(new BBCNewsReel { lifeTime = 1, news = ["zero", "one", "two"], lineTemplate = Assets.Load<Template>("UI/NewsLine") });
        });
        g.Step();
        // Reads the children afresh on each call, because the reel changes which lines it holds
        // and in what order.
        string[] Lines() => reel.transform.Children.Select(c => c.gameObject.GetComponent<Text>()!.text).ToArray();
        Assert.Equal(["zero", "one"], Lines());
        g.RunSeconds(0.9f);
        Assert.Equal(0, reel.glg!.padding.top);
        // 1.2 s have now passed, so the first rest is over and the scroll is under way, seen as a
        // negative top padding.
        g.RunSeconds(0.3f);
        Assert.InRange(reel.glg.padding.top, -24, -1); // scrolling a pixel per physics step
        // At 1.8 s the scroll has finished: the top line is gone, the next has joined at the
        // bottom, and the padding is back at 0 so that the new top line sits in place.
        g.RunSeconds(0.6f);
        Assert.Equal(["one", "two"], Lines());
        Assert.Equal(0, reel.glg.padding.top);
        // By 3.4 s a second change is complete. After item 2 the index wraps, so "zero" follows
        // "two".
        g.RunSeconds(1.6f);
        Assert.Equal(["two", "zero"], Lines());
        g.AssertNoErrors();
    }

    [Fact]
    public void RotatorTextureScrollPressRelayAndRandomSound()
    {
        var g = new TestGame();
        var clips = new[] { new AudioClip("a", 1), new AudioClip("b", 1) };
        var (spinner, scroll, press, sound) = g.Do(() =>
        {
            var s = new GameObject("Fan").AddComponent(new Rotate { speed = 90 });
            var m = new Material("water");
            // Randomizing is switched off so the speeds stay constant and the offset after one
            // second equals the speeds themselves, 1 and -0.5.
            var t = new GameObject("Water").AddComponent(new MovingTextureOffset { material = m, moveSpeedX = 1, moveSpeedY = -0.5f, randomized = false });
            var p = new GameObject("Pad").AddComponent(new PressHandler1());
            var go = new GameObject("Radio");
            go.AddComponent(new AudioSource());
            var r = go.AddComponent(new PlayRandomSound { audioClips = clips });
            return (s, t, p, r);
        });
        int presses = 0;
        press.OnPress.AddListener(() => presses++);
        g.RunSeconds(1f);
        // 90 degrees per second for one second gives 90 degrees, compared at one decimal to allow
        // for rounding summed over the frames.
        Assert.Equal(90f, spinner.transform.eulerAngles.Y, 1);
        var offset = scroll.material!.mainTextureOffset;
        Assert.Equal(1f, offset.X, 2); // constant speed when not randomized
        Assert.Equal(-0.5f, offset.Y, 2);
        Assert.Equal(1f, scroll.moveSpeedX);
        // The driver reports whether the press was handled, and the counter then shows that the
        // listener ran exactly once.
        Assert.True(UiDriver.PointerDown(press.gameObject));
        Assert.Equal(1, presses);
        Assert.Same(clips[0], sound.audioSource!.clip); // the last clip is never chosen
        Assert.True(sound.audioSource.isPlaying);
        g.AssertNoErrors();
    }

    [Fact]
    public void ARandomizedTextureScrollDriftsBothSpeedsBySmallSteps()
    {
        var g = new TestGame(3);
        // `randomized` is left at its default, which these checks show to be on. The fixed seed
        // makes the drift the same on each run.
        var scroll = g.Do(() => new GameObject("Water").AddComponent(new MovingTextureOffset { material = new Material("water"), moveSpeedX = 1, moveSpeedY = -0.5f }));
        g.RunSeconds(10f);
        // Leaving the allowed range of 0.05 would take at least 25 nudges of 0.002 in one
        // direction, which at one in seventy frames means about 1750 frames.
        Assert.NotEqual(1f, scroll.moveSpeedX);
        Assert.NotEqual(-0.5f, scroll.moveSpeedY);
        // about one frame in seventy nudges each speed by at most 0.002
        Assert.InRange(scroll.moveSpeedX, 0.95f, 1.05f);
        Assert.InRange(scroll.moveSpeedY, -0.55f, -0.45f);
    }
}
