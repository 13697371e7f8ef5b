namespace GameEngine;

/// <summary>Orders Update and LateUpdate between behaviour types: lower runs first; equal orders run in Start order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
