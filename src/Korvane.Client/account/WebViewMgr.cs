using System.Globalization;
using Korvane.Client.Config;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Web;
using Korvane.Lua;
using Korvane.Lua.Binding;

namespace Korvane.Client.Account;

/// <summary>
/// The scripts' web view: sets up the platform's view on its scene object, loads one address, the notice list of
/// the check-in answer or a list the scripts pass (falling through to the next address when a page fails), shows,
/// hides or closes it, and forwards the view's six callbacks to the native callback and then the script function of
/// the same name. A page closes the view by sending "OnCloseWebView". Each operation also exists class-wide, taking
/// the scene object on which the component is got or added. Main thread only.
/// </summary>
public sealed class WebViewMgr : Component
{
    /// <summary>The log channel of the web view.</summary>
    public const string LogChannel = "inside_web";

    /// <summary>The one page message that closes the view.</summary>
    public const string CloseMessage = "OnCloseWebView";

    /// <summary>Page load error; set by a list load to its fall-through.</summary>
    [LuaHide] public Action<string>? onError;

    /// <summary>HTTP error status of a page; set by a list load to its fall-through.</summary>
    [LuaHide] public Action<string>? onHttpError;

    /// <summary>Page loaded (never set on the native side).</summary>
    [LuaHide] public Action<string>? onLoad;

    /// <summary>Page load started (never set on the native side).</summary>
    [LuaHide] public Action<string>? onStart;

    /// <summary>A hooked address was asked for (never set on the native side).</summary>
    [LuaHide] public Action<string>? onHooked;

    /// <summary>A message from the page's script (never set on the native side).</summary>
    [LuaHide] public Action<string>? onJS;

    /// <summary>The scripts' handler of a page load error.</summary>
    [LuaHide] public LuaFunction? onRegisterError;

    /// <summary>The scripts' handler of an HTTP error status.</summary>
    [LuaHide] public LuaFunction? onRegisterHttpError;

    /// <summary>The scripts' handler of a loaded page.</summary>
    [LuaHide] public LuaFunction? onRegisterLoad;

    /// <summary>The scripts' handler of a started load.</summary>
    [LuaHide] public LuaFunction? onRegisterStart;

    /// <summary>The scripts' handler of a hooked address.</summary>
    [LuaHide] public LuaFunction? onRegisterHooked;

    /// <summary>The scripts' handler of a page's message.</summary>
    [LuaHide] public LuaFunction? onRegisterJS;

    /// <summary>The platform's view: absent until the first set-up, and again once a page has closed it.</summary>
    public WebView? webView;

    private bool HasView => webView is { IsAlive: true };

    // ---- set-up ----

    /// <summary>Sets the view up on the object (the component got or added there) and returns it.</summary>
    public static WebView WebViewInit(SceneObject go, bool hideBackGround, int left, int top, int right, int bottom, string fontPath) =>
        On(go).WebViewInit(hideBackGround, left, top, right, bottom, fontPath);

    /// <summary>
    /// Sets the view up: got or added on this object, its cache emptied (on disk too), initialised with this
    /// component's callbacks, placed inside the margins (pixels from each edge of the game window), no scroll bounce.
    /// </summary>
    public WebView WebViewInit(bool hideBackGround, int left, int top, int right, int bottom, string fontPath)
    {
        fontPath ??= "";
        Log("WebViewInit  hideBackGround:" + (hideBackGround ? "True" : "False") + "  fontPath:" + fontPath);
        Log(string.Create(CultureInfo.InvariantCulture, $"WebViewInit  left:{left}  top:{top}  right:{right}  bottom:{bottom}"));
        var view = ExtendUtil.GetOrAddComponent<WebView>(SceneObject);
        webView = view;
        view.ClearCache();
        var options = new WebViewOptions(TransparentBackground: hideBackGround, Zoom: true, UserAgent: "", FontPath: fontPath,
            ModernEngine: true, ContentMode: 0);
        view.Init(OnJS, options, OnError, OnHttpError, OnLoad, OnStart, OnHooked);
        view.SetMargins(left, top, right, bottom);
        Log("WebViewInit  SetBounces:False");
        view.SetBounces(false);
        return view;
    }

