using System.Numerics;
using Velquin.Engine.Rendering;

namespace Velquin.Engine.UI;

/// <summary>One graphic as a frame sees it, in draw order: its group alpha, clip and the matrix to layout coordinates.</summary>
internal readonly record struct GraphicEntry(Graphic graphic, float alpha, RectF? clip, bool blocksRaycasts, Matrix4x4 toLayout, Matrix4x4 layoutToWorld);
