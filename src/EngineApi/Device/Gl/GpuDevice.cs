/*
 * Turns mesh, full-screen and UI draws into direct GL calls, sharing the context with rlgl through
 * GpuState. The caller sets a target and a camera, then draws. Each draw enters direct mode, picks
 * or builds the pass's program, applies pass state, sends frame and then material uniforms, and
 * issues the call. Two caches keep this cheap: a camera stamp decides whether a program needs the
 * frame uniforms again, and the last material, override and versions kept on the program decide
 * whether its values do. EndFrame or ReturnToRaylib must run before rlgl draws again.
 */
using System.Numerics;
using Raylib_cs;

namespace EngineApi;

/// <summary>
/// Executes draws with OpenGL 3.3 in the window's context (opened by the window device). Programs are
/// compiled per pass and keyword set on first use; uniforms are set by locations listed at link time and a
/// program's material values are re-sent only when the material, block or globals changed.
/// </summary>
public sealed unsafe class GpuDevice
{
    /// <summary>True while a window (and so a GL context) exists.</summary>
    public static bool isAvailable { get; internal set; }

    /// <summary>Counts the GL contexts opened so far. The GL devices record with every GPU object the context it
    /// was made in: a record from a context that is gone is dropped, so the next draw uploads again from the CPU
    /// copy instead of using (or deleting) a name that may mean something else in the new context.</summary>
    public static int contextGeneration { get; private set; }

    /// <summary>Called by the window device right after it created a GL context.</summary>
    internal static void ContextCreated()
    {
        // The new number no longer matches the one stored on shader passes, which is how Program
        // notices that their cached variants belong to an earlier context.
        contextGeneration++;
        isAvailable = true;
        GpuState.ForgetContext();
        Devices.UseGpu();
    }

    /// <summary>Called by the window device when its GL context is about to go: assets fall back to the null devices.</summary>
    internal static void ContextLost()
    {
        isAvailable = false;
        Devices.UseNull();
    }

    private Mesh? _blitQuad;
    /// <summary>
    /// Shared by Blit and DrawUI. Both write the main texture into it just before drawing, so
    /// nothing in it should be expected to last from one draw to the next.
    /// </summary>
    private readonly ParameterSet _blitOverrides = new();
    private uint _uiVao, _uiVbo, _uiEbo;
    /// <summary>
    /// Counted in vertices, not quads: EnsureUIBuffers compares it with a vertex count and
    /// multiplies it by the size of one UIVertex.
    /// </summary>
    private int _uiCapacityQuads;
    /// <summary>
    /// Sampled once in BeginFrame, so draws within a frame animate from the same time.
    /// </summary>
    private float _time;
    
    /// <summary>The reflection probe for the next mesh draw (chosen per renderer by the camera pass).</summary>
    internal ReflectionProbe? probe;
    /// <summary>Whether the next mesh draw's renderer receives the sun's shadows.</summary>
    internal bool receiveShadows;

    public GpuDevice()
    {
        if (!isAvailable) throw new InvalidOperationException("The GPU device needs an open window; run headless with NullGraphicsDevice");
    }

    private CameraFrame _frame;
    private RenderTexture? _target;
    private RectInt _viewport;
    /// <summary>
    /// Static because the programs that remember a stamp hang on shader passes, not on a device.
    /// Two devices counting separately could hand out the same stamp for different cameras.
    /// </summary>
    private static int s_stamp;

    public Vector2Int screenSize => new(Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());

    public void BeginFrame()
    {
        _time = (float)Raylib.GetTime();
    }

    public void EndFrame()
    {
        GpuState.End();
        _target = null;
    }

    /// <summary>
    /// Matrices follow the row-vector order of System.Numerics, so the view comes first in the
    /// product. The new stamp makes each program take the frame uniforms again at its next draw;
    /// until then it keeps those it was last sent, including time, fog, sun and viewport size.
    /// </summary>
    public void SetCamera(Camera? camera, in Matrix4x4 view, in Matrix4x4 projection, Vector3 position)
    {
        _frame.camera = camera;
        _frame.view = view;
        _frame.projection = projection;
        _frame.viewProjection = view * projection;
        _frame.position = position;
        _frame.stamp = ++s_stamp;
    }

