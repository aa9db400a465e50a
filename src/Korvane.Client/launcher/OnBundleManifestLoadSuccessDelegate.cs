using Korvane.Engine.Bundles;

namespace Korvane.Client.Launcher;

/// <summary>The manifest that <see cref="BundleLoadHelper.BundleManifestLoadAsyncIEnumerator"/> loaded, or null.</summary>
public delegate void OnBundleManifestLoadSuccessDelegate(BundleManifest? manifest);
