/*
 * Tests the components that sit on weapon models and option panels by building small object trees
 * in a fresh TestGame. Objects are made and changed inside game.Do, a step usually lets the
 * components start, and the tests then call their methods and watch clips, flags or active objects
 * as time runs. Model builds the tree for the reload, shot and run tests, while the others
 * assemble just the objects they need. Where timing matters, checks are placed just before and
 * just after the expected moment.
 */
using System.Numerics;
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

/// <summary>The weapon models' animation drivers, the option toggles, the grenade button and the launcher's loaded parts.</summary>
public class WeaponPartsTests
{
    /// <summary>
    /// Builds Holder &gt; Weapon &gt; Model and puts the driver on the innermost object, then steps
    /// once so that it has started before a test calls it. The holder is returned as well because
    /// running shifts that object and not the model. The model's offset from its parents is not
    /// zero, so a position taken from the wrong level of the tree shows up.
    /// </summary>
    private static (TestGame game, T driver, ClipAnimation clips, Transform holder) Model<T>(T driver, params (string name, float length)[] clips) where T : Behaviour
    {
        var game = new TestGame();
        var (d, c, h) = game.Do(() =>
        {
            var holder = new GameObject("Holder");
            var weapon = new GameObject("Weapon", holder.transform);
            var model = new GameObject("Model", weapon.transform);
            model.transform.localPosition = new Vector3(0.1f, 0.2f, 0.3f);
            // The clips go on before the driver, so the driver finds them when it starts.
            // Automatic play is off, so a clip that plays was started by the driver.
            var animation = model.AddComponent(new ClipAnimation { clips = clips.Select(x => new AnimationClip(x.name, x.length)).ToList(), playAutomatically = false });
            return (model.AddComponent(driver), animation, holder.transform);
        });
        game.Step();
        return (game, d, c, h);
    }

