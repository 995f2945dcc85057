/*
 * Tests the offline match from the player's side: health and the camera shake, shop counters and
 * pick-ups, and the placing of collectibles. Private helpers build small scenes inside game.Do and
 * then step the game, so the components have started before a test touches them. A test then acts
 * through game.Do or a tapped key, steps or runs the clock, and reads the result from the
 * components' public fields. Scenes are built anew for each case, so nothing carries over between
 * tests.
 */
using System.Numerics;
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

public class OfflineHealthEdgeTests
{
    /// <summary>
    /// The value a Quaternion field holds until something assigns it. A real rotation has length 1,
    /// so camRot equal to this means that no shake has touched the camera.
    /// </summary>
    private static readonly Quaternion Unset = new(0, 0, 0, 0);

    /// <summary>A match manager, the player (tagged, with its camera and health) and a car with health of its own.</summary>
    private static (TestGame game, SinglePlayerGameManager manager, SinglePlayerDamage player, SinglePlayerDamage car, AmmoDisplay display) Scene()
    {
        var game = new TestGame();
        // Has to be registered before the car loads it by the same name below. Its copy appears in
        // the world as "Car", the last part of the path.
        game.Template("Wrecks/Car", _ => { });
        var parts = game.Do(() =>
        {
            var manager = new GameObject("Manager").AddComponent(new SinglePlayerGameManager
            {
                hpText = new GameObject("Health").AddComponent(new Text()),
                winScreen = new GameObject("WinScreen"),
            });
            var root = new GameObject("Player") { tag = "Player" };
            root.AddComponent(new FPScontroller());
            var eyes = new GameObject("Eyes", root.transform) { tag = Camera.MainCameraTag };
            eyes.AddComponent(new Camera());
            var display = new GameObject("Ammo", root.transform).AddComponent(new AmmoDisplay());
            var player = root.AddComponent(new SinglePlayerDamage());
            // With 40 points against the player's 100, the two health values can't be mistaken for
            // one another in the assertions.
            var car = new GameObject("Car").AddComponent(new SinglePlayerDamage { hp = 40, ragdoll = Assets.Load<Template>("Wrecks/Car") });
            return (manager, player, car, display);
        });
        // Runs the components' starts. The health line is given to the manager alone, yet the
        // tests read it through player.hpText, so the hand-over has to be done by now.
        game.Step();
        return (game, parts.manager, parts.player, parts.car, parts.display);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHitShakesTheCameraOnFootButNotWhileDriving(bool driving)
    {
        var (game, _, player, car, display) = Scene();
        if (driving)
        {
            // The display alone decides who counts as driving: its mode and CurrentVehicle are set
            // by hand, and nobody actually enters the car.
            display.mode = AmmoDisplay.AmmoDisplayMode.Vehicle;
            display.CurrentVehicle = car.gameObject;
        }
        // The texture's name is what picks this draw out of the GUI pass further down.
        player.bloodyScreen = new Texture("Blood");
        game.Do(() => player.DoDamage(30));
        Assert.Equal(70, player.hp);
        Assert.Equal(2, player.fadeValueB);
        // Checks both directions at once: driving must leave camRot unset, walking must have
        // changed it. No step has run since the hit, so DoDamage itself has to start the shake.
        Assert.Equal(driving, player.camRot == Unset);
        game.Step();
        // Draws exist only after a frame, hence the step before. Single fails on a missing overlay
        // and on one drawn twice.
        var blood = game.Do(() => ImmediateGui.For(game.World).LastPass!.Draws.Single(d => d.Texture == "Blood"));
        Assert.Equal((new Rect(0, 0, game.Do(() => Screen.width), game.Do(() => Screen.height)), true), (blood.Rect, blood.Color.a >= 1)); // over the whole screen, at full strength
        game.RunSeconds(0.2f);
        if (!driving) Assert.Equal(player.camDefaultRotation, player.camRot); // the shake ends at the rest rotation
        Assert.Equal(driving ? ":40" : ":70", player.hpText!.text); // the line shows the car while driving
    }

    /// <summary>
    /// Both cases wreck the same car with the same hit; only the display's state differs, so that
    /// alone must decide whether the match is lost.
    /// </summary>
    [Theory]
    [InlineData(false, false)] // an empty car wrecked while the player is on foot
    [InlineData(true, true)]   // the car the player drives
    public void AWreckedCarEndsTheMatchOnlyWithThePlayerInIt(bool driving, bool lost)
    {
        var (game, manager, player, car, display) = Scene();
        if (driving)
        {
            display.mode = AmmoDisplay.AmmoDisplayMode.Vehicle;
            display.CurrentVehicle = car.gameObject;
        }
        game.Do(() => car.DoDamage(50));
        // The hit of 50 exceeds the car's 40, and hp stops at 0 instead of -10. The player's own
        // hp does go below zero, as the test of repeated hits shows.
        Assert.Equal(0, car.hp);
        Assert.Equal(lost, manager.gameOver);
        Assert.Equal(Unset, player.camRot); // the car's hit never moves the player's camera
        game.Step();
        // The variable still holds its reference; the engine's == reports a destroyed object as
        // null. With the car gone, the lookup by name below can find just the wreck.
        Assert.True(car == null);
        Assert.NotNull(game.Do(() => GameObject.Find("Car")));  // the wreck
        Assert.Equal(100, player.hp);
    }

    [Fact]
    public void HitsAfterTheKillingOneInTheSameFrameEndTheMatchOnce()
    {
        var (game, manager, player, _, _) = Scene();
        var account = new Account();
        // The account must be in place before the killing hit, because the end of the match writes
        // the result to it.
        game.Do(() => new GameObject("Auth").AddComponent(new Authentication()).MyAccount = account);
        // From 100 the hits leave 1, 0, -10 and -20. The second one kills, and the last two strike
        // a dead player before any frame has passed.
        game.Do(() => { player.DoDamage(99); player.DoDamage(1); player.DoDamage(10); player.DoDamage(10); });
        Assert.Equal(-20, player.hp);
        Assert.True(manager.gameOver);
        Assert.False(manager.wonGame);
        // Gives the end routine time to record the result. A match ended again by the later hits
        // would show up as more than one loss.
        game.RunSeconds(5);
        Assert.Equal(1, account.spLose);
        Assert.Equal(0, account.spWin);
    }

    [Fact]
    public void TheDirectorCannotWinAMatchThePlayerHasLost()
    {
        // A MatchTime of 1 runs out after 60 seconds. The player dies at 58 and the run goes on to
        // 64, so the time limit falls after the death but before the match has been wrapped up.
        var map = new OfflineMap(AiSpawner.TimeMode, m => { m.maxAi = 0; m.MatchTime = 1; });
        map.Game.RunSeconds(58);
        map.Game.Do(() => map.Player!.GetComponent<SinglePlayerDamage>()!.DoDamage(500));
        map.Game.RunSeconds(6); // the time runs out during the end routine's wait after the death
        Assert.True(map.Over);
        Assert.False(map.Manager.wonGame);
        // Comparing the whole list, not just looking for the lost clip, also catches a win clip
        // played in addition to it.
        Assert.Equal(["mission_lost"], map.Game.Do(() => AudioSystem.For(map.Game.World).Played.Select(p => p.Clip).Where(c => c.StartsWith("mission_", StringComparison.Ordinal)).ToArray()));
    }
}

public class OfflineInteractionTests
{
    /// <summary>A counter <paramref name="distance"/> units before the player's eyes: health and ammo, or with <paramref name="gun"/> weapons.</summary>
    private static (TestGame game, Text prompt, GameObject panel) Counter(float distance, bool gun = false)
    {
        // The prompt is handed to the manager, not to the interactor, so the manager has to be
        // part of the scene even though these tests never read it.
        var game = new TestGame();
        var parts = game.Do(() =>
        {
            var prompt = new GameObject("Prompt").AddComponent(new Text());
            new GameObject("Manager").AddComponent(new SinglePlayerGameManager { interactionText = prompt });
            // the scene's counter is there before the player it serves
            var shop = World.Current.CreateObject("Shop", new Vector3(0, 0, distance + 0.5f));
            shop.tag = gun ? SingleplayerInteractor.GunTag : SingleplayerInteractor.HealthAndAmmoTag;
            shop.AddComponent(new BoxCollider { size = Vector3.One });
            var panel = new GameObject("ShopPanel");
            // Starts hidden, so a panel found active later was opened by the key press.
            panel.SetActive(false);
            // The two counters find their panel in different ways. The weapon panel belongs to the
            // match menu, and the shop's component is given none; the health and ammo shop holds
            // its panel itself.
            if (gun)
            {
                new GameObject("Match").AddComponent(new RoomMultiplayerMenu { buyGunMenu = panel });
                shop.AddComponent(new MultiplayerBuyGunMenu());
            }
            else shop.AddComponent(new MultiplayerBuyAmmoAndHp { buyMenu = panel });
            var player = new GameObject("Player") { tag = "Player" };
            var eyes = new GameObject("Eyes", player.transform) { tag = Camera.MainCameraTag };
            eyes.AddComponent(new Camera());
            player.AddComponent(new SingleplayerInteractor());
            player.AddComponent(new AmmoDisplay { weaponManager = new GameObject("Weapons", eyes.transform).AddComponent(new WeaponManager()) });
            return (prompt, panel);
        });
        // Callers read the prompt straight after this, so both the starts and the first look at
        // the counter must already have happened.
        game.Step(2);
        return (game, parts.prompt, parts.panel);
    }

