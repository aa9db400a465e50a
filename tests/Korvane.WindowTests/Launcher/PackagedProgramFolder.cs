using Korvane.EndToEnd;

namespace Korvane.WindowTests.Launcher;

/// <summary>
/// A program folder whose package is the demo's version 1.0.0 (as ./run builds it beside the program), checking in
/// at a dev server serving the given tree.
/// </summary>
public abstract class PackagedProgramFolder : ProgramFolder
{
    protected PackagedProgramFolder(string served) : base(served) =>
        DemoBuild.CopyTree(DemoBuild.Package, Path.Combine(Dir, "PackageDir"));
}

/// <summary>The demo package checking in at a dev server offering the demo's update.</summary>
public sealed class UpdatingProgramFolder() : PackagedProgramFolder(DemoBuild.UpdateServer);

/// <summary>The demo package checking in at a dev server with nothing to update.</summary>
public sealed class CurrentProgramFolder() : PackagedProgramFolder(DemoBuild.CurrentServer);
