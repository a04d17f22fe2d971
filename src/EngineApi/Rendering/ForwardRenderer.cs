using System.Numerics;

namespace EngineApi;

/// <summary>
/// The frame renderer. Per frame: every enabled camera in depth order — pre-cull stage, culling (layer mask,
/// enabled, bounds against the frustum; visibility recorded), pre-render stage, clear, opaque draws (by queue,
/// then material) and transparent draws (by queue, then far to near), post-render stage, then the camera's
/// image effects in component order — then renderers' visibility changes, then UI canvases, then the
/// immediate-mode overlay. Everything is submitted to the device as draw commands; nothing here allocates
/// once lists have grown. Opaque renderers that share mesh and material are drawn as one instanced draw
/// (<see cref="instancing"/>, <see cref="InstancedDrawGrouper"/>).
/// </summary>
public sealed class ForwardRenderer : IFrameRenderer
{
    private readonly List<Camera> _cameras = new();
    private Renderer[] _visible = new Renderer[256];
    private long[] _keys = new long[256];
    private int[] _order = new int[256];
    private int _visibleCount;
    private readonly InstancedDrawGrouper _instances = new();
    private readonly DirectionalShadows _shadows = new();

    /// <summary>Draw opaque renderers that share mesh and material (and no parameter block, lightmap or probe
    /// difference) as one instanced draw when their shader has an instanced variant. On by default.</summary>
    public bool instancing { get; set; } = true;

    /// <summary>Draw a renderer's consecutive submeshes that share one material (a character merged by a mesh
    /// combiner: one submesh per source part) as one draw of their index range. On by default.</summary>
    public bool mergeSubmeshDraws { get; set; } = true;

    /// <summary>
    /// How many material slots from <paramref name="slot"/> of <paramref name="r"/> hold <paramref name="m"/> over
    /// submeshes of their own, drawn as one index range. It reads the renderer's slots, not the sorted entries: with
    /// several renderers under one material the entries of a slot come together (that is what instancing groups), so
    /// one renderer's slots are not next to each other there and a run read from them would stay 1.
    /// Only single-pass shaders: with several passes, one range per pass would draw a later submesh's first pass
    /// after an earlier one's second, another order than submesh by submesh.
    /// </summary>
    private static int SubmeshRun(Renderer r, Material m, Mesh mesh, int slot, int passes)
    {
        if (passes != 1 || r is StaticBatchRenderer) return 1;
        var mats = r.materialsRef;
        int subs = mesh.subMeshCount, end = slot + 1;
        // slots from 255 on share one entry index (see the sort), so a run stops before them
        while (end < subs && end < 255 && ReferenceEquals(mats[end], m)) end++;
        return end - slot;
    }

    /// <summary>Installs a renderer into the frame loop (once).</summary>
    public static ForwardRenderer Install()
    {
        if (FrameLoop.renderer is ForwardRenderer f) return f;
        var r = new ForwardRenderer();
        FrameLoop.renderer = r;
        return r;
    }

    public void Render(IGraphicsDevice device)
    {
        _cameras.Clear();
        foreach (var c in Camera.s_all) if (c.isActiveAndEnabled) InsertByDepth(c);
        var all = Renderer.s_enabled;
        for (int i = 0; i < all.Count; i++) all[i].visibleThisFrame = false;
        _instances.BeginFrame();
        try { _shadows.Render(device); }
        catch (Exception e) { Log.Exception(e); }
        for (int i = 0; i < _cameras.Count; i++)
        {
            try { RenderCamera(_cameras[i], device); }
            catch (Exception e) { Log.Exception(e, _cameras[i]); }
            finally { Camera.current = null; }
        }
        for (int i = all.Count - 1; i >= 0 && i < all.Count; i--)
        {
            var r = all[i];
            if (r.visibleThisFrame != r.wasVisible) { r.wasVisible = r.visibleThisFrame; RendererVisibility.Notify(r, r.wasVisible); }
        }
        UIRendering.Render(device);
        Overlay.Flush(device);
        RenderTexture.PoolFrameEnd();
    }

    private void InsertByDepth(Camera c)
    {
        int i = _cameras.Count;
        _cameras.Add(c);
        while (i > 0 && _cameras[i - 1].depth > c.depth) { _cameras[i] = _cameras[i - 1]; i--; }
        _cameras[i] = c;
    }

