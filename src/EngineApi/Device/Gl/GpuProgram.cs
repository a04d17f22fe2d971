/*
 * Builds a GL program from one shader pass and a keyword set, and records where its uniforms live
 * so that later code can set them without asking the driver by name. Build assembles the shared
 * source head, has Compile turn it into a vertex and a fragment shader, links the two, and then
 * calls ListUniforms on the new object. ListUniforms sorts the active uniforms into engine slots
 * and material slots and gives samplers fixed texture units. It binds the program through
 * GpuState, so a GL context must be current and the program is still bound when Build returns.
 * Compile and link failures surface as InvalidOperationException, after the GL objects made so far
 * are deleted.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace EngineApi;

/// <summary>Uniforms the renderer itself provides (names start with "u_"); everything else comes from blocks, materials or globals.</summary>
internal enum EngineUniform
{
    /// <summary>
    /// None is the zero value, so a slot whose engine field was never set counts as a material
    /// slot.
    /// </summary>
    None, Model, View, Projection, ViewProjection, ModelViewProjection, NormalMatrix, CameraPosition, Time, ScreenSize,
    AmbientColor, SunDirection, SunColor, FogColor, FogParams, Lightmap, LightmapScaleOffset, LightmapOn,
    ReflectionCube, ReflectionParams, ReflectionCenter, ReflectionSize, SourceTexelSize,
}

/// <summary>
/// One active uniform. A slot is either an engine one (engine set, propertyId -1) or a material one
/// (engine None, propertyId from ShaderProperty).
/// </summary>
internal struct UniformSlot
{
    public int location;
    public uint type;
    public int propertyId;
    public EngineUniform engine;
    /// <summary>
    /// Stays -1 for anything that is not a sampler.
    /// </summary>
    public int unit; // texture unit for samplers
}

/// <summary>A linked GL program for one pass and keyword set, with its uniforms listed once at link time.</summary>
internal sealed class GpuProgram
{
    public uint id;
    public UniformSlot[] materialSlots = Array.Empty<UniformSlot>();
    public UniformSlot[] engineSlots = Array.Empty<UniformSlot>();
    /// <summary>
    /// Shortcuts to uniforms that also have an engine slot. They stay -1 when the linked program
    /// does not use the uniform, and GL silently ignores writes to location -1.
    /// </summary>
    public int locModel = -1, locMvp = -1, locNormal = -1, locLightmapST = -1, locLightmapOn = -1;
    // what was last uploaded into this program (uniform values live in the program)
    public object? lastSource;
    public int lastVersion = -1;
    public object? lastOverride;
    public int lastOverrideVersion = -1;
    public int lastFrameStamp = -1;

    /// <summary>
    /// Matched by exact name in ListUniforms. A "u_" uniform missing from this table gets no slot
    /// at all, so a new engine uniform needs an entry here as well as an enum member.
    /// </summary>
    private static readonly (string name, EngineUniform kind)[] s_engineNames =
    {
        ("u_model", EngineUniform.Model), ("u_view", EngineUniform.View), ("u_proj", EngineUniform.Projection),
        ("u_viewProj", EngineUniform.ViewProjection), ("u_mvp", EngineUniform.ModelViewProjection), ("u_normalMatrix", EngineUniform.NormalMatrix),
        ("u_cameraPos", EngineUniform.CameraPosition), ("u_time", EngineUniform.Time), ("u_screenSize", EngineUniform.ScreenSize),
        ("u_ambient", EngineUniform.AmbientColor), ("u_sunDir", EngineUniform.SunDirection), ("u_sunColor", EngineUniform.SunColor),
        ("u_fogColor", EngineUniform.FogColor), ("u_fogParams", EngineUniform.FogParams), ("u_lightmap", EngineUniform.Lightmap),
        ("u_lightmapST", EngineUniform.LightmapScaleOffset), ("u_lightmapOn", EngineUniform.LightmapOn),
        ("u_reflCube", EngineUniform.ReflectionCube), ("u_reflParams", EngineUniform.ReflectionParams),
        ("u_reflCenter", EngineUniform.ReflectionCenter), ("u_reflSize", EngineUniform.ReflectionSize),
        ("u_sourceTexel", EngineUniform.SourceTexelSize),
    };

    // a_instanceModel (a mat4) takes locations 6..9: the per-instance matrix of instanced draws
    private static readonly string[] s_attributes = { "a_position", "a_uv", "a_normal", "a_color", "a_tangent", "a_uv2", "a_instanceModel" };

    /// <summary>Compiles and links; throws with the shader's name, pass, keywords and the driver's log on failure.</summary>
    public static unsafe GpuProgram Build(ShaderPass pass, string keywordKey)
    {
        var defines = new StringBuilder("#version 330\n");
        // Keywords are separated by single spaces: "A B" gives two #define lines. The length check
        // matters because splitting an empty string yields one empty entry, which would emit a
        // #define with no name.
        if (keywordKey.Length > 0) foreach (var k in keywordKey.Split(' ')) defines.Append("#define ").Append(k).Append('\n');
        string head = defines.ToString() + pass.shader.commonSource;
        string what = "shader '" + pass.shader.name + "' pass '" + pass.name + "'" + (keywordKey.Length > 0 ? " [" + keywordKey + "]" : "");
        uint vs = Compile(Gl.VERTEX_SHADER, "#define VERTEX\n", head, pass.vertexSource, what + " vertex");
        uint fs;
        try { fs = Compile(Gl.FRAGMENT_SHADER, "#define FRAGMENT\n", head, pass.fragmentSource, what + " fragment"); }
        catch { Gl.DeleteShader(vs); throw; }
        uint prog = Gl.CreateProgram();
        Gl.AttachShader(prog, vs);
        Gl.AttachShader(prog, fs);
        // The array index becomes the attribute location, so the order of s_attributes is part of
        // the vertex layout. Bindings only take effect at the next link, hence this runs before
        // LinkProgram.
        for (uint i = 0; i < s_attributes.Length; i++)
        {
            var bytes = Encoding.ASCII.GetBytes(s_attributes[i] + "\0");
            fixed (byte* p = bytes) Gl.BindAttribLocation(prog, i, p);
        }
        Gl.LinkProgram(prog);
        // Still attached, so GL only marks the shaders for deletion and frees them together with
        // the program.
        Gl.DeleteShader(vs);
        Gl.DeleteShader(fs);
        int ok;
        Gl.GetProgramiv(prog, Gl.LINK_STATUS, &ok);
        if (ok == 0)
        {
            // The log belongs to the program object and has to be read before the delete.
            string log = ProgramLog(prog);
            Gl.DeleteProgram(prog);
            throw new InvalidOperationException("Cannot link " + what + ": " + log);
        }
        var result = new GpuProgram { id = prog };
        result.ListUniforms();
        return result;
    }

    private unsafe void ListUniforms()
    {
        int count;
        Gl.GetProgramiv(id, Gl.ACTIVE_UNIFORMS, &count);
        var mat = new List<UniformSlot>();
        var eng = new List<UniformSlot>();
        byte* buf = stackalloc byte[256];
        int unit = GpuState.FirstUnit;
        // Uniform1i below writes to the program in use. Going through GpuState keeps its cached
        // currentProgram in step with GL.
        GpuState.UseProgram(id);
        for (uint i = 0; i < count; i++)
        {
            int len, size; uint type;
            Gl.GetActiveUniform(id, i, 256, &len, &size, &type, buf);
            string n = Encoding.ASCII.GetString(buf, len);
            // GL reports an array under its first element, so "weights[0]" becomes "weights", the
            // name that the table and property ids use.
            if (n.EndsWith("[0]", StringComparison.Ordinal)) n = n[..^3];
            int loc;
            fixed (byte* np = Encoding.ASCII.GetBytes(n + "\0")) loc = Gl.GetUniformLocation(id, np);
            // Active uniforms without a location, such as members of uniform blocks, cannot be set
            // one by one.
            if (loc < 0) continue;
            var slot = new UniformSlot { location = loc, type = type, propertyId = -1, unit = -1 };
            // Engine and material samplers draw from the same run of units, in the order the
            // driver lists them. With FirstUnit 5 and 16 tracked units that is 5 to 15, so 11
            // samplers fit and a twelfth is logged and gets no slot.
            if (type is Gl.SAMPLER_2D or Gl.SAMPLER_3D or Gl.SAMPLER_CUBE)
            {
                if (unit >= GpuState.unitTextures.Length)
                {
                    RenderLog.Error("Shader program " + id + " samples more than " + (GpuState.unitTextures.Length - GpuState.FirstUnit) + " textures; '" + n + "' and later ones read nothing");
                    continue;
                }
                slot.unit = unit++;
                // The unit is stored in the program once here, so draws only have to bind a
                // texture to slot.unit.
                Gl.Uniform1i(loc, slot.unit);
            }
            EngineUniform kind = EngineUniform.None;
            foreach (var (en, k) in s_engineNames) if (en == n) { kind = k; break; }
            if (kind != EngineUniform.None)
            {
                slot.engine = kind;
                switch (kind)
                {
                    case EngineUniform.Model: locModel = loc; break;
                    case EngineUniform.ModelViewProjection: locMvp = loc; break;
                    case EngineUniform.NormalMatrix: locNormal = loc; break;
                    case EngineUniform.LightmapScaleOffset: locLightmapST = loc; break;
                    case EngineUniform.LightmapOn: locLightmapOn = loc; break;
                }
                eng.Add(slot);
            }
            else if (n.StartsWith("u_", StringComparison.Ordinal)) { /* an engine name we do not provide: leave at zero */ }
            else { slot.propertyId = ShaderProperty.ToId(n); mat.Add(slot); }
        }
        materialSlots = mat.ToArray();
        engineSlots = eng.ToArray();
    }

    private static unsafe uint Compile(uint stage, string stageDefine, string head, string body, string what)
    {
        // keep #version first; the stage define goes right after it
        string src = head.Insert(head.IndexOf('\n') + 1, stageDefine) + "\n#line 1\n" + body;
        uint sh = Gl.CreateShader(stage);
        var bytes = Encoding.UTF8.GetBytes(src);
        fixed (byte* p = bytes)
        {
            byte* pp = p; int l = bytes.Length;
            // The byte length is passed explicitly, so the source needs no terminating zero.
            Gl.ShaderSource(sh, 1, &pp, &l);
        }
        Gl.CompileShader(sh);
        int ok;
        Gl.GetShaderiv(sh, Gl.COMPILE_STATUS, &ok);
        if (ok == 0)
        {
            int len; Gl.GetShaderiv(sh, Gl.INFO_LOG_LENGTH, &len);
            // At least one byte, since fixed on an empty array gives a null pointer. The call
            // below overwrites len with the number of bytes written, without the terminator.
            var log = new byte[Math.Max(len, 1)];
            fixed (byte* lp = log) Gl.GetShaderInfoLog(sh, log.Length, &len, lp);
            Gl.DeleteShader(sh);
            throw new InvalidOperationException("Cannot compile " + what + ": " + Encoding.UTF8.GetString(log, 0, Math.Max(0, len)).Trim());
        }
        return sh;
    }

    /// <summary>
    /// Reads the link log the same way Compile reads its own; an empty log gives an empty string.
    /// </summary>
    private static unsafe string ProgramLog(uint prog)
    {
        int len; Gl.GetProgramiv(prog, Gl.INFO_LOG_LENGTH, &len);
        var log = new byte[Math.Max(len, 1)];
        fixed (byte* lp = log) Gl.GetProgramInfoLog(prog, log.Length, &len, lp);
        return Encoding.UTF8.GetString(log, 0, Math.Max(0, len)).Trim();
    }
}
