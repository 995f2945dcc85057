using System.Numerics;
using Platform;

namespace Utils;

/// <summary>Scrolls a material's texture; when randomized, the speed wanders a little now and then.</summary>
public class MovingTextureOffset : Behaviour
{
    public Material? material;
    public float moveSpeedX;
    public float moveSpeedY;
    /// <summary>The material's texture property that scrolls.</summary>
    public string textureName = Material.MainTex;
    public bool randomized = true;

    protected override void OnFrame()
    {
        if (material is null) return;
        var offset = material.GetTextureOffset(textureName);
        material.SetTextureOffset(textureName, offset + new Vector2(moveSpeedX, moveSpeedY) * Clock.DeltaTime);
        if (randomized && Rng.Value < 0.015f)
        {
            moveSpeedX += Rng.Range(-0.002f, 0.002f);
            moveSpeedY += Rng.Range(-0.002f, 0.002f);
        }
    }
}
