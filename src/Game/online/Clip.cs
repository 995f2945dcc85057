using Platform;

namespace Game;

/// <summary>A named animation clip of an enemy, with the wrap mode and speed it plays at.</summary>
public class Clip
{
    public string name = "";
    public AnimationClip? animationClip;
    public WrapMode wrapMode = WrapMode.Default;
    public float speed = 1;

    /// <summary>Seconds one play lasts at <see cref="speed"/>.</summary>
    public float Seconds => animationClip is null || speed == 0 ? 0 : animationClip.length / speed;
}
