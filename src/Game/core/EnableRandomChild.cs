using Platform;

namespace Game;

/// <summary>
/// Activates one child chosen at random. The choice runs over all children but the last, so the last
/// one is never chosen (with a single child, that child): designers put the variant to skip last.
/// </summary>
public class EnableRandomChild : Behaviour
{
    protected override void OnCreated() =>
        transform.GetChild(RandomIndex.ButLast(transform.childCount)).gameObject.SetActive(true);
}
