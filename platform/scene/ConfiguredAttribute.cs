namespace Tilezoo.Platform;

/// <summary>
/// Marks a non-public component field as configuration, so clones copy it. Public fields and public
/// settable auto-properties are configuration already; every other field is run-time state and a
/// clone starts it fresh, as a new component would.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ConfiguredAttribute : Attribute
{
}