    private static readonly List<Component> s_components = new();

    private void RenderCamera(Camera cam, IGraphicsDevice device)
    {
        Camera.current = cam;
        cam.TrackVelocity();
        CollectReceivers(cam);
        for (int i = 0; i < cam.stageReceivers.Count; i++) Stage(cam, cam.stageReceivers[i], 0);
        Camera.RaisePreCull(cam);

        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        var viewProj = view * proj;
        cam.ComputeFrustum(viewProj);
        var camPos = cam.transform.position;
        Cull(cam, camPos);

        for (int i = 0; i < cam.stageReceivers.Count; i++) Stage(cam, cam.stageReceivers[i], 1);
        Camera.RaisePreRender(cam);

        var finalTarget = cam.targetTexture;
        var viewport = cam.PixelViewport();
        bool effects = cam.imageEffects.Count > 0;
        RenderTexture? drawTarget = finalTarget;
        var drawViewport = viewport;
        if (effects)
        {
            // a camera that draws no layer (its effects make the picture, e.g. from another camera's target) has
            // nothing to test depth against: a colour-only target spares a full-screen depth clear every frame
            bool drawsNothing = cam.cullingMask == 0 && !cam.stencilBuffer;
            drawTarget = RenderTexture.GetTemporary(viewport.width, viewport.height, drawsNothing ? 0 : 24, cam.stencilBuffer);
            drawViewport = new RectInt(0, 0, viewport.width, viewport.height);
        }

        var info = cam.passInfo;
        info.target = drawTarget; info.viewport = drawViewport; info.view = view; info.projection = proj; info.position = camPos;
        device.Submit(new DrawCommand { kind = DrawKind.Custom, camera = cam, source = cam, target = drawTarget, payload = info, matrix = viewProj });
        if (cam.clearMode != ClearMode.Nothing)
        {
            bool color = cam.clearMode == ClearMode.SolidColor;
            // pass carries the clear bits: 1 colour, 2 depth, 4 stencil
            device.Submit(new DrawCommand
            {
                kind = DrawKind.Clear, camera = cam, source = cam, target = drawTarget, color = cam.backgroundColor,
                pass = (color ? 1 : 0) | 2 | 4, rect = new Rect(drawViewport.x, drawViewport.y, drawViewport.width, drawViewport.height),
            });
        }

        SortAndDraw(cam, device, drawTarget, camPos);

        for (int i = 0; i < cam.stageReceivers.Count; i++) Stage(cam, cam.stageReceivers[i], 2);
        Camera.RaisePostRender(cam);

        if (effects && drawTarget is not null)
        {
            var src = drawTarget;
            var fx = cam.imageEffects;
            for (int i = 0; i < fx.Count; i++)
            {
                bool last = i == fx.Count - 1;
                var dst = last ? finalTarget : RenderTexture.GetTemporary(viewport.width, viewport.height, 0);
                RenderOps.screenViewport = last && finalTarget is null ? viewport : null;
                RenderOps.targetViewport = last && finalTarget is not null ? viewport : null;
                try { fx[i].OnRenderImage(src, dst); }
                catch (Exception e) { Log.Exception(e, fx[i] as Object); }
                RenderTexture.ReleaseTemporary(src);
                src = dst!;
            }
            RenderOps.screenViewport = null;
            RenderOps.targetViewport = null;
        }
    }

    private static void Stage(Camera cam, ICameraStageReceiver r, int stage)
    {
        try
        {
            if (stage == 0) r.OnCameraPreCull(cam);
            else if (stage == 1) r.OnCameraPreRender(cam);
            else r.OnCameraPostRender(cam);
        }
        catch (Exception e) { Log.Exception(e, r as Object); }
    }

    private static void CollectReceivers(Camera cam)
    {
        cam.stageReceivers.Clear();
        cam.imageEffects.Clear();
        s_components.Clear();
        cam.gameObject.GetComponents(s_components);
        for (int i = 0; i < s_components.Count; i++)
        {
            var c = s_components[i];
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            if (c is ICameraStageReceiver r) cam.stageReceivers.Add(r);
            if (c is IImageEffect fx) cam.imageEffects.Add(fx);
        }
    }

