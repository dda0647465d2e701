using System.Text.Json.Serialization;
using Pellora.Backend.Store;

namespace Pellora.Backend.Cluster;

/// <summary>The JSON of the rooms' kept copies, made at build time: a copy is written on every change of a room.</summary>
[JsonSerializable(typeof(KeptRoom))]
[JsonSerializable(typeof(BattleMove))]
[JsonSerializable(typeof(BattleScoreAdd))]
internal sealed partial class ClusterJson : JsonSerializerContext
{
}
