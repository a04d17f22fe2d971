namespace EngineApi;

public enum DrawKind { Clear = 0, Mesh = 1, MeshInstanced = 2, Blit = 3, UIMesh = 4, Text = 5, Rectangle = 6, Custom = 7 }