    private void Cull(Camera cam, Vector3 camPos)
    {
        _visibleCount = 0;
        var all = Renderer.s_enabled;
        int mask = cam.cullingMask;
        int stamp = ++_batchStamp;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r is StaticBatchRenderer) continue; // static batch: drawn for its visible members below
            if (r.isDestroyed || (mask & (1 << r.gameObject.layer)) == 0 || r.shadowCastingMode == ShadowCasting.ShadowsOnly) continue;
            var mesh = r.DrawnMesh();
            if (mesh is null || mesh.isDestroyed) continue;
            var b = Renderer.TransformBounds(mesh.bounds, r.transform.localToWorldMatrix);
            if (!cam.BoxInFrustum(b)) continue;
            r.visibleThisFrame = true;
            r.drawInfo.probe = ReflectionProbe.s_enabled.Count > 0 ? ReflectionProbe.For(b) : null;
            if (r.staticBatches is { } batches)
            {
                r.batchStamp = stamp;
                foreach (var sb in batches)
                    if (sb.visibleStamp != stamp && sb.isActiveAndEnabled) { sb.visibleStamp = stamp; sb.visibleThisFrame = true; AddVisible(sb); }
                continue;
            }
            AddVisible(r);
        }
    }

    private int _batchStamp;

    private void AddVisible(Renderer r)
    {
        if (_visibleCount == _visible.Length) Array.Resize(ref _visible, _visible.Length * 2);
        _visible[_visibleCount++] = r;
    }

    private void SortAndDraw(Camera cam, IGraphicsDevice device, RenderTexture? target, Vector3 camPos)
    {
        // one entry per (renderer, submesh); key = queue, then material (opaque) or distance far to near (transparent)
        int n = 0;
        for (int i = 0; i < _visibleCount; i++) n += Math.Max(1, _visible[i].materialsRef.Length);
        if (_keys.Length < n) { _keys = new long[n * 2]; _order = new int[n * 2]; }
        int k = 0;
        for (int i = 0; i < _visibleCount; i++)
        {
            var r = _visible[i];
            var mats = r.materialsRef;
            for (int s = 0; s < mats.Length; s++)
            {
                var m = mats[s];
                if (m is null) continue;
                if (m.shader is null)
                {
                    if (!m.warnedNoShader) { m.warnedNoShader = true; Log.Warning("Material '" + m.name + "' of renderer '" + r.name + "' has no shader; it draws nothing", r); }
                    continue;
                }
                long queue = m.renderQueue;
                long sub;
                if (queue < 2500) sub = m.instanceId & 0xFFFFFF;
                else
                {
                    float d = Vector3.DistanceSquared(r.transform.position, camPos);
                    sub = 0xFFFFFF - Math.Min(0xFFFFFF, (long)MathF.Sqrt(d) * 64);
                }
                _keys[k] = (queue << 40) | (sub << 16) | (long)Math.Min(s, 0xFFFF);
                _order[k] = i << 8 | Math.Min(s, 255);
                k++;
            }
        }
        Array.Sort(_keys, _order, 0, k);
        for (int i = 0; i < _visibleCount; i++) _visible[i].rangeTo = 0;
        if (instancing) _instances.Arrange(_visible, _keys, _order, k);
        for (int j = 0; j < k; j++)
        {
            var r = _visible[_order[j] >> 8];
            int s = _order[j] & 255;
            // a later slot of a range drawn before: its key sorts after the range's first slot
            if (s >= r.rangeFrom && s < r.rangeTo) continue;
            if (instancing && _instances.TryDraw(device, cam, target, _visible, _keys, _order, j, k) is > 0 and var grouped) { j += grouped - 1; continue; }
            var m = r.materialsRef[s]!;
            if (r is StaticBatchRenderer batch) { batch.Submit(device, cam, target, m, _batchStamp); continue; }
            var mesh = r.DrawnMesh()!;
            int sub = Math.Min(s, mesh.subMeshCount - 1);
            var model = r.transform.localToWorldMatrix;
            int passes = m.shader!.passCount;
            int run = mergeSubmeshDraws ? SubmeshRun(r, m, mesh, s, passes) : 1;
            if (run > 1) { r.rangeFrom = s; r.rangeTo = s + run; }
            for (int p = 0; p < passes; p++)
                device.Submit(new DrawCommand
                {
                    kind = DrawKind.Mesh, source = r, camera = cam, mesh = mesh, material = m, subMesh = sub, subMeshCount = run, pass = p,
                    matrix = model, target = target, payload = r.drawInfo,
                });
        }
    }
}
