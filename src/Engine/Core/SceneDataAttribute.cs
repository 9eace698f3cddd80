namespace Engine.Core;

/// <summary>
/// Marks a non-public field as scene data: it is copied when an object is copied from a template.
/// Public fields are scene data without it; everything else starts fresh in the copy.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneDataAttribute : Attribute;

/// <summary>Keeps a public field out of template copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSceneDataAttribute : Attribute;
