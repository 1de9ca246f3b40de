using SlapDuel.Platform.Core;

namespace SlapDuel.Platform.Network;

/// <summary>
/// A behaviour that hears the network service's events while it is enabled: it registers when
/// enabled and unregisters when disabled or destroyed, so a hidden or gone object hears nothing.
/// Override the events it cares about.
/// </summary>
public abstract class NetworkListener : Behaviour, INetworkEvents
{
    protected INetworkService Network => World.Services.Network;

    protected sealed override void OnEnable() => Network.AddListener(this);

    protected sealed override void OnDisable() => Network.RemoveListener(this);

    public virtual void OnConnectedToServer() { }
    public virtual void OnLobbyJoined() { }
    public virtual void OnRoomCreated() { }
    public virtual void OnRoomJoined() { }
    public virtual void OnPlayerEntered(NetPlayer player) { }
    public virtual void OnPlayerLeft(NetPlayer player) { }
    public virtual void OnMasterChanged(NetPlayer newMaster) { }
    public virtual void OnJoinRandomFailed(short code, string message) { }
    public virtual void OnJoinRoomFailed(short code, string message) { }
    public virtual void OnCreateRoomFailed(short code, string message) { }
    public virtual void OnDisconnected(string cause) { }
    public virtual void OnConnectionLost(float secondsLeft) { }
    public virtual void OnReconnected() { }
    public virtual void OnPlayerAway(NetPlayer player, float secondsLeft) { }
    public virtual void OnPlayerBack(NetPlayer player) { }
    public virtual void OnWatchersChanged(int count) { }
    public virtual void OnWatchFailed(short code, string message) { }
}
