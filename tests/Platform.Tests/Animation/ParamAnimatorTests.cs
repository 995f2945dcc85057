/*
 * Takes an animator from Idle to Fire on a trigger and back once Fire has played out, stepping
 * frames so that the transitions can run.
 */
using Platform;
using TestSupport;

namespace Platform.Tests.Animation;

public class ParamAnimatorTests
{
    [Fact]
    public void ParametersTriggersAndStates()
    {
        var game = new TestGame();
        var animator = game.Spawn("gun", new ParamAnimator());
        // The empty source name lets Shoot start Fire from Idle, the state added first and the one
        // the animator begins in.
        animator.AddState("Idle").AddState("Fire", 0.5f, loop: false).AddTransition("", "Fire", "Shoot")
            .AddTransition("Fire", "Idle", a => a.GetCurrentStateInfo().normalizedTime >= 1f);
        game.Do(() =>
        {
            animator.SetFloat("Speed", 2.5f);
            // NaN must be ignored, leaving the 2.5 set just before.
            animator.SetFloat("Speed", float.NaN);
            animator.SetBool("Aiming", true);
            animator.SetInteger("Ammo", 7);
        });
        Assert.Equal(2.5f, animator.GetFloat("Speed"));
        Assert.True(animator.GetBool("Aiming"));
        Assert.Equal(7, animator.GetInteger("Ammo"));
        Assert.Equal(0f, animator.GetFloat("Unknown"));
        Assert.True(animator.IsInState("Idle"));

        game.Do(() => animator.SetTrigger("Shoot"));
        game.Step(2);
        Assert.True(animator.IsInState("Fire"));
        Assert.False(animator.IsTriggerSet("Shoot"));   // used by the transition
        // 0.6 s outlasts the 0.5 s Fire state, so normalizedTime reaches 1 and the condition
        // holds.
        game.RunSeconds(0.6f);
        Assert.True(animator.IsInState("Idle"));

        game.Do(() => Assert.False(animator.Play("Missing")));
        game.AssertLogged("no state \"Missing\"");
    }
}