    public RenderTexture? currentTarget => _target;
    public RectInt currentViewport => _viewport;

    /// <summary>Hands the context back to rlgl (for its 2D drawing) until the next draw here.</summary>
    public void ReturnToRaylib() => GpuState.End();

    public void SetTarget(RenderTexture? rt, RectInt vp)
    {
        _target = rt; _viewport = vp;
        GpuState.Begin();
        if (rt is not null)
        {
            // The texture cache is emptied after the upload, so the next BindTexture really binds
            // instead of trusting an entry recorded before it.
            GlTextureDevice.Upload(rt);
            Array.Clear(GpuState.unitTextures);
        }
        GpuState.BindFramebuffer(rt is null ? 0 : GlTextureDevice.FramebufferOf(rt));
        Gl.Viewport(vp.x, vp.y, vp.width, vp.height);
    }

    public void Clear(bool color, bool depth, bool stencil, Color c)
    {
        GpuState.Begin();
        uint mask = 0;
        // glClear obeys the write masks, and the last pass may have left one closed, so each mask
        // is opened before its buffer is cleared.
        if (color) { Gl.ColorMask(1, 1, 1, 1); Gl.ClearColor(c.r, c.g, c.b, c.a); mask |= Gl.COLOR_BUFFER_BIT; }
        if (depth) { Gl.DepthMask(1); Gl.ClearDepth(1.0); mask |= Gl.DEPTH_BUFFER_BIT; }
        if (stencil) { Gl.StencilMask(0xFF); Gl.ClearStencil(0); mask |= Gl.STENCIL_BUFFER_BIT; }
        if (mask == 0) return;
        // glClear ignores the viewport, so a viewport smaller than the target needs a scissor box
        // to protect the rest. On an 800x600 target, a viewport of (0, 0, 400, 600) differs in
        // width and is scissored; (0, 0, 800, 600) is not.
        var full = _target is null ? screenSize : new Vector2Int(_target.width, _target.height);
        bool partial = _viewport.x != 0 || _viewport.y != 0 || _viewport.width != full.x || _viewport.height != full.y;
        if (partial) { Gl.Enable(Gl.SCISSOR_TEST); Gl.Scissor(_viewport.x, _viewport.y, _viewport.width, _viewport.height); }
        Gl.Clear(mask);
        if (partial) Gl.Disable(Gl.SCISSOR_TEST);
        // The masks were changed without GpuState knowing, so the next Apply must send the full
        // pass state even if it equals the cached one.
        GpuState.Invalidate();
    }

    // ---------------- meshes ----------------

