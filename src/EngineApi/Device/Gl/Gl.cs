/*
 * Declares OpenGL functions of the system libGL as source-generated P/Invoke methods, together
 * with the numeric constants they take. The calls act on the GL context current on the calling
 * thread, and many act on whatever object was bound last, so GlMeshDevice and GlTextureDevice
 * generate a name, bind it and only then fill or configure it. Names are plain uints: nothing here
 * tells a texture from a buffer, or one context's names from another's. No call checks for errors
 * or pins memory, so pointer arguments must stay valid for the length of the call.
 */
using System.Runtime.InteropServices;

namespace EngineApi;

/// <summary>
/// The OpenGL 3.3 entry points the renderer calls directly (libGL exports them). Every call here bypasses
/// rlgl's batch and state cache, so callers flush the batch first (<see cref="GpuState.Flush"/>).
/// </summary>
internal static unsafe partial class Gl
{
    /// <summary>
    /// The library is resolved when an entry point is first called, so a machine without it fails
    /// at that call and not at program start.
    /// </summary>
    private const string Lib = "libGL.so.1";

    /// <summary>
    /// Bits for Clear, combined with a bitwise or: colour and depth together are 0x4100.
    /// </summary>
    public const uint DEPTH_BUFFER_BIT = 0x100, STENCIL_BUFFER_BIT = 0x400, COLOR_BUFFER_BIT = 0x4000;
    public const uint TRIANGLES = 0x0004, LINES = 0x0001;
    /// <summary>
    /// Comparisons shared by DepthFunc and StencilFunc.
    /// </summary>
    public const uint NEVER = 0x0200, LESS = 0x0201, EQUAL = 0x0202, LEQUAL = 0x0203, GREATER = 0x0204, NOTEQUAL = 0x0205, GEQUAL = 0x0206, ALWAYS = 0x0207;
    public const uint ZERO = 0, ONE = 1, SRC_COLOR = 0x0300, ONE_MINUS_SRC_COLOR = 0x0301, SRC_ALPHA = 0x0302, ONE_MINUS_SRC_ALPHA = 0x0303,
        DST_ALPHA = 0x0304, ONE_MINUS_DST_ALPHA = 0x0305, DST_COLOR = 0x0306, ONE_MINUS_DST_COLOR = 0x0307;
    public const uint FUNC_ADD = 0x8006;
    public const uint CULL_FACE = 0x0B44, DEPTH_TEST = 0x0B71, STENCIL_TEST = 0x0B90, BLEND = 0x0BE2, SCISSOR_TEST = 0x0C11;
    /// <summary>
    /// FRONT and BACK choose the faces for CullFace, while CW and CCW tell FrontFace which winding
    /// counts as front.
    /// </summary>
    public const uint FRONT = 0x0404, BACK = 0x0405, FRONT_AND_BACK = 0x0408, CW = 0x0900, CCW = 0x0901;
    /// <summary>
    /// INCR and DECR stop at the ends of the stencil range and the WRAP forms go round: in 8 bits,
    /// 255 stays 255 with INCR and becomes 0 with INCR_WRAP.
    /// </summary>
    public const uint KEEP = 0x1E00, REPLACE = 0x1E01, INCR = 0x1E02, DECR = 0x1E03, INVERT = 0x150A, INCR_WRAP = 0x8507, DECR_WRAP = 0x8508;
    /// <summary>
    /// TEXTURE0 is the base for ActiveTexture: unit 3 is TEXTURE0 + 3 = 0x84C3. A sampler uniform
    /// takes the bare 3 instead.
    /// </summary>
    public const uint TEXTURE_2D = 0x0DE1, TEXTURE_3D = 0x806F, TEXTURE_CUBE_MAP = 0x8513, TEXTURE0 = 0x84C0;
    public const uint TEXTURE_MAG_FILTER = 0x2800, TEXTURE_MIN_FILTER = 0x2801, TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803, TEXTURE_WRAP_R = 0x8072;
    /// <summary>
    /// Typed int, unlike their neighbours, because they are passed as the value argument of
    /// TexParameteri.
    /// </summary>
    public const int NEAREST = 0x2600, LINEAR = 0x2601, LINEAR_MIPMAP_LINEAR = 0x2703, REPEAT = 0x2901, CLAMP_TO_EDGE = 0x812F, MIRRORED_REPEAT = 0x8370;
    /// <summary>
    /// RGBA describes the caller's pixel layout and RGBA8 the storage on the GPU. TexImage2D wants
    /// the storage format as an int, hence the casts at its callers.
    /// </summary>
    public const uint RGBA = 0x1908, RGBA8 = 0x8058, UNSIGNED_BYTE = 0x1401, FLOAT = 0x1406, UNSIGNED_INT = 0x1405, UNSIGNED_SHORT = 0x1403;
    public const uint FRAMEBUFFER = 0x8D40, RENDERBUFFER = 0x8D41, COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_ATTACHMENT = 0x8D00,
        DEPTH_STENCIL_ATTACHMENT = 0x821A, FRAMEBUFFER_COMPLETE = 0x8CD5;
    public const uint DEPTH_COMPONENT16 = 0x81A5, DEPTH_COMPONENT24 = 0x81A6, DEPTH24_STENCIL8 = 0x88F0;
    /// <summary>
    /// The usage values are hints about how often the data changes; a buffer made with STATIC_DRAW
    /// can still be rewritten.
    /// </summary>
    public const uint ARRAY_BUFFER = 0x8892, ELEMENT_ARRAY_BUFFER = 0x8893, STATIC_DRAW = 0x88E4, DYNAMIC_DRAW = 0x88E8, STREAM_DRAW = 0x88E0;
    public const uint VERTEX_SHADER = 0x8B31, FRAGMENT_SHADER = 0x8B30, COMPILE_STATUS = 0x8B81, LINK_STATUS = 0x8B82, INFO_LOG_LENGTH = 0x8B84,
        ACTIVE_UNIFORMS = 0x8B86;
    /// <summary>
    /// Type codes that GetActiveUniform reports. GpuDevice.SetMaterialUniforms switches on them to
    /// choose the matching Uniform call.
    /// </summary>
    public const uint FLOAT_VEC2 = 0x8B50, FLOAT_VEC3 = 0x8B51, FLOAT_VEC4 = 0x8B52, INT = 0x1404, BOOL = 0x8B56, FLOAT_MAT4 = 0x8B5C,
        SAMPLER_2D = 0x8B5E, SAMPLER_3D = 0x8B5F, SAMPLER_CUBE = 0x8B60;
    /// <summary>
    /// Row alignment in client memory, 4 by default. A row of 3 RGBA8 pixels is 12 bytes; with an
    /// alignment of 8, GL would step 16 bytes per row, with 1 it steps 12.
    /// </summary>
    public const uint PACK_ALIGNMENT = 0x0D05, UNPACK_ALIGNMENT = 0x0CF5;
    /// <summary>
    /// GetIntegerv writes four ints for VIEWPORT but one for FRAMEBUFFER_BINDING, so the caller's
    /// buffer must fit the query.
    /// </summary>
    public const uint FRAMEBUFFER_BINDING = 0x8CA6, VIEWPORT = 0x0BA2;

