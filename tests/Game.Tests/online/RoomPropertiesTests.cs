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

    [Theory]
    [InlineData("secret", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void TheListedPasswordSaysOnlyWhetherTheRoomIsLocked(string? typed, bool locked)
    {
        var listed = RoomPassword.ListedValue(typed);
        Assert.Equal(locked, RoomPassword.IsLocked(listed));
        Assert.Equal(locked ? RoomPassword.LockedMarker : "", listed);
    }
}
