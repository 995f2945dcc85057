/*
 * Checks how values are read back from a room's property table, which can hold any type or lack a
 * key, and how a password is reduced to a marker for the lobby list. The tests work on plain
 * dictionaries and need no running game.
 */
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
        // The text form is parsed, so the number 3 and the string "2" both give a version, while
        // "x" and a missing key give null.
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

    [Theory]
    [InlineData(3, 3, null, 0f)]
    [InlineData("TDM", 0, "TDM", 0f)]
    [InlineData(1.5f, 0, null, 1.5f)]
    [InlineData(true, 0, null, 0f)]
    [InlineData(null, 0, null, 0f)]
    public void AValueOfAnotherTypeThanTheReadsReadsAsAbsent(object? stored, int asInt, string? asString, float asFloat)
    {
        var table = new Dictionary<string, object?> { ["key"] = stored };
        // Unlike the version, these reads convert nothing: 1.5f read as an int gives 0, and 3 read
        // as a float gives 0f.
        Assert.Equal(asInt, RoomProperties.ReadInt(table, "key"));
        Assert.Equal(asString, RoomProperties.ReadString(table, "key"));
        Assert.Equal(asFloat, RoomProperties.ReadFloat(table, "key"));
        Assert.Equal(0, RoomProperties.ReadInt(table, "missing"));
    }
}
