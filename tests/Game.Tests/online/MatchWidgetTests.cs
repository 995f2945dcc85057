/*
 * Checks what a player sees and operates during a match: chat, nameplates, clock and leader texts,
 * collectibles, the options panel and the in-room menu window. Tests of a running match build a
 * MatchLoopFixture, while those of the options panel need just a TestGame. A test acts through
 * keys, widget handlers or drawn buttons, steps frames so that the game and the other peers take
 * it in, then reads texts, stored preferences or the draws of the last GUI pass. ChatRows,
 * OptionsPanel and MenuOpener are the shared helpers; the menu window is drawn only while a test's
 * MenuOpener is in the world.
 */
using System.Numerics;
using Game;
using NetProtocol;
using Platform;
using Platform.Networking;
using TestSupport;

namespace Game.Tests;

public class MatchWidgetTests
{
    /// <summary>
    /// Gives the chat rows in their order in the list, newest last. The result is a snapshot, so it
    /// has to be fetched again after new lines arrive.
    /// </summary>
    private static List<Text> ChatRows(TestGame g) => g.Do(() => MultiplayerChat.SP!.chatScrollRect!.content!.transform.Children.Select(c => c.GetComponent<Text>()!).ToList());

    [Fact]
    public void ReturnOpensTheChatAndLosingTheFocusSendsTheLineToEveryPeerInTheSendersTeamColour()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 2);
        var (a, b) = (f[0], f[1]); // a: team 1 and master, b: team 2
        var field = a.Do(() => MultiplayerChat.SP!.chatInputField!);
        a.Input.TapKey(Keys.Return);
        f.Step(2);
        Assert.True(a.Do(() => field.isFocused && field.gameObject.activeSelf));
        a.Input.TapKey(Keys.Return); // while typing Return does not reopen the field
        a.Do(() => field.text = "hello");
        f.Step(2);
        // Losing the focus is what sends the line. The frames after it let the line reach b, and
        // the sender's field must end up empty and hidden.
        a.Do(() => field.DeactivateInputField());
        f.Step(6);
        Assert.False(a.Do(() => field.gameObject.activeSelf));
        Assert.Equal("", a.Do(() => field.text));
        var nick = MatchLoopFixture.Nick(a);
        foreach (var g in f.Games)
        {
            var row = ChatRows(g).Single();
            // The row is compared as raw rich text: the prefix in team 1's colour with the
            // master's mark, then the message in white. The nick has two spaces before it and the
            // message one.
            Assert.Equal("<color=#FFEB04>  '" + nick + "' (master): </color><color=white> hello</color>", g.Do(() => row.text));
        }
        // an empty line is not sent
        a.Do(() => MultiplayerChat.SP!.SendChat(RpcTarget.All));
        f.Step(6);
        // b still has just the first line, so the empty one did not arrive as a blank row.
        Assert.Single(ChatRows(b));
        // a line of team 2 shows in team 2's colour, without the master's mark
        b.Do(() =>
        {
            MultiplayerChat.SP!.chatInputField!.text = "hi";
            MultiplayerChat.SP.SendChat(RpcTarget.All);
        });
        f.Step(6);
        foreach (var g in f.Games)
            Assert.Equal("<color=#FF0000>  '" + MatchLoopFixture.Nick(b) + "' : </color><color=white> hi</color>", g.Do(() => ChatRows(g)[^1].text));
    }

    [Fact]
    public void AChatLineOrNameHoldingMarkupCannotRestyleTheRowAndTheListStaysTrimmed()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 2, spawn: false);
        var (a, b) = (f[0], f[1]);
        // The nick itself holds markup too. The steps after it give the new name time to reach a
        // before b writes.
        b.Do(() => Net.NickName = "<b>boss</b>");
        f.Step(3);
        b.Do(() =>
        {
            MultiplayerChat.SP!.chatInputField!.text = "</color><color=red>pwned";
            MultiplayerChat.SP.SendChat(RpcTarget.All);
        });
        f.Step(6);
        var row = ChatRows(a).Single();
        // Zero-width spaces in the row are invisible to a reader, so they are taken out before the
        // comparison. What is left must be the typed tags, character for character.
        var plain = a.Do(() => row.PlainText).Replace("\u200B", "");
        // Two spaces follow the colon: one ends the prefix and one starts the message. There is no
        // master's mark, since b is not the master.
        Assert.Equal("  '<b>boss</b>' :  </color><color=red>pwned", plain);
        a.Do(() =>
        {
            var chat = MultiplayerChat.SP!;
            chat.chatScrollRect!.content!.height = 300; // rows 28 high: capacity 11
            for (int i = 0; i < 25; i++) chat.AddMessage("x: ", "line " + i, "");
        });
        var rows = ChatRows(a);
        Assert.Equal(10, rows.Count);
        Assert.EndsWith("line 24", a.Do(() => rows[^1].PlainText));
    }

    [Fact]
    public void NameplatesShowOnlyTeamMatesInViewAndNeverTheLocalPlayer()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 3); // a, c team 1; b team 2
        var (a, b, c) = (f[0], f[1], f[2]);
        f.Step(5);
        // Three players make two plates, because the local player gets none. The opponent has a
        // plate as well, which is just not shown, so the checks below look at its active state and
        // not at its existence.
        var plates = a.Do(() => NameplatesHandler.instance!.NamePlates.ToList());
        Assert.Equal(2, plates.Count);
        Assert.DoesNotContain(plates, p => p.player!.IsLocal);
        a.Do(() =>
        {
            // an eye high over the yard sees both copies
            foreach (var other in a.World.FindObjectsOfType<Camera>()) other.enabled = false;
            // With the other cameras off this is the one that counts. Pitched by 90 degrees it
            // looks straight down from a height of 60, so whether a plate shows depends on the
            // team and not on where the players happened to spawn.
            var eye = new GameObject("Eye") { tag = Camera.MainCameraTag };
            eye.AddComponent(new Camera { fieldOfView = 60 });
            eye.transform.position = new System.Numerics.Vector3(0, 60, 0);
            eye.transform.rotation = MathX.Euler(90, 0, 0);
        });
        f.Step(3);
        // Finds the plate of one player on another's screen by nick. Single makes a missing or
        // doubled plate fail the test instead of reading as hidden.
        bool Shown(TestGame on, TestGame of) => on.Do(() =>
            NameplatesHandler.instance!.NamePlates.Single(p => p.player!.NickName == MatchLoopFixture.Nick(of)).plateUI!.gameObject.activeSelf);
        Assert.True(Shown(a, c));
        Assert.False(Shown(a, b));
        a.Do(() => NameplatesHandler.instance!.OnlyViewTeammates = false);
        f.Step(2);
        Assert.True(Shown(a, b));
        // the plate keeps the collider it tests by: once that one is gone, the one that is first now counts
        a.Do(() =>
        {
            var copy = NameplatesHandler.instance!.NamePlates.Single(p => p.player!.NickName == MatchLoopFixture.Nick(c)).controller!.gameObject;
            // The colliders are destroyed at once and not at the end of the frame, so the box
            // added next is already the first one left when the plate looks again.
            foreach (var collider in copy.GetComponents<Collider>()) World.Current.DestroyImmediate(collider);
            copy.AddComponent(new BoxCollider { isTrigger = true });
        });
        f.Step(2);
        Assert.True(Shown(a, c));
        // a player who leaves the room loses the plate
        b.Do(() => Net.LeaveRoom());
        // The leave has to travel to a first, so the test waits up to 120 frames. The plate that
        // remains must be c's.
        Assert.True(f.RunUntil(() => a.Do(() => NameplatesHandler.instance!.NamePlates.Count) == 1, 120), "the plate of the player who left stayed");
        Assert.Equal(MatchLoopFixture.Nick(c), a.Do(() => NameplatesHandler.instance!.NamePlates.Single().player!.NickName));
    }

    /// <summary>
    /// Seconds are rounded up: 125.5 becomes 126, shown as 02:06. Minutes wrap at the hour: 3725
    /// seconds are 62:05, shown as 02:05. At 3600 nothing is left after the wrap, so "Zombies"
    /// shows the same dashes as for zero, while "DM" shows an empty text for zero.
    /// </summary>
    [Theory]
    [InlineData(125.5f, "DM", "02:06")]
    [InlineData(0f, "DM", "")]
    [InlineData(0f, "Zombies", "--:--")]
    [InlineData(3600f, "Zombies", "--:--")]
    [InlineData(3725f, "TDM", "02:05")]
    public void TheClockTextRoundsUpAndShowsMinutesModuloAnHour(float left, string mode, string text) =>
        Assert.Equal(text, RoomMultiplayerMenu.ClockText(left, mode));

    /// <summary>
    /// The steps are not even: two points for each 0.1 from 02 upwards would give 26 at 1.3, but
    /// that value stands at 1.4 and 1.3 gives 25. A straight formula in place of the table would
    /// fail here. Values below ten are padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(1.3f, "25")]
    [InlineData(1.4f, "26")]
    [InlineData(0.1f, "02")]
    [InlineData(5.1f, "100")]
    public void TheSensitivityPercentFollowsTheTable(float sens, string percent) =>
        Assert.Equal(percent, RoomMultiplayerMenu.SensitivityPercent(sens));

    [Fact]
    public void TheRankingPutsMostKillsFirstOnEveryPeerAndWritesTheLeaderTexts()
    {
        var f = new MatchLoopFixture(GameModes.DM, 3, maxKills: 10);
        var (a, b, c) = (f[0], f[1], f[2]);
        Assert.All(f.Games, g => Assert.Equal("Kills: 0/10", g.Do(() => IngameInterface.instance!.BestPlayerKills!.text)));
        f.Kill(c, a);
        f.Step(20);
        // Waits until a is back on every peer and ends the spawn protection again, so the second
        // kill starts from a settled match.
        Assert.True(f.Respawned(a));
        f.Kill(c, b);
        f.Step(20);
        foreach (var g in f.Games)
        {
            Assert.Equal(MatchLoopFixture.Nick(c), g.Do(() => MatchLoopFixture.Manager(g).leadingPlayer));
            Assert.Equal("Kills: 2/10", g.Do(() => IngameInterface.instance!.BestPlayerKills!.text));
            Assert.Equal(MatchLoopFixture.Nick(c), g.Do(() => IngameInterface.instance!.BestPlayerScore!.text));
        }
        // The leader texts are the same on every peer, but this one is the player's own count, so
        // it is read on c, who made both kills.
        Assert.Equal("Your kills: 2", c.Do(() => WhoKilledWho.instance!.otherModKills!.text));
        Assert.Equal("", a.Do(() => IngameInterface.instance!.TimeDM!.text)); // no clock in the six modes
    }

    // the leader lines by mode: with the kill limit where kills end the round, the bare count elsewhere. The leader
    // stands between the others in the room's order, so every peer but one names someone else, and each its own kills.
    [Theory]
    [InlineData(GameModes.DM, "Kills: 3/10", "Kills: 3/10", true)]
    [InlineData(GameModes.YouVsBots, "Kills: 3/10", "Kills: 3/10", true)]
    [InlineData(GameModes.GunGame, "Kills: 3", "", true)]
    [InlineData(GameModes.FindObject, "Kills: 3", "", true)]
    [InlineData(GameModes.Survival, "Kills: 3", "", false)] // its own count goes against the wave's goal
    public void TheLeaderLinesShowTheLeadersKillsAndTheLimitWhereKillsEndTheRound(string mode, string leaderKills, string teamLine, bool ownKillsShown)
    {
        var f = new MatchLoopFixture(mode, 3, maxKills: 10, spawn: false);
        // The counts are written straight into the players' properties, so nobody has to spawn or
        // die. The 3 in the middle makes f[1] the leader.
        int[] kills = [1, 3, 2];
        for (int i = 0; i < 3; i++)
            f[i].Do(() => Net.LocalPlayer.SetCustomProperties(new PropertyTable { [PlayerProperties.Kills] = kills[i] }));
        f.Step(10);
        var leader = MatchLoopFixture.Nick(f[1]);
        for (int i = 0; i < 3; i++)
        {
            var g = f[i];
            var h = g.Do(() => IngameInterface.instance!);
            // GunGame, FindObject and Survival expect the bare count and an empty team line, while
            // the two modes with a limit repeat "Kills: 3/10" in both texts.
            Assert.Equal((leader, leaderKills, teamLine), g.Do(() => (h.BestPlayerScore!.text, h.BestPlayerKills!.text, h.TDMBestTeamKills!.text)));
            if (ownKillsShown) Assert.Equal("Your kills: " + kills[i], g.Do(() => WhoKilledWho.instance!.otherModKills!.text));
        }
    }

    [Fact]
    public void AFindObjectMapWithOneHidingPlacePlacesEveryCollectibleThere()
    {
        var f = new MatchLoopFixture(GameModes.FindObject, 1, spawn: false);
        var a = f[0];
        var match = MatchLoopFixture.Manager(a);
        var only = a.Do(() => match.collectibleObjectsSpawnPoints[0]);
        a.Do(() => match.collectibleObjectsSpawnPoints = [only]);
        f.Step(3);
        // Removes what was placed before the list was cut to one place. Setting lastSpawnPoint to
        // 0 marks that single place as the one used last, so a choice that insisted on a different
        // place could never be met and the wait below would run out.
        a.Do(() =>
        {
            foreach (var placed in match.activeCollectibleObjects) EngineObject.Destroy(placed);
            match.activeCollectibleObjects.Clear();
            match.lastSpawnPoint = 0;
        });
        for (int round = 0; round < 3; round++)
        {
            Assert.True(f.RunUntil(() => a.Do(() => match.activeCollectibleObjects.Count == 1), 30));
            // Plays the pickup by hand: the object is destroyed, the list emptied and the counter
            // raised, which makes the match place the next one. After three rounds the text must
            // start with "Object#: 3/"; the goal behind the slash is left open.
            a.Do(() =>
            {
                Assert.Equal(only.position, match.activeCollectibleObjects[0].transform.position);
                EngineObject.Destroy(match.activeCollectibleObjects[0]);
                match.activeCollectibleObjects.Clear();
                match.collectibleObjectsPickedup++;
            });
        }
        f.Step(3);
        Assert.StartsWith("Object#: 3/", a.Do(() => match.objectsRemainingText!.text));
    }

    /// <summary>
    /// A found collectible stays a moment before it goes (its sound plays out): pressing E at it again and
    /// again meanwhile finds nothing more, and the next one found counts on from there.
    /// </summary>
    [Fact]
    public void ACollectibleFoundWithEIsCountedOnceHoweverOftenEIsPressedAtItBeforeItGoes()
    {
        var f = new MatchLoopFixture(GameModes.FindObject, 1);
        var a = f[0];
        var match = MatchLoopFixture.Manager(a);
        a.Do(() => match.numberOfCollectibleObjectsToSpawn = 3); // the goal lies beyond the two found here
        for (int found = 1; found <= 2; found++)
        {
            Assert.True(f.RunUntil(() => a.Do(() => match.activeCollectibleObjects.Count == 1), 60));
            // The object is kept in a variable, so the later checks speak of this one and not of
            // whatever the list holds by then.
            var item = a.Do(() => match.activeCollectibleObjects[0]);
            // two metres south of it, looking north at it
            var at = a.Do(() => item.transform.position);
            WaveFixture.Place(a, new Vector3(at.X, 0.05f, at.Z - 2));
            a.Do(() =>
            {
                // Without rotation both look along positive z, and the item lies two metres that
                // way. The detector is turned as well as the body, so that neither keeps an old
                // direction.
                match.Player!.transform.rotation = Quaternion.Identity;
                VehicleDetector.instance!.transform.rotation = Quaternion.Identity;
            });
            f.Step(3);
            // Four presses, four frames apart, all fall within the time the found item still
            // stands.
            for (int press = 0; press < 4; press++)
            {
                a.Input.TapKey("e");
                f.Step(4);
            }
            // Guards the test itself: had the item gone earlier, the later presses would have hit
            // nothing, and the single count below would prove nothing.
            Assert.True(a.Do(() => item != null), "the collectible went before the presses were over");
            f.Step(2);
            // The four presses must raise the count by one, so it equals the number of the round:
            // 1, then 2. A count for each press would already give 4 in the first round.
            Assert.Equal(found, a.Do(() => match.collectibleObjectsPickedup));
            Assert.Equal($"Object#: {found}/3", a.Do(() => match.objectsRemainingText!.text));
            Assert.Equal($"You pickedup collectible object {found}/3", a.Do(() => Feedback.instance!.FeedbackText!.text));
        }
    }

    /// <summary>An options panel with all its widgets; it applies its stored settings on its first frame.</summary>
    private static PauseMenuScr OptionsPanel(TestGame g) => g.Do(() =>
    {
        var go = new GameObject("Options");
        // The entries fix what the indexes in the tests mean: 3 is "Good" and 1 is "Fast". The
        // slider ranges matter too, since a value outside them is clamped.
        var quality = new GameObject("Quality").AddComponent(new Dropdown());
        quality.AddOptions(["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"]);
        return go.AddComponent(new PauseMenuScr
        {
            PanelOptions = new GameObject("Panel"),
            audioslider = new GameObject("Volume").AddComponent(new Slider { minValue = 0, maxValue = 1 }),
            mousesenseslider = new GameObject("Sens").AddComponent(new Slider { minValue = 0.1f, maxValue = 10 }),
            dropdownquality = quality,
            shadowstoggle = new GameObject("Shadows").AddComponent(new Toggle()),
            fogtoggle = new GameObject("Fog").AddComponent(new Toggle()),
        });
    });

    [Fact]
    public void TheOptionsPanelAppliesAndStoresItsSettingsAndAWordItDoesNotKnowChangesNothing()
    {
        var g = new TestGame();
        PauseMenuScr Panel() => OptionsPanel(g);
        // The first panel finds nothing stored, so what it writes on its first frames are the
        // defaults checked below.
        Panel();
        g.Step(2);
        g.Do(() =>
        {
            Assert.Equal(2f, Prefs.GetFloat(PauseMenuScr.SensKey));
            Assert.Equal(1f, Prefs.GetFloat(PauseMenuScr.VolumeKey)); // clamped by the slider
            Assert.Equal(3, Prefs.GetInt(PauseMenuScr.QualityKey));
            Assert.Equal("Frye", Prefs.GetString(PauseMenuScr.ShadowsKey));
            Assert.Equal("FogFalse", Prefs.GetString(PauseMenuScr.FogKey));
            Assert.Equal(ShadowQuality.Disable, QualitySettings.shadows);
            // "Trye" is the stored word for shadows on and "Frye" the one for off; they must be
            // kept as spelled, or stored settings would no longer be recognised.
            Prefs.SetString(PauseMenuScr.ShadowsKey, "Trye");
            Prefs.SetString(PauseMenuScr.FogKey, "yes");
            Prefs.SetFloat(PauseMenuScr.SensKey, 4.5f);
            // Fog is switched on by hand, so that an unknown word wrongly taken as "off" would
            // show.
            RenderSettings.fog = true;
        });
        // A second panel plays the next start of the game: it has to take its widgets and the
        // engine's settings from the stored values, not from the defaults.
        var second = Panel();
        g.Step(2);
        g.Do(() =>
        {
            Assert.Equal(4.5f, second.mousesenseslider!.value);
            Assert.True(second.shadowstoggle!.isOn);
            Assert.Equal(15f, QualitySettings.shadowDistance);
            Assert.True(RenderSettings.fog); // "yes" is no word of the fog toggle
            Assert.Equal("yes", Prefs.GetString(PauseMenuScr.FogKey));
        });
        // Each exit adds one to the stored counter, so three calls leave 3.
        for (int run = 0; run < 3; run++)
        {
            g.Do(() => second.GameExitF());
            g.Step(1);
        }
        Assert.Equal(3, g.Do(() => Prefs.GetInt(PauseMenuScr.ExitKey)));
    }

    [Fact]
    public void TheOptionsPanelsWidgetsApplyTheirValueAndStoreItAndItsButtonsShowAndHideTheSubPanel()
    {
        var g = new TestGame();
        var p = OptionsPanel(g);
        g.Step(2);
        g.Do(() =>
        {
            // Setting a widget's value is followed by a direct call of its handler, as the panel
            // built here has no events wired to its widgets.
            p.audioslider!.value = 0.4f;
            p.AdjustVolume();
            p.dropdownquality!.value = 1;
            p.DropDownChange();
            p.fogtoggle!.isOn = true;
            p.FogChangedboolean();
            p.mousesenseslider!.value = 6;
            p.mousesenschanged();
            p.OptionsF();
        });
        // The engine's state and the stored preferences are checked separately: a handler that did
        // just one of the two would work now and forget the choice, or remember it without
        // applying it.
        Assert.Equal((0.4f, 1, true), g.Do(() => (AudioListener.volume, QualitySettings.GetQualityLevel(), RenderSettings.fog)));
        Assert.Equal((0.4f, 1, "FogTrue", 6f), g.Do(() => (Prefs.GetFloat(PauseMenuScr.VolumeKey), Prefs.GetInt(PauseMenuScr.QualityKey),
            Prefs.GetString(PauseMenuScr.FogKey), Prefs.GetFloat(PauseMenuScr.SensKey))));
        Assert.True(p.PanelOptions!.activeSelf);
        g.Do(() => p.CloseOptionsF());
        Assert.False(p.PanelOptions!.activeSelf);
    }

    [Theory]
    [InlineData(true, ShadowQuality.All, 1, 15f, 2f, 0.33333334f, 0.06666667f, 0.2f, 0.46666667f, "Trye")]
    [InlineData(false, ShadowQuality.Disable, 1, 0f, 0f, 0f, 0f, 0f, 0f, "Frye")] // the engine keeps at least one cascade
    public void TheShadowToggleAppliesEveryShadowSettingOfItsState(bool on, ShadowQuality shadows, int cascades, float distance, float nearOffset,
        float split2, float split4X, float split4Y, float split4Z, string stored)
    {
        var g = new TestGame();
        var p = OptionsPanel(g);
        // The panel applies its stored settings on its first frame. Toggled before that, the state
        // under test could be overwritten.
        g.Step(2);
        g.Do(() =>
        {
            // start from the other state, so every setting has to change
            p.shadowstoggle!.isOn = !on;
            p.ShadowsChangedboolean();
            p.shadowstoggle.isOn = on;
            p.ShadowsChangedboolean();
        });
        // The settings are compared in one tuple, so a single one left over from the opposite
        // state fails the row. The split values are exact floats, written as the setting holds
        // them: a third, and fifteenths such as 0.2 and 0.46666667.
        Assert.Equal((shadows, cascades, distance, nearOffset, split2, new Vector3(split4X, split4Y, split4Z), stored), g.Do(() =>
            (QualitySettings.shadows, QualitySettings.shadowCascades, QualitySettings.shadowDistance, QualitySettings.shadowNearPlaneOffset,
             QualitySettings.shadowCascade2Split, QualitySettings.shadowCascade4Split, Prefs.GetString(PauseMenuScr.ShadowsKey))));
    }

    [Fact]
    public void ExitLeavesForTheFirstBuildSceneSevenSecondsLaterAlsoFromAPausedGame()
    {
        var g = new TestGame();
        // The exit loads the scene with build index 1, so a scene has to stand there for it to
        // arrive in.
        g.Scene("Menu", _ => { }, buildIndex: 1);
        var p = OptionsPanel(g);
        g.Step(2);
        // With the time scale at zero a countdown in game time would stand still, so the exit has
        // to set the scale back to 1 at once.
        g.Do(() => { Clock.TimeScale = 0; p.GameExitF(); });
        Assert.Equal(1f, g.Do(() => Clock.TimeScale));
        // 6.5 seconds are short of the seven, and one more makes 7.5. The two checks enclose the
        // delay without depending on the exact frame.
        g.RunSeconds(6.5f);
        Assert.NotEqual(1, g.World.Scenes.ActiveSceneIndex);
        g.RunSeconds(1);
        Assert.Equal(1, g.World.Scenes.ActiveSceneIndex);
        Assert.Equal(1, g.Do(() => Prefs.GetInt(PauseMenuScr.ExitKey)));
    }

    /// <summary>Opens the in-room menu window, which no step of the game does.</summary>
    [Fact]
    public void TheMenuWindowLeavesTheOtherTeamOpenAtEqualSizesAndItsButtonsResumeLowerTheSensitivityShowTheControlsAndLeave()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 2); // a in team 1, b in team 2
        var a = f[0];
        var match = MatchLoopFixture.Manager(a);
        a.Spawn("Menu", new MenuOpener());
        a.Do(() => match.isPaused = true); // the ranking runs while paused in "TDM"
        f.Step(4);
        var gui = a.Do(() => ImmediateGui.For(a.World));
        // Fetches the draws of the latest pass anew with each call; a list kept from before a
        // click would still show the old window.
        List<GuiDraw> Draws() => a.Do(() => gui.LastPass!.Draws.ToList());
        // A team's button carries its name and number of players, so looking it up by text also
        // checks the count. With one player in each team, just the player's own team is closed.
        Assert.False(Draws().Single(d => d.Kind == GuiDrawKind.Button && d.Text == TeamNames.Team1 + " 1").Enabled); // its own team
        Assert.True(Draws().Single(d => d.Kind == GuiDrawKind.Button && d.Text == TeamNames.Team2 + " 1").Enabled);

        a.Do(() => gui.ClickButton("Resume"));
        f.Step(2);
        Assert.False(match.isPaused);
        a.Do(() => gui.ClickButton("<"));
        f.Step(2);
        // One click lowers the sensitivity by 0.1, from 2.8 to 2.7. It is compared to three
        // decimals because of float rounding, and the next check makes sure that the new value was
        // stored as well.
        Assert.Equal(2.7f, a.Do(() => RoomMultiplayerMenu.sens), 3);
        Assert.Equal(2.7f, a.Do(() => m_PrefsHandler.GetFloat("sens", m_PrefsHandler.NoDefault)), 3);
        a.Do(() => gui.ClickButton("Controls"));
        f.Step(2);
        var labels = Draws().Where(d => d.Kind == GuiDrawKind.Label).Select(d => d.Text).ToList();
        // From the first line of the controls on, the labels must match the list to its end, so an
        // extra label after it would fail too.
        Assert.Equal(
            ["Tab - Pause Menu", "P - Fullscreen", "T - Chat / Enter - send", "C - crouch", "Left Ctrl - prone", "LMB - fire", "RMB - aim",
             "R - reload", "Left Shift - run", "Space - jump", "Buttons 1,2,3,4,5,6,7,8 - weapon change"],
            labels.SkipWhile(t => t != "Tab - Pause Menu"));
        a.Do(() => gui.ClickButton("Leave Room"));
        // Leaving takes several frames, as the lobby scene has to become active first; the wait is
        // limited to 300.
        Assert.True(f.RunUntil(() => a.Do(() => Scenes.ActiveName) == ConnectMenu.LobbyScene, 300));
    }

    [Fact]
    public void OutsideTdmTheMenuWindowOffersASpectatorOneJoinAndTheHudShowsBothTeamScores()
    {
        var f = new MatchLoopFixture(GameModes.DM, 2, spawn: false);
        var (a, b) = (f[0], f[1]);
        // Just b is spawned, which leaves a in the room as a spectator without a team.
        f.Match.Spawn(b, TeamNames.Team1);
        a.Do(() => Net.CurrentRoom!.SetCustomProperties(new PropertyTable { [RoomProperties.Team1Score] = 1 }));
        a.Spawn("Menu", new MenuOpener());
        f.Step(4);
        List<GuiDraw> Draws() => a.Do(() => ImmediateGui.For(a.World).LastPass!.Draws.ToList());
        var draws = Draws();
        Assert.True(draws.Single(d => d.Kind == GuiDrawKind.Button && d.Text == "Join").Enabled);
        // Cuts out the part between the two headings, which holds the players in the battle.
        // Looking through the whole window would not do, because a spectator's name may be drawn
        // further down.
        var listed = draws.Select(d => d.Text).SkipWhile(t => t != "All Players").TakeWhile(t => t != "- Spectators -").ToList();
        Assert.Contains(MatchLoopFixture.Nick(b), listed);
        Assert.Contains("Deaths: 0", listed);
        Assert.DoesNotContain(MatchLoopFixture.Nick(a), listed); // still a spectator
        var hud = a.Do(() => IngameInterface.instance!);
        Assert.Equal(($"{TeamNames.Team1} : 1", $"{TeamNames.Team2} : 0"), a.Do(() => (hud.TeamAScore!.text, hud.TeamBScore!.text)));

        a.Do(() => ImmediateGui.For(a.World).ClickButton("Join"));
        f.Step(10);
        Assert.NotNull(a.Do(() => MatchLoopFixture.Manager(a).Player));
        // This mode offers one join instead of a choice of teams, and it puts the player into the
        // first team.
        Assert.Equal(TeamNames.Team1, a.Do(() => RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName)));
        // The feed is read on b to show that the message crossed the network. Its text ends in a
        // space.
        Assert.Contains(MatchLoopFixture.Nick(a) + " joined battle ", f.FeedRows(b));
        Assert.False(Draws().Single(d => d.Kind == GuiDrawKind.Button && d.Text == "Join").Enabled);
        // dead and waiting for the respawn: no body, but in a team, so still no join
        f.Unprotect();
        // The kill needs the Unprotect before it, since a has just spawned and may still be
        // protected.
        f.Kill(b, a);
        Assert.True(f.RunUntil(() => a.Do(() => MatchLoopFixture.Manager(a).Player == null), 60));
        f.Step(2);
        // The button depends on the team and not on the body: if a missing body were enough, a
        // dead player could join again instead of waiting for the respawn.
        Assert.False(Draws().Single(d => d.Kind == GuiDrawKind.Button && d.Text == "Join").Enabled);
    }

    private sealed class MenuOpener : Behaviour
    {
        /// <summary>
        /// Draws the window in each GUI pass in which a match manager exists, so the draws read by
        /// the tests come from the manager's own MainMenu. Without a manager, as after leaving the
        /// room, nothing is drawn.
        /// </summary>
        protected override void OnGuiPass()
        {
            if (RoomMultiplayerMenu.instance is { } m) Gui.Window(0, new Rect(100, 50, 900, 620), m.MainMenu, "Menu");
        }
    }

    [Fact]
    public void TheMenuWindowListsTheTeamsAndDisablesTheBiggerTeamsButton()
    {
        var f = new MatchLoopFixture(GameModes.TDM, 3); // a, c in team 1; b in team 2
        var a = f[0];
        var c = f[2];
        c.Spawn("Menu", new MenuOpener());
        c.Do(() => MatchLoopFixture.Manager(c).isPaused = true); // the ranking runs while paused in "TDM"
        f.Step(4);
        var draws = c.Do(() => ImmediateGui.For(c.World).LastPass!.Draws.ToList());
        // The counts in the texts come from the spawn order: a and c make two in team 1, b alone
        // makes one in team 2.
        var team1 = draws.Single(d => d.Kind == GuiDrawKind.Button && d.Text == TeamNames.Team1 + " 2");
        var team2 = draws.Single(d => d.Kind == GuiDrawKind.Button && d.Text == TeamNames.Team2 + " 1");
        Assert.False(team1.Enabled); // its own team, and the bigger one
        Assert.True(team2.Enabled);
        Assert.Contains(draws, d => d.Kind == GuiDrawKind.Label && d.Text == "Kills: 0");
        Assert.Contains(draws, d => d.Kind == GuiDrawKind.Label && d.Text == MatchLoopFixture.Nick(a));
        Assert.Contains(draws, d => d.Text == "- Spectators -");
        // 54 is the percentage shown for the starting sensitivity of 2.8; the click on ">" below
        // raises that by 0.1 to 2.9.
        Assert.Contains(draws, d => d.Text == "Mouse Sensitivity:54%");

        c.Do(() => ImmediateGui.For(c.World).ClickButton(">"));
        f.Step(2);
        Assert.Equal(2.9f, c.Do(() => RoomMultiplayerMenu.sens), 3);
        Assert.Equal(2.9f, c.Do(() => m_PrefsHandler.GetFloat("sens", m_PrefsHandler.NoDefault)), 3);
        // The text still says 1 because it is the label drawn before the click, when b was alone
        // in the team. The change then has to arrive in c's own player properties.
        c.Do(() => ImmediateGui.For(c.World).ClickButton(TeamNames.Team2 + " 1"));
        f.Step(10);
        Assert.Equal(TeamNames.Team2, c.Do(() => RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName)));
    }
}
