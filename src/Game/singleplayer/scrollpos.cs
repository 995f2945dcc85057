#pragma warning disable CS8981 // the component keeps the name the scenes know it by
using Platform;

namespace Game;

/// <summary>Remembers where a scroll view was left, across runs.</summary>
public class scrollpos : Behaviour
{
    public ScrollRect? myScrollRect;

    protected override void OnStarted()
    {
        if (myScrollRect == null) return;
        myScrollRect.verticalNormalizedPosition = m_PrefsHandler.GetFloat(PrefKeys.VertScroll, m_PrefsHandler.NoDefault);
        myScrollRect.horizontalNormalizedPosition = m_PrefsHandler.GetFloat(PrefKeys.HoriScroll, m_PrefsHandler.NoDefault);
        // never scrolled: start beyond the top, so the first tiles show
        if (!m_PrefsHandler.HasKey(PrefKeys.VertScroll)) myScrollRect.verticalNormalizedPosition = 2.1f;
    }

    public void SaveScroll()
    {
        if (myScrollRect == null) return;
        m_PrefsHandler.SetFloat(PrefKeys.VertScroll, myScrollRect.verticalNormalizedPosition);
        m_PrefsHandler.SetFloat(PrefKeys.HoriScroll, myScrollRect.horizontalNormalizedPosition);
    }
}
