namespace SlapDuel.Platform.Network;

/// <summary>
/// Marks an operation another player may run on this machine through a remote call. Only public
/// instance methods of the game's own behaviours count; a call naming anything else is refused.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false, AllowMultiple = false)]
public sealed class RemoteCallableAttribute : Attribute
{
}