    /// <summary>Draws <paramref name="submeshes"/> consecutive submeshes from <paramref name="submesh"/> (0 and 1: one) as one
    /// index range: the mesh device lays a mesh's submeshes out back to back, in order.</summary>
    public void DrawMesh(Mesh mesh, int submesh, in Matrix4x4 model, Material material, int pass, ParameterSet? overrides, int lightmapIndex, Vector4 lightmapST,
        int submeshes = 1)
    {
        var shader = material.shader;
        // The cast to uint turns a negative pass into a huge number, so one comparison rejects
        // both ends of the range.
        if (shader is null || (uint)pass >= (uint)shader.passCount) return;
        GpuState.Begin();
        var buffers = GlMeshDevice.Prepare(mesh);
        if (buffers is null || (uint)submesh >= (uint)buffers.counts.Length) return;
        // Clamped to the submeshes that exist. With 4 submeshes, starting at 2 and asking for 5
        // gives min(7, 4) = 4, so submeshes 2 and 3 are drawn; asking for 0 still draws one.
        int last = Math.Min(submesh + Math.Max(1, submeshes), buffers.counts.Length);
        int count = 0;
        for (int s = submesh; s < last; s++) count += buffers.counts[s];
        if (count == 0) return;
        var sp = shader.passes[pass];
        var prog = Program(sp, material.DrawKey(instanced: false, receiveShadows));
        if (prog is null) return;
        // A negative determinant means the model mirrors, as a scale of (-1, 1, 1) does, and Apply
        // then swaps the front-face winding.
        GpuState.Apply(StateFor(sp, material, overrides), model.GetDeterminant() < 0);
        GpuState.UseProgram(prog.id);
        SetFrameUniforms(prog);
        SetMaterialUniforms(prog, material, overrides, lightmapIndex);
        // The matrix goes up without transposing. GL reads the row-major memory as columns, which
        // yields the transpose, and that is the form a shader needs to multiply a column vector
        // from the left.
        fixed (Matrix4x4* m = &model) if (prog.locModel >= 0) Gl.UniformMatrix4fv(prog.locModel, 1, 0, (float*)m);
        if (prog.locMvp >= 0) { var mvp = model * _frame.viewProjection; Gl.UniformMatrix4fv(prog.locMvp, 1, 0, (float*)&mvp); }
        if (prog.locNormal >= 0)
        {
            // Normals need the inverse transpose to stay perpendicular under uneven scale: a model
            // scale of (2, 1, 1) becomes (0.5, 1, 1) here.
            Matrix4x4.Invert(model, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            Gl.UniformMatrix4fv(prog.locNormal, 1, 0, (float*)&nm);
        }
        if (prog.locLightmapST >= 0) Gl.Uniform4f(prog.locLightmapST, lightmapST.X, lightmapST.Y, lightmapST.Z, lightmapST.W);
        if (prog.locLightmapOn >= 0) Gl.Uniform1f(prog.locLightmapOn, SceneLighting.LightmapAt(lightmapIndex) is null ? 0f : 1f);
        Gl.BindVertexArray(buffers.vao);
        // Offsets are kept in indices while GL wants bytes, and an index takes 4: an offset of 36
        // becomes byte 144.
        Gl.DrawElements(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, buffers.offsets[submesh] * 4);
    }

    /// <summary>
    /// Draws <paramref name="models"/>.Length copies of a submesh in one call. The pass's vertex stage reads each
    /// copy's model matrix from the attribute <c>a_instanceModel</c>; <c>u_model</c> is the identity and
    /// <c>u_mvp</c> the view-projection, so a shader that also multiplies by them stays right. A shader with an
    /// instanced variant (<see cref="Shader.supportsInstancing"/>) is compiled with its instancing keyword.
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int submesh, ReadOnlySpan<Matrix4x4> models, Material material, int pass, ParameterSet? overrides,
        int lightmapIndex = -1, Vector4 lightmapST = default)
    {
        var shader = material.shader;
        if (models.Length == 0 || shader is null || (uint)pass >= (uint)shader.passCount) return;
        GpuState.Begin();
        var buffers = GlMeshDevice.Prepare(mesh);
        if (buffers is null || (uint)submesh >= (uint)buffers.counts.Length) return;
        int count = buffers.counts[submesh];
        if (count == 0) return;
        var sp = shader.passes[pass];
        // The instancing variant is asked for only if the shader has one; otherwise the ordinary
        // variant is used with the same instance attribute.
        var prog = Program(sp, material.DrawKey(instanced: shader.supportsInstancing, receiveShadows));
        if (prog is null) return;
        GlMeshDevice.Instances(buffers, models);
        // the renderer groups only copies mirrored alike, so the first copy tells which faces are front faces
        GpuState.Apply(StateFor(sp, material, overrides), models[0].GetDeterminant() < 0);
        GpuState.UseProgram(prog.id);
        SetFrameUniforms(prog);
        SetMaterialUniforms(prog, material, overrides, lightmapIndex);
        // Placement comes from the instance attribute, so the per-draw matrices must be neutral.
        // They are program state and would otherwise keep the values of an earlier DrawMesh.
        var identity = Matrix4x4.Identity;
        if (prog.locModel >= 0) Gl.UniformMatrix4fv(prog.locModel, 1, 0, (float*)&identity);
        if (prog.locNormal >= 0) Gl.UniformMatrix4fv(prog.locNormal, 1, 0, (float*)&identity);
        if (prog.locMvp >= 0) { var vp = _frame.viewProjection; Gl.UniformMatrix4fv(prog.locMvp, 1, 0, (float*)&vp); }
        // these live in the program: left alone they keep the previous draw's lightmap placement
        if (prog.locLightmapST >= 0) Gl.Uniform4f(prog.locLightmapST, lightmapST.X, lightmapST.Y, lightmapST.Z, lightmapST.W);
        if (prog.locLightmapOn >= 0) Gl.Uniform1f(prog.locLightmapOn, SceneLighting.LightmapAt(lightmapIndex) is null ? 0f : 1f);
        Gl.BindVertexArray(buffers.vao);
        Gl.DrawElementsInstanced(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, buffers.offsets[submesh] * 4, models.Length);
    }

