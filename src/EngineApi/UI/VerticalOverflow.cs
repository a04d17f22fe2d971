namespace EngineApi;

/// <summary>What happens to lines below the rectangle: drawn past it, or dropped with their characters.</summary>
public enum VerticalOverflow { Overflow, Truncate }
