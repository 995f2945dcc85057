/*
 * Drives a four-wheeled car on a flat floor through the physics and checks how it rests, moves and
 * stays attached to its body. BuildCar makes the floor, the body and the wheels, and SettledCar
 * also runs the game until the wheels touch ground. Tests then change the car, run the game for a
 * while and read the result, since wheel state is brought up to date as the simulation runs.
 */
using System.Numerics;
using TestSupport;
using static Platform.Tests.Physics.Shapes;

namespace Platform.Tests.Physics;

public class WheelTests
{
    /// <summary>
    /// Wheels must be in the order BuildCar adds them, front pair then rear pair, because Front and
    /// Rear pick by index.
    /// </summary>
    private sealed record Car(Rigidbody Body, WheelCollider[] Wheels)
    {
        public WheelCollider[] Front => new[] { Wheels[0], Wheels[1] };
        public WheelCollider[] Rear => new[] { Wheels[2], Wheels[3] };
    }

    private static Car BuildCar(TestGame game) => game.Do(() =>
    {
        Floor(400);
        var go = World.Current.CreateObject("Car", new Vector3(0, 1.2f, 0));
        go.AddComponent(new BoxCollider { size = new Vector3(2, 0.6f, 4) });
        var body = go.AddComponent(new Rigidbody { mass = 200f, centerOfMass = new Vector3(0, -0.2f, 0) });
        var wheels = new List<WheelCollider>();
        // Positive Z is the front, so indices 0 and 1 are the front wheels and 2 and 3 the rear,
        // with negative X first in each pair.
        foreach (var (x, z) in new[] { (-0.9f, 1.4f), (0.9f, 1.4f), (-0.9f, -1.4f), (0.9f, -1.4f) })
        {
            var w = World.Current.CreateObject("Wheel", go.transform);
            w.transform.localPosition = new Vector3(x, -0.2f, z);
            wheels.Add(w.AddComponent(new WheelCollider
            {
                radius = 0.35f, suspensionDistance = 0.3f,
                suspensionSpring = new JointSpring { spring = 20000f, damper = 2500f, targetPosition = 0.5f },
            }));
        }
        return new Car(body, wheels.ToArray());
    });

    /// <summary>A car built and left to settle for <paramref name="seconds"/>, on all four wheels by then.</summary>
    private static (TestGame, Car) SettledCar(float seconds)
    {
        var game = new TestGame();
        var car = BuildCar(game);
        game.RunSeconds(seconds);
        // Fails here, before the calling test's own checks, if the car has not landed in the time
        // given.
        Assert.All(car.Wheels, w => Assert.True(w.isGrounded));
        return (game, car);
    }

    [Fact]
    public void ACarRestsOnItsWheelsAboveTheGround()
    {
        var (game, car) = SettledCar(3f);
        Assert.True(car.Body.velocity.Length() < 0.05f, $"still moving {car.Body.velocity}");
        var bottom = game.Do(() => car.Body.GetComponent<BoxCollider>()!.bounds.min.Y);
        Assert.True(bottom > 0.05f, $"body bottom at {bottom}");
        Assert.True(car.Body.transform.up.Y > 0.999f);
        Assert.True(car.Wheels[0].GetGroundHit(out var hit));
        Assert.Equal("Floor", hit.collider.Name);
        // 200 * 9.81 / 4 is 490.5, so the force may lie between 485.5 and 495.5.
        Assert.InRange(hit.force, 200f * 9.81f / 4f - 5f, 200f * 9.81f / 4f + 5f);   // each wheel carries a quarter
        car.Wheels[0].GetWorldPose(out var pos, out _);
        Assert.Equal(0.35f, pos.Y, 1);                            // wheel centre one radius above the floor
    }

    // The wheels keep the body they found up their parents until a body comes or goes or a wheel is moved.
    [Fact]
    public void AWheelHoldsUpTheBodyUpItsParentsAsBodiesComeAndGoAndAsItIsMoved()
    {
        var (game, car) = SettledCar(0.5f);
        // Removes only the body component; the car object and its wheels stay in place.
        game.Do(() => World.Current.DestroyImmediate(car.Body));
        game.RunSeconds(0.05f);
        Assert.All(car.Wheels, w => Assert.False(w.isGrounded));       // nothing to hold up
        // The new body goes on the wheels' parent, the same object that held the old one.
        var body = game.Do(() => car.Wheels[0].transform.parent!.gameObject.AddComponent(new Rigidbody { mass = 200f }));
        game.RunSeconds(0.05f);
        Assert.All(car.Wheels, w => Assert.True(w.isGrounded));
        // The floor is 400 wide and still lies beneath this wheel, so it loses its grounding for
        // want of a body, not of ground.
        game.Do(() => car.Wheels[0].transform.SetParent(World.Current.CreateObject("Trailer", new Vector3(10, 1.2f, 0)).transform));
        game.RunSeconds(0.05f);
        Assert.False(car.Wheels[0].isGrounded);                         // under an object without a body
        Assert.All(car.Wheels[1..], w => Assert.True(w.isGrounded));
        Assert.Same(body, car.Wheels[1].attachedRigidbody);
    }

    [Fact]
    public void ACarDrivesForwardTurnsWithTheFrontWheelsAndBrakesToAStop()
    {
        var game = new TestGame();
        var car = BuildCar(game);
        game.RunSeconds(1f);
        foreach (var w in car.Rear) w.motorTorque = 150f;
        game.RunSeconds(3f);
        var v = car.Body.velocity;
        Assert.True(v.Z > 3f, $"velocity {v}");
        Assert.True(MathF.Abs(v.X) < 0.1f);
        // At 3 m/s a wheel of radius 0.35 rolling without slip turns at about 82 rpm, so 60 leaves
        // room for slip.
        Assert.True(car.Rear[0].rpm > 60f);
        var straight = car.Body.transform.position;

        // The rear motors keep their torque of 150 through the turn.
        foreach (var w in car.Front) w.steerAngle = 20f;
        game.RunSeconds(2f);
        var heading = car.Body.transform.forward;
        // For a level car 0.3 is a turn of about 17 degrees from +Z.
        Assert.True(heading.X > 0.3f, $"heading {heading}");        // turned right
        Assert.True(car.Body.transform.position.X > straight.X + 1f);
        Assert.True(car.Body.transform.up.Y > 0.95f);               // still on its wheels

        // Motor torque is cleared too, so the brakes don't work against the drive.
        foreach (var w in car.Wheels) { w.motorTorque = 0f; w.steerAngle = 0f; w.brakeTorque = 500f; }
        game.RunSeconds(3f);
        Assert.True(car.Body.velocity.Length() < 0.1f, $"velocity {car.Body.velocity}");
        game.AssertNoErrors();
    }
}
