namespace EngineApi;

/// <summary>One laid-out line: index of its first character, the y of its top edge, and its height.</summary>
public readonly record struct TextLine(int startCharIdx, float topY, float height);
