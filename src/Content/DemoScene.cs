/*
 * Build places one object whose private behaviour turns it every frame and logs its heading on a
 * repeating timer.
 */
using System.Numerics;
using Platform;

namespace Content;

/// <summary>A tiny built-in scene: a spinning marker that reports itself once a second.</summary>
public static class DemoScene
{
    public static void Build(World world)
    {
        var go = world.CreateObject("Beacon", new Vector3(0, 1, 0));
        go.AddComponent(new Beacon { DegreesPerSecond = 90f });
    }

    private sealed class Beacon : Behaviour
    {
        public float DegreesPerSecond;

        protected override void OnStarted()
        {
            Log.Info($"{Name} started in scene \"{Scenes.ActiveName}\"");
            // The method is passed by name, so nameof keeps the string right when Report is
            // renamed.
            InvokeRepeating(nameof(Report), 1f, 1f);
        }

        /// <summary>
        /// Scaling by the frame time makes speed independent of frame rate: 90 degrees per second
        /// is a full turn in 4 seconds.
        /// </summary>
        protected override void OnFrame() => transform.Rotate(new Vector3(0, DegreesPerSecond * Clock.DeltaTime, 0));

        private void Report() => Log.Info($"{Name} at t={Clock.Time:0.0}s facing {transform.eulerAngles.Y:0}°");
    }
}
