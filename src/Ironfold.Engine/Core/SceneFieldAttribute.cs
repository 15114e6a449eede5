namespace Ironfold.Engine.Core;

/// <summary>
/// Marks a non-public field as set by the scene, so template copies carry it (a private backing
/// field behind a validating property, a tuning value). Non-public fields without it are run-time
/// state and start at their constructor values in a copy. See <see cref="TemplateCopier"/> for the
/// whole copy rule.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class SceneFieldAttribute : Attribute;
