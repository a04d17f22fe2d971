namespace Orrery.Lua;

/// <summary>The value types that cross as Lua tables with a class metatable.</summary>
public enum TableValueKind { None = 0, Vector2, Vector3, Vector4, Quaternion, Color, Color32, Rect, Bounds, RaycastHit, Touch, Count }