    /// <summary>
    /// Gives the pass's fixed state, unless its stencil pass operation is tied to a property. That
    /// property is then looked up like any float uniform, so a material or override can choose the
    /// operation per draw.
    /// </summary>
    private static PassState StateFor(ShaderPass sp, Material m, ParameterSet? ov)
    {
        if (sp.state.stencilPassProperty < 0) return sp.state;
        var st = sp.state;
        int op = (int)ResolveFloat(st.stencilPassProperty, m, ov, ShaderGlobals.values, sp.shader);
        // A cast to an enum is not range-checked, so a number outside the known operations falls
        // back to Keep. The float was truncated first: 2.9 selects operation 2.
        st.stencilPass = op is >= 0 and <= (int)StencilOp.DecrementWrap ? (StencilOp)op : StencilOp.Keep;
        return st;
    }

    /// <summary>
    /// Finds or builds the variant for a keyword key. Null means it could not be built, and callers
    /// then skip the draw.
    /// </summary>
    private GpuProgram? Program(ShaderPass sp, string key)
    {
        if (sp.variantsContext != contextGeneration)
        {
            sp.variants.Clear();                 // compiled in a context that is gone
            sp.variantsContext = contextGeneration;
        }
        // A failed build is stored as a string, which the cast turns into null. The error is
        // therefore logged once per key and context instead of compiling again on every draw.
        if (sp.variants.TryGetValue(key, out var o)) return o as GpuProgram;
        GpuProgram? p = null;
        try { p = GpuProgram.Build(sp, key); }
        catch (InvalidOperationException e) { RenderLog.Error(e.Message); }
        sp.variants[key] = (object?)p ?? "failed";
        // Building may leave another program bound, so the cached id is reset to make the
        // following UseProgram reach GL.
        GpuState.currentProgram = 0;
        if (p is not null) GpuState.UseProgram(p.id);
        return p;
    }

    /// <summary>
    /// Needs the program to be current already, since glUniform calls write to the bound program.
    /// It returns early if this program has already seen the current stamp.
    /// </summary>
    private void SetFrameUniforms(GpuProgram p)
    {
        if (p.lastFrameStamp == _frame.stamp) return;
        p.lastFrameStamp = _frame.stamp;
        p.lastSource = null; // probe/lightmap units may differ; material values re-sent too
        var slots = p.engineSlots;
        for (int i = 0; i < slots.Length; i++)
        {
            ref readonly var s = ref slots[i];
            switch (s.engine)
            {
                case EngineUniform.View: { var m = _frame.view; Gl.UniformMatrix4fv(s.location, 1, 0, (float*)&m); break; }
                case EngineUniform.Projection: { var m = _frame.projection; Gl.UniformMatrix4fv(s.location, 1, 0, (float*)&m); break; }
                case EngineUniform.ViewProjection: { var m = _frame.viewProjection; Gl.UniformMatrix4fv(s.location, 1, 0, (float*)&m); break; }
                case EngineUniform.CameraPosition: Gl.Uniform4f(s.location, _frame.position.X, _frame.position.Y, _frame.position.Z, 1); break;
                case EngineUniform.Time: Gl.Uniform4f(s.location, _time, MathF.Sin(_time), MathF.Cos(_time), 0); break;
                case EngineUniform.ScreenSize:
                    // The size is held to at least 1 before dividing, so an empty viewport gives 1
                    // rather than infinity.
                    Gl.Uniform4f(s.location, _viewport.width, _viewport.height, 1f / Math.Max(1, _viewport.width), 1f / Math.Max(1, _viewport.height)); break;
                case EngineUniform.AmbientColor: { var c = SceneLighting.ambientColor; Gl.Uniform4f(s.location, c.r, c.g, c.b, c.a); break; }
                // W is 0 for a direction, whereas the camera position above carries 1.
                case EngineUniform.SunDirection: { var d = SceneLighting.SunDirection(out _); Gl.Uniform4f(s.location, d.X, d.Y, d.Z, 0); break; }
                case EngineUniform.SunColor: { SceneLighting.SunDirection(out var c); Gl.Uniform4f(s.location, c.r, c.g, c.b, c.a); break; }
                case EngineUniform.FogColor: { var c = SceneLighting.fogColor; Gl.Uniform4f(s.location, c.r, c.g, c.b, c.a); break; }
                case EngineUniform.FogParams:
                    // X is 0 when fog is off, whatever mode is selected.
                    Gl.Uniform4f(s.location, SceneLighting.fog ? (float)SceneLighting.fogMode : 0f, SceneLighting.fogDensity, SceneLighting.fogStartDistance, SceneLighting.fogEndDistance); break;
            }
        }
    }

