namespace Pellora.Engine.Text;

/// <summary>
/// One Unicode unit of a cluster in the making. For subscripts <see cref="Value"/> is the consonant
/// under the coeng, so a subscript stays one piece while the cluster is reordered.
/// </summary>
internal readonly record struct LimonPiece(char Value, LimonPieceKind Kind);
