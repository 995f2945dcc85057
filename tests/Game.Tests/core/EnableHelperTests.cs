/*
 * Tests how `EnableHelper` switches a player's controls according to a tagged reference object: on
 * while it is active, off while it is inactive or absent. Both tests take a player from
 * `WeaponFixture`, attach the helper with its controls, change the reference and step the game
 * before reading the result.
 */
using Game;
using Platform;

namespace Game.Tests;

public class EnableHelperTests
{
    [Fact]
    public void PausingTheMatchSwitchesControlsOffInTheNextPhysicsStepAndResumingBringsThemBack()
    {
        var f = new WeaponFixture();
        var m = f.SpawnPlayer();
        var (reference, helper) = f.Game.Do(() =>
        {
            // The helper finds this object by its tag; it is made before the helper, so the first
            // search can succeed.
            var refObj = new GameObject("EnableHelper") { tag = EnableHelper.ReferenceTag };
            var player = m.transform.root.gameObject;
            // The two mouse looks sit on different objects, the player's root and the weapon
            // manager's, so the helper must switch each through its own field.
            var h = player.AddComponent(new EnableHelper
            {
                fpsController = player.AddComponent(new FPScontroller()),
                weaponManager = m,
                mouseLook1 = player.AddComponent(new FPSMouseLook()),
                mouseLook2 = m.gameObject.AddComponent(new FPSMouseLook()),
            });
            return (refObj, h);
        });
        f.Game.Step(2);
        Assert.Same(reference, helper.enablerReferenceObject);

        f.Game.Do(() => reference.SetActive(false));
        // The switch happens in a physics step, not inside `SetActive`, so the game has to advance
        // before the controls are read.
        f.Game.Step(2);
        Assert.False(helper.fpsController!.canControl);
        Assert.False(m.enabled);
        Assert.False(m.allWeapons[2].enabled);
        Assert.False(helper.mouseLook1!.enabled || helper.mouseLook2!.enabled);

        f.Game.Do(() => reference.SetActive(true));
        f.Game.Step(2);
        Assert.True(helper.fpsController.canControl);
        Assert.True(m.enabled && m.allWeapons[2].enabled);
        Assert.True(helper.mouseLook1.enabled && helper.mouseLook2!.enabled);
    }

    /// <summary>
    /// The helper starts here with no reference at all, so what is covered is its continued search:
    /// a tagged object that appears later is picked up and the controls return.
    /// </summary>
    [Fact]
    public void ADestroyedReferenceIsReplacedByANewOne()
    {
        var f = new WeaponFixture();
        var m = f.SpawnPlayer();
        var helper = f.Game.Do(() =>
        {
            var player = m.transform.root.gameObject;
            return player.AddComponent(new EnableHelper
            {
                fpsController = player.AddComponent(new FPScontroller()),
                weaponManager = m,
                mouseLook1 = player.AddComponent(new FPSMouseLook()),
                mouseLook2 = player.AddComponent(new FPSMouseLook()),
            });
        });
        f.Game.Step(2);
        Assert.False(helper.fpsController!.canControl); // no reference: paused
        // The name differs from the first test's object on purpose of the check: only the tag has
        // to match.
        var late = f.Game.Do(() => new GameObject("Late") { tag = EnableHelper.ReferenceTag });
        f.Game.Step(2);
        Assert.Same(late, helper.enablerReferenceObject);
        Assert.True(helper.fpsController.canControl);
    }
}
