namespace Engine;

/// <summary>
/// Marks a non-public field as part of a component's saved state: templates set it and copies take it.
/// Public fields are saved state without it; <see cref="NonSerializedAttribute"/> opts a public field out.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TemplateFieldAttribute : Attribute
{
}
