namespace SlapDuel.Protocol;

/// <summary>The kind of a lobby: the default one lists every room, the filter kind matches rooms by an expression.</summary>
public enum LobbyKind : byte { Default = 0, SqlFilter = 1 }

/// <summary>How a random join picks among the rooms that match.</summary>
public enum MatchMode : byte
{
    /// <summary>The fullest room first; among equals, the oldest.</summary>
    FillRoom = 0,
    /// <summary>Each join takes the next room in turn.</summary>
    SerialMatching = 1,
    RandomMatching = 2,
}
