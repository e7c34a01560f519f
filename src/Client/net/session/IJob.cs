namespace wexo;

/// <summary>A unit of work run on the network loop thread.</summary>
public interface IJob
{
    void Do();
}
