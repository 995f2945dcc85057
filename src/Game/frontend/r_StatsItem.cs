using System.Globalization;
using Platform;

namespace Game;

/// <summary>One row of the highscore board.</summary>
public class r_StatsItem : Behaviour
{
    public Text? m_IndexText, m_UsernameText, m_ScoreText;

    public void Set(int _index, string _username, int _score)
    {
        if (m_IndexText != null) m_IndexText.text = string.Format(CultureInfo.InvariantCulture, "#{0}", _index);
        if (m_UsernameText != null)
        {
            // Another player's name is shown as typed, never read as markup.
            m_UsernameText.supportRichText = false;
            m_UsernameText.text = _username;
        }
        if (m_ScoreText != null) m_ScoreText.text = string.Format(CultureInfo.InvariantCulture, "{0}", _score);
    }
}
