namespace Zorlan.Engine;

/// <summary>Where a component type runs in the fixed step: lower first; equal orders run in creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
