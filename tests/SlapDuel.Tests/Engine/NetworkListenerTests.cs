/*
 * Checks that a network listener hears disconnects only while its object is active and not
 * destroyed. One counter is followed through the object's changes. With these test services a call
 * to Connect raises the disconnect before it returns, so each count can be read straight after it.
 */
using SlapDuel.Platform.Core;
using SlapDuel.Platform.Network;

namespace SlapDuel.Tests.Engine;

public sealed class NetworkListenerTests
{
    private sealed class Hears : NetworkListener
    {
        public int Disconnects;
        public override void OnDisconnected(string cause) => Disconnects++;
    }

    [Fact]
    public void A_listener_hears_events_only_while_enabled_and_never_twice()
    {
        var world = new World(new WorldOptions { Seed = 1, Services = TestServices.Create() });
        var network = world.Services.Network;
        var obj = world.Create("Listener");
        var listener = obj.Add(new Hears());
        network.Connect();
        Assert.Equal(1, listener.Disconnects);
        obj.SetActive(false);
        network.Connect();
        Assert.Equal(1, listener.Disconnects);
        // Two rounds of switching on: a subscription left over from either would make the next
        // connect add more than one.
        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);
        network.Connect();
        Assert.Equal(2, listener.Disconnects);
        world.Destroy(obj);
        // The destroy takes effect as the frame ends, so a tick must pass before the connect.
        world.Tick(0.016f);
        network.Connect();
        Assert.Equal(2, listener.Disconnects);
    }
}
