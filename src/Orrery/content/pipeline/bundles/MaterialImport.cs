/*
 * Turns a parsed material file into an engine Material in one pass: the shader is found first,
 * because its keyword list and uniform table decide how the rest is checked. Import then walks
 * keywords and values, handing each value to Set with the GLSL type its uniform declares, or null
 * when the shader came without a uniform table. Set picks the texture, float, matrix or vector
 * setter from that type, or from the shape of the YAML when there is none, and leaves colours and
 * vectors to VectorValue.
 */
using System.Numerics;
using EngineApi;
using YamlDotNet.RepresentationModel;
using Color = EngineApi.Color;

namespace Orrery.Content.Pipeline.Bundles;

/// <summary>
/// Materials ("*.mat.yaml"): <c>shader</c> by name (built-in or a content shader), optional
/// <c>renderQueue</c>, <c>keywords</c> and <c>values</c> by the shader's uniform names: a number, a colour
/// ([r, g, b(, a)] or "#RRGGBB(AA)"), a vector, a 4x4 matrix (16 numbers, row by row) or a texture by path.
/// For a content shader each value is checked against the uniform it names (which must exist, with a
/// matching type) and each keyword against the shader's <c>@keywords</c>.
/// </summary>
internal static class MaterialImport
{
    public static Material Import(AssetImporter importer, SourceAsset asset, YamlFile yaml)
    {
        var map = yaml.Mapping(yaml.root, "a material");
        yaml.OnlyKeys(map, "a material", "shader", "renderQueue", "keywords", "values");
        var shaderNode = YamlFile.Get(map, "shader") ?? throw yaml.Fail(map, "a material needs \"shader: NAME\"");
        string shaderName = yaml.Text(shaderNode, "shader", property: "shader");
        var (shader, uniforms) = importer.FindShader(yaml, shaderNode, shaderName, asset);
        var m = new Material(shader, asset.name);
        if (YamlFile.Get(map, "renderQueue") is { } q) m.renderQueue = yaml.Int(q, "renderQueue", property: "renderQueue");
        if (YamlFile.Get(map, "keywords") is { } kw)
        {
            var list = kw as YamlSequenceNode ?? throw yaml.Fail(kw, "\"keywords\" must be a list", property: "keywords");
            foreach (var k in list)
            {
                string word = yaml.Text(k, "a keyword", property: "keywords");
                // A shader whose keyword list is empty accepts whatever word is written; the check
                // starts only once the list has entries.
                if (shader.keywords.Count > 0 && !shader.keywords.Contains(word))
                    throw yaml.Fail(k, "shader \"" + shader.name + "\" has no keyword \"" + word + "\" (it has: " + string.Join(", ", shader.keywords) + ")", property: "keywords");
                m.EnableKeyword(word);
            }
        }
        if (YamlFile.Get(map, "values") is { } vn)
        {
            var values = yaml.Mapping(vn, "\"values\"");
            foreach (var (name, keyNode, value) in yaml.Entries(values))
            {
                string property = "values." + name;
                string? glsl = null;
                // Without a uniform table the name cannot be checked and glsl stays null, which
                // tells Set to judge by the value alone.
                if (uniforms is not null && !uniforms.TryGetValue(name, out glsl))
                    throw yaml.Fail(keyNode, "shader \"" + shader.name + "\" declares no uniform \"" + name + "\"" +
                        ObjectTreeReader.Suggest(name, uniforms.Keys), property: property);
                Set(importer, asset, yaml, m, name, value, glsl, property);
            }
        }
        return m;
    }

