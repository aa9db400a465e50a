namespace Korvane.Engine.Data;

/// <summary>Marks a public member that copying a live object leaves alone (a derived value, or a getter with side effects).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
