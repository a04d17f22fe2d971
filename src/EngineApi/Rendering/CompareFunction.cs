/*
 * Names comparison tests, numbered by position: default is Disabled (0), Always is 8.
 */
namespace EngineApi;

public enum CompareFunction { Disabled, Never, Less, Equal, LessEqual, Greater, NotEqual, GreaterEqual, Always }
