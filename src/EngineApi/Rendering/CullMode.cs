/*
 * Names face-culling choices, numbered by position: default is Off (0), Back is 2.
 */
namespace EngineApi;

public enum CullMode { Off, Front, Back }
