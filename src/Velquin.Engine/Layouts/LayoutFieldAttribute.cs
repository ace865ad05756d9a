namespace Velquin.Engine.Layouts;

/// <summary>Makes a non-public field of a component part of its layout (public fields and properties are by default).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LayoutFieldAttribute : Attribute
{
}

/// <summary>Keeps a public field or property out of layouts.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotInLayoutAttribute : Attribute
{
}
