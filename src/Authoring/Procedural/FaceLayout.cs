using System.Numerics;

namespace Authoring.Procedural;

/// <summary>Positions of the painted face features in face texture space (u right on the viewer's side, v up).</summary>
internal sealed record FaceLayout(Vector2 Mouth, float MouthHalfU, float LipHalfV, Vector2[][] Brows, Vector2[] Cheeks);
