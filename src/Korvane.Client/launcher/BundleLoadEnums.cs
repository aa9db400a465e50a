namespace Korvane.Client.Launcher;

/// <summary>The step kinds of the older launcher's step machine.</summary>
public enum BundleFlowEnum
{
    FLOW_BUNDLE_INIT = 0,
    FLOW_BUNDLE_APK = 1,
    FLOW_BUNDLE_COPY = 2,
    FLOW_LUA_COPY = 3,
    FLOW_BUNDLE_UPDATE = 4,
    FLOW_BUNDLE_ZIP = 5,
    FLOW_BUNDLE_UNLOAD = 6,
    FLOW_BUNDLE_HASH_CHECK = 7,
    FLOW_BUNDLE_VERSION = 8,
    FLOW_BUNDLE_LUA_COPY = 9,
}

/// <summary>The progress channel of <c>Event_Bundle_ResourceExtract</c>.</summary>
public enum BundleSliderEnum
{
    SLIDER_BUNDLE_DESC = 1,
    SLIDER_BUNDLE_PLAN = 2,
    SLIDER_BUNDLE_COPY = 3,
    SLIDER_BUNDLE_DOWN = 4,
    SLIDER_BUNDLE_UNZIP = 5,
    SLIDER_BUNDLE_HASH_CHECK = 6,
    SLIDER_BUNDLE_GLOBA = 7,
    SLIDER_LUA_COPY = 8,
    SLIDER_LUA_UPDATE = 9,
}

/// <summary>The result of the version step's comparison.</summary>
public enum BundleVersionEnum
{
    VERSION_CHECK01_ERROR = 1,
    VERSION_CHECK03_ERROR = 2,
    VERSION_CHECK04_ERROR = 3,
    VERSION_CHECK04_EQUAL = 4,
    VERSION_CHECK04_UPDATA = 5,
    VERSION_CHECK04_LOCALDATA = 6,
}

/// <summary>The state of one update entry.</summary>
public enum BundleUpdateTypeEnum
{
    UPDATE_NOSTART = 1,
    UPDATE_HAVEING = 2,
    UPDATE_FINISH = 3,
}

/// <summary>The phases of the update-list analysis (payload of <c>Event_Bundle_UpdateAnalysis</c>).</summary>
public enum BundleUpdateAnalysisEnum
{
    ANALYSIS_SERVER_MANIFEST = 10,
    ANALYSIS_ASSETS_LIST = 11,
    ANALYSIS_LOCAL_MANIFEST = 12,
    ANALYSIS_BUNDLE_COMPARE = 13,
    ANALYSIS_SERVER_FILES = 20,
    ANALYSIS_LUA_COMPARE = 21,
}

/// <summary>What a finished script copy hands back to the version step.</summary>
public delegate void OnVersionLuaCopyFinishDelegate();

/// <summary>What a finished script update chain hands back to the version step.</summary>
public delegate void OnVersionLuaUpdateFinishDelegate();