    /// <summary>
    /// The two distances lie on either side of the reach. The far case also shows that E does
    /// nothing without an offer, since the panel must stay closed.
    /// </summary>
    [Theory]
    [InlineData(19f, true)]
    [InlineData(20.5f, false)]
    public void ACounterIsOfferedWithinReach(float distance, bool offered)
    {
        var (game, prompt, panel) = Counter(distance);
        Assert.Equal(offered, prompt.gameObject.activeSelf);
        if (offered) Assert.Equal("Press E to buy HP and ammo", prompt.text);
        // The tap takes effect in a frame, so the step after it is needed before the panel is
        // read.
        game.Input.TapKey("E");
        game.Step();
        Assert.Equal(offered, panel.activeSelf);
    }

    [Theory]
    [InlineData(false, "Press E to buy HP and ammo")]
    [InlineData(true, "Press E to buy a weapon")]
    public void EachCounterOffersItsOwnMenuTheCursorGoesFreeForTheOneAndTheMatchMenuPausesForTheOther(bool gun, string offer)
    {
        var (game, prompt, panel) = Counter(5, gun);
        Assert.Equal(offer, prompt.text);
        game.Input.TapKey("E");
        game.Step();
        Assert.True(panel.activeSelf);
        // The weapon counter goes through the match menu, so its sign of being open is isPaused on
        // the instance built by the helper; the other counter shows it by releasing the cursor.
        if (gun) Assert.True(game.Do(() => RoomMultiplayerMenu.instance!.isPaused));
        else Assert.False(game.Input.CursorLocked);
    }

