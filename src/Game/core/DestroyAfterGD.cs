namespace Game;

/// <summary>Removes its object <see cref="DestroyAfter.destroyAfter"/> seconds (15 by default) after it starts.</summary>
public class DestroyAfterGD : DestroyAfter
{
}
