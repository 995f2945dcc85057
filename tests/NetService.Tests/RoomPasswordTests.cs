/*
 * Checks how the service guards a room that has a password: at a join by name, in the lobby's
 * list, in random matching, and against repeated guesses. LockedRoom puts a host in such a room,
 * and TryJoin makes one attempt as a given peer. The service counts wrong tries over time, so the
 * order and number of attempts in a test matter.
 */
using NetProtocol;

namespace NetService.Tests;

public class RoomPasswordTests
{
    /// <summary>
    /// The host stays in the room, since an emptied room is removed. The assertion stops a failed
    /// setup from looking like a refused guest.
    /// </summary>
    private static (ServiceFixture f, RawPeer host) LockedRoom(string password = "secret")
    {
        var f = new ServiceFixture();
        var host = f.Connect("host");
        host.Send(new CreateRoomMessage("Locked", new RoomOptionsData(8, true, true, new PropertyTable(), [], password)));
        f.Step();
        Assert.True(host.Actor > 0);
        return (f, host);
    }

    /// <summary>
    /// Clears the peer's messages first, so a failure read afterwards belongs to this attempt.
    /// </summary>
    private static RawPeer TryJoin(ServiceFixture f, RawPeer p, string password)
    {
        p.Clear();
        p.Send(new JoinRoomMessage("Locked", password));
        f.Step();
        return p;
    }

    [Fact]
    public void TheServiceChecksThePasswordAtJoinAndTheLobbySeesOnlyThatThereIsOne()
    {
        var (f, _) = LockedRoom();
        var guest = f.Connect("guest");
        var listed = Assert.Single(guest.Last<RoomListMessage>().Rooms);
        Assert.True(listed.HasPassword);
        Assert.Empty(listed.Properties);

        // The match is exact, case and trailing space included. Three wrong tries stay under the
        // limit of five, so the right password still works afterwards.
        foreach (var wrong in new[] { "", "Secret", "secret " })
        {
            TryJoin(f, guest, wrong);
            Assert.Equal(FailureCode.WrongPassword, guest.Last<OperationFailedMessage>().Code);
            Assert.Equal(0, guest.Actor);
        }
        TryJoin(f, guest, "secret");
        Assert.True(guest.Actor > 0);
        Assert.DoesNotContain(f.Log, line => line.Contains("secret"));
    }

    [Fact]
    public void JoinRandomNeverPicksALockedRoom()
    {
        var (f, _) = LockedRoom();
        var guest = f.Connect("guest");
        // An empty filter excludes no room, so the lock is the reason for the failure.
        guest.Send(new JoinRandomRoomMessage(new PropertyTable(), 0));
        f.Step();
        Assert.Equal(FailureCode.NoMatchingRoom, guest.Last<OperationFailedMessage>().Code);
    }

    [Fact]
    public void TooManyWrongTriesAreRefusedUncheckedUntilTheWindowPasses()
    {
        var (f, _) = LockedRoom();
        var guesser = f.Connect("guesser");
        for (int i = 0; i < 5; i++) TryJoin(f, guesser, "guess" + i);
        TryJoin(f, guesser, "secret");
        Assert.Equal(0, guesser.Actor);                  // even the right one, for now
        Assert.Equal(FailureCode.WrongPassword, guesser.Last<OperationFailedMessage>().Code);

        var other = f.Connect("other");                  // the limit is per client
        TryJoin(f, other, "secret");
        Assert.True(other.Actor > 0);

        f.Clock.Advance(31);
        TryJoin(f, guesser, "secret");
        Assert.True(guesser.Actor > 0);
    }

    [Fact]
    public void WrongPasswordsAreCountedPerAddressAndRoomSoReconnectingBuysNoGuesses()
    {
        var (f, _) = LockedRoom();
        int gotIn = 0;
        for (int conn = 0; conn < 40; conn++)
        {
            // One guess per connection, then the right password: once the address has used its tries in
            // this room, even the right one is refused unchecked, whichever connection it comes from.
            var guesser = f.Connect("g" + conn, address: "203.0.113.7");
            guesser.Send(new JoinRoomMessage("Locked", $"guess{conn}"));
            guesser.Send(new JoinRoomMessage("Locked", "secret"));
            f.Step();
            if (guesser.Actor > 0) { gotIn++; guesser.Send(new LeaveRoomMessage(false)); f.Step(); }
        }
        // Connections 0 to 3 fail once and then get in; the fifth wrong guess, on connection 4,
        // uses up the tries. Getting in does not reset the count, or all 40 would have succeeded.
        Assert.Equal(4, gotIn);
        var elsewhere = f.Connect("friend", address: "198.51.100.2");
        elsewhere.Send(new JoinRoomMessage("Locked", "secret"));
        f.Step();
        Assert.True(elsewhere.Actor > 0);
    }
}
