using Korvane.Client.Account;
using Korvane.Client.Assets;
using Korvane.Client.Audio;
using Korvane.Client.Config;
using Korvane.Client.Scene.Cameras;
using Korvane.Client.Scene.Effects;
using Korvane.Client.Scene.Hud;
using Korvane.Client.Scene.Units;
using Korvane.Client.Widgets;
using Korvane.Engine;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;
using Korvane.Lua;
using Korvane.Lua.Binding;

namespace Korvane.Client.Frame;

/// <summary>
/// THE bound surface: every class that scripts may use is listed here, and nowhere else.
///
/// To bind a class, add one line to <see cref="Surface"/>: <c>.Add&lt;MyClass&gt;()</c> (static classes:
/// <c>.Add(typeof(MyStatic))</c>; nested types keep their declaring type's table, e.g. GEnum.EventEnum;
/// a second argument renames the table). Every public constructor (as <c>New</c>), method (overloads by
/// argument count and Lua type; params arrays; optional parameters), property and field is then visible,
/// except members marked <see cref="LuaHideAttribute"/> or named in the exclusion list of the line. A class whose
/// script surface is a fixed list of members is added with <c>.AddOnly&lt;MyClass&gt;(null, "A", "B", ...)</c>.
/// A type is bound once per state, under one name. Scripts reach a named manager's instance with
/// <c>Util.GetManager("ThreadManager")</c>.
/// Supported parameter and result types: numbers, bool, string, enums (numbers or names), byte[]
/// (Lua strings), arrays (tables), Vector2/Vector3 (tables x, y, z), delegates (Lua functions),
/// LuaFunction/LuaTable/LuaThread, and any class (userdata). A method of the form
/// <c>static int F(LuaState s, IntPtr L)</c> marked <see cref="LuaRawFunctionAttribute"/> works on the
/// stack itself. The glue of each member is compiled on its first call and shared by every state.
/// </summary>
public static class LuaBinder
{
    private static readonly Lazy<LuaBindList> List = new(Surface);

    /// <summary>Builds the bound surface now (its reflection over every listed class) if it is not built yet; any thread may call it.</summary>
    public static void Prepare() => _ = List.Value;

