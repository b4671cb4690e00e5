using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>What the pointer hit: the front-most graphic under it.</summary>
/// <param name="GameObject">the object of the graphic</param>
/// <param name="Graphic">the graphic hit</param>
/// <param name="Canvas">its top-level canvas</param>
/// <param name="WorldPosition">the point in canvas units</param>
/// <param name="ScreenPosition">the point in window pixels</param>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, Canvas Canvas, Vector2 WorldPosition, Vector2 ScreenPosition);
