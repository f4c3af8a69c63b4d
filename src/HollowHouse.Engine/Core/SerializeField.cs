namespace HollowHouse.Engine;

/// <summary>Marks a non-public field as an editor-set value that scene files may set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Marks a public field or a property as runtime-only: scene files do not set it and clones do not copy it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RuntimeOnlyAttribute : Attribute;