    // ---- loads ----

    /// <summary>Loads one address in the object's view; nothing for a blank address.</summary>
    public static WebView? LoadUrl(SceneObject go, string url) => On(go).LoadUrl(url);

    /// <summary>Loads one address: nothing (and no view) for a blank one; otherwise set up with the defaults when needed, shown, loaded.</summary>
    public WebView? LoadUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        var view = EnsureView();
        Log("LoadUrl  SetWebViewVisibility:True");
        view.Show();
        Log("LoadUrl  url:" + url);
        view.Load(url);
        return view;
    }

    /// <summary>Loads the check-in answer's notice list in the object's view.</summary>
    public static WebView? LoadConfigUrl(SceneObject go) => On(go).LoadConfigUrl();

    /// <summary>
    /// Loads <see cref="GameConfig.SysNoticeUrlList"/> from its first address (a list load): nothing, and no view,
    /// before the check-in has filled it.
    /// </summary>
    public WebView? LoadConfigUrl()
    {
        var urls = GameConfig.SysNoticeUrlList;
        if (urls is null || urls.Count == 0) return null;
        var view = EnsureView();
        view.Show();
        LoadUrlList(new List<string>(urls), 0);
        return view;
    }

    /// <summary>Loads a script list in the object's view from an index.</summary>
    public static void LoadUrlListGo(SceneObject go, LuaTable luaTable, int index) => On(go).LoadUrlListGo(luaTable, index);

    /// <summary>
    /// Copies the script list's elements 1 to its length, each as text, and list-loads the copy from
    /// <paramref name="index"/> (counted from 0), the view set up with the defaults when needed and shown.
    /// </summary>
    public void LoadUrlListGo(LuaTable luaTable, int index)
    {
        var view = EnsureView();
        view.Show();
        var urls = new List<string>();
        if (luaTable is not null)
        {
            int length = luaTable.Length;
            for (int i = 1; i <= length; i++)
            {
                string text = Convert.ToString(luaTable[i], CultureInfo.InvariantCulture) ?? "";
                Log(string.Create(CultureInfo.InvariantCulture, $"LuaTable index {i} to List：{text}"));
                urls.Add(text);
            }
        }
        LoadUrlList(urls, index);
    }

    /// <summary>
    /// The list load: loads urls[index]. The first list load whose error callbacks are free installs its
    /// fall-through there (the next address on an error or an HTTP error status); it stays, with its own list and
    /// index, until the callbacks are cleared. An index outside the list loads nothing.
    /// </summary>
    public void LoadUrlList(List<string>? urls, int index)
    {
        Log(string.Create(CultureInfo.InvariantCulture, $"LoadUrlList  urls.Count:{urls?.Count ?? 0}  index:{index}"));
        if (!HasView || urls is null || index < 0 || index >= urls.Count) return;
        if (onError is null || onHttpError is null)
        {
            var walk = new FallThrough(this, urls, index);
            onError ??= walk.Next;
            onHttpError ??= walk.Next;
        }
        Log(string.Create(CultureInfo.InvariantCulture, $"LoadUrlList  index:{index} url:{urls[index]}"));
        webView!.Load(urls[index]);
    }

    // One list load's place in its list; an error or an HTTP error moves it on by one.
    private sealed class FallThrough(WebViewMgr owner, List<string> urls, int index)
    {
        private int _index = index;

        public void Next(string _)
        {
            _index++;
            owner.LoadUrlList(urls, _index);
        }
    }

    // ---- show, hide, close ----

    /// <summary>Shows or hides the object's view.</summary>
    public static void SetWebViewVisibility(SceneObject go, bool visible) => On(go).SetWebViewVisibility(visible);

    /// <summary>Shows or hides the view; nothing when there is none.</summary>
    public void SetWebViewVisibility(bool visible)
    {
        Log("SetWebViewVisibility  " + (visible ? "True" : "False"));
        if (HasView) webView!.SetVisible(visible);
    }

    /// <summary>Closes the object's view.</summary>
    public static void UnloadWebView(SceneObject go) => On(go).UnloadWebView();

    /// <summary>Closes the view and keeps the callbacks; without a view, runs the page-message path with "OnCloseWebView".</summary>
    public void UnloadWebView()
    {
        Log("UnloadWebView  ");
        if (HasView) webView!.Close();
        else OnJS(CloseMessage);
    }

    // ---- callbacks ----

    /// <summary>Stores the scripts' six handlers on the object's component.</summary>
    public static void RegisterCallBack(SceneObject go, LuaFunction? onError, LuaFunction? onHttpError, LuaFunction? onLoad,
        LuaFunction? onStart, LuaFunction? onHooked, LuaFunction? onJS) =>
        On(go).RegisterCallBack(onError, onHttpError, onLoad, onStart, onHooked, onJS);

    /// <summary>Stores the scripts' six handlers (any may be absent), replacing the earlier ones.</summary>
    public void RegisterCallBack(LuaFunction? onError, LuaFunction? onHttpError, LuaFunction? onLoad, LuaFunction? onStart,
        LuaFunction? onHooked, LuaFunction? onJS)
    {
        ReleaseScriptHandlers();
        (onRegisterError, onRegisterHttpError, onRegisterLoad, onRegisterStart, onRegisterHooked, onRegisterJS) =
            (onError, onHttpError, onLoad, onStart, onHooked, onJS);
    }

    /// <summary>A page failed to load.</summary>
    public void OnError(string text) => Forward("OnError", text, onError, onRegisterError);

    /// <summary>A page answered with an HTTP error status.</summary>
    public void OnHttpError(string text) => Forward("OnHttpError", text, onHttpError, onRegisterHttpError);

    /// <summary>A page loaded.</summary>
    public void OnLoad(string text) => Forward("OnLoad", text, onLoad, onRegisterLoad);

    /// <summary>A page started loading.</summary>
    public void OnStart(string text) => Forward("OnStart", text, onStart, onRegisterStart);

    /// <summary>A hooked address was asked for.</summary>
    public void OnHooked(string text) => Forward("OnHooked", text, onHooked, onRegisterHooked);

    /// <summary>
    /// A page's message: handed to both handlers; then, exactly "OnCloseWebView" with a view there destroys the
    /// view and clears all twelve callbacks (the scripts register again after the next set-up).
    /// </summary>
    public void OnJS(string msg)
    {
        msg ??= "";
        Forward("OnJS", msg, onJS, onRegisterJS);
        if (!HasView || !string.Equals(msg, CloseMessage, StringComparison.Ordinal)) return;
        var view = webView!;
        webView = null;
        SceneObject.DestroyNow(view);
        (onError, onHttpError, onLoad, onStart, onHooked, onJS) = (null, null, null, null, null, null);
        ReleaseScriptHandlers();
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => ReleaseScriptHandlers();

    private void Forward(string name, string text, Action<string>? native, LuaFunction? script)
    {
        text ??= "";
        Log(name + "  " + text);
        native?.Invoke(text);
        if (script is null || script.IsDisposed) return;
        try
        {
            script.Invoke(text);
        }
        catch (LuaException e)
        {
            MyDebugger.AddLog(LogChannel, name + " script handler failed: " + e.Message, true, false);
        }
    }

    private void ReleaseScriptHandlers()
    {
        LuaFunction?[] old = [onRegisterError, onRegisterHttpError, onRegisterLoad, onRegisterStart, onRegisterHooked, onRegisterJS];
        (onRegisterError, onRegisterHttpError, onRegisterLoad, onRegisterStart, onRegisterHooked, onRegisterJS) = (null, null, null, null, null, null);
        foreach (var f in old) f?.Dispose();
    }

    private WebView EnsureView() => HasView ? webView! : WebViewInit(false, 0, 0, 0, 0, "");

    private static WebViewMgr On(SceneObject go) =>
        ExtendUtil.GetOrAddComponent<WebViewMgr>(go ?? throw new ArgumentNullException(nameof(go)));

    private static void Log(string text) => MyDebugger.AddLog(LogChannel, text, false, false);
}
