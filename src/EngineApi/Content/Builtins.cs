/*
 * Turns shared engine objects into name strings with NameOf and back into live objects with Find,
 * so the literals in both switches must stay matched.
 */
namespace EngineApi.Content;

/// <summary>Engine objects every program has, stored by name instead of by content: the plain textures, the default font, shaders by name.</summary>
internal static class Builtins
{
    /// <summary>
    /// Textures match by reference, so a look-alike copy yields null; a shader matches whatever its
    /// name.
    /// </summary>
    public static string? NameOf(Object o) => o switch
    {
        Texture2D t when ReferenceEquals(t, Texture2D.white) => "texture:white",
        Texture2D t when ReferenceEquals(t, Texture2D.black) => "texture:black",
        Texture2D t when ReferenceEquals(t, Texture2D.flatNormal) => "texture:normal",
        Shader s => "shader:" + s.name,
        Font f when IsDefaultFont(f) => "font:default",
        _ => null,
    };

    private static bool IsDefaultFont(Font f)
    {
        // Getting the default font can throw; the font then counts as not the default, and NameOf
        // returns null.
        try { return ReferenceEquals(f, Font.defaultFont); }
        catch (Exception e) when (e is IOException or InvalidDataException) { return false; }
    }

    /// <summary>
    /// "shader:Foo" looks up "Foo", giving null if unregistered.
    /// </summary>
    public static Object? Find(string name) => name switch
    {
        "texture:white" => Texture2D.white,
        "texture:black" => Texture2D.black,
        "texture:normal" => Texture2D.flatNormal,
        "font:default" => Font.defaultFont,
        _ when name.StartsWith("shader:", StringComparison.Ordinal) => Shader.IsRegistered(name["shader:".Length..]) ? Shader.Find(name["shader:".Length..]) : null,
        _ => null,
    };
}
