using Korvane.Client.Frame;

namespace Korvane.Client.Assets;

/// <summary>The manager registered as "ObjectPoolManager": the frame object pools.</summary>
public partial class ObjectPoolManager : Manager
{
}