    private static LuaBindList Surface() => new LuaBindList()
        // engine stand-in
        .Add<SceneObject>()
        .Add<Transform>()
        .Add<Camera>()
        // the UI toolkit: widgets, panels and touches that the panel scripts reach
        .Add<Widget>()
        .Add<LabelWidget>()
        .Add<SpriteWidget>()
        .Add<TextureWidget>()
        .Add<Panel>()
        .Add<ScrollView>()
        .Add<ScrollBar>()
        .Add<UiEventListener>()
        // lists that bound members take and answer (ThreadEvent.evParams, FileHelper.GetAllFiles)
        .Add<List<object?>>("ObjectList")
        .Add<List<string>>("StringList")
        // frame: script host, calls, constants, enums
        .Add(typeof(Util))
        .Add(typeof(AppConst))
        .Add(typeof(LuaConst))
        .Add<LuaManager>()
        // cutscenes: the director the timeline services hand out and the timeline helpers (the generic queries stay native)
        .Add<Korvane.Engine.Timeline.TimelineDirector>()
        .Add(typeof(Korvane.Client.Cutscene.TLUtil), null, "GetClips", "GetTracks")
        .AddOnly<OmbrinFamework.TL.TLSetGenericBinding>(null, "SetGenericBinding", "Binding", "GetModelPath", "GetAnimPath", "Dispose",
            "GetAllEffectObjects", "ReBindControlPlayableAsset")
        // Under its framework path: the global "AnimatorMgr" is the scripts' own module, which effect objects tell
        // when they go ("AnimatorMgr"."Dispose").
        .AddOnly<Korvane.Client.Cutscene.AnimatorMgr>("DruvFramework.AnimSys.AnimatorMgr", "GetInstance", "Play", "Blend", "CrossFade")
        .Add<GEnum>()
        .Add(typeof(GEnum.EventEnum))
        .Add(typeof(GEnum.LayerEnum))
        .Add(typeof(GEnum.ChannelIdEnum))
        .Add(typeof(GEnum.ImageQualityEnum))
        .Add(typeof(GEnum.HttpCallOnTypeEnum))
        .Add(typeof(GEnum.UIJoystickStateEnum))
        .Add(typeof(GEnum.AnimatorPlayerEnum))
        .AddOnly<MyDebugger>(null, "AddLog", "IsLogLabelShow", "LogLabelClear", "LogLabelClearAll", "LogLabelFontSize",
            "LogLabelChangeColor", "LogLabelSaveToTxt", "OnLogStateChanged", "ClearConsole", "OnApplicationQuit", "Instance",
            "MDicLogCache", "IsOpen", "LuaMgr")
        // the named managers (scripts reach them with Util.GetManager(name)) and what their operations take
        .AddOnly<GameManager>(null, "OnResourceInited", "CurrentWidth", "CurrentHeight")
        .Add<PanelManager>()
        .Add<LuaBehaviour>()
        .Add<BtnInfo>()
        .Add(typeof(BtnClickTypeEnum))
        .Add(typeof(UITierEnum))
        // UI render helpers and panel components the scripts drive
        .AddOnly<Korvane.Client.Widgets.UIAdd3Ds>(null, "UpdateSortUI", "ResetSortUI", "basewidget", "addQueue", "models", "addQueueDepth")
        .AddOnly<Korvane.Client.Widgets.UIParticleClip>(null, "Initial", "RefreshChildRender", "_isInitial", "_isRefresh")
        .AddOnly<Korvane.Client.Widgets.UIMask>(null, "SetPos", "mColor", "mAlpha", "mFade", "mPos")
        .AddOnly<Korvane.Client.Widgets.DrawCardMaterialChange>(null, "MaterialChange", "matWhite", "matWhitePbr", "matBlue", "matBluePbr",
            "matPurple", "matPurplePbr", "matOrange", "matOrangePbr")
        .Add<Korvane.Client.Widgets.BackBoxElement>()
        // 2D skeletons: the control the screens drive, and what its calls take and answer
        .AddOnly<Korvane.Client.Widgets.SkeletonAnimCtrl>(null, "SetSkeletonAsset", "PlayOnce", "PlayLoop", "PlayOnceSetTime",
            "PlayLoopSetTime", "GetTrackTime", "AddAnimation", "TweenAlpha", "SetSpeed", "SetSkin", "GetSkin", "skeletonAnimation")
        .AddOnly<Korvane.Engine.Skeleton2D.SkeletonAnimator>(null, "TimeScale", "SkeletonDataAsset")
        .AddOnly<Korvane.Engine.Skeleton2D.TrackEntry>(null, "TrackTime", "Loop", "TrackIndex")
        .AddOnly<Korvane.Engine.Skeleton2D.SkeletonData>(null, "Width", "Height")
        .Add<ResourceManager>()
        .Add<SettingManager>()
        .AddOnly<ThreadManager>(null, "AddEvent", "AddThread", "EndThread")
        .Add<ThreadEvent>()
        .Add<NotiData>()
        .Add<TimerManager>(null, "Run")
        .Add<TimerInfo>()
        .Add<LoginManager>()
        .AddOnly<LoginMain>(null, "Instance", "SceneObject")
        .Add<NetworkManager>()
        .Add<ByteBuffer>()
        .Add<SdkManager>()
        .Add<WebViewMgr>()
        .AddOnly<UserAgreementCtrl>(null, "ShowTipsUI", "ShowAgreementUI", "DestroyTipsUI", "DestroyAgreementUI", "Instance", "RefreshInstance")
        .AddOnly<Korvane.Engine.Web.WebView>(null, "Show", "Hide", "SetVisible", "Load", "Close", "ClearCache", "SetMargins", "Visible", "Url")
        .Add<Korvane.Client.Account.Channels.Tamsel.UserInfo>()
        .Add<Korvane.Client.Account.Channels.Tamsel.ConfigInfo>()
        .AddOnly<SoundManager>(null, "MusicBackChangePlay", "MusicBackVolumeChange", "GetMusicVolumeValue", "SetMusicVolumeValue",
            "GetSoundVolumeValue", "SetSoundVolumeValue", "GetVoiceVolumeValue", "SetVoiceVolumeValue", "MusicSoundPlay",
            "MusicBattleSoundPlay", "MusicOneShotSoundPlay", "MusicVoicePlay", "MusicBattleVoicePlay", "MusicSoundVolumeChange",
            "MusicVoiceVolumeChange", "MusicPitchValueChange", "MusicStopAll", "MusicStop", "MusicStopFromGroup", "MusicAdd",
            "MusicDelete", "MusicSoundCreateByClick", "MusicDic", "MusicListObj")
        .Add<SoundData>()
        .Add(typeof(MusicTypeEnum))
        .AddOnly<Dictionary<string, SoundData>>("SoundDataMap", "ContainsKey", "Remove", "Clear", "Count")
        // the movie screen: the scripts initialise, play, pause, seek, change speed and clear it
        .AddOnly<PlayMovieLogic>(null, "InitMovie", "PlayMovie", "PauseMove", "SetMovieProgress", "SetMovieSpeed", "Clear", "videoPlayer", "movieTexture")
        .Add(typeof(SimplePool))
        // the script-file update of the older launcher, driven by the download view
        .AddOnly<Korvane.Client.Launcher.BundleLoadUpdate>(null, "New", "DownloadRes", "Enter", "Execute", "Exit", "GetBundleFlowId")
        .AddOnly<MySceneManager>(null, "SceneChange", "UiLoadingOpenSuccessCallBack", "LoadAdditiveScene", "NotifyMapPreLoadFinish",
            "SceneName", "BMapPreLoadFinish", "IsLoading", "Instance")
        // configuration, files, digests, ciphers, preferences, device
        .AddOnly<TextsHintXml>(null, "Init", "GetTextHintDesc", "New", "Instance", "RefreshInstance")
        .Add(typeof(FileHelper))
        .Add(typeof(ToolsMd5))
        .Add(typeof(ToolsDESPassword))
        .Add(typeof(ToolsPlayerPrefs), null, "Save", "SetObject", "GetObject")
        .Add<GameDeviceConfig>()
        // developer tools: the render-queue read-outs
        .Add(typeof(Korvane.Client.DevTools.GetRanderQ))
        // scene: world units, formations, camera sizing, character lighting
        .Add<Material>()
        .Add<BaseUnit>()
        .Add<BaseAvatar>()
        .Add(typeof(BaseAvatar.ModelLevel))
        // scene: unit add-ons and material and particle effects
        .AddOnly<OmbrinFamework.Avatar.AvatarStruggle>(null, "Struggle", "doStruggle", "m_Enable", "m_StruggleTime", "m_StruggleOffest", "m_StrggleCount")
        .AddOnly<OmbrinFamework.Avatar.ChangeParticleSystemSpeed>(null, "Create", "ChangeSpeed")
        .AddOnly<AnimationEventDispatcher>(null, "AddEvent", "curClipName")
        .AddOnly<AnimEffectDispose>(null)
        .AddOnly<ArrowLock>(null, "SetPositions", "SetStartTarget", "SetEndTarget", "Step", "StartTarget", "EndTarget", "height",
            "AlphaValue", "AlphaTime", "AlphaDistance")
        .AddOnly<Trigger_HomeLand_CameaTilt>(null)
        .AddOnly<GhostShadow>(null, "duration", "interval", "Intension", "col", "IsEnableTexure", "Alpha", "isBegin", "GetColor", "IntToColor", "Begin", "Stop")
        .AddOnly<RoleAppear>(null, "begin", "myColor", "worldPositionMax", "worldPositionMin", "speed", "cloneGo", "BeginAppear", "Stop")
        .AddOnly<ParticlePlay>(null, "Play", "PlayInTheEnd", "GetParticalEffectMaxLength")
        .AddOnly<ParticleScale>(null, "ScaleValue")
        .AddOnly<LineEffect>(null, "SetPositions", "SetStartTarget", "SetEndTarget", "Step", "StartTarget", "EndTarget")
        // scene: projected shadows (the scripts and the cutscene shadow track drive them)
        .AddOnly<CommonShadow>(null, "ControlByTime", "MyInstance", "FadeOutDistance", "FadeOutScale", "GroundObjList", "isEnableShadow",
            "mRole", "worldPositionOffset", "isControlByTimeline", "mCamSize", "IsEnableShadow")
        .AddOnly<ShadowT>(null, "mRole", "worldPositionOffset", "IsEnableShadow")
        .AddOnly<CommonShadowAllowObject>(null, "SetFollowObj", "GetShadowCamFollowObj", "InitShadowMask")
        .Add<BaseElement>()
        .Add<BaseBuild>()
        .Add<BaseCricket>()
        .Add<BaseDecoration>()
        .AddOnly<Korvane.MapElement>(null, "fogForDraw", "FogForDrawShow")
        .Add<CampSpawnFactory>()
        .Add<CampPosUnit>()
        .Add<List<CampPosUnit>>("CampPosUnitList")
        .Add<SkinnedMeshRenderer>()
        .Add<List<SkinnedMeshRenderer>>("SkinnedMeshRendererList")
        .AddOnly<HangingPoint>(null, "hangingPointList", "BingAnimator", "GetHangingPointObject", "HangingPointDic", "EditorInit",
            "HideAllHangingPoint", "GetSelfObj", "SetAnimationBoneScale", "OpenAnimationBoneScale", "CloseAnimationBoneScale")
        // scene: the battle read-outs
        .Add(typeof(MoveType))
        .Add(typeof(ENTRYTYPE))
        .AddOnly<UIHudText>(null, "yOffsetCurve", "xOffsetCurve", "alphaCurve", "normalScaleCurve", "boomScaleCurve", "maxHeight",
            "leftToRightSpacing", "beginPositionOffset", "damagePrefab", "yOffsetCurve_Skill", "xOffsetCurve_Skill", "alphaCurve_Skill",
            "normalScaleCurve_Skill", "maxHeight_Skill", "beginPositionOffset_Skill", "skillInfoPrefab", "element1Effect", "element2Effect",
            "element3Effect", "element4Effect", "element5Effect", "InitCamera", "SetFollowPlayer", "AddLeft", "AddRight", "AddSkillInfo", "Show", "Hide")
        .AddOnly<UIDamageBehaviour>(null, "worldCamera", "uiCamera", "WorldToUI", "IsInView", "yOffsetCurve", "xOffsetCurve", "alphaCurve",
            "normalScaleCurve", "boomScaleCurve", "maxHeight", "leftToRightSpacing", "beginPositionOffset", "distanceCoefficient", "damagePrefab",
            "InitCamera", "SetFollowPlayer", "AddLeft", "AddRight", "Show", "Hide")
        // the battle tips and bubbles, head-top followers, story panels and flying numbers
        .AddOnly<UIBattleAvatarUpdate>(null, "InitCamera", "SetFollowTrans", "SetUpdateState", "worldCamera", "uiCamera",
            "WorldToUI", "IsInView")
        .AddOnly<UIBattleSelectItemUpdate>(null, "InitCamera", "SetFollowTrans", "SetUpdateState", "worldCamera", "uiCamera",
            "WorldToUI", "IsInView")
        .AddOnly<UIBattleTipsBehaviour>(null, "InitCamera", "SetFollowPlayer", "Show", "Hide", "AddSkillInfo", "AddEquipInfo",
            "AddBuffTipsInfo", "worldCamera", "uiCamera", "yOffsetCurve_Skill", "xOffsetCurve_Skill", "alphaCurve_Skill", "normalScaleCurve_Skill",
            "maxHeight_Skill", "beginPositionOffset", "leftToRightSpacing", "skillInfoPrefab", "element1Effect", "element2Effect", "element3Effect",
            "element4Effect", "element5Effect", "yOffsetCurve_Equip", "xOffsetCurve_Equip", "alphaCurve_Equip", "normalScaleCurve_Equip",
            "maxHeight_Equip", "equipInfoPrefab", "yOffsetCurve_Buff", "xOffsetCurve_Buff", "alphaCurve_Buff", "normalScaleCurve_Buff",
            "maxHeight_Buff", "buffInfoPrefab")
        .AddOnly<UIBattleDialogTipsBehaviour>(null, "InitCamera", "SetFollowPlayer", "Show", "Hide", "AddDialogInfo",
            "worldCamera", "uiCamera", "yOffsetCurve_Dialog", "xOffsetCurve_Dialog", "alphaCurve_Dialog", "normalScaleCurve_Dialog",
            "maxHeight_Dialog", "beginPositionOffset", "DialogInfoPrefab", "DialogCounter")
        .AddOnly<UIDramPanelUpdate>(null, "AddDramObj", "RemoveDramObj", "LuaMgr", "DramObjList")
        .AddOnly<AutoMoveUI>(null, "SetBeginPosition", "LoadInfo", "Reuse", "Clear", "IsTimeOut")
        // cameras: the free orbit camera, the script rig, shake and mask
        .AddOnly<FreeCam>(null, "m_EnableBreath", "m_AngleXOffestBreath", "m_BreathSpeed", "GetTarget", "SetTarget", "GetTargetOffestY",
            "SetTargetOffestY", "GetTiltAngleX", "SetTiltAngleX", "GetTiltAngleY", "SetTiltAngleY", "GetDistance", "SetDistance",
            "SetEnableFree", "SetSmoothSpeed", "SetMaxTiltAngleX", "SetMinTiltAngleX", "SetMaxTiltAngleY", "SetMinTiltAngleY",
            "SetTargetMinAngleY", "SetTurnSpeed", "SetEnableTouchAreaLimit", "SetEnableProtectFromWall", "GetEnableProtectFromWall",
            "EnableMoveBehind", "SetEnableBreath", "SetCamLimitCollider", "SetCamPosDirect", "LerpMove", "CancleCameraLearpFollow",
            "GetIsCameraLearpFollow")
        .AddOnly<ProtectCamFromWall>(null, "SetCamDistanceDirect", "SetEnableProtectFromWall")
        .AddOnly<ShakeCamOnMove>(null, "m_Enable", "m_DirX", "m_DirY", "m_Offest", "m_Time", "m_Count", "m_bMoveTo", "m_MoveSpeed",
            "m_DirShake", "curCount", "Excute", "RecordOriginPos", "GetIsShake")
        .AddOnly<CameraCtrl>(null, "Execute", "GetFollowOffestAngleX", "CheckIsFollowState")
        .AddOnly<CameraShakeCtrl>(null, "BeginShake", "CameraShakeBegin", "CameraShakeStop", "CameraShakeInit")
        .AddOnly<CameraMask>(null, "Fade", "UpdateMaterialAlpha", "DisableMask", "AdjustMaskPos")
        .Add(typeof(CameraSize), null, "ScaleFor")
        .AddOnly<CameraAdjust>(null, "GetAdjustFOV")
        .AddOnly<ShotMove>(null, "BeginMove", "BeginMove2", "GetTotalMoveTime", "GetFirstPointPos", "target", "move")
        .AddOnly<CameraPathSetting>(null, "PathShowPlay", "PathShowDataSetting", "PathShowDataTargetSetting", "PathShowOrientationModeSetting", "PathAnimator")
        .AddOnly<Korvane.Engine.Paths.CameraPathAnimator>(null, "Play", "Stop", "IsPlaying", "PathSpeed")
        // widgets: tween helpers, the scripts' tween component, delays
        .Add(typeof(TweenElementCtrl))
        .Add<List<System.Numerics.Vector3>>("Vector3List")
        .Add(typeof(TweenElementCtrl.LoopTypeEnum))
        .Add(typeof(TweenElementCtrl.ModelMoveRRollerEnum))
        .AddOnly<TweenMove>(null, "MoveTo", "RotateTo", "MoveAndRotate", "MoveAndRotateByCurve", "MoveAndLookAtByCurve",
            "ScaleTo", "FadeTo", "TweenStop", "OnMoveComplete", "OnRotateComplete", "OnScaleComplete")
        .AddOnly<Delay>(null, "delayTime", "Excute")
        // scene: the scene camera's effect chain and its global switches
        .AddOnly<PostFx>(null, "shader", "isEnableBloom", "threshold", "scaler", "bloomIntensity", "saturation", "exposure",
            "bloomRangeScale", "isEnableFxaa", "contrastThreshold", "relativeThreshold", "subpixelBlending", "isEnableDof",
            "isEnableDofAllP", "isEnableDofAll", "focalDistance", "nearBlurScale", "farBlurScale", "colorLUT", "isEnableRadiaBlur",
            "blurDist", "blurStrength", "blurPositionX", "blurPositionY", "isFading", "isZhezhao", "Zhezhao", "beginShade",
            "shadeTime", "colorMix", "isEnableScreenShatter", "ScreenShatterTex", "ShatterPos", "ShatterScale",
            "Refresh", "GetCamera", "UpdateDepthTextureMode", "EnableReflectRuntime", "EnableOutLine", "EnableBattleShadow", "EnableMainSceneShadow", "SetScreenBreak")
        // widgets: chat labels with faces
        .AddOnly<SymbolsLabel>(null, "AddData", "ClearEmotions", "m_spriteList", "showType", "changeRow", "Text", "FontSize", "Width", "Height",
            "Transform", "SceneObject")
        .AddOnly<EmotionData>(null, "sprite_name", "spriteId", "line_index", "pos", "go")
        .Add<List<EmotionData>>("EmotionDataList")
        .AddOnly<SymbolAnimation>(null, "SetSpriteList")
        // widgets: the card-travel map
        .AddOnly<CardTravelMapUpdate>(null, "Init", "SetAccountID", "InitMaxMapSize", "SetUpdateState", "InitBoatDefaultPosition",
            "SetMoveToActionItem", "SetSliderLastValue", "SetNoticeLuaDragOrMove", "SetMoveEffectObj", "StopBoatMove", "SetMapBoatCanMove",
            "MarkBoatPostion", "AddActionPoint", "RemoveActionPoint", "AccountID", "wrapMapScrollView", "wrapMapPanel", "wrapMineBoat",
            "wrapMineBoatObj", "wrapMapHorzontalSlider", "wrapMapVerticalSlider", "DirectionItem", "BoatDirectionItem", "DirectionItemParent",
            "wrapMineBoatWidget")
        .AddOnly<CardTravelChapterCurve>(null, "GetYPosByX", "chapterCurveAssets")
        .AddOnly<LightingSource>(null, "Instance", "SceneLightOffsetX", "SceneLightOffsetY", "SceneLightOffsetZ", "SceneLightSpeed",
            "UILightOffsetX", "UILightOffsetY", "UIFrontSectionAngle", "UIBackSectionAngle", "UILightSpeed",
            "SetEnableLightShadow", "CheckEnableLightShadow", "SetCullingMask", "ResetCullingMask", "LateStep",
            "SetUILigheShadow", "SetUICharater")
        // widgets: recycled lists, the carousel, the marquee and the texture scroll
        .AddOnly<WrapContentHandle>(null, "Get", "Init", "ResetData", "SetViewToTop")
        .AddOnly<GUIWrapContentItem>(null, "index", "Init", "Info")
        .AddOnly<ScrollAnimation>(null, "Get", "OnInit", "OnRefresh", "OnJumpToCenter", "OnClear", "ScrollScaleValue", "scrollAnimationMain")
        .AddOnly<UIScrollAnimationMain>(null, "Clear", "OnInit", "JumpToCenter", "curveValue", "scaleValue", "alphaValue", "GridObj", "ScrollListPrefab")
        .AddOnly<UIBroadcastsData>(null, "New", "LampDesc", "LampTime", "LampLoopCount", "LampObj", "LeftRightBorder")
        .AddOnly<UIBroadcasts>(null, "Get", "BroadcastsInit", "Push", "SetBroadcastShow", "Clear", "BroadcastsObj", "BroadcastsShowLabelObj",
            "scrollview", "OnLampPlayFinishDelegate")
        .AddOnly<UITextureScrollCtrl>(null, "Get", "Init", "Play", "PlayRevert", "Stop", "Reset")
        // scene: unit movement
        .AddOnly<MoveCtrl>(null, "speed", "gravity", "SetMoveSpeed", "Start", "AddListener", "RemoveListener")
        .AddOnly<CallerMoveCtrl>(null, "SetTouchSetting", "SetSpeed", "SetAngularSpeed", "SetRadiusValue", "NavMeshMoveStart",
            "NavMeshMoveStop", "AddListener", "RemoveListener")
        .AddOnly<NavMeshMove>(null, "Init", "SetPathWithTable", "SetPathWithVector3", "SetSpeed", "SetAngularSpeed", "Move", "Stop")
        .AddOnly<UnitDirection>(null, "target", "needTimer", "maxRotatSpeed", "origin", "GetRotateTimeByTarget", "GetRotateTimeByQuater", "SetEnabled")
        .AddOnly<MoveFollow>(null, "_goTarget", "_vecPosOffest", "_vecRotOffest", "_isAccpetParentRot", "_isEnableLookAt",
            "SetFollowTarget", "SetFollowOffest", "SetLookAtOffest", "SetEnableLookAt", "SeAcceptParentRot")
        .AddOnly<Korvane.Client.Widgets.UIJoystickEvent>(null, "JoystickMoving", "IsJoystickStart")
        // widgets: the joystick and the touch bridges
        .AddOnly<Korvane.Client.Widgets.UIJoystick>(null, "joystickName", "isLimitInCircle", "radius", "minAlpha", "rectangleStartX",
            "rectangleStartY", "rectangleWidth", "rectangleHeight", "bg", "thumb", "JoystickName", "IsLimitInCircle", "Radius", "MinAlpha",
            "JoystickAxis", "LastJoystickAxis", "IsForBid", "IsHolding", "SetJoystickSize", "Lighting", "FadeOut", "OnFadeOutTween",
            "CalculateJoystickAxis", "OnPress", "OnDrag")
        .AddOnly<Korvane.Client.Widgets.TouchGestureCtrl>(null, "Instance", "GetInstance", "SetJoystickPositionType", "BMoveingJoystick", "enabledUiMode")
        .AddOnly<Korvane.Client.Widgets.FunctionIconLock>(null, "ObjCamera", "FunctionID", "SetFunctionID", "OnMouseDown")
        .AddOnly(typeof(Korvane.Client.Widgets.EventUtil), null, "AddClickEvent", "RemoveClickEvent")
        .AddOnly<Korvane.Engine.Pointers.PointerEventData>(null, "PointerId", "Position", "PressPosition", "PressedObject", "CurrentObject")
        .AddOnly<Korvane.Engine.Pointers.PointerTriggerEntry>(null, "EventId")
        // widgets: drag-and-drop items of the line-up, card, theatre, fishing, abyss, arena, cricket and home screens
        .AddOnly<MyFirstDragDropItem>(null, "SelfDragDropRelease", "OnLuaToDragDropRelease", "type")
        .Add(typeof(DragDropType))
        .AddOnly<CardItemDragDrop>(null, "SetSelfObject")
        .AddOnly<UIAbyssDrag>(null, "SetOffset", "SetTempGo")
        .AddOnly<UIAbyssDiamondsDrag>(null, "SetOffset", "SetTempGo")
        .AddOnly<CricketItemDragDrop>(null, "InitPutItemDrag")
        .AddOnly<CricketItemDragTarget>(null, "CricketDragPutTypeCheck", "cricketDragType")
        .Add(typeof(DragTargetEnum))
        .AddOnly<HomeItemDragDrop>(null, "HomeDecorateDragInit", "HomeDecorateNumUpdate", "SetHomeDecorateIsDragValue")
        .AddOnly<HomeItemSetting>(null, "HomeDecoratePressClickCallBack", "HomeDecoratePressClickUpCallBack", "OnApplicationFocusNotice",
            "HomeDecorateSettingSuccessCallBack", "IsHomeDecorateSetting")
        .Add<HomeDecorateItemData>()
        .Add(typeof(HomeDecorateStateEnum))
        .Add(typeof(HomeDecorateIsPutEnum));

    /// <summary>The classes currently bound.</summary>
    public static IReadOnlyList<ClassBinding> Classes => List.Value.Classes;

    /// <summary>Makes every bound class known in the state.</summary>
    public static void Bind(LuaState state) => List.Value.Install(state);
}