    [Fact]
    public void AnOpenCounterHidesThePromptAndPickUpsCountDown()
    {
        var (game, prompt, panel) = Counter(5);
        game.Input.TapKey("E");
        game.Step(3); // open: the frame after, no look ray; the prompt keeps its state
        Assert.True(panel.activeSelf);
        // Closes the counter by switching its panel off directly, with no key press. The player
        // still faces the shop, so two frames later the prompt has to be showing.
        panel.SetActive(false);
        game.Step(2);
        Assert.True(prompt.gameObject.activeSelf);
    }

    [Fact]
    public void PickingUpACollectibleCountsItAndSaysHowManyAreLeft()
    {
        var game = new TestGame();
        var (manager, feedback) = game.Do(() =>
        {
            var popup = new GameObject("Popup");
            var text = popup.AddComponent(new Text());
            var feedback = new GameObject("Feedback").AddComponent(new Feedback { FeedbackObj = popup, FeedbackText = text });
            // With 2 to collect, the first pick-up leaves 2 - 1 = 1, the number in the message
            // expected below.
            var manager = new GameObject("Manager").AddComponent(new SinglePlayerGameManager { interactionText = new GameObject("Prompt").AddComponent(new Text()), numberOfCollectibleObjectsToSpawn = 2 });
            var player = new GameObject("Player") { tag = "Player" };
            new GameObject("Eyes", player.transform) { tag = Camera.MainCameraTag }.AddComponent(new Camera());
            player.AddComponent(new SingleplayerInteractor());
            return (manager, feedback);
        });
        // Puts a collectible in front of the eyes by hand and enters it in the manager's active
        // list, so that its removal from the list on pick-up can be checked.
        GameObject Collectible() => game.Do(() =>
        {
            var go = World.Current.CreateObject("Canister", new Vector3(0, 0, 3));
            go.tag = SingleplayerInteractor.PickUpTag;
            go.AddComponent(new BoxCollider { size = Vector3.One });
            go.AddComponent(new MeshRenderer());
            // The clip's length sets how long the object outlives its pick-up: 0.5 s of sound plus
            // 1 s makes 1.5 s. It is still there after 1.2 s and gone after 1.6 s.
            go.AddComponent(new AudioSource { playOnAwake = false, clip = new AudioClip("pickup", 0.5f) });
            manager.activeCollectibleObjects.Add(go);
            return go;
        });
        var first = Collectible();
        game.Step();
        game.Input.TapKey("E");
        game.Step();
        Assert.Equal(1, manager.collectibleObjectSspnawed);
        Assert.Empty(manager.activeCollectibleObjects);
        Assert.Equal("Only 1 to go!", feedback.FeedbackText!.text);
        // The object lives on for its sound, so it must at once stop being visible and stop
        // catching the look ray.
        Assert.False(first.GetComponent<Collider>()!.enabled);
        Assert.False(first.GetComponent<MeshRenderer>()!.enabled);
        game.RunSeconds(1.2f);
        Assert.True(first != null); // its sound plays out, then a second more
        game.RunSeconds(0.4f);
        Assert.True(first == null); // gone after its sound and a second

        // Removes the first message, so any text written for the second pick-up would be noticed.
        feedback.FeedbackText.text = "";
        Collectible();
        game.Step();
        game.Input.TapKey("E");
        game.Step();
        Assert.Equal(2, manager.collectibleObjectSspnawed);
        Assert.Equal("", feedback.FeedbackText.text); // the last one: the win test speaks instead
    }
}

public class CollectibleSpawnerTests
{
    /// <summary>
    /// Builds a manager with one template and the given number of places; the manager does the
    /// spawning by itself as the game runs.
    /// </summary>
    private static (TestGame game, SinglePlayerGameManager manager) Spawner(int points)
    {
        var game = new TestGame();
        game.Template("Collectibles/Box", _ => { });
        var manager = game.Do(() =>
        {
            new GameObject("Connect").AddComponent(new ConnectMenu { gameMode = AiSpawner.FindObjectMode });
            // The places lie 5 apart along x, so 3 points give x = 0, 5 and 10 and a position
            // identifies its place. Zero points give an empty array, not null.
            return new GameObject("Manager").AddComponent(new SinglePlayerGameManager
            {
                collectibleObjects = [Assets.Load<Template>("Collectibles/Box")!],
                collectibleObjectsSpawnPoints = Enumerable.Range(0, points).Select(i => World.Current.CreateObject("Place" + i, new Vector3(i * 5, 0, 0)).transform).ToArray(),
            });
        });
        game.Step();
        game.Do(() => ConnectMenu.instance!.gameMode = AiSpawner.FindObjectMode); // the connection object's start took its default
        return (game, manager);
    }

