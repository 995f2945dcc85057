using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// A vertical news ticker: its grid shows one line at a time; every <see cref="lifeTime"/> seconds the
/// lines scroll up by one (a pixel per physics step), the top line goes and the next news line comes in
/// at the bottom, wrapping to the first.
/// </summary>
public class BBCNewsReel : Behaviour
{
    /// <summary>How far the top padding moves before the top line is gone: one line's height.</summary>
    private const int LineOffset = -24;

    public float lifeTime = 5;
    public string[] news = [];
    public Template? lineTemplate;
    public int index;
    public GridLayoutGroup? glg;
    public RectTransform? rectTransform;

    protected override void OnCreated()
    {
        rectTransform = GetComponent<RectTransform>();
        glg = GetComponent<GridLayoutGroup>();
    }

    protected override void OnStarted()
    {
        AddLine(news[index]);
        AddLine(news[index + 1]);
        index += 2;
        StartRoutine(Cycle());
    }

    private IEnumerator Cycle()
    {
        yield return Wait.Seconds(lifeTime);
        var grid = glg.OrThrow($"{Name} has no grid layout");
        while (grid.padding.top != LineOffset)
        {
            grid.padding = grid.padding with { top = grid.padding.top + Math.Sign(LineOffset - grid.padding.top) };
            Rebuild();
            yield return Wait.PhysicsStep;
        }
        DestroyImmediate(transform.GetChild(0).gameObject);
        grid.padding = grid.padding with { top = 0 };
        Rebuild();
        if (index == news.Length) index = 0;
        AddLine(news[index]);
        index += 1;
        StartRoutine(Cycle());
    }

    private void Rebuild()
    {
        if (rectTransform != null) LayoutRebuilder.ForceRebuildLayoutImmediate(rectTransform);
    }

    private void AddLine(string line)
    {
        var template = lineTemplate ?? throw new InvalidOperationException($"{Name} has no line template");
        var go = Instantiate(template, transform.position, transform.rotation, transform);
        var text = go.GetComponentInChildren<Text>(true);
        if (text != null) text.text = line;
    }
}
