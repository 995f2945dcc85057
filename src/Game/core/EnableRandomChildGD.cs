using Platform;

namespace Game;

/// <summary>
/// When created, activates one child of each root, drawn from all children but the last (a root with a
/// single child activates that one); a root without children is skipped. With no roots set its own
/// object is the root.
/// </summary>
public class EnableRandomChildGD : Behaviour
{
    public Transform[] rootTransforms = [];

    protected override void OnCreated()
    {
        var roots = rootTransforms is { Length: > 0 } ? rootTransforms : [transform];
        foreach (var root in roots)
        {
            if (root == null || root.childCount == 0) continue;
            // The draw's upper end is exclusive: the last child is never chosen; an empty range gives 0.
            root.GetChild(Rng.Range(0, root.childCount - 1)).gameObject.SetActive(true);
        }
    }
}
