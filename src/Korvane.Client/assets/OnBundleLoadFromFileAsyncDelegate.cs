using Korvane.Engine;
using Korvane.Lua;

namespace Korvane.Client.Assets;

/// <summary>The pass-through callback of <see cref="ABLoadManager.LoadAsync"/>: the asset (or null) and the caller's own values, unread.</summary>
public delegate void OnBundleLoadFromFileAsyncDelegate(object? obj, LuaFunction? func, SceneObject? parent, object?[]? paraValue);
