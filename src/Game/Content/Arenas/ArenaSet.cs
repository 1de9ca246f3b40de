using System.Numerics;
using SlapDuel.Platform.Core;

namespace SlapDuel.Game.Content.Arenas;

/// <summary>Where a crowd member stands (its feet) and which way it faces, in degrees about y.</summary>
public readonly record struct CrowdSpot(Vector3 Position, float Yaw);

/// <summary>A built arena: its dressing, the table, the crowd's places, what spins and the UI's accent colour.</summary>
public sealed record ArenaSet(
    string Name,
    SceneObject Root,
    SceneObject Table,
    IReadOnlyList<CrowdSpot> CrowdSpots,
    IReadOnlyList<SceneObject> Spinners,
    Color Accent);
