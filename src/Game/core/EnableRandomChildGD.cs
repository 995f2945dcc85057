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
            root.GetChild(RandomIndex.ButLast(root.childCount)).gameObject.SetActive(true);
        }
    }
}
