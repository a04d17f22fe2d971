using EngineApi;

/// <summary>Marks a scene object; it has no fields or behaviour of its own.</summary>
public class DayNightCycleUpdate : Behaviour { }