    /// <summary>
    /// Sends what depends on the material and the draw. Plain values are skipped when the program
    /// last received the same material, override and versions; textures and the per-draw engine
    /// values are handled each time. SetFrameUniforms must run first, because it clears lastSource
    /// when the camera changes.
    /// </summary>
    private void SetMaterialUniforms(GpuProgram p, Material m, ParameterSet? ov, int lightmapIndex)
    {
        var globals = ShaderGlobals.values;
        bool values = !ReferenceEquals(p.lastSource, m) || p.lastVersion != m.version + globals.version
            || !ReferenceEquals(p.lastOverride, ov) || (ov is not null && p.lastOverrideVersion != ov.version);
        var shader = m.shader!;
        var slots = p.materialSlots;
        for (int i = 0; i < slots.Length; i++)
        {
            ref readonly var s = ref slots[i];
            if (s.unit >= 0)
            {
                // Texture units are shared by all programs, so another draw may have replaced this
                // one even though the material is unchanged. GpuState skips the bind if the unit
                // already holds the texture.
                GpuState.BindTexture(s.unit, ResolveTexture(s.propertyId, s.type, m, ov, shader));
                continue;
            }
            if (!values) continue;
            int id = s.propertyId;
            switch (s.type)
            {
                case Gl.FLOAT: Gl.Uniform1f(s.location, ResolveFloat(id, m, ov, globals, shader)); break;
                // Integers and booleans are looked up as floats and truncated, so 1.9 arrives as
                // 1.
                case Gl.INT: case Gl.BOOL: Gl.Uniform1i(s.location, (int)ResolveFloat(id, m, ov, globals, shader)); break;
                case Gl.FLOAT_VEC2: { var v = ResolveVector(id, m, ov, globals, shader); Gl.Uniform2f(s.location, v.X, v.Y); break; }
                case Gl.FLOAT_VEC3: { var v = ResolveVector(id, m, ov, globals, shader); Gl.Uniform3f(s.location, v.X, v.Y, v.Z); break; }
                case Gl.FLOAT_VEC4: { var v = ResolveVector(id, m, ov, globals, shader); Gl.Uniform4f(s.location, v.X, v.Y, v.Z, v.W); break; }
                case Gl.FLOAT_MAT4:
                    {
                        Matrix4x4 mx;
                        // The first match wins, in the order override, material, globals. Unlike
                        // floats and vectors, matrices do not consult the shader's defaults and
                        // end at identity.
                        if (!(ov is not null && ov.TryGetMatrix(id, out mx)) && !m.values.TryGetMatrix(id, out mx) && !globals.TryGetMatrix(id, out mx)) mx = Matrix4x4.Identity;
                        Gl.UniformMatrix4fv(s.location, 1, 0, (float*)&mx);
                        break;
                    }
            }
        }
        // engine samplers that vary per draw
        var eng = p.engineSlots;
        // Runs even when the material values were skipped: the probe and lightmap belong to the
        // renderer, so two draws with one material can differ here.
        for (int i = 0; i < eng.Length; i++)
        {
            ref readonly var s = ref eng[i];
            if (s.engine == EngineUniform.Lightmap) GpuState.BindTexture(s.unit, SceneLighting.LightmapAt(lightmapIndex) ?? Texture2D.black);
            else if (s.engine == EngineUniform.ReflectionCube) GpuState.BindTexture(s.unit, probe?.texture ?? SceneLighting.defaultReflection);
            else if (s.engine == EngineUniform.ReflectionParams) Gl.Uniform4f(s.location, probe?.texture is not null ? 1f : 0f, probe?.intensity ?? 0f, 0, 0);
            else if (s.engine == EngineUniform.ReflectionCenter) { var c = probe?.bounds.center ?? Vector3.Zero; Gl.Uniform4f(s.location, c.X, c.Y, c.Z, 0); }
            else if (s.engine == EngineUniform.ReflectionSize) { var c = probe?.size ?? Vector3.Zero; Gl.Uniform4f(s.location, c.X, c.Y, c.Z, 0); }
            else if (s.engine == EngineUniform.SourceTexelSize && ov is not null && ov.TryGetVector(s_sourceTexel, out var st)) Gl.Uniform4f(s.location, st.X, st.Y, st.Z, st.W);
        }
        // Records what the program now holds, for the comparison at the next draw. An absent
        // override is stored as version -1.
        if (values)
        {
            p.lastSource = m; p.lastVersion = m.version + globals.version;
            p.lastOverride = ov; p.lastOverrideVersion = ov?.version ?? -1;
        }
    }