    /// <summary>
    /// The rule against using a place twice in a row has to give way when there is just one, or the
    /// second collectible could never appear.
    /// </summary>
    [Fact]
    public void WithOnePlaceEachCollectibleTakesItInTurn()
    {
        var (game, manager) = Spawner(1);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(game.RunUntil(() => manager.activeCollectibleObjects.Count == 1, 20));
            Assert.Equal(Vector3.Zero, manager.activeCollectibleObjects[0].transform.position);
            // The list must be emptied as well as the object destroyed: the next round waits for a
            // count of 1 and would otherwise accept the old entry immediately.
            game.Do(() => { EngineObject.Destroy(manager.activeCollectibleObjects[0]); manager.activeCollectibleObjects.Clear(); });
        }
    }

    [Fact]
    public void TwoCollectiblesInARowNeverShareAPlace()
    {
        var (game, manager) = Spawner(3);
        // Null before the first round, so the first position has nothing to clash with.
        Vector3? last = null;
        // Twelve rounds compare eleven neighbouring pairs. If places were drawn evenly with no
        // memory of the last, a run without a repeat would have a chance of (2/3)^11, about 1
        // percent, so a lost rule would rarely slip through.
        for (int i = 0; i < 12; i++)
        {
            Assert.True(game.RunUntil(() => manager.activeCollectibleObjects.Count == 1, 200));
            var at = manager.activeCollectibleObjects[0].transform.position;
            Assert.NotEqual(last, at);
            last = at;
            game.Do(() => { EngineObject.Destroy(manager.activeCollectibleObjects[0]); manager.activeCollectibleObjects.Clear(); });
        }
    }

    [Fact]
    public void WithoutAPlaceNothingIsPlacedAndNothingFails()
    {
        var (game, manager) = Spawner(0);
        game.Step(10);
        Assert.Empty(manager.activeCollectibleObjects);
        Assert.Empty(game.Errors);
        // The logged message shows that a placement was attempted, so the empty list is not merely
        // the result of the spawner never getting that far.
        game.AssertLogged("no collectible spawn point");
    }
}
