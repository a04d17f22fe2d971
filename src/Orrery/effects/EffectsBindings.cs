using EngineApi;
using Orrery.Lua;

/// <summary>The effect components and helpers exported to scripts (bound after the framework's classes).</summary>
[LuaBinder(110)]
// the module handles and particle arrays have no Lua form; scripts reach systems through the scaler
[LuaExport(typeof(ParticleSystem),
    Exclude = ["GetParticles", "SetParticles", "particles", "collision", "colorBySpeed", "colorOverLifetime", "emission", "externalForces",
        "forceOverLifetime", "inheritVelocity", "limitVelocityOverLifetime", "main", "rotationBySpeed", "rotationOverLifetime", "shape",
        "simulationToWorldMatrix", "sizeBySpeed", "sizeOverLifetime"])]
// scripts that build an effect or a character need its renderers: the demo's effects module does both
[LuaExport(typeof(ParticleSystemRenderer), Exclude = ["builtMesh", "BuildFor"])]
[LuaExport(typeof(SkinnedMeshRenderer), Exclude = ["boneWeights", "bindposes", "localBounds"])]
[LuaExport(typeof(ParticleScaler))]
[LuaExport(typeof(ParticleScaler.InitScale))]
[LuaExport(typeof(QxParticleRoot),
    Exclude = ["goParticles", "rotation", "quat", "scale", "transformMatrix", "propertyBlock", "scaleRatio", "others", "scalingComps", "hasScalingComps"])]
[LuaExport(typeof(QxParticleScaling),
    Exclude = ["qxpr", "rendererComp", "material", "ps", "isWorldSpace", "lastPosition", "orgTexScale", "curTexScale", "orgTexOffset",
        "pxc", "nxc", "orgPositionOffset", "propertyBlock", "originMainTexSt", "Init"])]
[LuaExport(typeof(Texture3D))]
[LuaExport(typeof(QxColorCorrectionLookup),
    Exclude = ["material", "has3DTexture", "converted3DLut", "usingLut3D", "longScaleOffset", "forceUseLut2D", "OnRenderImage"])]
[LuaExport(typeof(StaticBatchRoot), Exclude = ["staticRootGo"])]
[LuaExport(typeof(Game.MeshCombiner), Exclude = ["renderers", "myBones", "combinedRenderer", "skinRoot"])]
public static partial class EffectsBindings { }
