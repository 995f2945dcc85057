namespace Game;

/// <summary>The remaining waves of a saved match.</summary>
[Serializable]
public class XmlSaveWavesContainer
{
    public XmlSaveWaves[] xsw = [];

    public XmlSaveWavesContainer() { }

    public XmlSaveWavesContainer(XmlSaveWaves[] xsw) => this.xsw = xsw;
}

/// <summary>One saved wave: its message and its enemy rows, each the text form of an <see cref="XmlWaveAi"/>.</summary>
[Serializable]
public class XmlSaveWaves
{
    public string msg = "";
    public string[] Ai = [];

    public XmlSaveWaves() { }

    public XmlSaveWaves(string msg, string[] ai)
    {
        this.msg = msg;
        Ai = ai;
    }
}