    /// <summary>
    /// Blit writes the source's texel size under this id and SetMaterialUniforms reads it back from
    /// the override set.
    /// </summary>
    private static readonly int s_sourceTexel = ShaderProperty.ToId("u_sourceTexel");

    /// <summary>
    /// Looks in the override, then the material, the globals and the shader's defaults, and gives 0
    /// if none has the property.
    /// </summary>
    private static float ResolveFloat(int id, Material m, ParameterSet? ov, ParameterSet g, Shader sh)
    {
        float v;
        if (ov is not null && ov.TryGetFloat(id, out v)) return v;
        if (m.values.TryGetFloat(id, out v) || g.TryGetFloat(id, out v) || sh.defaults.TryGetFloat(id, out v)) return v;
        return 0f;
    }

    /// <summary>
    /// Looks for a vector in all four sources before trying floats, so a vector default in the
    /// shader wins over a float set on the material or override.
    /// </summary>
    private static Vector4 ResolveVector(int id, Material m, ParameterSet? ov, ParameterSet g, Shader sh)
    {
        Vector4 v;
        if (ov is not null && ov.TryGetVector(id, out v)) return v;
        if (m.values.TryGetVector(id, out v) || g.TryGetVector(id, out v) || sh.defaults.TryGetVector(id, out v)) return v;
        // A lone float fills all four components: 0.5 becomes (0.5, 0.5, 0.5, 0.5).
        if (ov is not null && ov.TryGetFloat(id, out float f)) return new Vector4(f);
        if (m.values.TryGetFloat(id, out f) || g.TryGetFloat(id, out f)) return new Vector4(f);
        // An unset scale and offset must be scale 1 and offset 0; all zeros would collapse every
        // texture coordinate to one point.
        return ShaderProperty.IsScaleOffset(id) ? new Vector4(1, 1, 0, 0) : default;
    }

    private static Texture ResolveTexture(int id, uint type, Material m, ParameterSet? ov, Shader sh)
    {
        Texture? t = null;
        if (ov is not null && ov.TryGetTexture(id, out t) && t is not null) { }
        else if (m.values.TryGetTexture(id, out t) && t is not null) { }
        else if (ShaderGlobals.values.TryGetTexture(id, out t) && t is not null) { }
        // Sampling a texture of the wrong kind is invalid in GL, so a destroyed or mismatched
        // texture is dropped. The search does not go on to the next source; a neutral texture that
        // fits the sampler is used instead.
        if (t is not null && !t.isDestroyed && GlTextureDevice.TargetOf(t.shape) == TargetOf(type)) return t;
        if (type == Gl.SAMPLER_CUBE) return SceneLighting.defaultReflection;
        if (type == Gl.SAMPLER_3D) return SceneLighting.neutral3D;
        return sh.defaultBlack.Contains(id) ? Texture2D.black : Texture2D.white;
    }

