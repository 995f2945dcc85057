/*
 * Checks two text builders that hand back the same string object while their inputs stay the same
 * and a new text once one differs. Each test reuses one instance, so the order of its calls
 * matters.
 */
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
        // Same compares references, so an equal but newly built string would fail here.
        Assert.Same(kills, line.Of("Kills: ", 3));
        Assert.Equal("Kills: 4", line.Of("Kills: ", 4));
        Assert.Equal("Kills: 4/0", line.Of("Kills: ", 4, "/", 0));   // a pair with a zero still shows it
        // Back to one number: the "/0" must go although prefix and 4 are unchanged.
        Assert.Equal("Kills: 4", line.Of("Kills: ", 4));
        Assert.Equal("Wave#: 2/5", line.Of("Wave#: ", 2, "/", 5));
        Assert.Equal("Wave#: 2|5", line.Of("Wave#: ", 2, "|", 5));
        Assert.Equal("in -3 seconds.", line.Of("in ", -3, " seconds."));
        // Just the suffix differs here, and just the prefix in the next call.
        Assert.Equal("in -3 s", line.Of("in ", -3, " s"));
        Assert.Equal("at -3 s", line.Of("at ", -3, " s"));
    }
}

public class ClockTextTests
{
    [Fact]
    public void Reads_minutes_and_seconds_in_two_digits_and_is_made_again_only_on_a_new_second()
    {
        var clock = new ClockText();
        var first = clock.Of(2, 5);
        Assert.Equal("02:05", first);
        Assert.Same(first, clock.Of(2, 5));
        Assert.Equal("02:04", clock.Of(2, 4));
        Assert.Equal("00:00", clock.Of(0, 0));
        // Minutes are not wrapped into hours.
        Assert.Equal("120:59", clock.Of(120, 59));
    }
}
