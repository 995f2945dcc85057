using System.Globalization;
using Platform;

namespace App;

/// <summary>Runs the game headless on the embedded defaults and prints what its components logged.</summary>
public static class PlayCommand
{
    public static int Run(string[] args, TextWriter output)
    {
        float seconds = 3f;
        int seed = 1;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds" when float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0: seconds = s; break;
                case "--seed" when int.TryParse(args[i + 1], out var n): seed = n; break;
                default: output.WriteLine($"ignored option {args[i]} {args[i + 1]}"); break;
            }
        }
        var world = new World(new WorldOptions { Seed = seed, EchoLog = output, Label = "world" });
        Content.GameContent.Register(world);
        world.Scenes.LoadNow(Content.GameContent.StartScene);
        world.RunFor(seconds);
        world.Stop();
        output.WriteLine($"ran {world.FrameCount} frames, {world.Time.GameClock.ToString("0.00", CultureInfo.InvariantCulture)} s of game time, {world.Log.Errors.Count()} errors");
        return world.Log.Errors.Any() ? 1 : 0;
    }
}
