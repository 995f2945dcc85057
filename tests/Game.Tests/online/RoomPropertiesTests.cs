using Game;

namespace Game.Tests;

public class RoomPropertiesTests
{
    [Theory]
    [InlineData(3, 3)]
    [InlineData("2", 2)]
    [InlineData("x", null)]
    public void TheVersionIsReadThroughItsTextForm(object stored, int? expected)
    {
        var table = new Dictionary<string, object?> { [RoomProperties.Version] = stored };
        Assert.Equal(expected, RoomProperties.ReadVersion(table));
        Assert.Null(RoomProperties.ReadVersion(new Dictionary<string, object?>()));
    }

    [Fact]
    public void TheRoomPropertyHoldsNoClearPasswordAndOnlyTheRightOneOpensIt()
    {
        var stored = RoomPassword.Protect("Fun: DM", "secret");
        Assert.True(RoomPassword.IsLocked(stored));
        Assert.DoesNotContain("secret", stored);
        Assert.True(RoomPassword.Matches(stored, "Fun: DM", "secret"));
        Assert.False(RoomPassword.Matches(stored, "Fun: DM", "Secret"));
        Assert.False(RoomPassword.Matches(stored, "Fun: DM", ""));
        // salted by the room: the same password gives another value in another room
        Assert.NotEqual(stored, RoomPassword.Protect("Other: DM", "secret"));
        Assert.False(RoomPassword.Matches(stored, "Other: DM", "secret"));
        // a room made by something else that put clear text there does not open with that text
        Assert.False(RoomPassword.Matches("secret", "Fun: DM", "secret"));
    }

    [Fact]
    public void AnEmptyPasswordMakesAnOpenRoom()
    {
        Assert.Equal("", RoomPassword.Protect("Fun: DM", ""));
        Assert.False(RoomPassword.IsLocked(""));
        Assert.True(RoomPassword.Matches("", "Fun: DM", "anything"));
    }
}