    [Fact]
    public void AReloadClipIsStretchedToLastTheReload()
    {
        var (game, anim, clips, _) = Model(new WeaponAnimation(), ("Reload", 1f), ("Fire", 0.2f));
        game.Do(() => anim.Reloading(2));
        // Speed is clip length over reload time: 1 s of clip spread over 2 s gives 0.5.
        Assert.Equal(0.5f, clips["Reload"]!.speed);
        Assert.True(game.Do(() => clips.IsPlaying("Reload")));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AShotEjectsAShellAtThePortOnlyWhenTheModelEjects(bool canEject, int shells)
    {
        var shell = new Template("Shell", go => go.AddComponent(new Rigidbody()));
        var (game, anim, clips, _) = Model(new WeaponAnimation { canEject = canEject, shellPrefab = shell }, ("Fire", 0.2f));
        // the port stands off the model's own pose, turned, so a shell made anywhere else shows
        var (port, ejected) = game.Do(() =>
        {
            var p = new GameObject("EjectionPort", anim.transform);
            p.transform.localPosition = new Vector3(0.15f, 0.05f, 0.4f);
            p.transform.localRotation = MathX.Euler(0, 90, 0);
            anim.ejectionPort = p.transform;
            anim.Fire();
            // The shells are listed in the same call that fires, before a frame can let gravity
            // move them away from the port.
            return (p.transform, GameObject.FindObjectsOfType<Rigidbody>().Select(b => (b.transform.position, b.transform.rotation)).ToList());
        });
        Assert.Equal(shells, ejected.Count);
        foreach (var (at, turn) in ejected)
        {
            Assert.True(Vector3.Distance(game.Do(() => port.position), at) < 1e-4f, $"the shell came out at {at}, not at the port {game.Do(() => port.position)}");
            // A quaternion and its negative describe the same rotation, so the sign of the dot
            // product is dropped before comparing.
            Assert.True(MathF.Abs(Quaternion.Dot(game.Do(() => port.rotation), turn)) > 0.9999f, $"the shell is turned {turn}, not as the port");
        }
        // A further frame must neither add a second shell nor remove the first. The Fire clip
        // plays in both cases, as ejecting is independent of it.
        game.Step();
        Assert.Equal(shells, game.Do(() => GameObject.FindObjectsOfType<Rigidbody>().Count()));
        Assert.True(game.Do(() => clips.IsPlaying("Fire")));
    }

    [Fact]
    public void AModelWithoutARunClipIgnoresRunAndKnifeAndGrenadeModelsPlayNoReloadOrDraw()
    {
        // The clip list has no Run entry, while runPos is far from zero, so a run that went ahead
        // anyway would move the holder visibly.
        var (game, anim, clips, holder) = Model(new WeaponAnimation { runPos = new Vector3(1, 1, 1) }, ("Idle", 1f), ("Reload", 1f), ("TakeIn", 0.3f));
        game.Do(() => anim.Run());
        Assert.Equal(Vector3.Zero, holder.localPosition);

        // This model does have reload and draw clips, so their silence comes from m_isKnifeOrNade
        // and not from a missing clip.
        var (knifeGame, knife, knifeClips, _) = Model(new WeaponAnimation { m_isKnifeOrNade = true }, ("Reload", 1f), ("TakeIn", 0.3f), ("TakeOut", 0.3f));
        knifeGame.Do(() => { knife.Reloading(1); knife.takeIn(); knife.takeOut(); });
        Assert.False(knifeGame.Do(() => knifeClips.isPlaying));
        _ = clips;
    }

    [Fact]
    public void AThreePartReloadQueuesItsPartsAtRatesFromTheReloadTime()
    {
        var (game, sniper, clips, _) = Model(new SniperAnimation { ReloadMiddleRepeat = 2.5f },
            ("Reload_1_3", 1f), ("Reload_2_3", 0.5f), ("Reload_3_3", 1f));
        game.Do(() => sniper.Reloading(2));
        // rate (1 + 0.5 x 2.5 + 1) / 2 = 1.625: the begin at 0.81 (1.23 s), three middles at 1.16 (0.43 s each), the end at 0.81
        game.Step();
        Assert.True(game.Do(() => clips.IsPlaying("Reload_1_3")));
        // The parts run from 0 to 1.23 s, then to about 2.52 s, then to about 3.75 s. The checks
        // at 1.5, 3.5 and 4 s thus fall in the first middle, in the end part and after it. With
        // only two middles the end part would be over by about 3.32 s, so the check at 3.5 s
        // proves that 2.5 repeats are rounded up to three.
        game.RunSeconds(1.5f);
        Assert.True(game.Do(() => clips.IsPlaying("Reload_2_3")));
        game.RunSeconds(2.0f);
        Assert.True(game.Do(() => clips.IsPlaying("Reload_3_3")), "three middles put the end past 3.5 s");
        game.RunSeconds(0.5f);
        Assert.False(game.Do(() => clips.isPlaying && clips.IsPlaying("Reload_3_3")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PuttingTheWeaponInHandAwayForAQuickUseReleasesTheFlagOneAndAHalfSecondsLater(bool threePart)
    {
        var game = new TestGame();
        var manager = game.Do(() => new GameObject("Manager").AddComponent(new WeaponManager { Initialized = false }));
        game.Step();
        game.Do(() =>
        {
            // The flag is set by hand, as it would stand during a quick use, and takeOut alone has
            // to clear it.
            manager.UsingKnifeOrNade = true;
            // The clip animation must be on the object before the driver is added, because takeOut
            // is called at once, with no step between.
            var model = new GameObject("Model").AddComponent(new ClipAnimation { clips = [new AnimationClip("TakeOut", 0.2f)] });
            if (threePart) model.gameObject.AddComponent(new SniperAnimation()).takeOut();
            else model.gameObject.AddComponent(new WeaponAnimation()).takeOut();
        });
        // 1.4 s and then 1.6 s enclose the expected 1.5 s. The TakeOut clip lasts only 0.2 s, so
        // the release cannot be tied to the clip's end.
        game.RunSeconds(1.4f);
        Assert.True(manager.UsingKnifeOrNade);
        game.RunSeconds(0.2f);
        Assert.False(manager.UsingKnifeOrNade);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOptionToggleShowsTheOptionEachTimeThePanelOpensAndStoresItsChange(bool autorun)
    {
        var game = new TestGame();
        var (registry, toggle, panel, store) = game.Do(() =>
        {
            var r = new GameObject("Registry").AddComponent(new GameResources());
            var p = new GameObject("Panel");
            var t = p.AddComponent(new Toggle());
            // Only the chosen component is added, and its setter is kept as a delegate, so one
            // test body covers both options. Set and Get below pick the matching registry field in
            // the same way.
            Action store = autorun ? p.AddComponent(new AutorunToggle()).SetAutorun : p.AddComponent(new AutofireToggle()).SetAutofire;
            return (r, t, p, store);
        });
        void Set(bool on) { if (autorun) registry.autorun = on; else registry.autofire = on; }
        bool Get() => autorun ? registry.autorun : registry.autofire;
        game.Step();
        // The registry gets the opposite of what the toggle shows while the panel is closed, so
        // the toggle can only agree again if opening the panel reads the registry anew.
        game.Do(() => { panel.SetActive(false); Set(!toggle.isOn); panel.SetActive(true); }); // key O, then the panel opens
        Assert.Equal(game.Do(Get), toggle.isOn);
        // The flip comes before store, because the setter saves the state that the toggle has at
        // that moment.
        game.Do(() => { toggle.isOn = !toggle.isOn; store(); });
        Assert.Equal(toggle.isOn, game.Do(Get));
        // The preference is stored as text, "True" or "False", and not as a number.
        Assert.Equal(toggle.isOn.ToString(), game.Do(() => Prefs.GetString(autorun ? PrefKeys.Autorun : PrefKeys.Autofire, "")));
    }

    [Fact]
    public void TheAutofireToggleIsOnWhenNothingIsStored()
    {
        var game = new TestGame();
        // This test writes no preference, so the toggle's state after the first step is the
        // default for a missing one.
        var toggle = game.Do(() =>
        {
            new GameObject("Registry").AddComponent(new GameResources());
            var p = new GameObject("Panel");
            var t = p.AddComponent(new Toggle());
            p.AddComponent(new AutofireToggle());
            return t;
        });
        game.Step();
        Assert.True(toggle.isOn);
    }

    [Fact]
    public void OnlyALauncherHidesItsPartsWithoutAmmunition()
    {
        var game = new TestGame();
        var part = game.Do(() =>
        {
            var go = new GameObject("Rifle");
            // The rifle's launcher count is 0 on purpose: a check of the count without the gun
            // type would hide the magazine.
            go.AddComponent(new WeaponScript { GunType = WeaponScript.gunType.MACHINE_GUN, grenadeLauncher = new WeaponScript.GrenadeLauncher { ammoCount = 0 } });
            var p = new GameObject("Magazine", go.transform);
            go.AddComponent(new AmmoDeactivator { objectsToDeactivate = [p] });
            return p;
        });
        game.Step(2);
        Assert.True(part.activeSelf);
    }

    [Fact]
    public void ALauncherShowsItsLoadedPartsOnlyWhileItHasAmmunition()
    {
        var game = new TestGame();
        var (launcher, round) = game.Do(() =>
        {
            var go = new GameObject("Launcher");
            var w = go.AddComponent(new WeaponScript { GunType = WeaponScript.gunType.GRENADE_LAUNCHER, grenadeLauncherDefaultAmmo = 2 });
            var part = new GameObject("Round", go.transform);
            go.AddComponent(new AmmoDeactivator { objectsToDeactivate = [part] });
            return (w, part);
        });
        game.Step();
        Assert.True(round.activeSelf);
        // The count is changed behind the component's back, with no call to it, so the hiding has
        // to come from its own look at the count within the next two frames.
        game.Do(() => launcher.grenadeLauncher.ammoCount = 0);
        game.Step(2);
        Assert.False(round.activeSelf);
        // Refilling must bring the part back, which shows that hiding it does not stop the
        // component from watching the ammunition.
        game.Do(() => launcher.RefillAmmo());
        game.Step(2);
        Assert.True(round.activeSelf);
    }
}