    private static uint TargetOf(uint samplerType) => samplerType switch
    {
        Gl.SAMPLER_CUBE => Gl.TEXTURE_CUBE_MAP,
        Gl.SAMPLER_3D => Gl.TEXTURE_3D,
        _ => Gl.TEXTURE_2D,
    };

    // ---------------- full-screen draws ----------------

    public void Blit(Texture? source, RenderTexture? destination, Material material, int pass)
    {
        // Kept so that a blit in the middle of a camera pass can put the caller's target and
        // viewport back at the end.
        var prevTarget = _target; var prevViewport = _viewport;
        var size = destination is null ? screenSize : new Vector2Int(destination.width, destination.height);
        var vp = destination is null && blitScreenViewport is { } sv ? sv : new RectInt(0, 0, size.x, size.y);
        SetTarget(destination, vp);
        _target = destination; _viewport = vp;
        _blitQuad ??= BlitQuad();
        _blitOverrides.SetTexture(ShaderProperty.MainTex, source ?? Texture2D.white);
        int sw = source?.width ?? 1, sh = source?.height ?? 1;
        // Holds one texel's size and then the full size: a 512x256 source gives (1/512, 1/256,
        // 512, 256).
        _blitOverrides.SetVector(s_sourceTexel, new Vector4(1f / sw, 1f / sh, sw, sh));
        var model = Matrix4x4.Identity;
        var saved = _frame;
        // The quad's corners already lie in clip space from -1 to 1, so each camera matrix must be
        // identity.
        _frame.viewProjection = Matrix4x4.Identity; _frame.view = Matrix4x4.Identity; _frame.projection = Matrix4x4.Identity;
        // Camera stamps count up from 1, so a negative one cannot match them: stamp 5 becomes -6.
        // The program thus takes the identity matrices now and the camera's again once the saved
        // frame is back.
        _frame.stamp = -_frame.stamp - 1;
        DrawMesh(_blitQuad, 0, model, material, pass, MergeOverrides(material), -1, default);
        _frame = saved;
        // Dropping the source from the cache makes a later draw that samples it bind it afresh.
        if (source is not null) GpuState.Forget(source);
        // The earlier target may have been released in the meantime, in which case it is not bound
        // again and only the fields are restored.
        if (prevTarget is null || prevTarget.isCreated) SetTarget(prevTarget, prevViewport);
        _target = prevTarget; _viewport = prevViewport;
    }

    /// <summary>Where a blit to the screen lands (the camera's viewport during its image-effect step).</summary>
    internal RectInt? blitScreenViewport;

    private ParameterSet MergeOverrides(Material material) => _blitOverrides;

