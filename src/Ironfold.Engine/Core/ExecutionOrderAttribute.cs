namespace Ironfold.Engine.Core;

/// <summary>
/// Orders a behaviour class within every phase: lower values run first, the default is 0; equal
/// values run in creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
