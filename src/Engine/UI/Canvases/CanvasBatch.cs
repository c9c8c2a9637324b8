using Engine.Assets;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A run of graphics of one draw group, in depth order, that the window draws as one: the drawn ones among
/// <see cref="Start"/> to <see cref="End"/> (exclusive) share a material, a texture and a clip rect.
/// </summary>
internal readonly record struct CanvasBatch(int Start, int End, Material? Material, Texture2D Texture, bool HasClip, Rect Clip);