    private static Mesh BlitQuad()
    {
        var m = new Mesh("Full-screen quad")
        {
            vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) },
        };
        m.uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        // Both triangles wind counter-clockwise, for example (-1,-1), (1,-1), (1,1), so the quad
        // survives back-face culling.
        m.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        return m;
    }

    // ---------------- UI ----------------

    public void DrawUI(UIDrawBatch batch, Material material, in Matrix4x4 canvasToClip)
    {
        int count = batch.count, icount = batch.indexCount;
        if (count == 0 || icount == 0) return;
        GpuState.Begin();
        var shader = material.shader;
        if (shader is null || shader.passCount == 0) return;
        // Uses the material's plain keyword key, so receiveShadows left over from a mesh draw has
        // no influence on UI.
        var prog = Program(shader.passes[0], material.keywordKey);
        if (prog is null) return;
        // Must come before the uploads below, because glBufferSubData can only write into storage
        // that is already large enough.
        EnsureUIBuffers(count, icount);
        Gl.BindVertexArray(_uiVao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, _uiVbo);
        fixed (UIVertex* p = batch.vertices) Gl.BufferSubData(Gl.ARRAY_BUFFER, 0, count * sizeof(UIVertex), p);
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, _uiEbo);
        fixed (uint* p = batch.indices) Gl.BufferSubData(Gl.ELEMENT_ARRAY_BUFFER, 0, icount * 4, p);
        GpuState.Apply(shader.passes[0].state);
        GpuState.UseProgram(prog.id);
        SetFrameUniforms(prog);
        var texture = batch.texture;
        _blitOverrides.SetTexture(ShaderProperty.MainTex, texture ?? Texture2D.white);
        // The index of -1 stands for no lightmap, as in Blit.
        SetMaterialUniforms(prog, material, _blitOverrides, -1);
        var mvp = canvasToClip;
        if (prog.locMvp >= 0) Gl.UniformMatrix4fv(prog.locMvp, 1, 0, (float*)&mvp);
        if (batch.clip is { } c) { Gl.Enable(Gl.SCISSOR_TEST); Gl.Scissor(c.x, c.y, c.width, c.height); }
        Gl.DrawElements(Gl.TRIANGLES, icount, Gl.UNSIGNED_INT, 0);
        // The scissor test is not part of the state GpuState tracks, so leaving it on would clip
        // later draws too.
        if (batch.clip is not null) Gl.Disable(Gl.SCISSOR_TEST);
    }

    private int _uiCapacityIndices;

    /// <summary>
    /// Creates the UI buffers on first use and grows them when a batch does not fit. It leaves the
    /// vertex array bound, which matters because the index buffer binding is stored in it.
    /// </summary>
    private void EnsureUIBuffers(int verts, int indices)
    {
        uint v;
        if (_uiVao == 0)
        {
            Gl.GenVertexArrays(1, &v); _uiVao = v;
            Gl.GenBuffers(1, &v); _uiVbo = v;
            Gl.GenBuffers(1, &v); _uiEbo = v;
            Gl.BindVertexArray(_uiVao);
            Gl.BindBuffer(Gl.ARRAY_BUFFER, _uiVbo);
            int stride = sizeof(UIVertex);
            // The four attributes must match the memory layout of UIVertex: three floats at byte
            // 0, four bytes at 12 scaled to 0..1, and float pairs at 16 and 24. Changing that
            // struct means changing these offsets.
            Gl.EnableVertexAttribArray(0); Gl.VertexAttribPointer(0, 3, Gl.FLOAT, 0, stride, 0);
            Gl.EnableVertexAttribArray(3); Gl.VertexAttribPointer(3, 4, Gl.UNSIGNED_BYTE, 1, stride, 12);
            Gl.EnableVertexAttribArray(1); Gl.VertexAttribPointer(1, 2, Gl.FLOAT, 0, stride, 16);
            Gl.EnableVertexAttribArray(5); Gl.VertexAttribPointer(5, 2, Gl.FLOAT, 0, stride, 24);
            Gl.DisableVertexAttribArray(2); Gl.DisableVertexAttribArray(4);
        }
        Gl.BindVertexArray(_uiVao);
        if (verts > _uiCapacityQuads)
        {
            // Doubling leaves room to grow, so slowly growing batches do not reallocate each time:
            // 100 vertices reserve 4096, while 5000 reserve 10000.
            int cap = Math.Max(4096, verts * 2);
            Gl.BindBuffer(Gl.ARRAY_BUFFER, _uiVbo);
            Gl.BufferData(Gl.ARRAY_BUFFER, cap * sizeof(UIVertex), null, Gl.STREAM_DRAW);
            _uiCapacityQuads = cap;
        }
        if (indices > _uiCapacityIndices)
        {
            int cap = Math.Max(6144, indices * 2);
            // Capacity starts at 0, so the first batch always gets here, and this bind is what
            // attaches the index buffer to the vertex array.
            Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, _uiEbo);
            Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, cap * 4, null, Gl.STREAM_DRAW);
            _uiCapacityIndices = cap;
        }
    }

    // ---------------- read-back ----------------

    /// <summary>Reads the back buffer (before the frame is presented), rows bottom-up.</summary>
    public Color32[] ReadScreen(out int width, out int height)
    {
        GpuState.Begin();
        var s = screenSize;
        width = s.x; height = s.y;
        // One entry per framebuffer pixel with no row padding, so pixel (x, y) is at y * width +
        // x, with y = 0 at the bottom.
        var px = new Color32[width * height];
        GpuState.BindFramebuffer(0);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 1);
        fixed (Color32* p = px) Gl.ReadPixels(0, 0, width, height, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
        return px;
    }
}
