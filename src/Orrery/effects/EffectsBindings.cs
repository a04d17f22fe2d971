using EngineApi;
using Orrery.Lua;

/// <summary>The effect components and helpers exported to scripts (bound after the framework's classes).</summary>
[LuaBinder(110)]
// ParticleSystem (with its modules and renderer), SkinnedMeshRenderer and Texture3D are the engine's, exported
// with the engine's classes
[LuaExport(typeof(ParticleScaler))]
[LuaExport(typeof(ParticleScaler.InitScale))]
[LuaExport(typeof(QxParticleRoot),
    Exclude = ["goParticles", "rotation", "quat", "scale", "transformMatrix", "propertyBlock", "scaleRatio", "others", "scalingComps", "hasScalingComps"])]
[LuaExport(typeof(QxParticleScaling),
    Exclude = ["qxpr", "rendererComp", "material", "ps", "isWorldSpace", "lastPosition", "orgTexScale", "curTexScale", "orgTexOffset",
        "pxc", "nxc", "orgPositionOffset", "propertyBlock", "originMainTexSt", "Init"])]
[LuaExport(typeof(QxColorCorrectionLookup),
    Exclude = ["material", "has3DTexture", "converted3DLut", "usingLut3D", "longScaleOffset", "forceUseLut2D", "OnRenderImage"])]
[LuaExport(typeof(StaticBatchRoot), Exclude = ["staticRootGo"])]
[LuaExport(typeof(Game.MeshCombiner), Exclude = ["renderers", "myBones", "combinedRenderer", "skinRoot"])]
[LuaExport(typeof(WaterCtrl), Exclude = ["_texOffset", "_waterAdjustParams", "allWaterSurfaces"])]
[LuaExport(typeof(IgnoreFarClip))]
[LuaExport(typeof(PostProcessCtrl))]
[LuaExport(typeof(PostProcessCtrl2))]
[LuaExport(typeof(QxBloomSelectiveStencil),
    Exclude = ["bloomResult", "sceneResult", "bloomShader", "bloomMaterial", "clearShader", "clearMaterial", "camera", "sceneReceiverCam",
        "bloomTextures", "bloomSrcMaterials", "forceDisable", "resolution", "CheckBloomParteners", "OnRenderImage", "GlowShaderName",
        "TexturesChildName", "ReceiverChildName", "UILayerName"])]
[LuaExport(typeof(QxBloomSelectiveStencil.BlurType))]
[LuaExport(typeof(GhostCamera), Exclude = ["ScanLineScale", "OnRenderImage"])]
[LuaExport(typeof(Game.RadialBlur), Exclude = ["RadialBlurMaterial", "Divisor", "OnRenderImage"])]
public static partial class EffectsBindings { }
