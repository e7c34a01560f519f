namespace Tavrin.Bench;

/// <summary>Puts a benchmark class into an area of <c>./hall bench AREA</c> (engine, lua, net, ui, ...).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class BenchAreaAttribute : Attribute
{
    public BenchAreaAttribute(string area) { Area = area; }
    public string Area { get; }
}
