using Platform;

namespace Game;

/// <summary>
/// Base of components reached through a lazily found single instance: <see cref="Instance"/> looks up
/// the first active component of the type in the loaded scenes on first use (and again once the cached
/// one is destroyed, so each scene finds its own). It never creates one.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Component
{
    private static T? m_instance
    {
        get => WorldStatics.Get<T>(typeof(Singleton<T>));
        set => WorldStatics.Set(typeof(Singleton<T>), value);
    }

    private static object m_lock => WorldStatics.Get(typeof(Singleton<T>), static () => new object());

    public static T? Instance
    {
        get
        {
            lock (m_lock)
            {
                var cached = m_instance;
                if (cached == null)
                {
                    cached = FindObjectOfType<T>();
                    m_instance = cached;
                }
                return cached == null ? null : cached;
            }
        }
    }
}
