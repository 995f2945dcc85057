/*
 * Gives component code static access to the running world: each member looks up World.Current when
 * it is called and forwards to that world's clock, input, preferences, assets, log, random source
 * or scenes. Nothing is kept between calls, so when the current world changes, the next call
 * reaches the new one. Setters write through to that same world, so a change made here is seen by
 * its other users.
 */
using System.Numerics;

namespace Platform;

// Static doors into the current world, for component code. They hold no state of their own.

/// <summary>The current world's clocks.</summary>
public static class Clock
{
    private static GameTime T => World.Current.Time;
    /// <summary>
    /// Inside a physics step this is the fixed step, so the same movement code works in both kinds
    /// of hook. Elsewhere it is the frame's length, cut to MaximumDeltaTime and then scaled: with
    /// the default limit, a 0.5 s frame at scale 0.5 gives about 0.167.
    /// </summary>
    public static float DeltaTime => T.DeltaTime;
    /// <summary>
    /// Neither cut nor scaled: a 0.5 s frame gives 0.5 here even while the game is paused.
    /// </summary>
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    /// <summary>
    /// Narrowed to float, which coarsens as it grows: past 131072 s (about 36 hours) its steps are
    /// 1/64 s, close to a whole frame at 60 per second. GameClock keeps the double.
    /// </summary>
    public static float Time => (float)T.GameClock;
    public static double GameClock => T.GameClock;
    /// <summary>
    /// Ignores the time scale. With an injected real clock it moves during a frame; without one it
    /// moves only when a frame begins.
    /// </summary>
    public static float RealTime => (float)T.RealClock;
    /// <summary>
    /// Zero, negative or non-finite values are replaced by 0.02, so the step stays positive.
    /// </summary>
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    /// <summary>
    /// Negative values become 0, and NaN or infinity becomes 1.
    /// </summary>
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    /// <summary>
    /// True for any scale below 0.01, so at 0.005 the game counts as paused while its clock still
    /// creeps forward.
    /// </summary>
    public static bool IsPaused => T.IsPaused;
    public static long FrameCount => World.Current.FrameCount;
    /// <summary>
    /// Without an injected wall clock this is a fixed start plus RealClock, not the machine's date.
    /// </summary>
    public static DateTime Now => T.Now;
    /// <summary>Seconds on the steady clock; use it for durations, the wall clock only for dates.</summary>
    public static double Monotonic => T.Monotonic;
}

/// <summary>The current world's input.</summary>
public static class GameInput
{
    private static InputState I => World.Current.Input;
    public static bool GetKey(string key) => I.GetKey(key);
    public static bool GetKeyDown(string key) => I.GetKeyDown(key);
    public static bool GetKeyUp(string key) => I.GetKeyUp(key);
    public static bool GetMouseButton(int b) => I.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => I.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => I.GetMouseButtonUp(b);
    public static float GetAxis(string axis) => I.GetAxis(axis);
    public static float GetAxisRaw(string axis) => I.GetAxisRaw(axis);
    public static Vector2 MousePosition => I.MousePosition;
    public static bool CursorLocked { get => I.CursorLocked; set => I.CursorLocked = value; }
    public static bool CursorVisible { get => I.CursorVisible; set => I.CursorVisible = value; }
    public static bool AnyKey => I.AnyKey;
    public static bool AnyKeyDown => I.AnyKeyDown;
    /// <summary>The world's on-screen touch controls (they feed the same keys and axes).</summary>
    public static TouchControls Touch => TouchControls.For(World.Current);
}

/// <summary>The current world's preference store.</summary>
public static class Prefs
{
    private static IPreferenceStore S => World.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}

/// <summary>The current world's resources.</summary>
public static class Assets
{
    /// <summary>
    /// The result may be null, so callers must handle a missing asset.
    /// </summary>
    public static T? Load<T>(string path) where T : class => World.Current.Assets.Load<T>(path);
    public static List<T> LoadAll<T>(string folder) where T : class => World.Current.Assets.LoadAll<T>(folder);
}

/// <summary>The current world's debug log.</summary>
public static class Log
{
    public static void Debug(string message) => World.Current.Log.Debug(message);
    public static void Info(string message) => World.Current.Log.Info(message);
    public static void Warning(string message) => World.Current.Log.Warning(message);
    public static void Error(string message) => World.Current.Log.Error(message);
    /// <summary>
    /// Recorded at Error level with the exception's type, message and stack trace, so it also turns
    /// up in GameLog.Errors.
    /// </summary>
    public static void Exception(string context, Exception e) => World.Current.Log.Exception(context, e);
}

/// <summary>The current world's random source.</summary>
public static class Rng
{
    private static RandomSource R => World.Current.Random;
    /// <summary>
    /// The argument types pick the overload: Range(0, 1) draws an int, while Range(0f, 1f) or
    /// Range(0, 1f) draws a float.
    /// </summary>
    public static int Range(int low, int high) => R.Range(low, high);
    public static float Range(float low, float high) => R.Range(low, high);
    public static float Value => R.Value;
    public static Vector3 InsideUnitSphere => R.InsideUnitSphere;
    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;
    public static Vector3 OnUnitSphere => R.OnUnitSphere;
}

/// <summary>The current world's scenes.</summary>
public static class Scenes
{
    public static string ActiveName => World.Current.Scenes.ActiveSceneName;
    public static int ActiveIndex => World.Current.Scenes.ActiveSceneIndex;
    public static void Load(string name) => World.Current.Scenes.Load(name);
    public static void Load(int buildIndex) => World.Current.Scenes.Load(buildIndex);
    /// <summary>
    /// The operation may be null, so check it before following its progress.
    /// </summary>
    public static SceneLoadOperation? LoadInBackground(string name) => World.Current.Scenes.LoadInBackground(name);
}