    private static void Set(AssetImporter importer, SourceAsset asset, YamlFile yaml, Material m, string name, YamlNode value, string? glsl, string property)
    {
        // With no declared type, text that is neither a number nor a "#" colour counts as a path:
        // "0.5" is a float, "#FF8000" a colour, "rock.png" a texture.
        bool texture = glsl is not null ? glsl.StartsWith("sampler", StringComparison.Ordinal)
            : value is YamlScalarNode { Value: { } s } && !s.StartsWith('#') && !float.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out _);
        if (texture)
        {
            // The wanted type limits what the path may refer to: an undeclared uniform takes any
            // Texture, and a sampler other than samplerCube or sampler3D wants a Texture2D.
            Type want = glsl == "samplerCube" ? typeof(Cubemap) : glsl == "sampler3D" ? typeof(Texture3D) : glsl is null ? typeof(Texture) : typeof(Texture2D);
            // An explicit YAML null sets the slot to no texture instead of being looked up as a
            // path.
            m.SetTexture(name, YamlFile.IsNull(value) ? null : (Texture?)importer.Reference(yaml, value, want, asset, null, property));
            return;
        }
        switch (glsl)
        {
            // The when clause guards every type in this case, so a "float" uniform given a list
            // drops through to the default and is refused. An undeclared "#" colour is kept out
            // here to reach the vector case.
            case "float" or "int" or "bool" or null when value is YamlScalarNode { Value: { } sv } && !sv.StartsWith('#'):
                float f = glsl == "int" ? yaml.Int(value, "the value", null, property) : yaml.Float(value, "the value", null, property);
                m.SetFloat(name, f);
                return;
            // For an undeclared uniform only a list of exactly 16 is a matrix; a declared mat4
            // with another count ends in the default case.
            case "mat4" or null when value is YamlSequenceNode { Children.Count: 16 }:
                var e = yaml.Floats(value, 16, "a matrix", null, property);
                // The constructor takes its numbers row by row, so e[0] to e[3] are the first row,
                // in the order the file lists them.
                m.SetMatrix(name, new Matrix4x4(e[0], e[1], e[2], e[3], e[4], e[5], e[6], e[7], e[8], e[9], e[10], e[11], e[12], e[13], e[14], e[15]));
                return;
            case "vec4" or "vec3" or "vec2" or null:
                m.SetVector(name, VectorValue(yaml, value, glsl, property));
                return;
            default:
                throw yaml.Fail(value, "uniform \"" + name + "\" is a " + glsl + ", which a material value cannot set", property: property);
        }
    }

    /// <summary>
    /// Reads a "#" colour or a list of numbers into four components, filling those the list leaves
    /// out. A "#" colour gives all four, whatever size glsl declares.
    /// </summary>
    private static Vector4 VectorValue(YamlFile yaml, YamlNode value, string? glsl, string property)
    {
        if (value is YamlScalarNode { Value: { } hex } && hex.StartsWith('#'))
        {
            if (hex.Length is not (7 or 9) || !uint.TryParse(hex.AsSpan(1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out uint bits))
                throw yaml.Fail(value, "\"" + hex + "\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")", property: property);
            // Six digits carry no alpha, so opaque is appended: "#FF8000" becomes FF8000FF, which
            // unpacks to 1, 128/255, 0 and 1.
            if (hex.Length == 7) bits = (bits << 8) | 0xFF;
            return new Color((bits >> 24) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
        }
        int n = value is YamlSequenceNode seq ? seq.Children.Count : 0;
        // A declared type fixes the count. Otherwise a list of 2, 3 or 4 keeps its own length, and
        // anything else is read as four numbers.
        int want = glsl switch { "vec2" => 2, "vec3" => 3, "vec4" => 4, _ => n is 2 or 3 or 4 ? n : 4 };
        if (glsl == "vec4" && n == 3) want = 3;   // a colour written [r, g, b]
        var f = yaml.Floats(value, want, "the value (" + (glsl ?? "a vector") + ")", null, property);
        // Three numbers get w = 1, as an opaque alpha, unless the uniform is a vec3: [1, 0.5, 0]
        // gives (1, 0.5, 0, 1) for a vec4 and (1, 0.5, 0, 0) for a vec3.
        return want switch
        {
            2 => new Vector4(f[0], f[1], 0, 0),
            3 => new Vector4(f[0], f[1], f[2], glsl == "vec3" ? 0 : 1),
            _ => new Vector4(f[0], f[1], f[2], f[3]),
        };
    }
}
