namespace App.Tests;

public class PlayCommandTests
{
    [Fact]
    public void PlayRunsTheBuiltInSceneAndPrintsWhatItLogged()
    {
        var output = new StringWriter();
        int rc = PlayCommand.Run(new[] { "--seconds", "2.1" }, output);
        var text = output.ToString();
        Assert.Equal(0, rc);
        Assert.Contains("Beacon started in scene \"Demo\"", text);
        Assert.Contains("t=2.0s", text);
        Assert.Contains("0 errors", text);
    }
}
