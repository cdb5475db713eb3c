namespace Cleave.Engine.Core;

/// <summary>
/// Marks content that copying an object carries over. On a field: copy it even though it is not public (engine
/// components keep their settings in such fields). On a class: its instances are content records, copied field by
/// field (with the same rules) instead of being shared.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class, Inherited = true)]
public sealed class ContentAttribute : Attribute;
