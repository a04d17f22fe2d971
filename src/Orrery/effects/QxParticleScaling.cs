/*
 * Init must run first: it caches the components, the material's texture scale and offset, the
 * offset from the root, and the parameter block that fits the simulation space.
 * RefreshPositionAndScale then does the work, both on enabling and whenever it is called. In local
 * space it only hands the block to the renderer; in world space it compares positions between
 * calls, lets applyParameter choose the direction, and moves the transform.
 */
using System.Numerics;
using EngineApi;

/// <summary>
/// A particle system below a <see cref="QxParticleRoot"/> that follows the root's scale on the shader side.
/// A local-space system draws with the root's parameter block; a world-space one is kept at its scaled offset
/// from the root and mirrors its horizontal velocity and texture ("_MainTex_ST") by the root's movement along x.
/// </summary>
public class QxParticleScaling : Behaviour
{
    public GameObject? psRoot;
    public QxParticleRoot? qxpr;
    public Renderer? rendererComp;
    public Material? material;
    public ParticleSystem? ps;
    public bool isWorldSpace;
    public Vector3 lastPosition;
    public Vector2 orgTexScale = Vector2.One;
    public Vector2 curTexScale = Vector2.One;
    public Vector2 orgTexOffset;
    /// <summary>
    /// Velocity for movement towards +x; nxc holds its negation. Both stay zero unless Init finds
    /// an enabled velocity module with a constant x curve.
    /// </summary>
    public MinMaxCurve pxc = new(0f);
    public MinMaxCurve nxc = new(0f);
    public Vector3 orgPositionOffset;
    public ParameterBlock? propertyBlock;
    public Vector4 originMainTexSt;

    internal static ParameterBlock? staticPropertyBlockTexST;
    internal static Shader? additiveScalableShader;
    internal static Shader? alphaScalableShader;

    /// <summary>Forgets the two scalable shader references.</summary>
    public static void Clear()
    {
        additiveScalableShader = null;
        alphaScalableShader = null;
    }

    public void Init(QxParticleRoot qxpRoot)
    {
        qxpr = qxpRoot;
        rendererComp = GetComponent<Renderer>();
        if (material is null && rendererComp is not null) material = rendererComp.sharedMaterial;
        ps = GetComponent<ParticleSystem>();
        if (ps is not null)
        {
            isWorldSpace = ps.main.simulationSpace == SimulationFrame.World;
            if (isWorldSpace)
            {
                var vel = ps.velocityOverLifetime;
                if (vel.enabled && vel.x.mode == CurveSource.Constant)
                {
                    float x = vel.x.constantMax;
                    pxc = new MinMaxCurve(x);
                    nxc = new MinMaxCurve(-x);
                }
            }
            if (material is not null)
            {
                orgTexScale = material.mainTextureScale;
                orgTexOffset = material.mainTextureOffset;
            }
        }
        if (qxpRoot is not null)
        {
            orgPositionOffset = transform.position - qxpRoot.transform.position;
            // World-space instances share one static block, created on first use, while
            // local-space ones hold the root's own. With a null root the block stays unset, so
            // refreshing does nothing.
            propertyBlock = isWorldSpace ? staticPropertyBlockTexST ??= new ParameterBlock() : qxpRoot.PropertyBlock;
        }
        lastPosition = transform.position;
    }

    public void RefreshPositionAndScale()
    {
        if (!isWorldSpace)
        {
            if (rendererComp is not null && propertyBlock is not null) rendererComp.SetParameterBlock(propertyBlock);
            return;
        }
        if (qxpr is null || qxpr.isDestroyed || rendererComp is null || propertyBlock is null) return;
        var t = transform;
        var p = t.position;
        applyParameter(p.X - lastPosition.X);
        // The offset is scaled from the value taken in Init, so repeated calls don't compound it:
        // root x 10, offset 3 and scale 2 give 16.
        t.position = qxpr.transform.position + orgPositionOffset * qxpr.scale;
        // This is the position read before the move above, so the next difference also includes
        // that correction.
        lastPosition = p;
    }

    private void applyParameter(float xDiff)
    {
        if (ps is not null)
        {
            var vel = ps.velocityOverLifetime;
            if (vel.enabled && vel.x.mode == CurveSource.Constant)
            {
                if (xDiff > 0) vel.x = pxc;
                else if (xDiff < 0) vel.x = nxc;
            }
        }
        curTexScale = orgTexScale;
        // Moving left turns a scale of 1 into -1. Without x movement the method returns, leaving
        // the velocity and the renderer's last block as they were.
        if (xDiff < 0) curTexScale.X = -curTexScale.X;
        else if (xDiff == 0) return;
        originMainTexSt = new Vector4(curTexScale.X, curTexScale.Y, orgTexOffset.X, orgTexOffset.Y);
        // The block is shared, so the vector is written right before the block is handed to this
        // renderer.
        propertyBlock!.SetVector("_MainTex_ST", originMainTexSt);
        rendererComp!.SetParameterBlock(propertyBlock);
    }

    /// <summary>
    /// If this runs before Init, the block is still null and nothing happens.
    /// </summary>
    protected override void OnEnabled() => RefreshPositionAndScale();

    protected override void OnDestroyed()
    {
        propertyBlock = null;
        ps = null;
        psRoot = null;
        qxpr = null;
        rendererComp = null;
        material = null;
    }
}