    [LibraryImport(Lib, EntryPoint = "glEnable")] public static partial void Enable(uint cap);
    [LibraryImport(Lib, EntryPoint = "glDisable")] public static partial void Disable(uint cap);
    /// <summary>
    /// Obeys the scissor rectangle and the colour, depth and stencil write masks but ignores the
    /// viewport, which is why GpuDevice.Clear sets masks and scissor first.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glClear")] public static partial void Clear(uint mask);
    [LibraryImport(Lib, EntryPoint = "glClearColor")] public static partial void ClearColor(float r, float g, float b, float a);
    [LibraryImport(Lib, EntryPoint = "glClearDepth")] public static partial void ClearDepth(double d);
    [LibraryImport(Lib, EntryPoint = "glClearStencil")] public static partial void ClearStencil(int s);
    /// <summary>
    /// The origin of this rectangle, and of Scissor's, is the lower left corner of the target.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glViewport")] public static partial void Viewport(int x, int y, int w, int h);
    [LibraryImport(Lib, EntryPoint = "glScissor")] public static partial void Scissor(int x, int y, int w, int h);
    [LibraryImport(Lib, EntryPoint = "glDepthFunc")] public static partial void DepthFunc(uint func);
    /// <summary>
    /// Flags are bytes because GLboolean is one byte wide; callers pass 1 or 0.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDepthMask")] public static partial void DepthMask(byte flag);
    [LibraryImport(Lib, EntryPoint = "glColorMask")] public static partial void ColorMask(byte r, byte g, byte b, byte a);
    [LibraryImport(Lib, EntryPoint = "glBlendFunc")] public static partial void BlendFunc(uint s, uint d);
    [LibraryImport(Lib, EntryPoint = "glBlendFuncSeparate")] public static partial void BlendFuncSeparate(uint s, uint d, uint sa, uint da);
    [LibraryImport(Lib, EntryPoint = "glBlendEquation")] public static partial void BlendEquation(uint mode);
    [LibraryImport(Lib, EntryPoint = "glCullFace")] public static partial void CullFace(uint mode);
    [LibraryImport(Lib, EntryPoint = "glFrontFace")] public static partial void FrontFace(uint mode);
    /// <summary>
    /// Tests (reference AND mask) against (stored AND mask), with the reference on the left: LESS
    /// with reference 2 passes where the stored value is 3 or more.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilFunc")] public static partial void StencilFunc(uint func, int reference, uint mask);
    /// <summary>
    /// The three actions are for a failed stencil test, a passed stencil but failed depth test, and
    /// both passed.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilOp")] public static partial void StencilOp(uint sfail, uint dpfail, uint dppass);
    [LibraryImport(Lib, EntryPoint = "glStencilMask")] public static partial void StencilMask(uint mask);
    [LibraryImport(Lib, EntryPoint = "glGetIntegerv")] public static partial void GetIntegerv(uint pname, int* data);
    /// <summary>
    /// Returns one recorded error and clears it, 0 when there is none. The error may stem from any
    /// earlier call.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGetError")] public static partial uint GetError();
    [LibraryImport(Lib, EntryPoint = "glPixelStorei")] public static partial void PixelStorei(uint pname, int param);
    /// <summary>
    /// Reads the bound framebuffer, bottom row first, and waits for the GPU when data points to
    /// client memory. For RGBA bytes at a pack alignment of 1, data needs w * h * 4 bytes.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glReadPixels")] public static partial void ReadPixels(int x, int y, int w, int h, uint format, uint type, void* data);

