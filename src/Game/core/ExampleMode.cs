using Platform;

namespace Game;

/// <summary>A marker that designers put on an object; it has no behaviour.</summary>
public class ExampleMode : Behaviour
{
}
