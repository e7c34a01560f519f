namespace wexo;

/// <summary>A job that runs one parameterless action.</summary>
public readonly record struct Job(Action Procedure) : IJob
{
    public void Do() => Procedure();
}