    /// <summary>
    /// Only reserves n names; the texture object comes into being, with its kind fixed, at the
    /// first BindTexture.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGenTextures")] public static partial void GenTextures(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glDeleteTextures")] public static partial void DeleteTextures(int n, uint* ids);
    /// <summary>
    /// Binds on the active unit only, so code that remembers bindings per unit must hear of each
    /// direct call.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBindTexture")] public static partial void BindTexture(uint target, uint id);
    [LibraryImport(Lib, EntryPoint = "glActiveTexture")] public static partial void ActiveTexture(uint unit);
    [LibraryImport(Lib, EntryPoint = "glTexParameteri")] public static partial void TexParameteri(uint target, uint pname, int value);
    /// <summary>
    /// Allocates the level anew. Null data leaves the contents undefined, which is enough for a
    /// render target that is drawn before it is read.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glTexImage2D")] public static partial void TexImage2D(uint target, int level, int internalFormat, int w, int h, int border, uint format, uint type, void* data);
    [LibraryImport(Lib, EntryPoint = "glTexSubImage2D")] public static partial void TexSubImage2D(uint target, int level, int x, int y, int w, int h, uint format, uint type, void* data);
    [LibraryImport(Lib, EntryPoint = "glTexImage3D")] public static partial void TexImage3D(uint target, int level, int internalFormat, int w, int h, int d, int border, uint format, uint type, void* data);
    [LibraryImport(Lib, EntryPoint = "glGenerateMipmap")] public static partial void GenerateMipmap(uint target);
    [LibraryImport(Lib, EntryPoint = "glGetTexImage")] public static partial void GetTexImage(uint target, int level, uint format, uint type, void* data);

