using Orrery.Lua;

namespace Orrery;

/// <summary>The framework's classes exported to scripts (bound after the engine's). <see cref="LuaUtils"/> is not
/// listed: the bridge registers it itself.</summary>
[LuaBinder(100)]
[LuaExport(typeof(OrreryApp))]
[LuaExport(typeof(LogUtil))]
[LuaExport(typeof(LogUtil.LogLevel))]
[LuaExport(typeof(TimeUtil))]
[LuaExport(typeof(AppLifecycle))]
[LuaExport(typeof(GlobalUpdateBehaviour),
    // scripts only assign the four callbacks; the counters are read
    WriteOnly = ["UpdateAction", "FixedUpdateAction", "LateUpdateAction", "FinalUpdateAction"],
    Exclude = ["updateAction", "fixedUpdateAction", "lateUpdateAction", "finalUpdateAction"])]
[LuaExport(typeof(GlobalScheduler))]
[LuaExport(typeof(SchedulerBehaviour))]
[LuaExport(typeof(BundleEncoder))]
[LuaExport(typeof(BundleEncoder.Encoding))]
[LuaExport(typeof(BundleManager))]
[LuaExport(typeof(AssetBundleRef))]
[LuaExport(typeof(AssetBundleLoadHistory))]
[LuaExport(typeof(BundleDependencies))]
[LuaExport(typeof(BundleHelper))]
[LuaExport(typeof(AsyncLoadingType))]
// the stored arrays are the asset's data, filled by the build; scripts look sprites up by name
[LuaExport(typeof(SpriteAsset), Exclude = ["_keys", "_values", "Fill", "Dump"])]
// the server connection (net/): scripts construct the controller and keep it for the connection's life
[LuaExport(typeof(ClientSocketController), Exclude = ["SendTable", "parseDecode", "packetState", "client", "lua"])]
[LuaExport(typeof(ShowStatsBehaviour))]
[LuaExport(typeof(QxAlert))]
[LuaExport(typeof(OSUtils))]
[LuaExport(typeof(FileUtils))]
// the registries are filled by Init; scripts go through FastGetter / FastSetter
[LuaExport(typeof(ComponentReflectionExt), Exclude = ["getterDict", "setterDict", "getterNames"])]
// TimeUtil.epoch is a DateTime: it crosses boxed, with the members scripts read (Year, Ticks, AddSeconds, …);
// parsing and formatting into spans stay on the C# side; the static Equals(DateTime, DateTime) gives way to the
// instance Equals(DateTime)
[LuaExport(typeof(DateTime), Exclude = ["Parse", "ParseExact", "TryParse", "TryParseExact", "TryFormat",
    "Equals(DateTime, DateTime)"])]
// animation and scene helpers (gameplay/): AnimationEfxCtrl, HideSelf, TransformExt, GameObjectExtension and
// CommonUtility stay on the C# side; the cutscene timeline and the full-screen movie they hand out are the engine's
[LuaExport(typeof(Game.StateClipPair))]
[LuaExport(typeof(Game.AnimatorStorable))]
[LuaExport(typeof(Game.ParticleStorable))]
[LuaExport(typeof(Game.MovUtil))]
[LuaExport(typeof(Game.EventExecutor<EngineApi.IPointerClickReceiver>))]
[LuaExport(typeof(Game.CutsceneCast), Exclude = ["BillboardTag", "ActorsChild", "cutscene"])]
[LuaExport(typeof(Game.CutscenePrefabActor))]
[LuaExport(typeof(EngineApi.CutsceneTimeline))]
[LuaExport(typeof(EngineApi.CutsceneState))]
[LuaExport(typeof(EngineApi.TimelineAsset), Exclude = ["_trackNames", "_trackKinds", "_trackPaths", "_trackGroups", "_itemTracks", "_itemStarts",
    "_itemDurations", "_itemClipIns", "_itemSpeeds", "_itemClips"])]
[LuaExport(typeof(EngineApi.TimelineTrack))]
[LuaExport(typeof(EngineApi.TimelineClip))]
[LuaExport(typeof(EngineApi.TimelineTrackKind))]
[LuaExport(typeof(EngineApi.ActorTrackGroup))]
[LuaExport(typeof(EngineApi.FullScreenMovie))]
[LuaExport(typeof(EngineApi.MovieControlMode))]
[LuaExport(typeof(EngineApi.MovieState))]
// the Lua behaviour components (scripting/components/)
[LuaExport(typeof(LuaBaseBehaviour))]
[LuaExport(typeof(LuaBinderBehaviour))]
[LuaExport(typeof(LuaAnimatorBehaviour))]
[LuaExport(typeof(LuaApplicationBehaviour))]
[LuaExport(typeof(LuaAwakeBehaviour))]
[LuaExport(typeof(LuaCameraBehaviour))]
[LuaExport(typeof(LuaCollisionBehaviour))]
[LuaExport(typeof(LuaCutsceneEventBehaviour))]
[LuaExport(typeof(LuaEnableBehaviour))]
[LuaExport(typeof(LuaFixedUpdateBehaviour))]
[LuaExport(typeof(LuaGizmoBehaviour))]
[LuaExport(typeof(LuaLateUpdateBehaviour))]
[LuaExport(typeof(LuaMouseBehaviour))]
[LuaExport(typeof(LuaTriggerBehaviour))]
[LuaExport(typeof(LuaUpdateBehaviour))]
[LuaExport(typeof(LuaVisibleBehaviour))]
[LuaExport(typeof(LuaProjStayAtkBehaviour))]
[LuaExport(typeof(LuaRecvHitBehaviour))]
[LuaExport(typeof(AnimCallbackBehaviours))]
public static partial class FrameworkBindings { }
