using Platform;

namespace Platform.Tests.UI;

public class NumberedTextTests
{
    [Fact]
    public void Reads_as_the_concatenation_and_is_made_again_only_when_a_part_changes()
    {
        var line = new NumberedText();
        var kills = line.Of("Kills: ", 3);
        Assert.Equal("Kills: 3", kills);
        Assert.Same(kills, line.Of("Kills: ", 3));
        Assert.Equal("Kills: 4", line.Of("Kills: ", 4));
        Assert.Equal("Kills: 4/0", line.Of("Kills: ", 4, "/", 0));   // a pair with a zero still shows it
        Assert.Equal("Kills: 4", line.Of("Kills: ", 4));
        Assert.Equal("Wave#: 2/5", line.Of("Wave#: ", 2, "/", 5));
        Assert.Equal("Wave#: 2|5", line.Of("Wave#: ", 2, "|", 5));
        Assert.Equal("in -3 seconds.", line.Of("in ", -3, " seconds."));
        Assert.Equal("in -3 s", line.Of("in ", -3, " s"));
        Assert.Equal("at -3 s", line.Of("at ", -3, " s"));
    }
}