    [LibraryImport(Lib, EntryPoint = "glGenFramebuffers")] public static partial void GenFramebuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glDeleteFramebuffers")] public static partial void DeleteFramebuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glBindFramebuffer")] public static partial void BindFramebuffer(uint target, uint id);
    /// <summary>
    /// Attaches to the framebuffer bound at target, so BindFramebuffer must come first;
    /// CheckFramebufferStatus then tells whether the set of attachments can be drawn to.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glFramebufferTexture2D")] public static partial void FramebufferTexture2D(uint target, uint attachment, uint texTarget, uint tex, int level);
    [LibraryImport(Lib, EntryPoint = "glFramebufferRenderbuffer")] public static partial void FramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint rb);
    [LibraryImport(Lib, EntryPoint = "glCheckFramebufferStatus")] public static partial uint CheckFramebufferStatus(uint target);
    [LibraryImport(Lib, EntryPoint = "glGenRenderbuffers")] public static partial void GenRenderbuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glDeleteRenderbuffers")] public static partial void DeleteRenderbuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glBindRenderbuffer")] public static partial void BindRenderbuffer(uint target, uint id);
    [LibraryImport(Lib, EntryPoint = "glRenderbufferStorage")] public static partial void RenderbufferStorage(uint target, uint format, int w, int h);

    [LibraryImport(Lib, EntryPoint = "glGenVertexArrays")] public static partial void GenVertexArrays(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glDeleteVertexArrays")] public static partial void DeleteVertexArrays(int n, uint* ids);
    /// <summary>
    /// A vertex array remembers its attribute pointers and its index buffer, but not the
    /// ARRAY_BUFFER binding. Binding an index buffer while some vertex array is bound therefore
    /// changes that array.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBindVertexArray")] public static partial void BindVertexArray(uint id);
    [LibraryImport(Lib, EntryPoint = "glGenBuffers")] public static partial void GenBuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glDeleteBuffers")] public static partial void DeleteBuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glBindBuffer")] public static partial void BindBuffer(uint target, uint id);
    [LibraryImport(Lib, EntryPoint = "glBufferData")] public static partial void BufferData(uint target, nint size, void* data, uint usage);
    /// <summary>
    /// Writes inside storage that BufferData has already made; offset and size are in bytes and
    /// must stay within it.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBufferSubData")] public static partial void BufferSubData(uint target, nint offset, nint size, void* data);
    [LibraryImport(Lib, EntryPoint = "glEnableVertexAttribArray")] public static partial void EnableVertexAttribArray(uint index);
    [LibraryImport(Lib, EntryPoint = "glDisableVertexAttribArray")] public static partial void DisableVertexAttribArray(uint index);
    /// <summary>
    /// Captures the buffer bound to ARRAY_BUFFER at this moment. The offset is in bytes, a stride
    /// of 0 means tightly packed, and normalized 1 maps an unsigned byte of 255 to 1.0.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glVertexAttribPointer")] public static partial void VertexAttribPointer(uint index, int size, uint type, byte normalized, int stride, nint offset);
    [LibraryImport(Lib, EntryPoint = "glVertexAttrib4f")] public static partial void VertexAttrib4f(uint index, float x, float y, float z, float w);
    /// <summary>
    /// The offset is in bytes into the bound index buffer: starting at index 36 of a uint list
    /// means 36 * 4 = 144.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDrawElements")] public static partial void DrawElements(uint mode, int count, uint type, nint offset);
    [LibraryImport(Lib, EntryPoint = "glDrawElementsInstanced")] public static partial void DrawElementsInstanced(uint mode, int count, uint type, nint offset, int instances);
    /// <summary>
    /// A divisor of 1 advances the attribute once per instance, 0 once per vertex.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glVertexAttribDivisor")] public static partial void VertexAttribDivisor(uint index, uint divisor);
    [LibraryImport(Lib, EntryPoint = "glDrawArrays")] public static partial void DrawArrays(uint mode, int first, int count);

    [LibraryImport(Lib, EntryPoint = "glCreateShader")] public static partial uint CreateShader(uint type);
    [LibraryImport(Lib, EntryPoint = "glDeleteShader")] public static partial void DeleteShader(uint id);
    /// <summary>
    /// With lengths null each string must end in a zero byte.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glShaderSource")] public static partial void ShaderSource(uint id, int count, byte** strings, int* lengths);
    [LibraryImport(Lib, EntryPoint = "glCompileShader")] public static partial void CompileShader(uint id);
    [LibraryImport(Lib, EntryPoint = "glGetShaderiv")] public static partial void GetShaderiv(uint id, uint pname, int* value);
    [LibraryImport(Lib, EntryPoint = "glGetShaderInfoLog")] public static partial void GetShaderInfoLog(uint id, int max, int* len, byte* log);
    [LibraryImport(Lib, EntryPoint = "glCreateProgram")] public static partial uint CreateProgram();
    [LibraryImport(Lib, EntryPoint = "glDeleteProgram")] public static partial void DeleteProgram(uint id);
    [LibraryImport(Lib, EntryPoint = "glAttachShader")] public static partial void AttachShader(uint program, uint shader);
    /// <summary>
    /// Takes effect at the next LinkProgram, so it has to come before linking.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBindAttribLocation")] public static partial void BindAttribLocation(uint program, uint index, byte* name);
    [LibraryImport(Lib, EntryPoint = "glLinkProgram")] public static partial void LinkProgram(uint program);
    [LibraryImport(Lib, EntryPoint = "glGetProgramiv")] public static partial void GetProgramiv(uint id, uint pname, int* value);
    [LibraryImport(Lib, EntryPoint = "glGetProgramInfoLog")] public static partial void GetProgramInfoLog(uint id, int max, int* len, byte* log);
    /// <summary>
    /// The index runs from 0 to ACTIVE_UNIFORMS - 1 and is not a location; GetUniformLocation turns
    /// the reported name into one.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGetActiveUniform")] public static partial void GetActiveUniform(uint program, uint index, int bufSize, int* length, int* size, uint* type, byte* name);
    /// <summary>
    /// Gives -1 for a name that is not an active uniform; GpuDevice tests for that before it sets
    /// its per-draw matrices.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGetUniformLocation")] public static partial int GetUniformLocation(uint program, byte* name);
    [LibraryImport(Lib, EntryPoint = "glUseProgram")] public static partial void UseProgram(uint program);
    /// <summary>
    /// Uniform calls write to the program in use, and the values stay with that program until they
    /// are overwritten.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glUniform1i")] public static partial void Uniform1i(int loc, int v);
    [LibraryImport(Lib, EntryPoint = "glUniform1f")] public static partial void Uniform1f(int loc, float v);
    [LibraryImport(Lib, EntryPoint = "glUniform2f")] public static partial void Uniform2f(int loc, float x, float y);
    [LibraryImport(Lib, EntryPoint = "glUniform3f")] public static partial void Uniform3f(int loc, float x, float y, float z);
    [LibraryImport(Lib, EntryPoint = "glUniform4f")] public static partial void Uniform4f(int loc, float x, float y, float z, float w);
    /// <summary>
    /// Reads count * 16 floats. Callers here pass transpose 0, so a row of a System.Numerics matrix
    /// becomes a GLSL column.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glUniformMatrix4fv")] public static partial void UniformMatrix4fv(int loc, int count, byte transpose, float* value);
}
